namespace Engine.Assets;

/// <summary>
/// The one order in which the addresses of a file are tried, on every road that fetches one (the manifest load,
/// the downloader, the in-memory fetch of web play mode): try n goes to address n modulo their count, so with
/// more tries than addresses they alternate (main, fallback, main …), and with as many each is tried once. Each
/// failed try is noted ("address: cause"); each road words its own result from the notes. Main thread only.
/// </summary>
internal sealed class CandidateLoop(int addresses, int maxTries)
{
    private readonly List<string> _failures = new();

    /// <summary>Each of the addresses once.</summary>
    public CandidateLoop(int addresses) : this(addresses, addresses) { }

    /// <summary>Tries begun so far.</summary>
    public int Tries { get; private set; }

    public int MaxTries => maxTries;

    public bool HasAddress => addresses > 0;

    /// <summary>True while a try is left and there is an address to send it to.</summary>
    public bool CanTry => addresses > 0 && Tries < maxTries;

    /// <summary>Tries left, the next one included.</summary>
    public int TriesLeft => Math.Max(0, maxTries - Tries);

    /// <summary>The address index the next try goes to.</summary>
    public int Upcoming => Tries % addresses;

    /// <summary>Counts the next try as begun; returns its address index.</summary>
    public int Begin()
    {
        var index = Upcoming;
        Tries++;
        return index;
    }

    public void Failed(string note) => _failures.Add(note);

    public IReadOnlyList<string> Failures => _failures;

    /// <summary>The notes joined, or "no remote address" when no try was made.</summary>
    public string Summary => _failures.Count > 0 ? string.Join("; ", _failures) : "no remote address";

    /// <summary>The last note, or "no remote address" when no try was made.</summary>
    public string Last => _failures.Count > 0 ? _failures[^1] : "no remote address";
}
