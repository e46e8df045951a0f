namespace ContentServer;

/// <summary>What a fault does to a matching request; see <see cref="FaultRule"/> for the meaning of its value.</summary>
public enum FaultKind
{
    /// <summary>Answer with the status code in the value and an empty body.</summary>
    Status,

    /// <summary>Wait the value in milliseconds before the first byte of the answer.</summary>
    Delay,

    /// <summary>Send the headers and the first value bytes of the body, then close the connection (a short body).</summary>
    CutAfterBytes,

    /// <summary>Invert the byte at the value's file offset, or every byte when the value is <see cref="FaultRule.WholeBody"/>.</summary>
    AlterBytes,

    /// <summary>Serve value bytes of spaces instead of the file.</summary>
    Oversize,

    /// <summary>Send the body at no more than value bytes per second.</summary>
    Throttle,
}
