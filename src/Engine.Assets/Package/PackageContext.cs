namespace Engine.Assets;

internal enum PackageState { None, Initializing, Ready, Failed }

/// <summary>
/// What the parts of one package share: its name, the run it belongs to (the operations' per-frame list and
/// clock), how far its initialisation got, and where its content lies once initialised.
/// </summary>
internal sealed class PackageContext(string packageName, AssetSystem run)
{
    public string PackageName { get; } = packageName;
    public AssetSystem Run { get; } = run;
    public PackageState State { get; set; }

    /// <summary>Set by the initialisation; empty before and after a failed one.</summary>
    public PackageStorage Storage { get; set; } = PackageStorage.Empty();

    public string? NotReadyError() => State switch
    {
        PackageState.Ready => null,
        PackageState.Initializing => $"Asset package '{PackageName}' is still initializing.",
        _ => $"Asset package '{PackageName}' is not initialized.",
    };

    /// <summary>Runs an operation's work once per frame from the next frame on, until it finishes.</summary>
    public T Start<T>(T op, Action work) where T : AsyncOperationBase
    {
        op.MarkProcessing();
        op.Work = work;
        Run.Track(op);
        return op;
    }

    /// <summary>An operation that fails with the error in the next frame's poll, like every other result.</summary>
    public T Failed<T>(T op, string error) where T : AsyncOperationBase => Start(op, () => op.Finish(false, error));
}
