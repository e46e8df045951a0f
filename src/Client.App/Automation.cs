using Engine;
using Engine.UI;

namespace ClientApp;

/// <summary>
/// Switches for unattended runs (end-to-end tests, scripted demos):
/// "-autoClick=&lt;object name&gt;[,&lt;name&gt;...]" presses the named buttons as a user would, and
/// "-dataPath=&lt;dir&gt;" keeps the settings, the content cache and the log in the given folder instead
/// of the user's data folder, so a test never touches a real installation.
/// </summary>
internal sealed class Automation
{
    private const string AutoClickPrefix = "-autoClick=";
    private const string DataPathPrefix = "-dataPath=";

    /// <summary>Object names of the buttons to press; empty when the switch is not given.</summary>
    public required IReadOnlySet<string> AutoClickNames { get; init; }

    /// <summary>The data folder given on the command line (a full path), or null for the default one.</summary>
    public string? DataPath { get; init; }

    /// <summary>Reads the switches from a command line whose first entry is the program; the last of each wins.</summary>
    /// <exception cref="ArgumentException">A switch has no value, or a name list with an empty name.</exception>
    public static Automation FromCommandLine(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var switches = new CommandLineSwitches(args);
        IReadOnlySet<string> names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var value in switches.Values(AutoClickPrefix))
        {
            var list = value.Split(',', StringSplitOptions.TrimEntries);
            if (list.Any(n => n.Length == 0))
                throw new ArgumentException($"The switch '{AutoClickPrefix}{value}' needs object names separated by commas.");
            names = new HashSet<string>(list, StringComparer.Ordinal);
        }
        string? dataPath = null;
        foreach (var value in switches.Values(DataPathPrefix))
        {
            if (value.Trim().Length == 0) throw new ArgumentException("The switch -dataPath= needs a folder.");
            dataPath = Path.GetFullPath(value);
        }
        return new Automation { AutoClickNames = names, DataPath = dataPath };
    }

    /// <summary>Adds what the switches ask for to the engine.</summary>
    public void Install(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (AutoClickNames.Count == 0) return;
        EngineLog.Info($"Automation: clicking buttons named {string.Join(", ", AutoClickNames.Order(StringComparer.Ordinal))} when they appear.");
        runtime.AddSystem(new AutoClicker(runtime, AutoClickNames));
    }
}

/// <summary>
/// Clicks each active, enabled, interactable button whose object has one of the names, once per time it
/// becomes active and one frame after it did, so the frame that showed it has been drawn first. Each click
/// is logged with the texts shown beside the button (a message box's content), for a test to read.
/// The walk over every component costs little next to a frame, and only runs when asked for.
/// </summary>
internal sealed class AutoClicker(EngineRuntime runtime, IReadOnlySet<string> names) : IEngineSystem
{
    // Buttons seen active in the last frame, and whether they were clicked since they became active.
    private readonly Dictionary<Button, bool> _active = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<Button> _seen = new(ReferenceEqualityComparer.Instance);
    private readonly List<Button> _toClick = new();

    public void EarlyFrame() { }

    // After the frame's routines: what is active now is what the user sees once the frame is drawn.
    public void LateFrame()
    {
        _seen.Clear();
        _toClick.Clear();
        foreach (var component in runtime.AllComponents())
        {
            if (component is not Button button || !button.IsActiveAndEnabled || !button.Interactable
                || !names.Contains(button.Object.Name)) continue;
            _seen.Add(button);
            if (!_active.TryGetValue(button, out var clicked)) _active[button] = false;
            else if (!clicked)
            {
                _active[button] = true;
                _toClick.Add(button);
            }
        }
        foreach (var gone in _active.Keys.Where(b => !_seen.Contains(b)).ToArray()) _active.Remove(gone);

        // Clicked after the walk: a click may change the object tree.
        foreach (var button in _toClick)
        {
            EngineLog.Info($"Automation: clicked '{button.Object.Name}': {TextsBeside(button)}");
            button.Click();
            // Hidden by its own click: showing it again, even in the next frame, is a new appearance.
            if (!button.IsActiveAndEnabled) _active.Remove(button);
        }
    }

    /// <summary>What the user read before pressing: the shown texts around the button, other buttons' captions left out.</summary>
    private static string TextsBeside(Button button)
    {
        var texts = new List<string>();
        if (button.Object.Parent is { } parent) Collect(parent, texts);
        return string.Join(" | ", texts);
    }

    private static void Collect(SceneObject o, List<string> texts)
    {
        if (!o.ActiveSelf || o.GetComponent<Button>() is not null) return;
        if (o.GetComponent<TextLabel>() is { Enabled: true, Text.Length: > 0 } label) texts.Add(label.Text);
        foreach (var child in o.Children) Collect(child, texts);
    }

    public void Shutdown() => _active.Clear();
}
