/*
 * Compiles two GLSL programs that share one vertex stage and looks up their uniform locations
 * once, for the passes that draw with them. Construction and Dispose both need a live OpenGL
 * context. EffectsPass checks IsValid before it draws and skips its work when either program was
 * refused.
 */
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using Shader = Raylib_cs.Shader;

namespace Desktop.Rendering;

/// <summary>
/// The two small shaders of the effect passes. "Effect": texture × vertex colour, for particles, lines, trails and
/// decals. "Portal surface": the portal's view texture sampled at the fragment's position on screen, so the view
/// keeps its parallax. Both cut by a clip plane while a portal view is drawn.
/// </summary>
internal sealed class EffectShaders : IDisposable
{
    /// <summary>
    /// The attribute names are raylib's defaults, bound to locations 0, 1 and 3, which DynamicQuads
    /// fills. fragPosition is passed on untransformed, so a clip plane must be in the same render
    /// space as the vertices.
    /// </summary>
    public const string VertexSource =
        """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vertexPosition;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Fragments on the plane's negative side are dropped: with plane (0, 0, 1, -2), z = 1 gives -1
    /// and goes, z = 3 gives 1 and stays.
    /// </summary>
    public const string EffectFragmentSource =
        """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform int clipOn;
        uniform vec4 clipPlane;
        out vec4 finalColor;
        void main()
        {
            if (clipOn != 0 && dot(clipPlane.xyz, fragPosition) + clipPlane.w < 0.0) discard;
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            if (c.a <= 0.002) discard;
            finalColor = c;
        }
        """;

    /// <summary>
    /// With viewport (100, 0, 800, 600), a fragment at x = 500 samples u = (500 - 100) / 800 = 0.5.
    /// The max keeps an empty viewport from dividing by zero.
    /// </summary>
    public const string SurfaceFragmentSource =
        """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 viewport;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = (gl_FragCoord.xy - viewport.xy) / max(viewport.zw, vec2(1.0));
            finalColor = vec4(texture(texture0, uv).rgb, 1.0);
        }
        """;

    public EffectShaders()
    {
        Effect = Raylib.LoadShaderFromMemory(VertexSource, EffectFragmentSource);
        Surface = Raylib.LoadShaderFromMemory(VertexSource, SurfaceFragmentSource);
        IsValid = Valid(Effect) && Valid(Surface);
        EffectMvp = Raylib.GetShaderLocation(Effect, "mvp");
        EffectTexture = Raylib.GetShaderLocation(Effect, "texture0");
        EffectClipOn = Raylib.GetShaderLocation(Effect, "clipOn");
        EffectClipPlane = Raylib.GetShaderLocation(Effect, "clipPlane");
        SurfaceMvp = Raylib.GetShaderLocation(Surface, "mvp");
        SurfaceTexture = Raylib.GetShaderLocation(Surface, "texture0");
        SurfaceViewport = Raylib.GetShaderLocation(Surface, "viewport");
    }

    public Shader Effect { get; }

    public Shader Surface { get; }

    /// <summary>False when the driver refused either shader.</summary>
    public bool IsValid { get; }

    public int EffectMvp { get; }

    public int EffectTexture { get; }

    public int EffectClipOn { get; }

    public int EffectClipPlane { get; }

    public int SurfaceMvp { get; }

    public int SurfaceTexture { get; }

    public int SurfaceViewport { get; }

    public void Dispose()
    {
        if (Valid(Effect)) Raylib.UnloadShader(Effect);
        if (Valid(Surface)) Raylib.UnloadShader(Surface);
    }

    /// <summary>
    /// raylib hands back its default shader when compilation fails, so that id counts as refused
    /// just as 0 does, and Dispose leaves the shared default alone.
    /// </summary>
    private static bool Valid(Shader s) => s.Id != 0 && s.Id != Rlgl.GetShaderIdDefault();
}
