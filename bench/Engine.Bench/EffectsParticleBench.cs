/*
 * Measures one particle simulation step together with the build of the draw list for one camera.
 * Setup creates the systems in a headless world, collects their renderers and advances the effects
 * until emission and expiry balance. StepAndBuild then continues from that state, so each call
 * starts where the last one ended and the particle load stays about level.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Engine.Bench;

/// <summary>
/// 5,000 live particles in 10 world-space systems (5 alpha billboards, 3 additive, 2 stretched), with colour and
/// size over lifetime: one 1/60 s simulation step plus building the camera's vertex buffers.
/// </summary>
[MemoryDiagnoser]
public class ParticleBench
{
    private const float Dt = 1f / 60f;
    private HeadlessRunner runner = null!;
    private EffectsSystem effects = null!;
    private Camera camera = null!;
    private readonly List<Renderer> renderers = new();
    private readonly EffectDrawList drawList = new();

    [GlobalSetup]
    public void Setup()
    {
        runner = new HeadlessRunner();
        runner.Start(b =>
        {
            var cam = b.CreateObject("Camera");
            cam.Transform.Position = new Vector3(0f, 3f, -20f);
            camera = cam.AddComponent<Camera>();
            for (int i = 0; i < 10; i++)
            {
                var go = b.CreateObject($"System {i}");
                go.Transform.Position = new Vector3((i - 5) * 3f, 0f, 0f);
                go.Transform.Rotation = Mathx.Euler(-90f, 0f, 0f);
                var p = go.AddComponent<ParticleSystem>(s =>
                {
                    s.SimulationSpace = ParticleSimulationSpace.World;
                    s.StartLifetime = 1f;
                    s.Emission.RateOverTime = 500f;
                    // 500 particles a second living 1 s settle at about 500, so the cap of 600
                    // leaves headroom and does not throttle emission.
                    s.MaxParticles = 600;
                    s.StartSpeed = new MinMaxValue(1f, 3f);
                    s.StartSize = new MinMaxValue(0.2f, 0.5f);
                    s.StartRotation = new MinMaxValue(0f, 360f);
                    s.GravityModifier = 0.2f;
                    s.ColorOverLifetime.Enabled = true;
                    s.ColorOverLifetime.Gradient = Gradient.Between(new Color(1f, 0.8f, 0.3f, 1f), new Color(0.5f, 0.1f, 0f, 0f));
                    s.SizeOverLifetime.Enabled = true;
                    s.SizeOverLifetime.End = 0.2f;
                });
                // Systems 0 to 4 are alpha billboards, 5 to 7 additive billboards, 8 and 9 alpha
                // stretched ones.
                p.Renderer.Blend = i is >= 5 and < 8 ? EffectBlend.Additive : EffectBlend.Alpha;
                p.Renderer.Mode = i >= 8 ? ParticleRenderMode.StretchedBillboard : ParticleRenderMode.Billboard;
                p.Renderer.SpeedScale = 0.05f;
                renderers.Add(p.Renderer);
            }
        });
        effects = EffectsSystem.Of(runner.World);
        // Two seconds of emission bring every system to its steady 500 live particles.
        for (int i = 0; i < 120; i++) effects.Advance(Dt);
    }

    [GlobalCleanup]
    public void Cleanup() => runner.Dispose();

    [Benchmark]
    public int StepAndBuild()
    {
        // Each step emits about 8.3 particles per system (500 / 60) while about as many expire.
        effects.Advance(Dt);
        drawList.Build(camera, renderers);
        // Returning the count gives BenchmarkDotNet a result to consume.
        return drawList.QuadCount;
    }
}
