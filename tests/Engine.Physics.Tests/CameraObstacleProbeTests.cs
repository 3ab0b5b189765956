/*
 * Places boxes behind a start point, sends the probe's sphere towards them and compares the
 * distance it reports with one worked out from the box sizes. The first test runs a table of boxes
 * with a pass-through width of 0.3 m; the second leaves that width unset and also checks that a
 * negative one throws.
 */
using System.Numerics;
using Engine;

namespace Engine.Physics.Tests;

/// <summary>The camera rig's physics probe: what blocks a 0.2 m sphere sent 4 m back from (0, 1, 0) along −Z.</summary>
public class CameraObstacleProbeTests
{
    private const float Radius = 0.2f;

    // name, the boxes (centre z, width x, depth z; layer 0 unless a trigger or layer 3), the distance the probe answers or null.
    public static readonly TheoryData<string, (float Z, float Width, float Depth, string Kind)[], float?> Cases = new()
    {
        { "a wall 2 m behind", new[] { (-2f, 4f, 0.2f, "") }, 2f - 0.1f - Radius },
        { "a post 0.25 m across", new[] { (-2f, 0.25f, 0.25f, "") }, null },
        { "a post 0.35 m across", new[] { (-2f, 0.35f, 0.35f, "") }, 2f - 0.175f - Radius },
        { "a wall only 0.25 m thick", new[] { (-2f, 4f, 0.25f, "") }, 2f - 0.125f - Radius },
        { "a post before a wall", new[] { (-1.5f, 0.2f, 0.2f, ""), (-3f, 4f, 0.2f, "") }, 3f - 0.1f - Radius },
        { "a car door the sphere starts in", new[] { (-0.6f, 4f, 1f, "") }, 0f },
        { "a trigger", new[] { (-2f, 4f, 0.2f, "trigger") }, null },
        { "a layer off the mask", new[] { (-2f, 4f, 0.2f, "layer 3") }, null },
    };

    /// <summary>
    /// The distance is how far the sphere's centre travels: a wall at 2 m that is 0.2 m deep has
    /// its near face at 1.9 m, so the centre stops at 1.7 m. Width counts across the path, not
    /// along it, so a wall 0.25 m thick blocks while a post 0.25 m across does not.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_solid_colliders_wider_than_the_pass_through_width_block_even_one_the_sphere_starts_in(string name, (float Z, float Width, float Depth, string Kind)[] boxes, float? expected)
    {
        using var scene = new Scene();
        int i = 0;
        foreach (var (z, width, depth, kind) in boxes)
        {
            var go = scene.Object($"{name} {i++}", new Vector3(0f, 1f, z));
            if (kind == "layer 3") go.Layer = 3;
            go.AddComponent<BoxCollider>(b =>
            {
                b.Size = new Vector3(width, 3f, depth);
                b.IsTrigger = kind == "trigger";
            });
        }
        var probe = new PhysicsCameraObstacleProbe(scene.Physics) { PassThroughWidth = 0.3f };
        // The mask has every layer bit set except that of layer 3.
        bool hit = probe.TryFirstHit(new Vector3(0f, 1f, 0f), Radius, -Vector3.UnitZ, 4f, ~(1 << 3), out float distance);
        Assert.Equal(expected.HasValue, hit);
        if (expected is { } d) Assert.True(MathF.Abs(d - distance) < 0.01f, $"{name}: {distance}, expected {d}");
    }

    [Fact]
    public void Without_a_pass_through_width_a_post_blocks()
    {
        using var scene = new Scene();
        scene.Object("Post", new Vector3(0f, 1f, -2f)).AddComponent<BoxCollider>(b => b.Size = new Vector3(0.2f, 3f, 0.2f));
        // With the width left at its default, even a post 0.2 m across stops the sphere, at 2 -
        // 0.1 - 0.2 = 1.7 m.
        var probe = new PhysicsCameraObstacleProbe(scene.Physics);
        Assert.True(probe.TryFirstHit(new Vector3(0f, 1f, 0f), Radius, -Vector3.UnitZ, 4f, ~0, out float distance));
        Assert.True(MathF.Abs(2f - 0.1f - Radius - distance) < 0.01f, $"{distance}");
        Assert.Throws<ArgumentOutOfRangeException>(() => probe.PassThroughWidth = -1f);
    }
}
