/*
 * Answers geometric questions about the layer's surface: nearest point, straight line and sliding
 * move. FindNearest goes outwards over tiles and hands each to SearchTile, which measures polygons
 * with ClosestPoint. Raycast steps from polygon to polygon through FindLinkAt, while
 * MoveAlongSurface spreads over links and measures each polygon against the target. The side tests
 * need convex polygons whose vertices run counter-clockwise with X to the right and Z up. The walk
 * buffers belong to the layer, so two MoveAlongSurface calls on one layer must not overlap.
 */
using System.Numerics;

namespace Engine.Navigation;

internal sealed partial class NavLayer
{
    /// <summary>The polygons a surface walk visits at most.</summary>
    public const int MaxWalkNodes = 48;

    /// <summary>
    /// Scratch queue of MoveAlongSurface: the polygons in the order they were reached, and for each
    /// the queue index it was reached from, -1 for the start.
    /// </summary>
    private readonly NavPolyRef[] walkNodes = new NavPolyRef[MaxWalkNodes];
    private readonly int[] walkParents = new int[MaxWalkNodes];

    /// <summary>The point of polygon <paramref name="poly"/> nearest to <paramref name="p"/> in the ground plane, at the polygon's height.</summary>
    public Vector3 ClosestPoint(NavTile t, int poly, Vector3 p, out bool inside)
    {
        ref var P = ref t.Polys[poly];
        var v = t.Verts;
        int s = P.VertStart, n = P.VertCount;
        inside = true;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            var a = v[s + j];
            var b = v[s + i];
            // Negative means that p lies to the right of the edge a→b, which is outside. A point
            // exactly on an edge gives 0 and counts as inside.
            if (((b.X - a.X) * (p.Z - a.Z)) - ((b.Z - a.Z) * (p.X - a.X)) < 0)
            {
                inside = false;
                break;
            }
        }
        if (inside) return new Vector3(p.X, P.Height(p.X, p.Z), p.Z);
        float bestD = float.MaxValue, bx = p.X, bz = p.Z;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            var a = v[s + j];
            var b = v[s + i];
            float ex = b.X - a.X, ez = b.Z - a.Z;
            float len2 = (ex * ex) + (ez * ez);
            // The share of the edge at which p projects onto it, clamped to the edge's ends. For
            // the edge (0,0)→(4,0) and p (5,-1) it is 20 / 16 = 1.25, clamped to 1, so the nearest
            // point is the corner (4,0). An edge of no length uses its first vertex.
            float t0 = len2 > 0 ? (((p.X - a.X) * ex) + ((p.Z - a.Z) * ez)) / len2 : 0;
            t0 = Math.Clamp(t0, 0f, 1f);
            float cx = a.X + (ex * t0), cz = a.Z + (ez * t0);
            float dx = p.X - cx, dz = p.Z - cz;
            float d = (dx * dx) + (dz * dz);
            if (d < bestD)
            {
                bestD = d;
                bx = cx;
                bz = cz;
            }
        }
        return new Vector3(bx, P.Height(bx, bz), bz);
    }

    /// <summary>Whether a point lies over a polygon (in the ground plane).</summary>
    public bool Contains(NavTile t, int poly, float x, float z, float eps = 1e-4f)
    {
        ref var P = ref t.Polys[poly];
        // The box test is cheap and rejects most far points before the edges are looked at.
        if (x < P.MinX - eps || x > P.MaxX + eps || z < P.MinZ - eps || z > P.MaxZ + eps) return false;
        var v = t.Verts;
        int s = P.VertStart, n = P.VertCount;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            var a = v[s + j];
            var b = v[s + i];
            float ex = b.X - a.X, ez = b.Z - a.Z;
            float len = MathF.Sqrt((ex * ex) + (ez * ez));
            // The cross product is the distance from the edge times its length, so scaling eps by
            // len makes eps a plain distance: a point may lie up to eps outside an edge.
            if ((ex * (z - a.Z)) - (ez * (x - a.X)) < -eps * len) return false;
        }
        return true;
    }

    /// <summary>The nearest mesh point within <paramref name="maxDistance"/> (3D) of <paramref name="p"/> in an allowed area.</summary>
    public bool FindNearest(Vector3 p, float maxDistance, int mask, out NavHit hit)
    {
        hit = NavHit.NotFound(p);
        if (tiles.Length == 0) return false;
        float best2 = maxDistance * maxDistance;
        bool found = false;
        // Start at the grid tile nearest to the point, so that points far off the grid and huge radii stay bounded.
        int cx = ClampTileX(p.X), cz = ClampTileZ(p.Z);
        // One ring more than the distance spans, since the point can sit anywhere in its tile, but
        // no more than it takes to cover the grid from any tile.
        int rings = (int)Math.Min(Math.Ceiling(maxDistance / TileSize) + 1, Math.Max(CountX, CountZ) + 1);
        // Rings of tiles outwards from the point's own, so that a near hit prunes everything farther.
        for (int k = 0; k <= rings; k++)
        {
            // A tile in ring k is at least k - 1 whole tiles away. With a hit half a tile away,
            // ring 2 starts one tile away, so the search ends there.
            float ringMin = (k - 1) * TileSize;
            if (ringMin > 0 && ringMin * ringMin > best2) break;
            for (int dz = -k; dz <= k; dz++)
            {
                bool edgeRow = dz == -k || dz == k;
                // The top and bottom rows are visited in full, the rows between only at their two
                // ends. Ring 2 thus visits 5 + 2 + 2 + 2 + 5 = 16 tiles, none of them twice.
                for (int dx = -k; dx <= k; dx += edgeRow ? 1 : 2 * k)
                {
                    var t = TileAt(cx + dx, cz + dz);
                    if (t is not null) SearchTile(t, p, mask, ref best2, ref found, ref hit);
                    if (k == 0) break;
                }
            }
        }
        // best2 holds the squared distance of the best hit; the root is taken once, at the end.
        if (found) hit.Distance = MathF.Sqrt(best2);
        return found;
    }

    /// <summary>
    /// Lowers best2 and fills the hit when the tile has a nearer polygon. Tile box, polygon box and
    /// exact point are tested in that order, each skipping the costlier one after it. The boxes
    /// give a lower bound on the distance, so nothing nearer is lost.
    /// </summary>
    private void SearchTile(NavTile t, Vector3 p, int mask, ref float best2, ref bool found, ref NavHit hit)
    {
        float x0 = t.X * TileSize, z0 = t.Z * TileSize;
        float tdx = Math.Max(Math.Max(x0 - p.X, p.X - (x0 + TileSize)), 0);
        float tdz = Math.Max(Math.Max(z0 - p.Z, p.Z - (z0 + TileSize)), 0);
        float tdy = Math.Max(Math.Max(t.MinY - p.Y, p.Y - t.MaxY), 0);
        if ((tdx * tdx) + (tdz * tdz) + (tdy * tdy) > best2) return;
        var polys = t.Polys;
        for (int i = 0; i < polys.Length; i++)
        {
            ref var P = ref polys[i];
            // The area index is a bit position in the mask.
            if ((mask & (1 << P.Area)) == 0) continue;
            float dx = Math.Max(Math.Max(P.MinX - p.X, p.X - P.MaxX), 0);
            float dz = Math.Max(Math.Max(P.MinZ - p.Z, p.Z - P.MaxZ), 0);
            float dy = Math.Max(Math.Max(P.MinY - p.Y, p.Y - P.MaxY), 0);
            if ((dx * dx) + (dz * dz) + (dy * dy) > best2) continue;
            var c = ClosestPoint(t, i, p, out _);
            float d2 = Vector3.DistanceSquared(c, p);
            // The first hit may lie exactly at the distance limit; after that only a strictly
            // nearer point replaces it, so ties keep the earlier polygon.
            if (d2 <= best2 && (!found || d2 < best2))
            {
                best2 = d2;
                found = true;
                hit.Position = c;
                hit.Area = P.Area;
                hit.Polygon = new NavPolyRef(t.Index, i, t.Version);
            }
        }
    }

    /// <summary>
    /// Walks the straight line from <paramref name="start"/> (on polygon <paramref name="startRef"/>) towards
    /// <paramref name="end"/> over the surface; true with the first boundary point when it leaves the allowed mesh.
    /// </summary>
    public bool Raycast(NavPolyRef startRef, Vector3 start, Vector3 end, int mask, out NavHit hit)
    {
        hit = new NavHit { Position = end, Distance = Vector3.Distance(start, end), Polygon = startRef };
        if (!IsValid(startRef)) return true;
        var cur = startRef;
        // Only X and Z steer the walk; heights come from the polygons. Positions along the line
        // are fractions, 0 at the start and 1 at the end.
        float dirX = end.X - start.X, dirZ = end.Z - start.Z;
        float tPrev = 0;
        // The limit ends the walk even if rounding sends it back and forth between neighbours.
        for (int guard = 0; guard < 4096; guard++)
        {
            var t = tiles[cur.TileIndex]!;
            ref var P = ref t.Polys[cur.Poly];
            hit.Area = P.Area;
            hit.Polygon = cur;
            var v = t.Verts;
            int s = P.VertStart, n = P.VertCount;
            float tExit = float.MaxValue;
            int exitEdge = -1;
            for (int j = 0; j < n; j++)
            {
                var a = v[s + j];
                var b = v[s + ((j + 1) % n)];
                // The outward normal of a counter-clockwise edge.
                float nx = b.Z - a.Z, nz = -(b.X - a.X);
                float den = (nx * dirX) + (nz * dirZ);
                // The line runs along this edge or inwards through it, so it cannot leave here.
                if (den <= 1e-12f) continue;
                float num = (nx * (a.X - start.X)) + (nz * (a.Z - start.Z));
                // The fraction at which the line meets the edge; the smallest one is the exit.
                // From (1,1) to (9,1) in a square from 0 to 4, the edge at X = 4 gives 12 / 32 =
                // 0.375, and 1 + 8 * 0.375 = 4.
                float tj = num / den;
                if (tj < tExit)
                {
                    tExit = tj;
                    exitEdge = j;
                }
            }
            // Either the move has no length in the ground plane, or the line ends before it
            // reaches an edge. The end then lies on this polygon and nothing was hit.
            if (exitEdge < 0 || tExit >= 1f)
            {
                hit.Position = new Vector3(end.X, P.Height(end.X, end.Z), end.Z);
                hit.Distance = Vector3.Distance(start, hit.Position);
                return false;
            }
            // Keeps rounding at a shared edge from moving the walk backwards.
            tExit = Math.Max(tExit, tPrev);
            float px = start.X + (dirX * tExit), pz = start.Z + (dirZ * tExit);
            var next = FindLinkAt(t, cur.Poly, exitEdge, px, pz, mask);
            if (!next.IsSet)
            {
                var at = new Vector3(px, P.Height(px, pz), pz);
                hit.Position = at;
                hit.Distance = Vector3.Distance(start, at);
                return true;
            }
            tPrev = tExit;
            cur = next;
        }
        return true;
    }

    /// <summary>The polygon beyond edge <paramref name="edge"/> at the point (x, z), in an allowed area; none when that is a wall.</summary>
    private NavPolyRef FindLinkAt(NavTile t, int poly, int edge, float x, float z, int mask)
    {
        ref var P = ref t.Polys[poly];
        NavPolyRef best = default;
        // A portal must pass within this distance of the point to count, which absorbs rounding at
        // its ends.
        float bestOff = 0.03f;
        for (int k = 0; k < P.LinkCount; k++)
        {
            ref var l = ref t.Links[P.LinkStart + k];
            var target = tiles[l.Tile]!;
            if ((mask & (1 << target.Polys[l.Poly].Area)) == 0) continue;
            float ex = l.B.X - l.A.X, ez = l.B.Z - l.A.Z;
            float len2 = (ex * ex) + (ez * ez);
            if (len2 <= 0) continue;
            // Where the point projects onto the portal, 0 at A and 1 at B. Outside that range,
            // along is the overshoot as a distance: u = 1.005 on a portal 2 long gives 0.01. off
            // is the distance from the portal's line.
            float u = (((x - l.A.X) * ex) + ((z - l.A.Z) * ez)) / len2;
            float len = MathF.Sqrt(len2);
            float along = u < 0 ? -u * len : u > 1 ? (u - 1) * len : 0;
            float off = MathF.Abs((ex * (z - l.A.Z)) - (ez * (x - l.A.X))) / len;
            // Prefer the link on the exit edge; a point at a corner may leave through the neighbouring edge's portal.
            float score = along + off + (l.Edge == edge ? 0 : 0.001f);
            if (score < bestOff)
            {
                bestOff = score;
                best = new NavPolyRef(l.Tile, l.Poly, target.Version);
            }
        }
        return best;
    }

    /// <summary>
    /// Moves from <paramref name="start"/> on <paramref name="startRef"/> towards <paramref name="target"/> over the surface,
    /// sliding along walls: the answer is the reachable point nearest to the target among the polygons around the move.
    /// <paramref name="chain"/> receives the polygons from the start polygon to the end polygon.
    /// </summary>
    public Vector3 MoveAlongSurface(NavPolyRef startRef, Vector3 start, Vector3 target, int mask, out NavPolyRef endRef, Span<NavPolyRef> chain, out int chainCount)
    {
        endRef = startRef;
        chainCount = 0;
        if (!IsValid(startRef)) return start;
        int count = 0;
        walkNodes[0] = startRef;
        walkParents[0] = -1;
        count = 1;
        // The walk stays within a circle around the middle of the move, slightly wider than half
        // its length. A move from (0,0) to (6,8) has its centre at (3,4) and a radius of 5.01.
        // Portals outside it are not crossed, which keeps the search local.
        float cx = (start.X + target.X) * 0.5f, cz = (start.Z + target.Z) * 0.5f;
        float half = 0.5f * MathF.Sqrt(((target.X - start.X) * (target.X - start.X)) + ((target.Z - start.Z) * (target.Z - start.Z)));
        float r2 = (half + 0.01f) * (half + 0.01f);
        var best = start;
        float bestD = float.MaxValue;
        int bestNode = 0;
        // Breadth first: the loop runs over the queue while its body appends to it.
        for (int i = 0; i < count; i++)
        {
            var nr = walkNodes[i];
            var t = tiles[nr.TileIndex]!;
            var c = ClosestPoint(t, nr.Poly, target, out bool inside);
            float d = ((c.X - target.X) * (c.X - target.X)) + ((c.Z - target.Z) * (c.Z - target.Z));
            // This polygon holds the target itself, so no other can be nearer.
            if (inside)
            {
                best = c;
                bestNode = i;
                break;
            }
            // The small margin lets near ties stay with the polygon reached first.
            if (d < bestD - 1e-10f)
            {
                bestD = d;
                best = c;
                bestNode = i;
            }
            ref var P = ref t.Polys[nr.Poly];
            // When the queue is full, no more polygons are added, but those already queued are
            // still measured.
            for (int k = 0; k < P.LinkCount && count < MaxWalkNodes; k++)
            {
                ref var l = ref t.Links[P.LinkStart + k];
                var tt = tiles[l.Tile]!;
                if ((mask & (1 << tt.Polys[l.Poly].Area)) == 0) continue;
                var r = new NavPolyRef(l.Tile, l.Poly, tt.Version);
                bool seen = false;
                for (int m = 0; m < count; m++)
                    if (walkNodes[m] == r)
                    {
                        seen = true;
                        break;
                    }
                if (seen) continue;
                if (SegmentDistance2(cx, cz, l.A, l.B) > r2) continue;
                walkNodes[count] = r;
                walkParents[count] = i;
                count++;
            }
        }
        endRef = walkNodes[bestNode];
        int len = 0;
        for (int k = bestNode; k >= 0; k = walkParents[k]) len++;
        // If the chain does not fit, chainCount stays 0, while endRef and the returned point still
        // hold.
        if (len <= chain.Length)
        {
            chainCount = len;
            int w = len - 1;
            // The parents lead from the end back to the start, so the span is filled from its
            // back.
            for (int k = bestNode; k >= 0; k = walkParents[k]) chain[w--] = walkNodes[k];
        }
        return best;
    }

    /// <summary>
    /// Squared distance in the ground plane from a point to the segment a–b; a segment of no length
    /// counts as the point a.
    /// </summary>
    private static float SegmentDistance2(float px, float pz, Vector3 a, Vector3 b)
    {
        float ex = b.X - a.X, ez = b.Z - a.Z;
        float len2 = (ex * ex) + (ez * ez);
        float t = len2 > 0 ? Math.Clamp((((px - a.X) * ex) + ((pz - a.Z) * ez)) / len2, 0f, 1f) : 0f;
        float dx = px - (a.X + (ex * t)), dz = pz - (a.Z + (ez * t));
        return (dx * dx) + (dz * dz);
    }

    /// <summary>The surface height under (x, z) on a polygon.</summary>
    public float HeightOn(NavPolyRef r, float x, float z) => tiles[r.TileIndex]!.Polys[r.Poly].Height(x, z);

    /// <summary>
    /// Like HeightOn, this does not check the reference, so the caller must pass a valid one.
    /// </summary>
    public int AreaOf(NavPolyRef r) => tiles[r.TileIndex]!.Polys[r.Poly].Area;
}
