namespace Engine;

/// <summary>The way from the engine's objects to their physics.</summary>
public static class PhysicsExtensions
{
    /// <summary>The world's simulation, created (and registered as its simulation) on first use.</summary>
    public static PhysicsWorld Physics(this World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var sim = world.Globals.Get<PhysicsWorld>();
        if (sim is not null) return sim;
        sim = new PhysicsWorld(world);
        world.Globals.Set(sim);
        // Pointer presses that miss the interface go on to the colliders of the world.
        if (!world.Globals.Has<IPointerRaycaster>()) world.Globals.Set<IPointerRaycaster>(new PhysicsPointerRaycaster(sim));
        if (!world.Globals.Has<IParticleCollisionProbe>()) world.Globals.Set<IParticleCollisionProbe>(new PhysicsParticleCollisionProbe(sim));
        return sim;
    }

    /// <summary>The simulation of the component's world.</summary>
    public static PhysicsWorld Physics(this Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        return component.World.Physics();
    }

    /// <summary>The simulation of the object's world.</summary>
    public static PhysicsWorld Physics(this GameObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        return gameObject.World.Physics();
    }

    /// <summary>Physics members of the engine's collider base.</summary>
    extension(Collider collider)
    {
        /// <summary>The nearest rigid body on the collider's object or an ancestor, or null.</summary>
        public Rigidbody? AttachedRigidbody => collider is PhysicsCollider pc ? pc.AttachedRigidbody : PhysicsCollider.FindBody(collider);
    }

    /// <summary>Physics members of the engine's collision record.</summary>
    extension(Collision collision)
    {
        /// <summary>The other collider's body, or null.</summary>
        public Rigidbody? Rigidbody => collision.Collider.AttachedRigidbody;
    }
}
