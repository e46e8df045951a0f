using System.IO.Compression;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Assets;

namespace ClientApp;

/// <summary>
/// Pays the first-use costs of the start-up road on background threads while the main thread loads the
/// start scene and waits the frames the update flow waits anyway: the JIT compiles the HTTP stack and the
/// sockets under it, the record and manifest readers, zip, SHA-256 and the assembly-image reader once, so the
/// frames that use them later do not. Nothing here changes the engine's or the client's state, writes a file
/// or talks to a content server (the HTTP exercise is answered from memory, the sockets are a loopback pair of
/// this process). A warm-up that fails only leaves the cost where it was, so its failure is a warning in the
/// log (one before the log is open waits for it), never a crash.
/// The shipped templates are not parsed ahead any more: the client runs precompiled and reads plain field
/// values without the serializer, and a parse beside the first frame only competed with it.
/// </summary>
internal static partial class Warmup
{
    /// <summary>Starts the warm-up threads and returns at once.</summary>
    public static void Start()
    {
        // The client's assembly and the downloaded code are loaded later, on the main thread; their types
        // are loaded here beside it, before scene files look components up among them.
        AppDomain.CurrentDomain.AssemblyLoad += (_, e) =>
        {
            var loaded = e.LoadedAssembly;
            if (!loaded.IsDynamic && !IsFramework(loaded)) ThreadPool.QueueUserWorkItem(_ => LoadTypes(loaded));
        };
        // The compatibility check sends its first request in the second frame: the HTTP stack goes first.
        Run("startup warm-up: http", Http);
        Run("startup warm-up: sockets", Sockets);
        Run("startup warm-up: content", Content);
    }

    private static readonly Lock Gate = new();

    /// <summary>Failures seen before the client's log was open (the warm-up starts first); null once it is.</summary>
    private static List<string>? _beforeLog = new();

    /// <summary>The client's log is open: failures seen so far are logged now, later ones at once.</summary>
    public static void LogOpened()
    {
        List<string> early;
        lock (Gate)
        {
            early = _beforeLog ?? [];
            _beforeLog = null;
        }
        foreach (var message in early) EngineLog.Warning(message);
    }

    /// <summary>Runs one exercise on a background thread of low priority; its failure is reported, never thrown.</summary>
    internal static Thread Run(string name, Action work)
    {
        var thread = new Thread(() =>
        {
            try { work(); }
            catch (Exception e) { Report($"{name} failed; the first use pays its cost instead: {e.GetType().Name}: {e.Message}"); }
        })
        { IsBackground = true, Name = name, Priority = ThreadPriority.BelowNormal };
        thread.Start();
        return thread;
    }

    private static void Report(string message)
    {
        lock (Gate)
        {
            if (_beforeLog is not null)
            {
                _beforeLog.Add(message);
                return;
            }
        }
        EngineLog.Warning(message);
    }

    private static bool IsFramework(Assembly assembly) =>
        assembly.Location.Length > 0 && Path.GetDirectoryName(assembly.Location) == Path.GetDirectoryName(typeof(object).Assembly.Location);

    private static void LoadTypes(Assembly assembly)
    {
        try { assembly.GetTypes(); }
        catch (ReflectionTypeLoadException) { } // the search that needs them reports what is missing
    }

    /// <summary>What the package, the compatibility records and the entry read: records, manifest, zip, digests, images.</summary>
    private static void Content()
    {
        // First: the web request's type loads it on the main thread in the frame of the first request.
        _ = CodePagesEncodingProvider.Instance;
        PlayerPackageCompatibility.Release.FromJson(SampleRecord);

        var manifest = Encoding.UTF8.GetBytes(SampleManifest);
        Convert.ToHexStringLower(SHA256.HashData(manifest));
        PackageManifest.Parse(manifest, "warm-up.manifest.json");

        using var zipped = new MemoryStream();
        using (var zip = new ZipArchive(zipped, ZipArchiveMode.Create, leaveOpen: true))
        using (var entry = zip.CreateEntry("warm-up.json").Open())
            entry.Write(manifest);
        zipped.Position = 0;
        Convert.ToHexStringLower(SHA256.HashData(zipped));
        zipped.Position = 0;
        using (var zip = new ZipArchive(zipped, ZipArchiveMode.Read, leaveOpen: true))
        {
            var entry = zip.GetEntry("warm-up.json")!;
            var bytes = new byte[entry.Length];
            using var s = entry.Open();
            s.ReadExactly(bytes);
        }

        // The entry reads the identity of every assembly image it is given.
        var image = File.ReadAllBytes(typeof(EngineRuntime).Assembly.Location);
        using var pe = new PEReader(ImmutableCollectionsMarshal.AsImmutableArray(image));
        _ = pe.HasMetadata && pe.PEHeaders.SectionHeaders.All(h => (long)h.PointerToRawData + h.SizeOfRawData <= image.Length);
        var metadata = pe.GetMetadataReader();
        if (metadata.IsAssembly) metadata.GetString(metadata.GetAssemblyDefinition().Name);
        metadata.GetGuid(metadata.GetModuleDefinition().Mvid);
    }
}
