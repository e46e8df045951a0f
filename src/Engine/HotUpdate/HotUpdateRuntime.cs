using System.Reflection;

namespace Engine.HotUpdate;

/// <summary>The hot-update runtime: supplementary metadata images and assemblies loaded from bytes.</summary>
/// <remarks>
/// The metadata images given belong to the running engine's run (<see cref="MetadataImages"/>); the assemblies
/// loaded stay loaded for the life of the process (<see cref="ProcessWide.HotUpdateCode"/>): nothing can be taken back.
/// </remarks>
public static class HotUpdateRuntime
{
    /// <summary>Simple names of the metadata images the running engine was given so far, in load order (diagnostics).</summary>
    /// <remarks>Two different builds of one assembly both appear, each under the same name.</remarks>
    public static IReadOnlyCollection<string> LoadedMetadataAssemblies => Images.Names;

    /// <summary>Gives the runtime a supplementary metadata image for an ahead-of-time assembly.</summary>
    /// <returns>
    /// <see cref="LoadImageErrorCode.OK"/> when recorded; <see cref="LoadImageErrorCode.METADATA_ALREADY_LOADED"/>
    /// when this very image (same name and module version id) was given before; otherwise the failure's code.
    /// Bad input is reported by code, never by an exception, as callers log and judge the code.
    /// </returns>
    public static LoadImageErrorCode LoadMetadataForAotAssembly(byte[] image, MetadataMode mode)
    {
        // The mode is the caller's own choice, so it is judged before the (costlier) image.
        if (mode is not (MetadataMode.Consistent or MetadataMode.Superset))
        {
            return LoadImageErrorCode.INVALID_METADATA_MODE;
        }

        LoadImageErrorCode read = ImageIdentity.TryRead(image, out ImageIdentity identity);
        if (read != LoadImageErrorCode.OK)
        {
            return read;
        }

        return Images.Add(identity);
    }

    /// <summary>Loads an assembly from its image into the hot-update load context and returns it.</summary>
    /// <remarks>
    /// The same image (same name and module version id) given again returns the assembly loaded the first time.
    /// A different build of an assembly already loaded goes into a new context, since one context holds one
    /// assembly per name; code already running keeps using the earlier build.
    /// </remarks>
    /// <exception cref="ArgumentNullException"><paramref name="image"/> is null.</exception>
    /// <exception cref="BadImageFormatException">The bytes are not a loadable managed assembly.</exception>
    public static Assembly LoadAssembly(byte[] image)
    {
        ArgumentNullException.ThrowIfNull(image);
        switch (ImageIdentity.TryRead(image, out ImageIdentity identity))
        {
            case LoadImageErrorCode.OK:
                break;
            case LoadImageErrorCode.UNKNOWN_IMAGE_FORMAT:
                throw new BadImageFormatException("Hot-update image has managed metadata but no assembly manifest.");
            default:
                throw new BadImageFormatException("Hot-update image is not a managed assembly.");
        }

        return ProcessWide.HotUpdateCode.Load(identity, image);
    }

    private static MetadataImages Images => EngineRuntime.RequireCurrent().Services.Get<MetadataImages>();
}
