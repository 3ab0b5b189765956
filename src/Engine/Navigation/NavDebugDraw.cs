/*
 * Turns navigation data into coloured line segments, which Draw adds to the DebugLines of the
 * given world. Draw reads polygons, portals and carved outlines from the mesh's first layer, then
 * obstacles and agents from their own lists, and asks AreaColor for the colour of each polygon.
 * Heights are stacked in steps of Lift: one for outlines, two for portals, three for agent lines,
 * so that lines along the same edge stay apart.
 */
using System.Numerics;

namespace Engine.Navigation;

/// <summary>
/// Puts the navigation state into the frame's <see cref="DebugLines"/>: the default type's polygons coloured by
/// area, its portals, the carved holes, the obstacles' outlines, and each agent's corners and desired velocity.
/// </summary>
internal static class NavDebugDraw
{
    /// <summary>Lines float this far above the surface so that they are not hidden in it.</summary>
    private const float Lift = 0.05f;

    public static readonly Color Walkable = new(0.2f, 0.8f, 0.3f);
    public static readonly Color Road = new(0.55f, 0.55f, 0.6f);
    public static readonly Color Crossing = new(1f, 1f, 1f);
    public static readonly Color OtherArea = new(0.2f, 0.8f, 0.9f);
    public static readonly Color Portal = new(0.2f, 0.4f, 1f);
    public static readonly Color Hole = new(1f, 0.2f, 0.2f);
    public static readonly Color ObstacleOutline = new(1f, 0.55f, 0.1f);
    public static readonly Color Corner = new(1f, 0.92f, 0.016f);
    public static readonly Color Desired = new(0.1f, 1f, 1f);

    /// <summary>
    /// An index without a case of its own falls through to OtherArea, so a polygon of a further
    /// area is still drawn.
    /// </summary>
    public static Color AreaColor(int area) => area switch
    {
        NavArea.Walkable => Walkable,
        NavArea.Road => Road,
        NavArea.Crossing => Crossing,
        _ => OtherArea,
    };

    public static void Draw(World world, NavMesh mesh, List<NavAgent> agents, List<NavObstacle> obstacles)
    {
        var lines = DebugLines.Of(world);
        var up = new Vector3(0, Lift, 0);
        // Only layer 0 is drawn. A mesh without layers skips this block, but obstacles and agents
        // still appear.
        if (mesh.Layers.Count > 0)
        {
            var layer = mesh.Layers[0];
            for (int ti = 0; ti < layer.TileCount; ti++)
            {
                var t = layer.Tile(ti);
                if (t is null) continue;
                for (int p = 0; p < t.Polys.Length; p++)
                {
                    ref var poly = ref t.Polys[p];
                    var color = AreaColor(poly.Area);
                    // j trails i by one and starts at the last vertex, so the closing edge comes
                    // first: four vertices give 3-0, 0-1, 1-2, 2-3.
                    for (int i = 0, j = poly.VertCount - 1; i < poly.VertCount; j = i++)
                        lines.Add(t.Verts[poly.VertStart + j] + up, t.Verts[poly.VertStart + i] + up, color);
                    for (int k = 0; k < poly.LinkCount; k++)
                    {
                        ref var l = ref t.Links[poly.LinkStart + k];
                        // Each portal once, from its lower-numbered side.
                        if (l.Tile < ti || (l.Tile == ti && l.Poly < p)) continue;
                        lines.Add(l.A + (up * 2), l.B + (up * 2), Portal);
                    }
                }
            }
            foreach (var c in layer.Carves)
            {
                // Only X and Z are read from the grown outline, so the ring is level at MinY even
                // where the surface slopes.
                float y = c.MinY + Lift;
                for (int i = 0, j = c.Grown.Length - 1; i < c.Grown.Length; j = i++)
                    lines.Add(new Vector3((float)c.Grown[j].X, y, (float)c.Grown[j].Z), new Vector3((float)c.Grown[i].X, y, (float)c.Grown[i].Z), Hole);
            }
        }
        foreach (var o in obstacles)
        {
            var outline = o.Outline;
            float y = o.MinY + Lift;
            for (int i = 0, j = outline.Length - 1; i < outline.Length; j = i++)
                lines.Add(new Vector3((float)outline[j].X, y, (float)outline[j].Z), new Vector3((float)outline[i].X, y, (float)outline[i].Z), ObstacleOutline);
        }
        foreach (var a in agents)
        {
            if (!a.Attached) continue;
            var corners = a.Corners;
            // Starting at 1 pairs each corner with the one before it; a list of none or one draws
            // nothing.
            for (int i = 1; i < corners.Count; i++) lines.Add(corners[i - 1] + (up * 3), corners[i] + (up * 3), Corner);
            lines.Add(a.Position + (up * 3), a.Position + (up * 3) + a.DesiredVelocity, Desired);
        }
    }
}
