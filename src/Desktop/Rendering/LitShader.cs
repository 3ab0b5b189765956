using System.Numerics;
using Engine;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using ShaderUniformDataType = Raylib_cs.ShaderUniformDataType;
using MaterialMapIndex = Raylib_cs.MaterialMapIndex;
using Raymath = Raylib_cs.Raymath;
using ShaderLocationIndex = Raylib_cs.ShaderLocationIndex;
using Shader = Raylib_cs.Shader;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Desktop.Rendering;

/// <summary>The lights and fog one camera draws with, already in render space.</summary>
internal struct FrameLighting
{
    public const int MaxPointLights = 8;

    public Vector3 Ambient;
    public Vector3 SunDirection;
    public Vector3 SunColor;
    public int PointCount;
    public PointLights Points;
    public Vector3 ViewPosition;
    public bool FogEnabled;
    public Vector3 FogColor;
    public float FogStart;
    public float FogEnd;

    /// <summary>
    /// Whether any point or spot light's range reaches into a box given by its local bounds and render-space model
    /// matrix (row-vector layout). A light that does not reach adds exactly nothing, since its falloff is 0 at its range.
    /// </summary>
    public readonly bool PointLightsReach(Vector3 localCenter, Vector3 localExtents, in Matrix4x4 model)
    {
        if (PointCount == 0) return false;
        var centre = Vector3.Transform(localCenter, model);
        var e = localExtents;
        var extents = new Vector3(
            (MathF.Abs(model.M11) * e.X) + (MathF.Abs(model.M21) * e.Y) + (MathF.Abs(model.M31) * e.Z),
            (MathF.Abs(model.M12) * e.X) + (MathF.Abs(model.M22) * e.Y) + (MathF.Abs(model.M32) * e.Z),
            (MathF.Abs(model.M13) * e.X) + (MathF.Abs(model.M23) * e.Y) + (MathF.Abs(model.M33) * e.Z));
        for (int i = 0; i < PointCount; i++)
        {
            var outside = Vector3.Max(Vector3.Abs(Points[i].Position - centre) - extents, Vector3.Zero);
            if (outside.LengthSquared() < Points[i].Range * Points[i].Range) return true;
        }
        return false;
    }

    [System.Runtime.CompilerServices.InlineArray(MaxPointLights)]
    public struct PointLights
    {
        private PointLight element;
    }
}

internal struct PointLight
{
    /// <summary>What a point light has in place of a spot's cone cosine: no cone.</summary>
    public const float NoCone = -2f;

    public Vector3 Position;
    public Vector3 Color;
    public float Range;

    /// <summary>A spot light's direction in render space.</summary>
    public Vector3 Direction;

    /// <summary>The cosine of a spot light's half angle, or <see cref="NoCone"/>.</summary>
    public float SpotCos;
}

