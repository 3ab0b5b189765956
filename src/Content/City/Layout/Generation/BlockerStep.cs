/*
 * Turns four kinds of layout objects into outlines with a bottom and a top level, all in one list.
 * The list's count gives the next id, so ids run on from kind to kind and shift if the loops or
 * their inputs are reordered.
 */
using System.Numerics;

namespace Content.City;

/// <summary>What stands in a walker's way: the trees, the structures, the kiosks and the ATMs, in that order.</summary>
internal static class BlockerStep
{
    public static List<WalkBlocker> Run(IReadOnlyList<TreeLayout> trees, IReadOnlyList<StructureLayout> structures, IReadOnlyList<BuildingLayout> buildings, IReadOnlyList<AtmSite> atms)
    {
        var blockers = new List<WalkBlocker>();
        foreach (var t in trees) blockers.Add(new WalkBlocker(blockers.Count, Octagon(t.Position, 0.35f * t.Scale), t.Position.Y, t.Position.Y + 3f, $"Tree {t.Id}"));
        foreach (var s in structures) blockers.Add(new WalkBlocker(blockers.Count, s.Box.Corners(s.Box.Bottom), s.Box.Bottom, s.Box.Top, $"{s.Kind} {s.Id}"));
        // A kiosk's Height is passed as the level of its top, not as a length above its base.
        foreach (var b in buildings.Where(b => b.Use == BuildingUse.Kiosk))
            blockers.Add(new WalkBlocker(blockers.Count, BoxVolume.FromRect(b.Footprint, b.Masses[0].Base, b.Height).Corners(b.Masses[0].Base), b.Masses[0].Base, b.Height, $"Kiosk {b.Id}"));
        foreach (var atm in atms)
        {
            // Raising the centre by half the 1.8 m height makes the box stand on the ATM's
            // position.
            var box = new BoxVolume(atm.Pose.Position + new Vector3(0, 0.9f, 0), new Vector3(0.9f, 1.8f, 0.7f), atm.Pose.Yaw);
            blockers.Add(new WalkBlocker(blockers.Count, box.Corners(box.Bottom), box.Bottom, box.Top, $"Atm {atm.Id}"));
        }
        return blockers;
    }

    /// <summary>A circle as an octagon, counter-clockwise seen from above.</summary>
    internal static Vector3[] Octagon(Vector3 centre, float radius)
    {
        var pts = new Vector3[8];
        for (int k = 0; k < 8; k++)
        {
            // Corners lie on the circle from +X towards +Z, so the flat sides cut in to about 0.92
            // of the radius.
            double a = 2 * Math.PI * k / 8;
            pts[k] = new Vector3(centre.X + (radius * (float)Math.Cos(a)), centre.Y, centre.Z + (radius * (float)Math.Sin(a)));
        }
        return pts;
    }
}
