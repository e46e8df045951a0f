using Engine;
using Engine.UI;

/// <summary>A sample about window that closes itself when its mask is pressed.</summary>
public sealed class UIAboutWindow : Component
{
    protected override void OnWake() => Object.Find("mask")?.GetComponent<Button>()?.AddClickHandler(OnClicMaskBtn);

    /// <summary>The mask: destroys the window.</summary>
    public void OnClicMaskBtn() => SceneObject.Destroy(Object);
}
