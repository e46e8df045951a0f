namespace Engine.Tilemaps;

/// <summary>Finds tile asset types by the name a tile file gives: the full type name, or the plain name when unique.</summary>
internal static class TileTypes
{
    // Process-wide by nature: a lookup of loaded types, which stay the same for every run.
    private static readonly NamedTypes Tiles = new(typeof(TileBase), "Tile type");

    /// <summary>
    /// The concrete tile type of that name in the loaded assemblies (downloaded code included); null when
    /// none. A plain name that two tile types share is ambiguous: InvalidDataException.
    /// </summary>
    public static Type? Find(string name) => Tiles.Find(name);
}
