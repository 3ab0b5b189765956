namespace Engine.Physics;

/// <summary>Marks the physics assembly; the rigid-body layer on Jitter2 lives here.</summary>
public static class PhysicsAssembly
{
}
