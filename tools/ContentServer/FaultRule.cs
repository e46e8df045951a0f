using System.Globalization;

namespace ContentServer;

/// <summary>
/// One injected fault: requests whose URL path (query left out) matches <paramref name="PathPattern"/>
/// get <paramref name="Kind"/> with <paramref name="Value"/>. The pattern is an exact path such as
/// "/PC/PombraNewTest/a.json" or a glob in which '*' stands for any run of characters, '/' included.
/// <paramref name="RemainingCount"/> is how many more requests the fault fires for; null means forever.
/// </summary>
/// <remarks>
/// Values by kind: Status, a code from 200 to 599; Delay, milliseconds; CutAfterBytes, body bytes sent
/// before the abort; AlterBytes, the file offset of the inverted byte (past the end: the last byte) or
/// <see cref="WholeBody"/>; Oversize, the filler length; Throttle, bytes per second, at least 1.
/// </remarks>
public sealed record FaultRule(string PathPattern, FaultKind Kind, long Value, int? RemainingCount = null)
{
    /// <summary>AlterBytes value that inverts every byte of the body instead of one.</summary>
    public const long WholeBody = -1;

    /// <summary>
    /// Reads the command-line form "&lt;pattern&gt;=&lt;kind&gt;:&lt;value&gt;[x&lt;count&gt;]",
    /// e.g. "/PC/PombraNewTest/*.json=Status:404x2"; the kind is a <see cref="FaultKind"/> name in any letter case.
    /// </summary>
    public static FaultRule Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        // The pattern is a URL path and may itself hold ':' or 'x', so split at the last '='.
        int equals = text.LastIndexOf('=');
        int colon = equals < 0 ? -1 : text.IndexOf(':', equals);
        if (equals <= 0 || colon < 0)
            throw new ArgumentException($"Fault \"{text}\" is not of the form <pattern>=<kind>:<value>[x<count>].", nameof(text));

        string kindText = text[(equals + 1)..colon];
        // Names only: Enum.TryParse would also take numbers and comma lists.
        string? kindName = Enum.GetNames<FaultKind>().FirstOrDefault(n => string.Equals(n, kindText, StringComparison.OrdinalIgnoreCase));
        if (kindName is null)
            throw new ArgumentException($"Fault \"{text}\" names an unknown kind \"{kindText}\"; known: {string.Join(", ", Enum.GetNames<FaultKind>())}.", nameof(text));

        string valueText = text[(colon + 1)..];
        int? count = null;
        int x = valueText.IndexOfAny(['x', 'X']);
        if (x >= 0)
        {
            if (!int.TryParse(valueText[(x + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int parsedCount))
                throw new ArgumentException($"Fault \"{text}\" has a count that is not a whole number.", nameof(text));
            count = parsedCount;
            valueText = valueText[..x];
        }
        if (!long.TryParse(valueText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long value))
            throw new ArgumentException($"Fault \"{text}\" has a value that is not a whole number.", nameof(text));

        var rule = new FaultRule(text[..equals], Enum.Parse<FaultKind>(kindName), value, count);
        rule.Validate();
        return rule;
    }

    /// <summary>Throws when the pattern, value or count cannot describe a fault of this kind.</summary>
    internal void Validate()
    {
        ArgumentException.ThrowIfNullOrEmpty(PathPattern, nameof(PathPattern));
        if (RemainingCount is < 1)
            throw new ArgumentOutOfRangeException(nameof(RemainingCount), RemainingCount, "A fault's count is at least 1, or null for forever.");
        (long min, long max) = Kind switch
        {
            FaultKind.Status => (200L, 599L),
            FaultKind.Delay => (0L, int.MaxValue),
            FaultKind.CutAfterBytes or FaultKind.Oversize => (0L, long.MaxValue),
            FaultKind.AlterBytes => (WholeBody, long.MaxValue),
            FaultKind.Throttle => (1L, long.MaxValue),
            _ => throw new ArgumentOutOfRangeException(nameof(Kind), Kind, "Unknown fault kind."),
        };
        if (Value < min || Value > max)
            throw new ArgumentOutOfRangeException(nameof(Value), Value, $"A {Kind} fault takes a value from {min} to {max}.");
    }
}
