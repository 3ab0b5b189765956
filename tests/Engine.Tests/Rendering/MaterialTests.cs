/*
 * Covers the state that rendering reads: materials and their per-renderer copies, textures, render
 * targets and lights. The central rule is that reading a renderer's Material or Materials replaces
 * what it shares with copies of its own, while SharedMaterial and SharedMaterials hand out what is
 * there. Materials, textures and render targets announce changes through a Version number, which
 * several tests count exactly. A runner is created where a test needs a scene or reads the log.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Engine.Tests;

public class MaterialTests
{
    /// <summary>
    /// Gives two renderers the same materials, so a test can change one and check that the other is
    /// untouched. The runner is returned undisposed, and the caller has to dispose it.
    /// </summary>
    private static (HeadlessRunner Runner, MeshRenderer A, MeshRenderer B) TwoRenderers(params Material[] shared)
    {
        var runner = new HeadlessRunner();
        MeshRenderer a = null!, b = null!;
        runner.Start(s =>
        {
            a = s.CreateObject("A").AddComponent<MeshRenderer>();
            b = s.CreateObject("B").AddComponent<MeshRenderer>();
            a.SharedMaterials = shared;
            b.SharedMaterials = shared;
        });
        return (runner, a, b);
    }

    [Fact]
    public void Material_copies_the_shared_material_once_for_its_renderer()
    {
        var skin = new Material("Skin", Color.White) { MainTexture = new Texture2D(2, 2) };
        skin.SetFloat("_Glossiness", 0.3f);
        var (runner, a, b) = TwoRenderers(skin);
        using var _ = runner;

        // The first read makes the copy and puts it into the renderer's slot, which is why
        // SharedMaterial returns the copy from then on.
        var own = a.Material;
        own.Color = Color.Red;
        own.SetFloat("_Glossiness", 0.9f);

        Assert.NotSame(skin, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Equal("Skin (Instance)", own.Name);
        // The copy is shallow for textures: both materials point at the same texture object.
        Assert.Same(skin.MainTexture, own.MainTexture);
        Assert.Equal(Color.White, skin.Color);
        Assert.Equal(0.3f, skin.GetFloat("_Glossiness"));
        Assert.Same(skin, b.SharedMaterial);
    }

    [Fact]
    public void Materials_copies_every_slot_once_and_arrays_may_be_replaced_or_truncated()
    {
        var body = new Material("Body", Color.Gray);
        var glass = new Material("Glass", new Color(1f, 1f, 1f, 0.5f));
        var (runner, a, b) = TwoRenderers(body, glass);
        using var _ = runner;

        // Each read returns a new array holding the same materials, so changing an element of it
        // does not change the renderer; the array has to be assigned back.
        var first = a.Materials;
        var again = a.Materials;
        Assert.Equal(2, first.Length);
        Assert.Equal(first, again);
        Assert.NotSame(first, again);
        Assert.DoesNotContain(body, first);
        Assert.DoesNotContain(glass, first);
        Assert.True(first[1].IsTransparent);
        Assert.Equal(new[] { body, glass }, b.SharedMaterials);

        // Shortening the array keeps the copy in slot 0 as the renderer's own, so the next read of
        // Material does not copy it again.
        a.SharedMaterials = [a.SharedMaterials[0]];
        Assert.Equal(new[] { first[0] }, a.SharedMaterials);
        Assert.Same(first[0], a.Material);
        var painted = new Material("Paint", Color.Blue);
        // A material assigned through Materials counts as the renderer's own: reading Material
        // returns that very object, not a copy.
        a.Materials = [painted];
        Assert.Same(painted, a.Material);
    }

    [Fact]
    public void A_renderer_without_materials_gets_its_own_white_one_on_request()
    {
        var (runner, a, _) = TwoRenderers();
        using var __ = runner;

        // Reading SharedMaterial leaves the empty slot empty; reading Material fills it.
        Assert.Null(a.SharedMaterial);
        var made = a.Material;

        Assert.Equal(Color.White, made.Color);
        Assert.Same(made, a.SharedMaterial);
    }

    [Fact]
    public void Named_properties_map_the_built_in_names_and_keep_the_others()
    {
        var m = new Material();
        var tex = new Texture2D(4, 4);
        // Seven setters follow, for built-in and other names alike, and each must raise the
        // version by one. The reads in between must not count, hence version + 7 below.
        int version = m.Version;

        m.SetColor("_Color", Color.Red);
        m.SetColor("_EmissionColor", Color.Blue);
        m.SetTexture("_MainTex", tex);
        m.SetColor("_RimColor", Color.Green);
        m.SetFloat("_Cutoff", 0.25f);
        m.SetInt("_Mode", 3);
        m.SetVector("_Wind", new Vector4(1f, 2f, 3f, 4f));

        Assert.Equal(Color.Red, m.Color);
        Assert.Equal(Color.Blue, m.EmissionColor);
        Assert.Same(tex, m.MainTexture);
        Assert.Equal(Color.Red, m.GetColor("_Color"));
        Assert.Same(tex, m.GetTexture("_MainTex"));
        Assert.Equal(Color.Green, m.GetColor("_RimColor"));
        Assert.Equal(0.25f, m.GetFloat("_Cutoff"));
        Assert.Equal(3, m.GetInt("_Mode"));
        Assert.Equal(new Vector4(1f, 2f, 3f, 4f), m.GetVector("_Wind"));
        Assert.True(m.HasProperty("_Color") && m.HasProperty("_Cutoff") && m.HasProperty("_Wind"));
        Assert.False(m.HasProperty("_Unset"));
        // An unset name reads as zero or null and does not throw, so HasProperty is the way to
        // tell "unset" from "set to 0".
        Assert.Equal(0f, m.GetFloat("_Unset"));
        Assert.Null(m.GetTexture("_Unset"));
        Assert.Equal(version + 7, m.Version);

        // The copy takes over the named values but stores them apart: changing its _Cutoff and
        // _RimColor leaves the source at 0.25 and green.
        var copy = new Material(m);
        copy.SetFloat("_Cutoff", 0.75f);
        copy.SetColor("_RimColor", Color.Black);
        Assert.Equal(0.25f, m.GetFloat("_Cutoff"));
        Assert.Equal(Color.Green, m.GetColor("_RimColor"));
        Assert.Equal(3, copy.GetInt("_Mode"));
    }

    [Fact]
    public void An_unknown_shader_logs_a_warning_and_means_Lit()
    {
        using var runner = new HeadlessRunner();
        var m = new Material { Name = "Road" };

        // A known shader name is stored as given; an unknown one is replaced by Lit at once, so
        // reading it back never returns "Standard".
        m.Shader = "Unlit";
        Assert.Equal("Unlit", m.Shader);
        m.Shader = "Standard";

        Assert.Equal("Lit", m.Shader);
        runner.Log.AssertLogged(LogLevel.Warning, "Material 'Road' asks for unknown shader 'Standard'; it uses \"Lit\".");
    }

    [Fact]
    public void Textures_publish_changes_through_their_version()
    {
        var tex = new Texture2D(2, 3) { FilterPoint = true };
        tex.SetPixel(1, 2, Color.Red);
        // A write outside the 2 × 3 texture is dropped. If it were clamped or wrapped, it would
        // land on (1, 2) and turn the red pixel blue.
        tex.SetPixel(5, 5, Color.Blue);
        Assert.Equal(0, tex.Version);
        tex.Apply();

        Assert.Equal(1, tex.Version);
        // Rows are stored one after another, so (1, 2) is at 2 × 2 + 1 = 5.
        Assert.Equal(new Color32(255, 0, 0, 255), tex.Pixels[5]);
        Assert.Equal(Color.Red, tex.GetPixel(1, 2));
        // Reads outside are clamped to the edge: (7, 9) becomes (1, 2). Wrapping would give (1,
        // 0), which is not red.
        Assert.Equal(Color.Red, tex.GetPixel(7, 9));
        var pixels = tex.GetPixels32();
        pixels[0] = new Color32(0, 0, 255, 255);
        // GetPixels32 returns a copy, so the edit reaches the texture only through SetPixels,
        // which wants exactly 2 × 3 = 6 pixels.
        Assert.Equal(default, tex.Pixels[0]);
        tex.SetPixels(pixels);
        Assert.Equal(pixels, tex.Pixels);
        Assert.Throws<ArgumentException>(() => tex.SetPixels(new Color32[5]));

        var target = new RenderTexture(256, 128);
        // Setting the size it already has is no change and leaves the version at 0.
        target.SetSize(256, 128);
        Assert.Equal(0, target.Version);
        target.SetSize(512, 256);
        Assert.Equal((512, 256, 1), (target.Width, target.Height, target.Version));
    }

    [Fact]
    public void Lights_list_the_enabled_ones_on_active_objects_and_shine_along_their_forward()
    {
        using var runner = new HeadlessRunner();
        Light sun = null!, lamp = null!, off = null!;
        runner.Start(b =>
        {
            sun = b.CreateObject("Sun").AddComponent<Light>();
            // A quarter turn about X swings forward from +Z down to -Y; rounding in the rotation
            // calls for the small tolerance.
            sun.Transform.Rotation = Mathx.Euler(90f, 0f, 0f);
            lamp = b.CreateObject("Lamp").AddComponent<Light>();
            lamp.Type = LightType.Point;
            off = b.CreateObject("Off").AddComponent<Light>();
            off.Enabled = false;
        });

        Assert.Equal(new[] { sun, lamp }, RenderLists.Lights(runner.World));
        Assert.True(Vector3.Distance(-Vector3.UnitY, sun.Direction) < 1e-5f, $"{sun.Direction}");

        lamp.GameObject.SetActive(false);
        Assert.Equal(new[] { sun }, Light.All(runner.World));
    }
}
