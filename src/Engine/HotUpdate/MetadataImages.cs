namespace Engine.HotUpdate;

/// <summary>The supplementary metadata images one engine run has been given, in order; kept in its run services.</summary>
/// <remarks>Used from the main thread; the lock only keeps a stray second caller from corrupting the list.</remarks>
internal sealed class MetadataImages
{
    private readonly Lock _gate = new();
    private readonly List<ImageIdentity> _images = [];

    public IReadOnlyCollection<string> Names
    {
        get
        {
            lock (_gate)
            {
                return _images.Select(i => i.Name).ToArray();
            }
        }
    }

    /// <summary>Records the image; <see cref="LoadImageErrorCode.METADATA_ALREADY_LOADED"/> when this very image was given before.</summary>
    public LoadImageErrorCode Add(ImageIdentity identity)
    {
        lock (_gate)
        {
            if (_images.Contains(identity))
            {
                return LoadImageErrorCode.METADATA_ALREADY_LOADED;
            }

            _images.Add(identity);
            return LoadImageErrorCode.OK;
        }
    }
}