/// <summary>
/// The one shader every mesh draws with. "Lit": Lambert from the brightest directional light and up to
/// eight point or spot lights with a smooth falloff to 0 at their range (a spot also by its cone), plus
/// ambient; surface = material colour × texture × vertex colour, plus emission. "Unlit": material colour ×
/// texture. Either takes linear fog by view distance unless the material opts out, and a clip plane while a
/// portal view is drawn.
/// <para>
/// It is compiled in four variants, chosen per draw: the clip plane's test only while a portal view is drawn,
/// and the point-light loop only for objects a point light reaches; each also with the skinned vertex program,
/// which draws a whole merged figure in one call. Software GL runs the fragment program for
/// every pixel, and a program with a <c>discard</c> or a loop costs it more even where neither does anything;
/// the variants leave out only work whose result is zero, so the picture is the same.
/// </para>
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    public const string VertexSource =
        """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The vertex program of the skinned variant: a merged figure's vertex carries its part's index in its first texture
    /// coordinate and is moved by that part's render-space matrix (the draw's model matrix is the identity), and its
    /// colour is the part's material colour, so one draw shows every part as drawing them one by one would. The colour is
    /// flat (the same at a triangle's three corners anyway), so it reaches the pixels exactly, as a material colour does.
    /// </summary>
    public const string SkinnedVertexSource =
        """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 partMatrices[32];
        uniform vec4 partColors[32];
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        flat out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            int part = int(vertexTexCoord.x + 0.5);
            mat4 m = partMatrices[part];
            vec4 world = m * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vec2(0.0);
            fragColor = vertexColor * partColors[part];
            fragNormal = mat3(m) * vertexNormal;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>The fragment program; <c>CLIP_PLANE</c> and <c>POINT_LIGHTS</c> select the variant's parts.</summary>
    public const string FragmentSource =
        """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        #ifdef SKINNED
        flat in vec4 fragColor;
        #else
        in vec4 fragColor;
        #endif
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform int lit;
        uniform int fogOn;
        uniform vec3 ambient;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        #ifdef POINT_LIGHTS
        uniform int pointCount;
        uniform vec3 pointPositions[8];
        uniform vec3 pointColors[8];
        uniform float pointRanges[8];
        uniform vec3 spotDirections[8];
        uniform float spotCos[8];
        #endif
        #ifdef CLIP_PLANE
        uniform vec4 clipPlane;
        #endif
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
        #ifdef CLIP_PLANE
            if (dot(clipPlane.xyz, fragPosition) + clipPlane.w < 0.0) discard;
        #endif
            vec4 surface = colDiffuse * texture(texture0, fragTexCoord);
            vec3 rgb;
            if (lit != 0)
            {
                surface *= fragColor;
                vec3 n = normalize(fragNormal);
                vec3 light = ambient + sunColor * max(dot(n, -sunDirection), 0.0);
        #ifdef POINT_LIGHTS
                for (int i = 0; i < pointCount; i++)
                {
                    vec3 toLight = pointPositions[i] - fragPosition;
                    float dist = length(toLight);
                    vec3 l = toLight / max(dist, 0.0001);
                    float r = clamp(dist / max(pointRanges[i], 0.0001), 0.0, 1.0);
                    float falloff = (1.0 - r * r) * (1.0 - r * r);
                    if (spotCos[i] > -1.5)
                    {
                        float c = dot(-l, spotDirections[i]);
                        falloff *= smoothstep(spotCos[i], mix(spotCos[i], 1.0, 0.25), c);
                    }
                    light += pointColors[i] * falloff * max(dot(n, l), 0.0);
                }
        #endif
                rgb = surface.rgb * light + emission;
            }
            else
            {
                rgb = surface.rgb;
            }
            if (fogOn != 0)
            {
                float dist = length(fragPosition - viewPosition);
                float span = fogRange.y - fogRange.x;
                float visible = span > 0.0 ? clamp((fogRange.y - dist) / span, 0.0, 1.0) : (dist < fogRange.y ? 1.0 : 0.0);
                rgb = mix(fogColor, rgb, visible);
            }
            finalColor = vec4(rgb, surface.a);
        }
        """;

    /// <summary>The parts one skinned draw takes: the size of its matrix and colour arrays.</summary>
    public const int MaxSkinnedParts = Engine.MergedFigureMesh.MaxParts;

    // Indexed by (skinned ? 4 : 0) + (clip plane ? 2 : 0) + (point lights ? 1 : 0).
    private readonly Variant[] variants = new Variant[8];
    private RlMaterial material;
    private bool fogEnabled;
    private bool clipping;
    private bool anyPointLight;

    public LitShader()
    {
        for (int i = 0; i < variants.Length; i++) variants[i] = new Variant(skinned: (i & 4) != 0, clip: (i & 2) != 0, points: (i & 1) != 0);
        IsValid = variants.All(v => v.IsValid);
        material = Raylib.LoadMaterialDefault();
        material.Shader = variants[3].Shader;
    }

    /// <summary>False when the driver refused a variant (raylib then falls back to its default one).</summary>
    public bool IsValid { get; }

    /// <summary>The fragment program of a variant, as compiled.</summary>
    public static string FragmentVariant(bool clip, bool points, bool skinned = false) =>
        "#version 330\n" + (skinned ? "#define SKINNED\n" : "") + (clip ? "#define CLIP_PLANE\n" : "") + (points ? "#define POINT_LIGHTS\n" : "") + FragmentSource;

    /// <summary>Sets what stays the same for a whole camera.</summary>
    public void SetFrame(in FrameLighting l)
    {
        foreach (var v in variants) v.SetFrame(l);
        fogEnabled = l.FogEnabled;
        anyPointLight = l.PointCount > 0;
    }

    /// <summary>Keeps only fragments with plane · (p, 1) ≥ 0 (render space) until cleared with null: a portal view's cut.</summary>
    public void SetClipPlane(Vector4? renderPlane)
    {
        clipping = renderPlane is not null;
        var plane = renderPlane ?? Vector4.Zero;
        variants[2].SetClipPlane(plane);
        variants[3].SetClipPlane(plane);
        variants[6].SetClipPlane(plane);
        variants[7].SetClipPlane(plane);
    }

    /// <summary>
    /// Draws one GPU mesh with an engine material at a render-space model matrix (row-vector layout);
    /// <paramref name="pointLit"/> says whether a point light of the frame reaches the mesh.
    /// </summary>
    public void Draw(Raylib_cs.Mesh mesh, Engine.Material m, Raylib_cs.Texture2D texture, in Matrix4x4 model, bool pointLit = true)
    {
        var variant = Prepare(m, pointLit);
        material.Shader = variant.Shader;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(m.Color);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        Raylib.DrawMesh(mesh, material, RenderSpace.ToRaylib(model));
    }

    /// <summary>
    /// Draws ranges of a GPU mesh's indices (start and count, in indices) as <see cref="Draw"/> draws the whole mesh:
    /// the same uniforms raylib's mesh draw sets, then one element draw per range.
    /// </summary>
    public void DrawRanges(Raylib_cs.Mesh mesh, Engine.Material m, Raylib_cs.Texture2D texture, in Matrix4x4 model, bool pointLit, ReadOnlySpan<(int Start, int Count)> ranges)
    {
        var shader = Prepare(m, pointLit).Shader;
        Rlgl.EnableShader(shader.Id);
        var c = m.Color.ToColor32();
        var diffuse = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
        int diffuseLoc = shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (diffuseLoc != -1) Rlgl.SetUniform(diffuseLoc, &diffuse, (int)ShaderUniformDataType.Vec4, 1);
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        SetMatrix(shader, ShaderLocationIndex.MatrixView, view);
        SetMatrix(shader, ShaderLocationIndex.MatrixProjection, projection);
        var modelMatrix = Raymath.MatrixMultiply(RenderSpace.ToRaylib(model), Rlgl.GetMatrixTransform());
        SetMatrix(shader, ShaderLocationIndex.MatrixModel, modelMatrix);
        SetMatrix(shader, ShaderLocationIndex.MatrixNormal, Raymath.MatrixTranspose(Raymath.MatrixInvert(modelMatrix)));
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture.Id);
        int textureLoc = shader.Locs[(int)ShaderLocationIndex.MapAlbedo];
        int slot = 0;
        if (textureLoc != -1) Rlgl.SetUniform(textureLoc, &slot, (int)ShaderUniformDataType.Int, 1);
        Rlgl.EnableVertexArray(mesh.VaoId);
        SetMatrix(shader, ShaderLocationIndex.MatrixMvp, Raymath.MatrixMultiply(Raymath.MatrixMultiply(modelMatrix, view), projection));
        foreach (var (start, count) in ranges) Rlgl.DrawVertexArrayElements(start, count, null);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
        Rlgl.SetMatrixModelView(view);
        Rlgl.SetMatrixProjection(projection);
    }

    /// <summary>
    /// Draws a merged figure in one call: vertex k of part p moved by <paramref name="partModels"/>[p] (render space,
    /// row-vector layout) and coloured by <paramref name="partColors"/>[p]; <paramref name="switches"/> gives the lit,
    /// fog and emission switches, which every part shares. The texture is the white one.
    /// </summary>
    public void DrawSkinned(Raylib_cs.Mesh mesh, Engine.Material switches, Raylib_cs.Texture2D white, ReadOnlySpan<Matrix4x4> partModels,
        ReadOnlySpan<Vector4> partColors, bool pointLit)
    {
        int count = Math.Min(Math.Min(partModels.Length, partColors.Length), MaxSkinnedParts);
        var variant = Prepare(switches, pointLit, skinned: true);
        var matrices = stackalloc Matrix4x4[count];
        for (int i = 0; i < count; i++) matrices[i] = RenderSpace.ToRaylib(partModels[i]);
        Rlgl.EnableShader(variant.Shader.Id);
        Rlgl.SetUniformMatrices(variant.PartMatricesLoc, matrices, count);
        fixed (Vector4* colors = partColors) Rlgl.SetUniform(variant.PartColorsLoc, colors, (int)ShaderUniformDataType.Vec4, count);
        material.Shader = variant.Shader;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = new RlColor(255, 255, 255, 255);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = white;
        Raylib.DrawMesh(mesh, material, Matrix4x4.Identity);
    }

    private Variant Prepare(Engine.Material m, bool pointLit, bool skinned = false)
    {
        ArgumentNullException.ThrowIfNull(m);
        bool lit = !string.Equals(m.Shader, Engine.Material.UnlitShader, StringComparison.Ordinal);
        var variant = variants[(skinned ? 4 : 0) + (clipping ? 2 : 0) + (lit && pointLit && anyPointLight ? 1 : 0)];
        variant.SetMaterial(lit, fogEnabled && m.ReceiveFog, m.EmissionColor);
        return variant;
    }

    private static void SetMatrix(Shader shader, ShaderLocationIndex index, Matrix4x4 value)
    {
        int loc = shader.Locs[(int)index];
        if (loc != -1) Rlgl.SetUniformMatrix(loc, value);
    }

    public static RlColor ToRaylib(Engine.Color c)
    {
        var b = c.ToColor32();
        return new RlColor(b.R, b.G, b.B, b.A);
    }

    public void Dispose()
    {
        // The material's maps are raylib's; the shaders are unloaded on their own so the default one survives.
        Raylib.MemFree(material.Maps);
        material.Maps = null;
        foreach (var v in variants) v.Dispose();
    }

    /// <summary>One compiled variant, its uniform locations and the per-draw values it was last given.</summary>
    private sealed class Variant : IDisposable
    {
        private readonly int emissionLoc, litLoc, fogOnLoc, ambientLoc, sunDirectionLoc, sunColorLoc, pointCountLoc,
            pointPositionsLoc, pointColorsLoc, pointRangesLoc, viewPositionLoc, fogColorLoc, fogRangeLoc,
            spotDirectionsLoc, spotCosLoc, clipPlaneLoc;

        private readonly bool points;
        private int lastLit = -1, lastFog = -1;
        private Vector3 lastEmission = new(float.NaN);

        public Variant(bool skinned, bool clip, bool points)
        {
            this.points = points;
            Shader = Raylib.LoadShaderFromMemory(skinned ? SkinnedVertexSource : VertexSource, FragmentVariant(clip, points, skinned));
            IsValid = Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();
            emissionLoc = Loc("emission");
            litLoc = Loc("lit");
            fogOnLoc = Loc("fogOn");
            ambientLoc = Loc("ambient");
            sunDirectionLoc = Loc("sunDirection");
            sunColorLoc = Loc("sunColor");
            viewPositionLoc = Loc("viewPosition");
            fogColorLoc = Loc("fogColor");
            fogRangeLoc = Loc("fogRange");
            // Only the uniforms a variant declares are looked up: raylib warns of every missing one.
            pointCountLoc = pointPositionsLoc = pointColorsLoc = pointRangesLoc = spotDirectionsLoc = spotCosLoc = clipPlaneLoc = -1;
            if (points)
            {
                pointCountLoc = Loc("pointCount");
                pointPositionsLoc = Loc("pointPositions");
                pointColorsLoc = Loc("pointColors");
                pointRangesLoc = Loc("pointRanges");
                spotDirectionsLoc = Loc("spotDirections");
                spotCosLoc = Loc("spotCos");
            }
            if (clip) clipPlaneLoc = Loc("clipPlane");
            PartMatricesLoc = PartColorsLoc = -1;
            if (skinned)
            {
                PartMatricesLoc = Loc("partMatrices");
                PartColorsLoc = Loc("partColors");
            }
        }

        /// <summary>The skinned variant's part arrays (-1 in the others).</summary>
        public int PartMatricesLoc { get; }

        public int PartColorsLoc { get; }

        public Shader Shader { get; }

        public bool IsValid { get; }

        public void SetFrame(in FrameLighting l)
        {
            Set(ambientLoc, l.Ambient);
            Set(sunDirectionLoc, l.SunDirection);
            Set(sunColorLoc, l.SunColor);
            if (points)
            {
                Raylib.SetShaderValue(Shader, pointCountLoc, l.PointCount, ShaderUniformDataType.Int);
                var positions = stackalloc Vector3[FrameLighting.MaxPointLights];
                var colors = stackalloc Vector3[FrameLighting.MaxPointLights];
                var ranges = stackalloc float[FrameLighting.MaxPointLights];
                var directions = stackalloc Vector3[FrameLighting.MaxPointLights];
                var cones = stackalloc float[FrameLighting.MaxPointLights];
                for (int i = 0; i < FrameLighting.MaxPointLights; i++)
                {
                    positions[i] = l.Points[i].Position;
                    colors[i] = l.Points[i].Color;
                    ranges[i] = l.Points[i].Range;
                    directions[i] = l.Points[i].Direction;
                    cones[i] = i < l.PointCount ? l.Points[i].SpotCos : PointLight.NoCone;
                }
                Raylib.SetShaderValueV(Shader, spotDirectionsLoc, directions, ShaderUniformDataType.Vec3, FrameLighting.MaxPointLights);
                Raylib.SetShaderValueV(Shader, spotCosLoc, cones, ShaderUniformDataType.Float, FrameLighting.MaxPointLights);
                Raylib.SetShaderValueV(Shader, pointPositionsLoc, positions, ShaderUniformDataType.Vec3, FrameLighting.MaxPointLights);
                Raylib.SetShaderValueV(Shader, pointColorsLoc, colors, ShaderUniformDataType.Vec3, FrameLighting.MaxPointLights);
                Raylib.SetShaderValueV(Shader, pointRangesLoc, ranges, ShaderUniformDataType.Float, FrameLighting.MaxPointLights);
            }
            Set(viewPositionLoc, l.ViewPosition);
            Set(fogColorLoc, l.FogColor);
            var range = new Vector2(l.FogStart, l.FogEnd);
            Raylib.SetShaderValue(Shader, fogRangeLoc, &range, ShaderUniformDataType.Vec2);
            lastFog = -1;
        }

        public void SetClipPlane(Vector4 plane) => Raylib.SetShaderValue(Shader, clipPlaneLoc, &plane, ShaderUniformDataType.Vec4);

        /// <summary>Sets the material's switches, skipping those that did not change since this variant's last draw.</summary>
        public void SetMaterial(bool lit, bool fog, Engine.Color e)
        {
            int litValue = lit ? 1 : 0;
            if (litValue != lastLit)
            {
                Raylib.SetShaderValue(Shader, litLoc, litValue, ShaderUniformDataType.Int);
                lastLit = litValue;
            }
            int fogValue = fog ? 1 : 0;
            if (fogValue != lastFog)
            {
                Raylib.SetShaderValue(Shader, fogOnLoc, fogValue, ShaderUniformDataType.Int);
                lastFog = fogValue;
            }
            var emission = new Vector3(e.R, e.G, e.B);
            if (emission != lastEmission)
            {
                Set(emissionLoc, emission);
                lastEmission = emission;
            }
        }

        public void Dispose()
        {
            if (IsValid) Raylib.UnloadShader(Shader);
        }

        private int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

        private void Set(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);
    }
}
