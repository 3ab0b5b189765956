using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>Number formatting for the layer's log lines: invariant culture, shortest round-trip form.</summary>
internal static class PhysicsText
{
    public static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    public static string V(Vector3 v) => $"({F(v.X)}, {F(v.Y)}, {F(v.Z)})";

    public static string Q(Quaternion q) => $"({F(q.X)}, {F(q.Y)}, {F(q.Z)}, {F(q.W)})";
}

/// <summary>
/// Logs rejected input through the world's log. The same message about the same component is
/// written at most once per second of real time, so callers that repeat it every step cannot flood the log.
/// </summary>
internal sealed class Reporter
{
    private const double Interval = 1.0;
    private readonly World world;
    private readonly Dictionary<(int, string), double> lastWritten = new();

    public Reporter(World world) => this.world = world;

    /// <summary>A rejected value: a warning naming the component and its object.</summary>
    public void Reject(Component component, string text) => Write(LogLevel.Warning, component, text);

    public void Warn(Component component, string text) => Write(LogLevel.Warning, component, text);

    public void Error(Component component, string text) => Write(LogLevel.Error, component, text);

    /// <summary>A rejected query argument; queries belong to no component.</summary>
    public void Query(string text) => Write(LogLevel.Warning, null, text);

    private void Write(LogLevel level, Component? component, string text)
    {
        string message = component is null ? text : $"{component.GetType().Name} '{PathOf(component)}': {text}";
        var key = (component?.InstanceId ?? 0, message);
        double now = world.Time.RealtimeSinceStartup;
        if (lastWritten.TryGetValue(key, out double last) && now - last < Interval) return;
        lastWritten[key] = now;
        world.Log.Write(level, component, null, "{0}", message);
    }

    private static string PathOf(Component c) => c.IsAlive || c.GameObject.IsAlive ? c.GameObject.GetFullPath() : c.GetType().Name;
}
