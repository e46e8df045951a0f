using System.Diagnostics.Metrics;
using Engine.Assets;

/// <summary>
/// The runtime calls this before the client's Main when DOTNET_STARTUP_HOOKS names this assembly. Being loaded
/// is what the empty scene needs (the engine finds components in every loaded assembly); besides, it listens to
/// the asset-package manager's meter and prints a line for every file the client hashes in full, which the
/// benchmark counts per launch. The class name and its place outside any namespace are what the runtime looks for.
/// </summary>
public static class StartupHook
{
    public const string HashLine = "StartupBench probe: a file was hashed in full.";

    // Kept for the life of the process: the listener stops when it is collected.
    private static MeterListener? _listener;

    public static void Initialize()
    {
        _listener = new MeterListener
        {
            InstrumentPublished = (instrument, listener) =>
            {
                if (instrument.Meter.Name == AssetMetrics.MeterName && instrument.Name == AssetMetrics.FileHashes) listener.EnableMeasurementEvents(instrument);
            },
        };
        _listener.SetMeasurementEventCallback<long>((_, value, _, _) =>
        {
            for (var i = 0; i < value; i++) Console.Out.WriteLine(HashLine);
        });
        _listener.Start();
    }
}
