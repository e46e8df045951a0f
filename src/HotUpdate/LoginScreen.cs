using System.Numerics;
using Engine;
using Engine.UI;

namespace HotUpdate;

/// <summary>
/// The sample login screen, built in code by the downloaded assembly when the "GameLogin" scene wakes:
/// a background, the title, the content version and a login button.
/// </summary>
public sealed class LoginScreen : Component
{
    private Button? _login;

    /// <summary>Title text; the scene file may set it.</summary>
    public string Title { get; set; } = "Pombra";

    protected override void OnWake()
    {
        EngineLog.Info("GameLogin scene running with the downloaded code.", this);
        Build();
    }

    protected override void OnDestroyed()
    {
        _login?.RemoveClickHandler(OnLogin);
        _login = null;
    }

    private void Build()
    {
        var canvas = Child(Object, "Canvas");
        canvas.AddComponent<Canvas>();

        var background = Child(canvas, "Background");
        Rect(background).Stretch();
        background.AddComponent<RawImage>().Color = new Color(0.08f, 0.10f, 0.16f);

        Label(canvas, "Title", Title, 64, new Vector2(0, -120), new Vector2(900, 100));
        Label(canvas, "Version", "Version " + VersionText(), 22, new Vector2(0, 300), new Vector2(900, 40))
            .Color = new Color(0.7f, 0.75f, 0.85f);

        var button = Child(canvas, "LoginButton");
        var rect = Rect(button);
        rect.Position = new Vector2(0, 80);
        rect.Size = new Vector2(320, 84);
        button.AddComponent<RawImage>().Color = new Color(0.20f, 0.55f, 0.95f);
        _login = button.AddComponent<Button>();
        _login.AddClickHandler(OnLogin);
        Label(button, "Text", "开始游戏", 34, Vector2.Zero, Vector2.Zero).Object.GetComponent<UiRect>()!.Stretch();
    }

    private void OnLogin() => EngineLog.Info("Login pressed.", this);

    // The screen must come up even when the package slot is not set (a scene opened on its own).
    private static string VersionText()
    {
        try { return GameAssetPackage.Package.ActiveVersion; }
        catch (InvalidOperationException) { return "-"; }
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.SetParent(parent);
        return o;
    }

    private static UiRect Rect(SceneObject o) => o.GetComponent<UiRect>() ?? o.AddComponent<UiRect>();

    private static TextLabel Label(SceneObject parent, string name, string text, float size, Vector2 position, Vector2 box)
    {
        var o = Child(parent, name);
        var rect = Rect(o);
        rect.Position = position;
        rect.Size = box;
        var label = o.AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        return label;
    }
}
