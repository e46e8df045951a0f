namespace Engine;

/// <summary>
/// The one reader of the command line's switches, for the app, the window backend and the client's content roots:
/// "-name=value" switches and "-name" flags. A switch's name matches whatever its letter case ("-hostUrl=",
/// "-HostUrl=" and "-hosturl=" are one switch), so every spelling that a user or a script has typed keeps working;
/// the value behind the "=" stays exactly as written. Each owner reads its own switches and leaves the others alone.
/// </summary>
public sealed class CommandLineSwitches
{
    private readonly IReadOnlyList<string?> _commandLine;
    private readonly int _first;

    /// <param name="commandLine">The command line, the program itself first.</param>
    /// <param name="programIncluded">
    /// Whether the program's own entry is read as an argument too. The content roots have always read it; it never
    /// looks like a switch when the system starts the program.
    /// </param>
    public CommandLineSwitches(IReadOnlyList<string?> commandLine, bool programIncluded = false)
    {
        _commandLine = commandLine ?? throw new ArgumentNullException(nameof(commandLine));
        _first = programIncluded ? 0 : 1;
    }

    /// <summary>The values of every argument that starts with the prefix ("-name="), in the command line's order.</summary>
    public IEnumerable<string> Values(string prefix)
    {
        ArgumentException.ThrowIfNullOrEmpty(prefix);
        if (prefix[^1] != '=') throw new ArgumentException($"A switch prefix ends in '=': '{prefix}'.", nameof(prefix));
        for (var i = _first; i < _commandLine.Count; i++)
        {
            if (_commandLine[i] is { } argument && argument.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
                yield return argument[prefix.Length..];
        }
    }

    /// <summary>Whether the flag ("-name", nothing behind it) is given.</summary>
    public bool Has(string flag)
    {
        ArgumentException.ThrowIfNullOrEmpty(flag);
        for (var i = _first; i < _commandLine.Count; i++)
        {
            if (string.Equals(_commandLine[i], flag, StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }
}
