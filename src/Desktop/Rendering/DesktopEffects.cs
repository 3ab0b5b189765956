using Engine;

namespace Desktop.Rendering;

/// <summary>Everything the desktop adds to the renderer for effects and portals, and the audio device.</summary>
internal sealed class DesktopEffects : IDisposable
{
    private readonly EffectShaders shaders;
    private readonly EffectsPass effects;
    private readonly PortalPass portals;
    private readonly IAudioBackend audio;

    private DesktopEffects(EffectShaders shaders, EffectsPass effects, PortalPass portals, IAudioBackend audio)
    {
        this.shaders = shaders;
        this.effects = effects;
        this.portals = portals;
        this.audio = audio;
    }

    public EffectsPass Effects => effects;

    public PortalPass Portals => portals;

    public IAudioBackend Audio => audio;

    /// <summary>
    /// Registers the passes and drawers with <paramref name="renderer"/> and opens the audio device (or, without
    /// one, keeps the null backend). <paramref name="openAudioDevice"/> replaces the device check (tests).
    /// </summary>
    public static DesktopEffects Install(World world, RaylibRenderer renderer, LitShader lit, GpuResources resources, Func<bool>? openAudioDevice = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(renderer);
        var shaders = new EffectShaders();
        if (!shaders.IsValid) world.Log.Error("The effect shaders could not be compiled; effects and portals are not drawn.");
        var effects = new EffectsPass(resources, shaders);
        var portals = new PortalPass(lit, shaders, effects, resources);
        renderer.Passes.Add(portals);
        renderer.Passes.Add(effects);
        var collected = new DrawnByEffectsPass();
        renderer.Drawers.Register<ParticleSystemRenderer>(collected);
        renderer.Drawers.Register<LineRenderer>(collected);
        renderer.Drawers.Register<TrailRenderer>(collected);
        renderer.Drawers.Register<Decal>(collected);
        renderer.Drawers.Register<PortalSurface>(portals);
        var audio = global::Desktop.Audio.DesktopAudio.Install(world, openAudioDevice);
        return new DesktopEffects(shaders, effects, portals, audio);
    }

    public void Dispose()
    {
        (audio as IDisposable)?.Dispose();
        portals.Dispose();
        effects.Dispose();
        shaders.Dispose();
    }
}
