namespace Engine.Assets;

/// <summary>The package's active manifest, as the loads and the downloads read it.</summary>
internal interface IActiveManifest
{
    PackageManifest? Active { get; }
}
