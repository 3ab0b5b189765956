/*
 * Checks how GroupSnapperScript records and restores object poses and how SnapAsset stores them.
 * SnapToIndex writes the current local pose of each snapped object into the asset, in a group
 * found by the object's tid and an item found by snapshot index. ApplySnap goes the other way, and
 * a name is first turned into an index through its position in snapNames. Yard supplies the scene
 * for the tests that move objects, while the hashing and loading checks work on SnapAsset
 * directly.
 */
using System.Numerics;
using App.Util;
using Engine;
using TestSupport;

namespace Game.Tests;

public class SnapshotTests
{
    /// <summary>
    /// A rotation other than identity, so a pose restored without its rotation fails the
    /// comparison.
    /// </summary>
    private static readonly Quaternion Turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);

    /// <summary>
    /// Owns the runner and disposes it, so a test holds the Yard in a using. The ids a and b stand
    /// in that order in snappedObjects, which is also the order of the groups in the asset after
    /// the first recording.
    /// </summary>
    private sealed class Yard : IDisposable
    {
        public readonly HeadlessRunner Runner = GameFixture.Runner();
        public GroupSnapperScript Snapper = null!;
        public GameObject A = null!, B = null!;

        public Yard(SnapAsset? asset)
        {
            Runner.Start(b =>
            {
                A = b.CreateObject("A");
                B = b.CreateObject("B");
                Snapper = b.CreateObject("Snapper").AddComponent<GroupSnapperScript>(s =>
                {
                    s.snapData = asset;
                    s.snappedObjects = new[] { new SnappedObject { tid = "a", sceneObject = A }, new SnappedObject { tid = "b", sceneObject = B } };
                });
            });
            Runner.Step();
        }

        public void Pose(GameObject go, Vector3 p, Quaternion r) => Runner.Run(() =>
        {
            go.Transform.LocalPosition = p;
            go.Transform.LocalRotation = r;
        });

        public void Dispose() => Runner.Dispose();
    }

    /// <summary>
    /// Each name selects a case in the switch, so the InlineData text and the case label must be
    /// changed together.
    /// </summary>
    [Theory]
    [InlineData("recording twice keeps one item with the second pose")]
    [InlineData("a new id appends a group that keeps its place")]
    [InlineData("an unknown name logs and moves nothing")]
    [InlineData("a snapshot only some have moves only those")]
    public void Snapshots(string name)
    {
        // The position in this array is the snapshot index: Start is 0, the empty name 1, Two 2
        // and Three 3.
        var asset = new SnapAsset { snapNames = new[] { "Start", "", "Two", "Three" } };
        using var yard = new Yard(asset);
        var s = yard.Snapper;
        switch (name)
        {
            case "recording twice keeps one item with the second pose":
                yard.Pose(yard.A, new Vector3(1, 0, 0), Quaternion.Identity);
                yard.Runner.Run(() => s.SnapToIndex(2));
                yard.Pose(yard.A, new Vector3(2, 0, 0), Turned);
                yard.Runner.Run(() => s.SnapToIndex(2));
                var g = asset.groups[0];
                // Both recordings used index 2, so the second replaces the item of the first
                // instead of adding another. The pose left is x = 2 with Turned.
                Assert.Single(g.snaps);
                Assert.Equal(new Vector3(2, 0, 0), g.snaps[0].position);
                Assert.Equal(Turned, g.snaps[0].rotation);
                break;
            case "a new id appends a group that keeps its place":
                yard.Runner.Run(() => s.SnapToIndex(0));
                Assert.Equal(new[] { "a", "b" }, asset.groups.Select(g => g.tid));
                var first = asset.groups[0];
                // Reuses object B under a new id, since groups follow the tid and not the scene
                // object.
                s.snappedObjects = s.snappedObjects.Append(new SnappedObject { tid = "c", sceneObject = yard.B }).ToArray();
                yard.Runner.Run(() => s.SnapToIndex(1));
                Assert.Equal(new[] { "a", "b", "c" }, asset.groups.Select(g => g.tid));
                // The same group instance, still in first place, now holds items 0 and 1:
                // recording extends existing groups rather than rebuilding them.
                Assert.Same(first, asset.groups[0]);
                Assert.Equal(new[] { 0, 1 }, first.snaps.Select(i => i.index));
                break;
            case "an unknown name logs and moves nothing":
                yard.Runner.Run(() => s.SnapToIndex(0));
                // Moves A away from the pose recorded at index 0, so an unknown name that fell
                // back to the first snapshot would be noticed.
                yard.Pose(yard.A, new Vector3(5, 0, 0), Turned);
                yard.Runner.Run(() => s.ApplySnap("Missing", false));
                Assert.Equal(new Vector3(5, 0, 0), yard.A.Transform.LocalPosition);
                yard.Runner.Log.AssertLogged(LogLevel.Error, "Snap 'Missing' was not found.");
                // The empty name is entry 1 here.
                yard.Pose(yard.A, new Vector3(3, 0, 0), Quaternion.Identity);
                yard.Runner.Run(() => s.SnapToIndex(1));
                yard.Pose(yard.A, new Vector3(9, 0, 0), Quaternion.Identity);
                // An empty name is matched like any other rather than treated as missing, so A
                // goes from x = 9 back to the recorded 3.
                yard.Runner.Run(() => s.ApplySnap("", false));
                Assert.Equal(new Vector3(3, 0, 0), yard.A.Transform.LocalPosition);
                break;
            case "a snapshot only some have moves only those":
                yard.Pose(yard.A, new Vector3(1, 2, 3), Turned);
                yard.Runner.Run(() => s.SnapToIndex(3));
                yard.Pose(yard.A, Vector3.Zero, Quaternion.Identity);
                yard.Pose(yard.B, new Vector3(7, 0, 0), Turned);
                // SnapToIndex(3) recorded both objects. Emptying the group of b leaves only a with
                // an item for index 3, so B must keep its position at x = 7.
                asset.groups[1].snaps = Array.Empty<SnapItem>();
                // Applying a snapshot must leave the scale alone, so B is given one that differs
                // from the default.
                yard.Runner.Run(() => yard.B.Transform.LocalScale = new Vector3(2f));
                yard.Runner.Run(() => s.ApplySnap("Three", false));
                Assert.Equal(new Vector3(1, 2, 3), yard.A.Transform.LocalPosition);
                Assert.Equal(Turned, yard.A.Transform.LocalRotation);
                Assert.Equal(new Vector3(7, 0, 0), yard.B.Transform.LocalPosition);
                Assert.Equal(new Vector3(2f), yard.B.Transform.LocalScale);
                break;
        }
    }

    [Fact]
    public void Two_ids_sharing_a_hash_keep_two_groups_and_a_changed_id_finds_its_own()
    {
        var asset = new SnapAsset();
        var a = new SnappedObject { tid = "left" };
        var b = new SnappedObject { tid = "right" };
        // Forces both ids onto one hash, since a natural collision would be hard to find. Lookup
        // must then compare the tid itself and not only the hash.
        a.SetCachedTidHash(42);
        b.SetCachedTidHash(42);
        asset.SaveSnap(new SnapItem(0, Vector3.UnitX, Quaternion.Identity), a);
        // The new group needs the forced hash before the next save. Otherwise the hashes would
        // differ, and the second save would never meet the collision.
        asset.groups[0].SetCachedTidHash(42);
        asset.SaveSnap(new SnapItem(0, Vector3.UnitY, Quaternion.Identity), b);
        Assert.Equal(2, asset.groups.Length);
        asset.groups[1].SetCachedTidHash(42);
        Assert.True(asset.TryGetBySnappedObject(b, out var gb));
        Assert.Equal("right", gb.tid);
        Assert.Equal(Vector3.UnitY, gb.snaps[0].position);

        Assert.True(asset.TryGetBySnappedObject(a, out var ga));
        Assert.Equal(Vector3.UnitX, ga.snaps[0].position);

        // The cache follows the id it was made for.
        var plain = new SnapAsset();
        var c = new SnappedObject { tid = "left" };
        plain.SaveSnap(new SnapItem(0, Vector3.UnitX, Quaternion.Identity), c);
        plain.SaveSnap(new SnapItem(0, Vector3.UnitY, Quaternion.Identity), new SnappedObject { tid = "right" });
        // Saving has already cached the hash of "left" in c. A changed tid must make that cache
        // invalid, or the lookup would return the first group.
        c.tid = "right";
        Assert.True(plain.TryGetBySnappedObject(c, out var moved));
        Assert.Same(plain.groups[1], moved);
        Assert.Equal(Hash.StringToHash("right"), c.GetTidHash());
    }

    [Fact]
    public void Without_an_asset_one_error_and_nothing_moves_and_a_stored_asset_loads_the_same_groups()
    {
        using (var yard = new Yard(null))
        {
            yard.Pose(yard.A, new Vector3(4, 0, 0), Quaternion.Identity);
            yard.Runner.Run(() =>
            {
                // Applying by index, applying by name and recording all meet the missing asset.
                // None may throw or move A, and the three calls together log one error.
                yard.Snapper.ApplySnap(0, false);
                yard.Snapper.ApplySnap("", false);
                yard.Snapper.SnapToIndex(0);
            });
            Assert.Equal(new Vector3(4, 0, 0), yard.A.Transform.LocalPosition);
            Assert.Equal(1, yard.Runner.Log.Count(LogLevel.Error, "GroupSnapperScript on 'Snapper' has no snapshot asset."));
        }

        var source = new SnapAsset { snapNames = new[] { "Assembled", "Exploded" } };
        source.SaveSnap(new SnapItem(1, new Vector3(0.6f, 1f, 0f), Turned), new SnappedObject { tid = "ArmL" });
        // System.Text.Json skips fields by default, and the X, Y and Z of Vector3 are fields, so
        // without IncludeFields the poses would be lost from the JSON.
        var json = System.Text.Json.JsonSerializer.Serialize(source, new System.Text.Json.JsonSerializerOptions { IncludeFields = true });
        using var runner = GameFixture.Runner();
        runner.Files.Add("Settings/Snaps.json", json);
        runner.Files.Add("Settings/Broken.json", "{ \"groups\": [ { \"tid\": ");
        var loaded = runner.World.Resources.Load<SnapAsset>("Settings/Snaps")!;
        Assert.Equal(source.snapNames, loaded.snapNames);
        // A fresh SnappedObject with the same tid finds the group, so matching after a load
        // depends on the id and not on the instance that was saved.
        Assert.True(loaded.TryGetBySnappedObject(new SnappedObject { tid = "ArmL" }, out var arm));
        Assert.True(arm.TryGetByIndex(1, out var item));
        Assert.Equal(new Vector3(0.6f, 1f, 0f), item.position);
        Assert.Equal(Turned, item.rotation);
        // The JSON in Broken is cut off in the middle. Load answers null and logs an error instead
        // of throwing.
        Assert.Null(runner.World.Resources.Load<SnapAsset>("Settings/Broken"));
        Assert.Contains(runner.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Resource 'Settings/Broken' could not be read"));
    }
}
