/*
 * Checks how blend weights are worked out and what they do to a pose, at two levels. The weight
 * tests call BlendWeights directly on a span and compare each slot with hand-worked numbers. The
 * others build a small controller, start it through Fx.Run, set parameters or layer weights, and
 * then advance it before reading channels, lengths or root motion. That order matters, because the
 * values read are those of the last evaluation. Clips are mostly constant poses, so an expected
 * angle follows from the weights alone.
 */
using System.Numerics;
using Engine.Animation;

namespace Engine.Tests.Animation;

public class BlendAndLayerTests
{
    /// <summary>
    /// The thresholds are 0, 0.5 and 2, with uneven gaps, so a weight has to come from the pair
    /// around the value and not from the whole range. For 1.25 the upper pair gives (1.25 - 0.5) /
    /// (2 - 0.5) = 0.5 each. Outside the range the nearest end child takes the full weight.
    /// </summary>
    [Theory]
    [InlineData("below the first", -1f, 1f, 0f, 0f)]
    [InlineData("on the first", 0f, 1f, 0f, 0f)]
    [InlineData("between", 0.25f, 0.5f, 0.5f, 0f)]
    [InlineData("on the middle", 0.5f, 0f, 1f, 0f)]
    [InlineData("between the upper pair", 1.25f, 0f, 0.5f, 0.5f)]
    [InlineData("above the last", 5f, 0f, 0f, 1f)]
    public void One_d_weights(string name, float value, float a, float b, float c)
    {
        Span<float> w = stackalloc float[3];
        BlendWeights.OneD(new[] { 0f, 0.5f, 2f }, value, w);
        Assert.True(Near(w[0], a) && Near(w[1], b) && Near(w[2], c), $"{name}: {w[0]}, {w[1]}, {w[2]}");
    }

    /// <summary>
    /// The order is part of the tests: centre, up, down, left, right. The expected arrays are
    /// indexed by it, and the test without a centre cuts off the first element.
    /// </summary>
    private static readonly Vector2[] Ring = { Vector2.Zero, new(0, 1), new(0, -1), new(-1, 0), new(1, 0) };

    /// <summary>
    /// Inside the ring a point is split into shares of its two neighbouring directions, and the
    /// centre takes the rest: (0.3, 0.3) is 0.3 up and 0.3 right, leaving 0.4. Beyond the ring the
    /// shares are scaled to sum to 1: (-2, -1) has 2 left and 1 down, so 2/3 and 1/3, with nothing
    /// for the centre.
    /// </summary>
    [Theory]
    [InlineData("origin", 0f, 0f, new[] { 1f, 0f, 0f, 0f, 0f })]
    [InlineData("on an axis", 0f, 0.5f, new[] { 0.5f, 0.5f, 0f, 0f, 0f })]
    [InlineData("between two axes", 0.3f, 0.3f, new[] { 0.4f, 0.3f, 0f, 0f, 0.3f })]
    [InlineData("on the ring between axes", 0.5f, 0.5f, new[] { 0f, 0.5f, 0f, 0f, 0.5f })]
    [InlineData("beyond the ring", 0f, -3f, new[] { 0f, 0f, 1f, 0f, 0f })]
    [InlineData("beyond the ring between axes", -2f, -1f, new[] { 0f, 0f, 1f / 3f, 2f / 3f, 0f })]
    public void Two_d_directional_weights(string name, float x, float y, float[] expected)
    {
        Span<float> w = stackalloc float[5];
        BlendWeights.TwoD(Ring, new Vector2(x, y), w);
        for (int i = 0; i < 5; i++) Assert.True(Near(w[i], expected[i]), $"{name}: child {i} got {w[i]}, expected {expected[i]}");
    }

    /// <summary>
    /// With no centre child to take the rest, the remaining shares are divided by their sum: (0.2,
    /// 0.2) gives 0.2 / 0.4 = 0.5 each. At the origin that sum is zero, so the expected result is
    /// an equal split of 0.25.
    /// </summary>
    [Theory]
    [InlineData("origin, no centre", 0f, 0f, new[] { 0.25f, 0.25f, 0.25f, 0.25f })]
    [InlineData("inside, no centre", 0.2f, 0.2f, new[] { 0.5f, 0f, 0f, 0.5f })]
    [InlineData("on an axis, no centre", 0f, 0.1f, new[] { 1f, 0f, 0f, 0f })]
    public void Two_d_without_a_centre_renormalises(string name, float x, float y, float[] expected)
    {
        Span<float> w = stackalloc float[4];
        BlendWeights.TwoD(Ring.AsSpan(1), new Vector2(x, y), w);
        for (int i = 0; i < 4; i++) Assert.True(Near(w[i], expected[i]), $"{name}: child {i} got {w[i]}, expected {expected[i]}");
    }

