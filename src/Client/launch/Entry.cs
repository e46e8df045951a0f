using System.Collections;
using System.Globalization;
using System.Reflection;
using Engine;
using Engine.Assets;
using Engine.HotUpdate;

/// <summary>
/// The launch's last step, on the root of the built-in "Entry" template: confirms that the active
/// content version is the approved one, gives the hot-update runtime the nine supplementary metadata
/// images, loads the "HotUpdate" assembly, each image checked against its approved digest before use,
/// and then asks for the login scene. Any failure stops the launch with an error; nothing is retried.
/// </summary>
public sealed class Entry : Component
{
    private const string HotUpdateAssetName = "HotUpdate";
    private const MetadataMode Mode = MetadataMode.Superset;

    /// <summary>The running engine's slot of the loaded hot-update assembly, kept for the life of the run.</summary>
    private static LoadedAssembly Loaded => EngineRuntime.RequireCurrent().Services.Get<LoadedAssembly>();

    /// <summary>The metadata image names, in load order; each is also the image's asset location.</summary>
    public static IReadOnlyList<string> AotMetadataImageNames => AotMetadataConfig.AssemblyNames;

    /// <summary>The assembly loaded by the last successful launch (tests and diagnostics).</summary>
    internal static Assembly? HotUpdateAssembly => Loaded.HotUpdateAss;

    protected override IEnumerator? OnStart()
    {
        StartGame();
        return null;
    }

    /// <summary>Runs the whole launch synchronously; raises on the first failure.</summary>
    public void StartGame()
    {
        // Before anything is loaded: only the approved content version may run.
        string version = GameAssetPackage.Package.ActiveVersion;
        PlayerPackageCompatibility.RequireApproval(GameAssetPackage.PackageName, version);

        LoadAotMetadataImages();

        AssetHandle? handle = GameAssetPackage.LoadAssetSync<TextAsset>(HotUpdateAssetName);
        try
        {
            if (handle is null || handle.Status != OperationStatus.Succeed)
            {
                throw new InvalidOperationException("HotUpdate asset load failed. Error: " + handle?.LastError);
            }

            byte[] bytes = BytesOf(handle) ?? throw new InvalidDataException("HotUpdate asset is empty.");
            // Downloaded code never runs unless its digest is the approved one.
            RequireApprovedDigest(HotUpdateAssetName, bytes, handle);
            var assembly = HotUpdateRuntime.LoadAssembly(bytes);
            Loaded.HotUpdateAss = assembly;
            EngineLog.Info("HotUpdate assembly loaded: " + assembly.FullName, this);
        }
        finally
        {
            ReleaseAssemblyAsset(handle);
        }

        SceneEventDefine.ChangeToHomeScene.SendEventMessage();
    }

    /// <summary>Gives every metadata image to the hot-update runtime in list order; raises on the first failure.</summary>
    public static void LoadAotMetadataImages()
    {
        foreach (string name in AotMetadataImageNames)
        {
            AssetHandle? handle = GameAssetPackage.LoadAssetSync<TextAsset>(name);
            try
            {
                if (handle is null || handle.Status != OperationStatus.Succeed)
                {
                    throw new InvalidOperationException("AOT metadata asset load failed: " + name + ". Error: " + handle?.LastError);
                }

                byte[] bytes = BytesOf(handle) ?? throw new InvalidDataException("AOT metadata asset is empty: " + name);
                // The digest is compared before the runtime sees the image.
                RequireApprovedDigest(name, bytes, handle);
                LoadImageErrorCode ret = HotUpdateRuntime.LoadMetadataForAotAssembly(bytes, Mode);
                if (ret is not (LoadImageErrorCode.OK or LoadImageErrorCode.METADATA_ALREADY_LOADED))
                {
                    throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "LoadAotMetadata failed: {0}. mode:{1} ret:{2}", name, Mode, ret));
                }

                EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "LoadAotMetadata:{0}. mode:{1} ret:{2}", name, Mode, ret));
            }
            finally
            {
                // Released before the next name is loaded: the launch never holds more than one image.
                ReleaseAssemblyAsset(handle);
            }
        }
    }

    /// <summary>
    /// The gate's digest check of one image. An image the approved record rejects came with a manifest that is not
    /// the one of this version: that manifest and the image's bundle are dropped from the cache before the error
    /// stops the launch, so the next start fetches them again instead of failing the same way for good.
    /// </summary>
    private static void RequireApprovedDigest(string name, byte[] bytes, AssetHandle handle)
    {
        try
        {
            PlayerPackageCompatibility.RequireAssemblyHash(name, bytes);
        }
        catch (InvalidOperationException)
        {
            GameAssetPackage.Package.EvictCachedContent(handle.AssetInfo);
            throw;
        }
    }

    /// <summary>Releases a valid handle and offers its asset for unloading; a missing or released handle is ignored.</summary>
    public static void ReleaseAssemblyAsset(AssetHandle? handle)
    {
        if (handle is null || !handle.IsValid) return;
        AssetInfo info = handle.AssetInfo;
        handle.Release();
        GameAssetPackage.Package.TryUnloadUnusedAsset(info, 10);
    }

    /// <summary>Asks for the login scene; offered for a control or an animation event to call.</summary>
    public void Run_EnterHomeScene() => SceneEventDefine.ChangeToHomeScene.SendEventMessage();

    // The image bytes of a live text asset, or null when there are none.
    private static byte[]? BytesOf(AssetHandle handle) =>
        handle.AssetObject is TextAsset asset && EngineObject.IsAlive(asset) && asset.Bytes is { Length: > 0 } bytes ? bytes : null;

    /// <summary>The run's loaded hot-update assembly; none until a launch succeeds.</summary>
    private sealed class LoadedAssembly
    {
        public Assembly? HotUpdateAss { get; set; }
    }
}
