namespace Engine.Assets;

/// <summary>The package's bundles as the asset loader sees them: opened, asked for, waited on and closed.</summary>
internal interface IBundleSource
{
    /// <summary>Opens a bundle inside the call (waiting for a background opening of it from a file).</summary>
    (LoadedBundle? Bundle, string? Error) OpenSync(BundleRecord record);

    /// <summary>The bundle an asynchronous load waits for; it opens in the background within the concurrency bound.</summary>
    (LoadedBundle? Bundle, string? Error) Request(BundleRecord record, uint priority);

    /// <summary>Takes the result of the bundle's background opening once it has finished (main thread).</summary>
    void Poll(LoadedBundle bundle);

    /// <summary>Closes the bundle when no loaded asset and no load uses it.</summary>
    void CloseIfUnused(LoadedBundle bundle);

    /// <summary>Closes every bundle nothing uses.</summary>
    void CloseUnused();
}
