namespace Engine;

/// <summary>
/// The touch controls of one scene, found by control name. Lookups that miss in a scene also look in
/// the persistent scene. An unknown name logs a warning once and reads 0 or false.
/// </summary>
public sealed class TouchControls
{
    private readonly List<TouchControl> controls = new();
    private readonly Dictionary<string, TouchControl> byName = new(StringComparer.Ordinal);
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private bool dirty = true;

    private TouchControls(Scene scene) => Scene = scene;

    /// <summary>The scene whose controls these are.</summary>
    public Scene Scene { get; }

    /// <summary>Every control of the scene, in the order they were added.</summary>
    public IReadOnlyList<TouchControl> Controls => controls;

    /// <summary>The controls of <paramref name="scene"/>.</summary>
    public static TouchControls For(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene.Services.Get<TouchControls>() is { } found) return found;
        UiSystem.Of(scene.World);
        // Creating the UI may already have made this scene's registry while it gathered existing controls.
        if (scene.Services.Get<TouchControls>() is { } made) return made;
        var registry = new TouchControls(scene);
        scene.Services.Set(registry);
        return registry;
    }

    /// <summary>The controls of the running world's active scene, or null without a running world.</summary>
    public static TouchControls? Current => World.Current is { } w ? For(w.Scenes.ActiveScene) : null;

    internal void Add(TouchControl control)
    {
        if (ReferenceEquals(control.Registry, this)) return;
        control.Registry?.Remove(control);
        control.Registry = this;
        controls.Add(control);
        dirty = true;
    }

    internal void Remove(TouchControl control)
    {
        if (!ReferenceEquals(control.Registry, this)) return;
        control.Registry = null;
        controls.Remove(control);
        dirty = true;
    }

    internal void MarkDirty() => dirty = true;

    internal void BeginFrame()
    {
        for (int i = 0; i < controls.Count; i++) controls[i].BeginFrame();
    }

    /// <summary>The control of that name here (or in the persistent scene), or null, without logging.</summary>
    public TouchControl? TryGet(string name)
    {
        var found = Local(name);
        if (found is null && !Scene.IsPersistent) found = PersistentRegistry()?.Local(name);
        return found;
    }

    /// <summary>The touch pad of that name, or null when the scene has none.</summary>
    public TouchPad? TryGetTouchPad(string name) => TryGet(name) as TouchPad;

    /// <summary>The touch button of that name, or null.</summary>
    public TouchButton? TryGetButton(string name) => TryGet(name) as TouchButton;

    /// <summary>
    /// The value of an axis: the enabled control defining it with the largest magnitude; 0 when no enabled
    /// control defines it.
    /// </summary>
    public float GetAxis(string axisName)
    {
        bool defined = false;
        float best = 0f;
        Scan(this, axisName, ref defined, ref best);
        if (!Scene.IsPersistent && PersistentRegistry() is { } p) Scan(p, axisName, ref defined, ref best);
        if (!defined) Report("axis:" + axisName, "No touch control defines the axis '{0}'.", axisName);
        return best;
    }

    private static void Scan(TouchControls registry, string axisName, ref bool defined, ref float best)
    {
        foreach (var c in registry.controls)
        {
            if (!c.IsAlive) continue;
            var v = c.Axis(axisName);
            if (v is null) continue;
            defined = true;
            if (c.IsActiveAndEnabled && MathF.Abs(v.Value) > MathF.Abs(best)) best = v.Value;
        }
    }

    /// <summary>Whether the button of that name is held.</summary>
    public bool GetButton(string name) => Button(name)?.IsHeld ?? false;

    /// <summary>Whether the button of that name went down this frame.</summary>
    public bool GetButtonDown(string name) => Button(name)?.WentDown ?? false;

    /// <summary>Whether the button of that name was released this frame.</summary>
    public bool GetButtonUp(string name) => Button(name)?.WentUp ?? false;

    /// <summary>Sets a button's two pictures; its normal colour stays.</summary>
    public void SetButtonSprites(string name, Sprite? normal, Sprite? pressed)
    {
        if (Button(name) is not { } b) return;
        b.NormalSprite = normal;
        b.PressedSprite = pressed;
    }

    /// <summary>Shows or hides a control (a hidden one keeps the finger it holds).</summary>
    public void SetVisible(string name, bool visible)
    {
        if (Known(name) is { } c) c.Visible = visible;
    }

    /// <summary>Enables or disables a control; disabling lets its finger go.</summary>
    public void SetControlEnabled(string name, bool enabled)
    {
        if (Known(name) is { } c) c.Enabled = enabled;
    }

    private TouchButton? Button(string name)
    {
        var c = Known(name);
        if (c is null or TouchButton) return c as TouchButton;
        Report("button:" + name, "Touch control '{0}' is not a button.", name);
        return null;
    }

    private TouchControl? Known(string name)
    {
        var c = TryGet(name);
        if (c is null) Report(name, "No touch control is named '{0}'.", name);
        return c;
    }

    private TouchControl? Local(string name)
    {
        if (name is null) return null;
        if (dirty) Rebuild();
        if (byName.TryGetValue(name, out var c) && c.IsAlive && string.Equals(c.ControlName, name, StringComparison.Ordinal)) return c;
        // Names come from object names, which may change without telling anyone.
        Rebuild();
        return byName.TryGetValue(name, out c) ? c : null;
    }

    private void Rebuild()
    {
        dirty = false;
        byName.Clear();
        foreach (var c in controls)
            if (c.IsAlive) byName.TryAdd(c.ControlName, c);
    }

    private TouchControls? PersistentRegistry() => Scene.World.Scenes.PersistentScene.Services.Get<TouchControls>();

    private void Report(string key, string format, string name)
    {
        if (reported.Add(key)) Scene.World.Log.Warning(format, name);
    }
}
