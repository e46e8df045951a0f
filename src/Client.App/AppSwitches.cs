using Engine;

namespace ClientApp;

/// <summary>The executable's own switches (the backend reads its own, the client code its own).</summary>
internal sealed class AppSwitches
{
    /// <summary>Folder of the built-in resources; the one beside the executable when not given.</summary>
    public required string BuiltinRoot { get; init; }

    /// <summary>Reads "-builtinRoot=&lt;dir&gt;" from a command line whose first entry is the program.</summary>
    /// <exception cref="ArgumentException">The switch names no folder, or one that does not exist.</exception>
    public static AppSwitches FromCommandLine(IReadOnlyList<string> args, string baseDirectory)
    {
        ArgumentNullException.ThrowIfNull(args);
        var root = Path.Combine(baseDirectory, "content", "builtin");
        foreach (var value in new CommandLineSwitches(args).Values("-builtinRoot="))
        {
            if (value.Length == 0) throw new ArgumentException("The switch -builtinRoot= needs a folder.");
            root = Path.GetFullPath(value);
            if (!Directory.Exists(root)) throw new ArgumentException($"The built-in resource folder '{root}' does not exist.");
        }
        return new AppSwitches { BuiltinRoot = root };
    }
}
