namespace Engine;

/// <summary>
/// Base of every scene object and component. A destroyed object is not null: test liveness with
/// <see cref="EngineObjectExtensions.Alive"/>, which also answers false for null.
/// </summary>
public abstract class EngineObject
{
    /// <summary>Unique in its world and increasing with creation order.</summary>
    public int InstanceId { get; internal set; }

    /// <summary>False once the object has been destroyed (after its destruction handlers ran).</summary>
    public bool IsAlive { get; internal set; } = true;

    /// <summary>True from the destroy request until the end of the frame that destroys it.</summary>
    public bool IsDestroying { get; internal set; }

    /// <summary>The text that names this object in log lines (its full path for scene objects).</summary>
    public abstract string LogPath { get; }
}

/// <summary>Liveness helpers for engine objects.</summary>
public static class EngineObjectExtensions
{
    /// <summary>True when <paramref name="o"/> is not null and not destroyed.</summary>
    public static bool Alive(this EngineObject? o) => o is not null && o.IsAlive;
}
