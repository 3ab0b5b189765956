using Desktop.Rendering;
using Desktop.Ui;
using Engine;

namespace Desktop;

/// <summary>What a caller may change about the desktop pipeline; the defaults are the game's.</summary>
internal sealed class DesktopPipelineOptions
{
    /// <summary>Replaces the sound device check (tests answer false: no device).</summary>
    public Func<bool>? OpenAudioDevice { get; init; }

    /// <summary>The UI text faces; null looks for them on this machine.</summary>
    public (FontFaceSource Latin, FontFaceSource? Cjk)? Faces { get; init; }

    /// <summary>Whether raylib's keyboard and mouse become the world's input (tests drive a script instead).</summary>
    public bool RaylibInput { get; init; } = true;
}

/// <summary>
/// Everything the desktop adds to a world to draw, hear and read it in a raylib window: the renderer and its
/// drawers, the effects and portal passes, the debug lines, the UI font and canvases, the overlay, the frame
/// presenter, the sound device and the keyboard and mouse. The game and the window tests install it the
/// same way; disposing it frees what it put on the graphics card and the sound device.
/// </summary>
internal sealed class DesktopPipeline : IDisposable
{
    private readonly World world;
    private readonly DesktopEffects effects;
    private RaylibInputSource? input;

    private DesktopPipeline(World world, GpuResources resources, LitShader shader, RaylibRenderer renderer, DesktopEffects effects, UiFont font, CanvasDrawer canvases)
    {
        this.world = world;
        this.effects = effects;
        Resources = resources;
        Shader = shader;
        Renderer = renderer;
        Font = font;
        Canvases = canvases;
    }

    public GpuResources Resources { get; }

    public LitShader Shader { get; }

    public RaylibRenderer Renderer { get; }

    public DesktopEffects Effects => effects;

    public UiFont Font { get; }

    public CanvasDrawer Canvases { get; }

    /// <summary>The frame profile's overlay (F2).</summary>
    public ProfileOverlay ProfileOverlay { get; private init; } = null!;

    /// <summary>
    /// Installs the pipeline into <paramref name="world"/>; the window must be open. Text the world registered
    /// for the font by now is baked into the first atlases.
    /// </summary>
    public static DesktopPipeline Install(World world, DesktopPipelineOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        options ??= new DesktopPipelineOptions();
        var resources = new GpuResources();
        var shader = new LitShader();
        var drawers = new RendererDrawers();
        var renderer = new RaylibRenderer(resources, shader, drawers);
        var effects = DesktopEffects.Install(world, renderer, shader, resources, options.OpenAudioDevice);
        drawers.Register<FigureRenderer>(new FigureDrawer(renderer));
        world.Systems.Add(FramePhase.Render, renderer);
        world.Systems.Add(FramePhase.Render, new DebugLinesDrawer());

        var font = new UiFont();
        var cjkWanted = UiSystem.Of(world).Coverage.Codepoints.Where(TextRules.IsCjk).ToList();
        var (latin, cjk) = options.Faces ?? FontFaces.FindOnThisMachine(cjkWanted, world.Log);
        font.Load(world, latin, cjk);
        UiSystem.Of(world).FontMetrics = font;
        var canvases = new CanvasDrawer(resources, font, renderer.Counts);
        world.Systems.Add(FramePhase.Render, canvases);
        var profileOverlay = new ProfileOverlay(renderer.Counts);
        world.Systems.Add(FramePhase.Render, profileOverlay);
        world.Systems.Add(FramePhase.AfterRender, new FramePresenter(resources));
        world.Systems.Add(FramePhase.AfterRender, new UiFontRebuilder(font));
        world.Overlay = new RaylibOverlay(resources, renderer.Counts) { Font = font };
        RaylibInputSource? input = null;
        if (options.RaylibInput)
        {
            input = new RaylibInputSource();
            world.Input.Source = input;
            // Key axes are smoothed from the first frame on.
            _ = InputSystem.Of(world).Map;
        }
        return new DesktopPipeline(world, resources, shader, renderer, effects, font, canvases) { input = input, ProfileOverlay = profileOverlay };
    }

    public void Dispose()
    {
        world.Overlay = null;
        if (ReferenceEquals(world.Input.Source, input)) world.Input.Source = null;
        input?.Dispose();
        effects.Dispose();
        Font.Dispose();
        Shader.Dispose();
        Resources.Dispose();
    }
}
