using Engine.Tilemaps;

namespace Engine.Tests.Tilemaps;

/// <summary>Another tile type, to check that a load asking for one type does not get another.</summary>
internal sealed class OtherTestTile : TileBase
{
}
