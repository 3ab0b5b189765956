/*
 * Checks the particle presets, the effect textures, the effects gallery scene and the platform
 * answer table. Each preset name becomes one theory case, built through a Template, instantiated
 * in an empty scene and played until particles appear. The gallery and answer table tests register
 * their content on the world first and start a scene afterwards.
 */
using Content.Effects;
using Content.Platform;
using Engine;
using TestSupport;

namespace Content.Tests.Effects;

public sealed class EffectContentTests
{
    public static TheoryData<string> Presets()
    {
        var data = new TheoryData<string>();
        foreach (var name in EffectPresets.All.Keys) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Presets))]
    public void Every_preset_builds_in_a_template_and_emits_when_played(string name)
    {
        using var runner = new HeadlessRunner();
        runner.Start(_ => { });
        // The builder runs inside a Template, so the checks fall on an instantiated copy rather
        // than on a directly built object.
        var template = new Template(name, go => EffectPresets.All[name](go));
        var effect = runner.World.Instantiate(template)!;
        var system = effect.GetComponent<ParticleSystem>()!;
        Assert.NotNull(system.Renderer.Texture);
        system.Play();
        // Summing over the hierarchy lets any one system satisfy the check, so a preset may emit
        // from a child.
        Assert.True(runner.RunUntil(() => effect.GetComponentsInChildren<ParticleSystem>().Sum(s => s.ParticleCount) > 0, 60), $"{name} emitted nothing");
        Assert.True(system.IsAlive());
        runner.Log.AssertNoErrors();
    }

    [Fact]
    public void The_effect_textures_are_made_with_transparent_edges()
    {
        Texture2D[] all = [EffectTextures.SoftRound, EffectTextures.SparkStreak, EffectTextures.SmokePuff, EffectTextures.BurnMark,
            EffectTextures.WebLine, EffectTextures.Rope, EffectTextures.BulletTracer, EffectTextures.PortalFrame];
        Assert.All(all, t =>
        {
            Assert.False(string.IsNullOrEmpty(t.Name));
            Assert.True(t.GetPixel(0, 0).A < 0.1f, $"{t.Name} has an opaque corner");
            // Without this a fully transparent texture would pass the corner check; 128 is about
            // half of a byte's range.
            Assert.Contains(t.Pixels, p => p.A > 128);
        });
    }

    [Fact]
    public void The_gallery_scene_runs_without_errors()
    {
        using var runner = new HeadlessRunner();
        EffectsScene.Register(runner.World);
        runner.Start(EffectsScene.Name);
        runner.Step(60);
        runner.Log.AssertNoErrors();
        Assert.Single(PortalSystem.Of(runner.World).Views);
        Assert.True(runner.World.Find("Trail")!.GetComponent<TrailRenderer>()!.PositionCount > 10);
    }

    [Fact]
    public void The_answer_table_holds_the_activity_methods_and_freezes_after_the_first_scene()
    {
        using var runner = new HeadlessRunner();
        BridgeMethods.Register(runner.World);
        var table = PlatformServices.Of(runner.World).AnswerTable;
        Assert.Equal(BridgeMethodKind.RewardedVideo, table.Find("WatchVideoOpenSwing")!.Kind);
        Assert.Equal("OpenSwing", table.Find("WatchVideoOpenSwing")!.Answer);
        Assert.Equal(("setChest", true), (table.Find("SetChest")!.Answer, table.Find("SetChest")!.AnswerTakesValue));
        // Show30s must have an entry whose Answer is null, while YSAD on the next line must have
        // no entry at all.
        Assert.Null(table.Find("Show30s")!.Answer);
        Assert.Null(table.Find("YSAD"));
        // Pins the table's size, so adding or removing a method means changing this count.
        Assert.Equal(16, table.Methods.Count());
        // Even a scene without objects freezes the table, so methods belong before the first
        // Start.
        runner.Start(_ => { });
        Assert.True(table.IsFrozen);
    }
}
