using System.Numerics;
using Content.People;
using Content.Player;
using Content.Tests.Vehicles;
using Engine;
using Tags = App.Tags;

namespace Content.Tests.People;

/// <summary>
/// A sensor's stays come in the other collider's id order and the first collider of a person met in a step decides
/// what the water cannon does: a standing person must be met by the root's collider, before any ragdoll part.
/// </summary>
public class ColliderOrderTests
{
    public static TheoryData<string> Templates() => new(PersonTemplates.All.Select(k => k.Name).Append(HeroTemplate.Name));

    [Theory]
    [MemberData(nameof(Templates))]
    public void Every_collider_on_the_root_is_older_than_every_ragdoll_part(string template)
    {
        using var runner = CarTrack.NewRunner();
        GameObject person = null!;
        runner.Start(b =>
        {
            CarTrack.Ground(b);
            person = runner.World.Instantiate(runner.World.Templates.Get(template)!, Vector3.Zero, Quaternion.Identity)!;
        });
        var root = person.GetComponents<Collider>();
        var parts = person.GetComponentsInChildren<Collider>(includeInactive: true).Where(c => c.GameObject.CompareTag(Tags.RagdollPart)).ToList();
        Assert.NotEmpty(root);
        Assert.NotEmpty(parts);
        int youngestRoot = root.Max(c => c.InstanceId);
        var older = parts.Where(p => p.InstanceId < youngestRoot).Select(p => p.GameObject.Name).ToList();
        Assert.True(older.Count == 0, $"{template}: the ragdoll parts {string.Join(", ", older)} are older than the root's collider");
    }
}