    /// <summary>
    /// The tolerance is absolute, which suits weights between 0 and 1 and values such as 1/3 that a
    /// float cannot hold exactly.
    /// </summary>
    private static bool Near(float a, float b) => MathF.Abs(a - b) < 1e-4f;

    [Fact]
    public void Nested_tree_weights_multiply_and_the_length_averages_by_them()
    {
        var b = new AnimatorControllerBuilder("Nested");
        b.AddFloat("Outer").AddFloat("Inner");
        var inner = new BlendTree1D("Inner").Add(0f, Fx.Clip("A", 1f)).Add(1f, Fx.Clip("B", 2f));
        // The inner tree is itself a child at threshold 0, so its clips get the product of both
        // levels: A and B 0.5 * 0.5 = 0.25 each, C 0.5.
        b.AddLayer("Base Layer").AddState("Tree", new BlendTree1D("Outer").Add(0f, inner).Add(1f, Fx.Clip("C", 4f)));
        var c = b.Build();
        var r = Fx.Run(c);
        r.SetFloat("Outer", 0.5f);
        r.SetFloat("Inner", 0.5f);
        r.Evaluate(Fx.Frame);
        // The sum is 0.25 + 0.5 + 2 = 2.75 s. A plain average of the three lengths would be about
        // 2.33 s.
        Assert.Equal((0.25f * 1f) + (0.25f * 2f) + (0.5f * 4f), r.GetCurrentState(0).Length, 4);
    }

    [Fact]
    public void Children_of_different_lengths_share_the_normalised_time()
    {
        // The angle runs to 80 degrees over the normalised time, so both clips show the same angle
        // at the same fraction of their run, whatever their length.
        static AnimationClip Ramp(string name, float length) =>
            new AnimationClip(name, length, loop: false).Rotate(HumanBone.LeftUpperArm, t => new Vector3(80f * t, 0f, 0f));
        var b = new AnimatorControllerBuilder("Sync");
        b.AddFloat("Mix");
        b.AddLayer("Base Layer").AddState("Tree", new BlendTree1D("Mix").Add(0f, Ramp("Short", 1f)).Add(1f, Ramp("Long", 3f)));
        var c = b.Build();
        var r = Fx.Run(c);
        r.SetFloat("Mix", 0.5f);
        // The blended length is 2 s: one second is half a run for both children.
        r.Steps(60);
        Assert.Equal(0.5f, r.GetCurrentState(0).NormalizedTime, 3);
        // Both children stand at 0.5, so each gives 40 degrees. On separate clocks Short would
        // have finished at 80 and Long would be near 27, and the blend would land near 53.
        var arm = r.GetChannelRotation((int)HumanBone.LeftUpperArm);
        Assert.Equal(40f, Quat.Angle(Quaternion.Identity, arm), 0.5f);
    }

    /// <summary>
    /// Both clips move the same three channels by different constant amounts, but the upper layer's
    /// mask holds just Head and Hips. Its 90 degrees on LeftHand must therefore never show. The
    /// layer starts at weight 0, and tests raise it.
    /// </summary>
    private static AnimatorController Layered()
    {
        var b = new AnimatorControllerBuilder("Layers");
        var all = new AnimationClip("All", 1f, true)
            .Rotate(HumanBone.Head, _ => new Vector3(10f, 0f, 0f))
            .Rotate(HumanBone.LeftHand, _ => new Vector3(10f, 0f, 0f))
            .HipsOffset(_ => new Vector3(0f, 0.1f, 0f));
        var upper = new AnimationClip("Upper", 1f, true)
            .Rotate(HumanBone.Head, _ => new Vector3(50f, 0f, 0f))
            .Rotate(HumanBone.LeftHand, _ => new Vector3(90f, 0f, 0f))
            .HipsOffset(_ => new Vector3(0f, -0.3f, 0f));
        b.AddLayer("Base Layer").AddState("All", all);
        b.AddLayer("Upper", 0f, BodyMask.Humanoid(HumanBone.Head, HumanBone.Hips)).AddState("Upper", upper);
        return b.Build();
    }

