using Engine;
using Engine.UI;

/// <summary>
/// The sample home window: the content version, a start button that asks for the battle scene, and an
/// about panel that the about button shows and the panel's mask hides again.
/// </summary>
public sealed class UIHomeWindow : Component
{
    private TextLabel? _version;
    private SceneObject? _aboutView;

    protected override void OnWake()
    {
        _version = Object.Find("version")?.GetComponent<TextLabel>();
        _aboutView = Object.Find("AboutView");
        Object.Find("Start")?.GetComponent<Button>()?.AddClickHandler(OnClickLoginBtn);
        Object.Find("About")?.GetComponent<Button>()?.AddClickHandler(OnClicAboutBtn);
        Object.Find("AboutView/mask")?.GetComponent<Button>()?.AddClickHandler(OnClickMaskBtn);
    }

    protected override System.Collections.IEnumerator? OnStart()
    {
        if (_version != null) _version.Text = "Ver : " + SampleAssets.Package.ActiveVersion;
        return null;
    }

    /// <summary>The start button: asks for the battle scene.</summary>
    public void OnClickLoginBtn() => SceneEventDefine.ChangeToBattleScene.SendEventMessage();

    /// <summary>The about button: shows the about panel.</summary>
    public void OnClicAboutBtn() => _aboutView?.SetActive(true);

    /// <summary>The about panel's mask: hides the panel.</summary>
    public void OnClickMaskBtn() => _aboutView?.SetActive(false);
}
