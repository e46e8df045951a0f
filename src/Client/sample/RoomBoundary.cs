/// <summary>
/// The rectangle of the x–z plane a ship keeps to; templates set it as
/// <c>{ "xMin": -6, "xMax": 6, "zMin": -4, "zMax": 8 }</c>.
/// </summary>
[Serializable]
public sealed class RoomBoundary
{
    public float xMin;
    public float xMax;
    public float zMin;
    public float zMax;
}
