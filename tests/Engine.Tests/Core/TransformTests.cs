/*
 * Checks transforms and the object hierarchy: pose arithmetic, reparenting, sibling order, and the
 * component and object searches that walk the tree. NewWorld gives each test a started, empty
 * world, and Near compares vectors within a tolerance. The expected numbers can be worked out by
 * hand, since the rotations are mostly quarter turns about Y, which take +Z to +X. Reads follow
 * writes directly, without a step between them, except after Destroy.
 */
using System.Numerics;
using Engine;
using TestSupport;

namespace Engine.Tests;

public class TransformTests
{
    /// <summary>
    /// The runner is returned with the world because the test has to dispose it.
    /// </summary>
    private static (HeadlessRunner, World) NewWorld()
    {
        var r = new HeadlessRunner();
        r.Start(b => { });
        return (r, r.World);
    }

    /// <summary>
    /// Rotations go through floating-point quaternions, so exact equality would fail on rounding; a
    /// distance under 0.0001 counts as equal.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(Space.Self, 2f, 0f, 3f)]
    [InlineData(Space.World, 1f, 0f, 5f)]
    public void Translate_moves_along_the_objects_own_axes_or_the_worlds(Space space, float x, float y, float z)
    {
        var (r, w) = NewWorld();
        using var _ = r;
        var parent = w.CreateObject("Parent");
        parent.Transform.Rotation = Mathx.Euler(0, 90, 0);
        var go = w.CreateObject("Mover", parent.Transform);
        go.Transform.Position = new Vector3(1, 0, 3);
        // One metre forward: along the object's own forward, turned 90° by its parent, to +X.
        go.Transform.Translate(new Vector3(0, 0, 1) + (space == Space.World ? new Vector3(0, 0, 1) : Vector3.Zero), space);
        // In the World case the vector is (0, 0, 2) and the parent's turn is ignored, so Z goes
        // from 3 to 5. In the Self case X goes from 1 to 2.
        Near(new Vector3(x, y, z), go.Transform.Position);
    }

    [Fact]
    public void World_poses_compose_through_a_scaled_rotated_hierarchy_and_update_at_once()
    {
        var (r, w) = NewWorld();
        using var _ = r;
        var parent = w.CreateObject("P").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = Mathx.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = w.CreateObject("C", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);

        // Scale first, then rotation, then position: (0, 0, 1) doubles to (0, 0, 2), turns to (2,
        // 0, 0) and shifts by 10 to (12, 0, 0).
        Near(new Vector3(12, 0, 0), child.Position);
        Near(new Vector3(2, 2, 2), child.LossyScale);
        Near(Vector3.UnitX, child.Forward);
        long version = child.WorldPoseVersion;

        // The parent has now turned 180° in all, so the child's offset becomes (0, 0, -2). The
        // child itself is not touched, yet its pose and version must change.
        parent.Rotate(new Vector3(0, 90, 0));
        Near(new Vector3(10, 0, -2), child.Position);
        Assert.True(child.WorldPoseVersion > version);

        Near(new Vector3(10, 0, -2), parent.TransformPoint(new Vector3(0, 0, 1)));
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(new Vector3(10, 0, -2)));
        // A direction is only rotated and keeps its length of 1. A vector, in the next check, is
        // scaled as well and comes out with length 2. Neither takes in the parent's position.
        Near(-Vector3.UnitZ, parent.TransformDirection(Vector3.UnitZ));
        Near(-2 * Vector3.UnitZ, parent.TransformVector(Vector3.UnitZ));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_the_world_pose_or_the_local_pose(bool keep)
    {
        var (r, w) = NewWorld();
        using var _ = r;
        var parent = w.CreateObject("P").Transform;
        parent.Position = new Vector3(5, 0, 0);
        // X and Z share one scale, so the quarter turn about Y does not mix unequal axes and the
        // expected local scale stays a plain division.
        parent.LocalScale = new Vector3(2, 4, 2);
        parent.Rotation = Mathx.Euler(0, 90, 0);
        var t = w.CreateObject("T").Transform;
        t.Position = new Vector3(1, 2, 3);
        t.LocalScale = new Vector3(4, 4, 4);
        t.SetParent(parent, keep);
        if (keep)
        {
            Near(new Vector3(1, 2, 3), t.Position);
            Near(new Vector3(4, 4, 4), t.LossyScale);
            // To keep the world scale of 4, the local scale is divided by the parent's: 4/2, 4/4,
            // 4/2.
            Near(new Vector3(2, 1, 2), t.LocalScale);
        }
        else
        {
            // The local numbers stay as they were, so the object moves in the world along with its
            // new parent's frame.
            Near(new Vector3(1, 2, 3), t.LocalPosition);
            Near(new Vector3(4, 4, 4), t.LocalScale);
        }
    }

