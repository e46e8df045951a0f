using System.Globalization;
using Engine;
using Engine.Events;
using Engine.UI;

/// <summary>
/// The sample battle window: shows the score the room announces and, when the game is over, a panel
/// with a restart button (the battle scene again) and a home button (the login scene).
/// </summary>
public sealed class UIBattleWindow : Component
{
    private readonly EventGroup _eventGroup = new();
    private SceneObject? _overView;
    private TextLabel? _scoreLabel;

    protected override void OnWake()
    {
        _overView = Object.Find("OverView");
        _scoreLabel = Object.Find("ScoreView/Score")?.GetComponent<TextLabel>();
        if (_scoreLabel != null) _scoreLabel.Text = "Score : 0";
        Object.Find("OverView/Restart")?.GetComponent<Button>()?.AddClickHandler(OnClickRestartBtn);
        Object.Find("OverView/Home")?.GetComponent<Button>()?.AddClickHandler(OnClickHomeBtn);
        _eventGroup.AddListener<BattleEventDefine.ScoreChange>(OnHandleEventMessage);
        _eventGroup.AddListener<BattleEventDefine.GameOver>(OnHandleEventMessage);
    }

    protected override void OnDestroyed() => _eventGroup.RemoveAllListener();

    private void OnHandleEventMessage(IEventMessage message)
    {
        switch (message)
        {
            case BattleEventDefine.ScoreChange score:
                if (_scoreLabel != null) _scoreLabel.Text = string.Format(CultureInfo.InvariantCulture, "Score : {0}", score.CurrentScores);
                break;
            case BattleEventDefine.GameOver:
                _overView?.SetActive(true);
                break;
        }
    }

    /// <summary>The restart button: asks for the battle scene again.</summary>
    public void OnClickRestartBtn() => SceneEventDefine.ChangeToBattleScene.SendEventMessage();

    /// <summary>The home button: asks for the login scene.</summary>
    public void OnClickHomeBtn() => SceneEventDefine.ChangeToHomeScene.SendEventMessage();
}
