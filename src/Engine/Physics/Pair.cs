namespace Engine.Physics;

/// <summary>
/// Two colliders that overlap, the first created before the second: their places among the candidates
/// of the step that found them, and their creation order, by which pairs are ordered.
/// </summary>
internal readonly record struct Pair(int First, int Second, long FirstSequence, long SecondSequence);