    [Fact]
    public void Hierarchy_order_paths_and_cycles()
    {
        var (r, w) = NewWorld();
        using var _ = r;
        var root = w.CreateObject("Root").Transform;
        var a = w.CreateObject("A", root).Transform;
        var b = w.CreateObject("B", root).Transform;
        var c = w.CreateObject("C", b).Transform;
        Assert.Equal(new[] { a, b }, new[] { root.GetChild(0), root.GetChild(1) });
        b.SiblingIndex = 0;
        Assert.Same(b, root.GetChild(0));
        // Moving B to the front pushes A from index 0 to 1.
        Assert.Equal(1, a.SiblingIndex);
        Assert.Equal("Root/B/C", c.GameObject.GetFullPath());
        Assert.Same(c, b.Find("C"));
        // A plain name is matched against direct children; C is a grandchild of Root, so it is not
        // found.
        Assert.Null(root.Find("C"));
        Assert.True(c.IsChildOf(root));
        Assert.Same(root, c.Root);

        // Accepting this would close a loop and leave Root, B and C without a top. The call is
        // logged and the parent stays null.
        root.SetParent(c);
        r.Log.AssertLogged(LogLevel.Error, "'Root' cannot become a child of its own descendant 'Root/B/C'.");
        Assert.Null(root.Parent);
        a.SetParent(null);
        Assert.Null(a.Parent);
        Assert.Contains(a.GameObject, w.Scenes.ActiveScene.RootObjects);
    }

    [Fact]
    public void Sibling_order_and_indices_stay_exact_through_reparenting_moves_and_destruction()
    {
        var (r, w) = NewWorld();
        using var _ = r;
        var scene = w.Scenes.ActiveScene;
        var parent = w.CreateObject("Parent").Transform;
        // Both arrays keep creation order, so kids[1] is B throughout, wherever B stands in the
        // tree.
        var kids = "ABCDE".Select(n => w.CreateObject(n.ToString(), parent).Transform).ToArray();
        var roots = "PQR".Select(n => w.CreateObject(n.ToString()).Transform).ToArray();

        // Compares names in order and also checks that each SiblingIndex equals the real position,
        // for children and scene roots alike. Indices left stale by a move would fail here even
        // when the order is right.
        void Expect(string childNames, string rootNames)
        {
            var childList = Enumerable.Range(0, parent.ChildCount).Select(parent.GetChild).ToList();
            Assert.Equal(childNames, string.Concat(childList.Select(t => t.GameObject.Name)));
            Assert.Equal(rootNames, string.Concat(scene.RootObjects.Select(o => o.Name)));
            for (int i = 0; i < childList.Count; i++) Assert.Equal(i, childList[i].SiblingIndex);
            for (int i = 0; i < scene.RootObjects.Count; i++) Assert.Equal(i, scene.RootObjects[i].Transform.SiblingIndex);
        }

        Expect("ABCDE", "ParentPQR");
        // An object that changes parent goes to the end of its new list: B lands after R among the
        // roots, and P after E among the children.
        kids[1].SetParent(null);
        roots[0].SetParent(parent);
        Expect("ACDEP", "ParentQRB");
        // Moves within one list: E goes to the front of the children, and R goes to index 1, right
        // after Parent.
        kids[4].SiblingIndex = 0;
        roots[2].SiblingIndex = 1;
        Expect("EACDP", "ParentRQB");
        kids[1].SetParent(parent);
        Expect("EACDPB", "ParentRQ");
        Assert.Same(kids[3], parent.Find("D"));
        w.Destroy(kids[0].GameObject);
        w.Destroy(kids[3].GameObject);
        w.Destroy(roots[2].GameObject);
        // The step carries out the three removals. EACDPB without A and D leaves ECPB, and
        // ParentRQ without R leaves ParentQ.
        r.Step();
        Expect("ECPB", "ParentQ");
        kids[2].SetParent(null);
        Expect("EPB", "ParentQC");
    }