    /// <summary>
    /// Each masked channel moves from the base value to the layer's value by the weight. At 0.5 the
    /// head is 10 + 0.5 * 40 = 30 degrees and the hips are at 0.1 - 0.5 * 0.4 = -0.1, while the
    /// hand stays at 10.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 10f, 0.1f)]
    [InlineData(0.5f, 30f, 10f, -0.1f)]
    [InlineData(1f, 50f, 10f, -0.3f)]
    public void An_override_layer_changes_only_its_masked_bones_by_its_weight(float weight, float head, float hand, float hipsY)
    {
        var r = Fx.Run(Layered());
        r.SetLayerWeight(1, weight);
        r.Evaluate(Fx.Frame);
        Assert.Equal(head, Quat.Angle(Quaternion.Identity, r.GetChannelRotation((int)HumanBone.Head)), 0.2f);
        Assert.Equal(hand, Quat.Angle(Quaternion.Identity, r.GetChannelRotation((int)HumanBone.LeftHand)), 0.2f);
        Assert.Equal(hipsY, r.GetChannelOffset((int)HumanBone.Hips).Y, 4);
    }

    [Fact]
    public void Layer_weights_clamp_and_layer_zero_ignores_writes_with_one_warning()
    {
        var sink = new CapturingLogSink();
        var r = Fx.Run(Layered(), sink);
        r.SetLayerWeight(1, 3f);
        Assert.Equal(1f, r.GetLayerWeight(1));
        r.SetLayerWeight(1, -1f);
        Assert.Equal(0f, r.GetLayerWeight(1));
        // Two different writes are needed to show that the second adds no further warning; the
        // weight stays at 1 after both.
        r.SetLayerWeight(0, 0f);
        r.SetLayerWeight(0, 0.2f);
        Assert.Equal(1f, r.GetLayerWeight(0));
        Assert.Single(sink.Entries, e => e.Message.Contains("weight of layer 0", StringComparison.Ordinal));
        Assert.Equal(1, r.GetLayerIndex("Upper"));
        Assert.Equal(-1, r.GetLayerIndex("Lower"));
        Assert.Equal("Upper", r.GetLayerName(1));
    }

    [Fact]
    public void A_mirrored_state_swaps_sides_and_flips_sideways_motion()
    {
        var b = new AnimatorControllerBuilder("Mirror");
        b.AddBool("Mirror");
        var clip = new AnimationClip("Lean", 1f, true)
            .Rotate(HumanBone.LeftUpperArm, _ => new Vector3(10f, 20f, 30f))
            .RootMotion(_ => new RootMotionRate(1f, 0.5f, 0f, 10f));
        b.AddLayer("Base Layer").AddState("Lean", clip).MirroredBy("Mirror");
        var c = b.Build();
        // Two runtimes run from one built controller with their own parameter values, so setting
        // the bool on one leaves the other as an unmirrored reference.
        var plain = Fx.Run(c);
        var mirrored = Fx.Run(c);
        mirrored.SetBool("Mirror", true);
        plain.Evaluate(0.1f);
        mirrored.Evaluate(0.1f);
        var q = plain.GetChannelRotation((int)HumanBone.LeftUpperArm);
        var m = mirrored.GetChannelRotation((int)HumanBone.RightUpperArm);
        // Mirroring across the plane X = 0 keeps a rotation's X and W and negates Y and Z.
        Assert.True(Quat.ApproxEquals(new Quaternion(q.X, -q.Y, -q.Z, q.W), m));
        // The clip has no track for the right arm, so after the swap the left arm has nothing to
        // take and stays at identity.
        Assert.Equal(Quaternion.Identity, mirrored.GetChannelRotation((int)HumanBone.LeftUpperArm));
        Assert.Equal(-plain.RootDisplacement.X, mirrored.RootDisplacement.X, 5);
        Assert.Equal(plain.RootDisplacement.Z, mirrored.RootDisplacement.Z, 5);
        Assert.Equal(-plain.RootYaw, mirrored.RootYaw, 5);
        // Without this, zero sideways motion in both runtimes would satisfy the sign comparison
        // above.
        Assert.True(plain.RootDisplacement.X > 0.04f);
    }
}
