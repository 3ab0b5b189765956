/*
 * Builds the final pose from the slots' weighted clips. Each layer with weight is first sampled
 * into its own buffer, with a transition blended in, and the layers are then laid over layer 0 in
 * index order through their masks. Layer buffers are kept apart from the final pose because an
 * interrupted transition freezes its layer's own result. It relies on the weights and mirror flags
 * that the step computed.
 */
using System.Numerics;

namespace Engine.Animation;

/// <summary>A pose over a controller's channels: rotations relative to the bind pose and position offsets (at a height of 1.8 m).</summary>
internal sealed class PoseBuffer
{
    public PoseBuffer(int channels)
    {
        Rotations = new Quaternion[channels];
        Offsets = new Vector3[channels];
        // A new quaternion array holds all zeros, which is not a rotation, so it has to be filled
        // with identity.
        Reset();
    }

    public Quaternion[] Rotations { get; }
    public Vector3[] Offsets { get; }

    public void Reset()
    {
        Array.Fill(Rotations, Quaternion.Identity);
        Array.Clear(Offsets);
    }

    public void CopyFrom(PoseBuffer other)
    {
        // Copies the values into this buffer's own arrays; both buffers must have the same number
        // of channels.
        other.Rotations.AsSpan().CopyTo(Rotations);
        other.Offsets.AsSpan().CopyTo(Offsets);
    }
}

public sealed partial class AnimatorRuntime
{
    /// <summary>The evaluated rotation of a channel relative to its bind pose (see <see cref="AnimatorController.Channels"/>).</summary>
    public Quaternion GetChannelRotation(int channel) => Pose.Rotations[channel];

    /// <summary>The evaluated position offset of a channel from its bind position, at a height of 1.8 m.</summary>
    public Vector3 GetChannelOffset(int channel) => Pose.Offsets[channel];

    private void ComputePose()
    {
        if (layers.Length == 0) return;
        var hasPosition = Controller!.ChannelHasPosition;
        for (int l = 0; l < layers.Length; l++)
        {
            var layer = layers[l];
            // A skipped layer keeps the pose of an earlier evaluation in its buffer.
            if (l > 0 && layer.Weight <= 0f) continue;
            if (layer.InTransition && layer.FrozenSource) layer.Pose.CopyFrom(layer.Frozen);
            else Sample(layer.Current, layer.Pose);
            if (layer.InTransition)
            {
                Sample(layer.Next, scratch);
                // Progress 0 leaves the source pose as it is, so a transition begun in this step
                // does not show yet.
                Blend(layer.Pose, scratch, layer.Progress, null, hasPosition);
            }
        }
        Pose.CopyFrom(layers[0].Pose);
        for (int l = 1; l < layers.Length; l++)
        {
            var layer = layers[l];
            if (layer.Weight <= 0f) continue;
            // Each layer blends over the result of those below it, so with weight 1 it replaces
            // them on its masked channels.
            Blend(Pose, layer.Pose, layer.Weight, layer.Def.MaskedChannels, hasPosition);
        }
    }

    private void Sample(Slot s, PoseBuffer into)
    {
        // A slot without a state, or with a motion that has no leaves, ends here as the bind pose.
        into.Reset();
        var state = s.State;
        if (state is null) return;
        var leaves = state.Compiled.Leaves;
        if (leaves.Length == 0) return;
        var rot = into.Rotations;
        var off = into.Offsets;
        var mirror = Controller!.MirrorChannel;
        bool mirrored = s.Mirrored;
        for (int i = 0; i < leaves.Length; i++)
        {
            float w = s.Weights[i];
            if (w <= 0f) continue;
            var cc = leaves[i];
            var baked = cc.Clip.Baked;
            baked.Locate(baked.Phase(s.Time), out int index, out float f);
            var channels = cc.TrackChannels;
            var rotations = baked.Rotations;
            var offsets = baked.Offsets;
            for (int t = 0; t < channels.Length; t++)
            {
                // A mirrored state writes each track to the channel's counterpart, such as the
                // other side of the body.
                int c = mirrored ? mirror[channels[t]] : channels[t];
                var track = rotations[t];
                // An empty track means the clip does not animate this, and the channel keeps its
                // starting value.
                if (track.Length > 0)
                {
                    var a = track[index];
                    var b = track[index + 1];
                    // Interpolates the components without normalising; the single pass at the end
                    // of the method does that for the whole sum.
                    var q = new Quaternion(
                        a.X + ((b.X - a.X) * f),
                        a.Y + ((b.Y - a.Y) * f),
                        a.Z + ((b.Z - a.Z) * f),
                        a.W + ((b.W - a.W) * f));
                    if (mirrored)
                    {
                        // Reflecting a rotation across the plane X = 0 keeps X and W and negates Y
                        // and Z.
                        q.Y = -q.Y;
                        q.Z = -q.Z;
                    }
                    // q and −q are the same rotation, but in a sum they would cancel; W ≥ 0 keeps
                    // all leaves on the identity's side.
                    if (q.W < 0f) q = -q;
                    // Weighted sum against the identity that unanimated leaves stand for.
                    var r = rot[c];
                    r.X += q.X * w;
                    r.Y += q.Y * w;
                    r.Z += q.Z * w;
                    // The channel starts at W = 1, so only the difference is added: W 0.8 at
                    // weight 0.4 gives 0.92, the same as 0.6 × 1 + 0.4 × 0.8.
                    r.W += (q.W - 1f) * w;
                    rot[c] = r;
                }
                var track2 = offsets[t];
                if (track2.Length > 0)
                {
                    var o = Vector3.Lerp(track2[index], track2[index + 1], f);
                    if (mirrored) o.X = -o.X;
                    off[c] += o * w;
                }
            }
        }
        for (int c = 0; c < rot.Length; c++) rot[c] = Quaternion.Normalize(rot[c]);
    }

    /// <summary>
    /// Moves one pose towards another by t, in place. A null mask means all channels, and channels
    /// without a position keep their offset.
    /// </summary>
    private static void Blend(PoseBuffer into, PoseBuffer towards, float t, bool[]? mask, bool[] hasPosition)
    {
        if (t <= 0f) return;
        var a = into.Rotations;
        var b = towards.Rotations;
        var pa = into.Offsets;
        var pb = towards.Offsets;
        for (int c = 0; c < a.Length; c++)
        {
            if (mask is not null && !mask[c]) continue;
            // At full weight the target is taken exactly, without interpolation.
            a[c] = t >= 1f ? b[c] : BakedClip.Nlerp(a[c], b[c], t);
            if (hasPosition[c]) pa[c] = Vector3.Lerp(pa[c], pb[c], t);
        }
    }
}
