namespace Engine;

/// <summary>Whether a loaded scene gets its own physics world.</summary>
public enum LocalPhysicsMode { None, Physics2D, Physics3D }
