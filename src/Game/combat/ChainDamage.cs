/*
 * Spawns its chain effects once, in Start: it walks the objects bearing each target tag, keeps
 * those near enough and inside a forward cone, and places one ChainObject at its own position for
 * each, turned to face the target.
 */
using System.Numerics;
using Engine;

namespace App;

/// <summary>A projectile that throws chain effects toward the nearby targets in front of it, at most <see cref="NumberChain"/>.</summary>
public sealed class ChainDamage : DamageBase
{
    public Template? ChainObject;
    public int NumberChain = 5;
    public int Distance = 100;
    public float Direction = 0.5f;

    private readonly List<GameObject> tagged = new();

    protected override void Start()
    {
        int count = 0;
        var position = Transform.Position;
        foreach (var tag in TargetTag)
        {
            tagged.Clear();
            try
            {
                World.FindAllWithTag(tag, tagged);
            }
            catch (UndefinedTagException)
            {
                continue;
            }
            foreach (var target in tagged)
            {
                if (ChainObject is null || count >= NumberChain) return;
                var to = target.Transform.Position - position;
                // Direction is a cosine: with 0.5 a target up to 60 degrees off the forward axis
                // passes, and one at exactly Distance is left out.
                if (to.Length() >= Distance || Vector3.Dot(to.SafeNormalized(), Transform.Forward) < Direction) continue;
                var chain = World.Instantiate(ChainObject, position, Transform.Rotation);
                chain?.Transform.LookAt(target.Transform.Position);
                count++;
            }
        }
    }
}
