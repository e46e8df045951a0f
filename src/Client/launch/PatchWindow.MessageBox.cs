using Engine;
using Engine.UI;

public sealed partial class PatchWindow
{
    /// <summary>Drives the window's box object: its text, its OK action and both buttons.</summary>
    private sealed class MessageBox
    {
        private SceneObject _cloneObject = null!;
        private TextLabel _content = null!;
        private Button _btnOK = null!;
        private Button _btnCancel = null!;
        private Action? _clickOK;
        private int _shownCount;

        /// <summary>Whether the box object is active.</summary>
        public bool ActiveSelf => _cloneObject.ActiveSelf;

        /// <summary>Binds the wrapper to a box object; each button gets its one handler here.</summary>
        public void Create(SceneObject cloneObject)
        {
            _cloneObject = cloneObject;
            _content = RequireChild<TextLabel>("txt_content");
            _btnOK = RequireChild<Button>("btn_ok");
            _btnOK.AddClickHandler(OnClickYes);
            _btnCancel = RequireChild<Button>("btn_cancle");
            _btnCancel.AddClickHandler(App.Quit);
        }

        /// <summary>Shows the text with its OK action over the box's siblings; replaces a box on screen.</summary>
        public void Show(string content, Action? clickOK)
        {
            _shownCount++;
            _content.Text = content;
            _clickOK = clickOK;
            _cloneObject.SetActive(true);
            _cloneObject.SetAsLastSibling();
        }

        public void Hide()
        {
            _content.Text = "";
            _clickOK = null;
            _cloneObject.SetActive(false);
        }

        /// <summary>
        /// Runs the OK action (at most once for the box shown), then hides the box. An action that
        /// fails is logged and leaves the box up with its action, so the user can press OK again.
        /// </summary>
        public void OnClickYes()
        {
            var shown = _shownCount;
            var action = _clickOK;
            _clickOK = null;
            try
            {
                action?.Invoke();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, _btnOK);
                if (_shownCount == shown) _clickOK = action;
                return;
            }
            // When the action itself brought up a new box, that box must stay: hiding it would
            // leave the flow waiting for an answer the user can no longer give.
            if (_shownCount == shown) Hide();
        }

        private T RequireChild<T>(string name) where T : class =>
            _cloneObject.Find(name)?.GetComponent<T>()
            ?? throw new InvalidDataException($"The PatchWindow message box has no '{name}' with a {typeof(T).Name}.");
    }
}