    [Fact]
    public void Euler_angles_read_back_normalised_and_LookAt_points_forward()
    {
        var (r, w) = NewWorld();
        using var _ = r;
        var t = w.CreateObject("T").Transform;
        t.EulerAngles = new Vector3(-30, -90, 0);
        // Angles read back in the range from 0 to 360, so -30 becomes 330 and -90 becomes 270.
        Near(new Vector3(330, 270, 0), t.EulerAngles);
        t.Position = Vector3.Zero;
        t.LookAt(new Vector3(0, 0, -5));
        Near(-Vector3.UnitZ, t.Forward);
        t.Forward = Vector3.UnitX;
        Near(Vector3.UnitX, t.Forward);
        // Setting Forward must turn the object without rolling it, so up still points along Y.
        Near(Vector3.UnitY, t.Up);
    }

    private interface IMarker { }
    private sealed class MarkerA : Behaviour, IMarker { }
    private sealed class MarkerB : Behaviour, IMarker { }

    [Fact]
    public void Component_searches_follow_order_activity_and_interfaces()
    {
        var (r, w) = NewWorld();
        using var _ = r;
        var root = w.CreateObject("Root");
        var hidden = w.CreateObject("Hidden", root.Transform);
        var shown = w.CreateObject("Shown", root.Transform);
        var inHidden = hidden.AddComponent<MarkerA>();
        var inShown = shown.AddComponent<MarkerB>();
        hidden.SetActive(false);
        // The component is disabled but its object stays active. The searches below still find it,
        // so they go by the object's activity and not by Enabled.
        inShown.Enabled = false;

        // Hidden comes first among the children but is inactive, so the search passes on to Shown.
        Assert.Same(inShown, root.GetComponentInChildren<IMarker>());
        Assert.Same(inHidden, root.GetComponentInChildren<IMarker>(includeInactive: true));
        var all = new List<IMarker>();
        root.GetComponentsInChildren(all, includeInactive: true);
        Assert.Equal(new IMarker[] { inHidden, inShown }, all);
        // The downward search skips an inactive object even when it starts there, while the upward
        // search on the next line still finds the component.
        Assert.Null(hidden.GetComponentInChildren<IMarker>());
        Assert.Same(inHidden, hidden.GetComponentInParent<MarkerA>());
        Assert.Same(inShown, w.FindFirst<IMarker>());
        Assert.Same(inHidden, w.FindFirst<MarkerA>(includeInactive: true));
        Assert.Null(w.FindFirst<MarkerA>());

        w.Tags.Define("Thing");
        shown.Tag = "Thing";
        root.Tag = "Thing";
        // Shown was tagged first, yet Root leads the result, so the order does not follow the
        // order of tagging.
        Assert.Equal(new[] { root, shown }, w.FindAllWithTag("Thing"));
        Assert.Same(root, w.FindWithTag("Thing"));
        Assert.Same(shown, w.Find("Shown"));
        Assert.Null(w.Find("Hidden"));
    }
}
