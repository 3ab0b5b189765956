using System.Numerics;
using Engine;
using Engine.Navigation;

namespace Content.Navigation;

/// <summary>How a synthetic district is laid out.</summary>
public sealed class SyntheticDistrictOptions
{
    /// <summary>Blocks along each side (12).</summary>
    public int Blocks { get; set; } = 12;

    /// <summary>The side of a block, sidewalks included (80 m).</summary>
    public float BlockSize { get; set; } = 80f;

    /// <summary>The width of a road between two blocks (12 m).</summary>
    public float RoadWidth { get; set; } = 12f;

    /// <summary>The width of the sidewalk around every block (3 m).</summary>
    public float SidewalkWidth { get; set; } = 3f;

    /// <summary>The width of a crosswalk along its road (4 m).</summary>
    public float CrossingWidth { get; set; } = 4f;

    /// <summary>How far sidewalks, the plaza and the park stand above the road (0.15 m).</summary>
    public float KerbHeight { get; set; } = 0.15f;

    /// <summary>The trees of the park (50).</summary>
    public int Trees { get; set; } = 50;

    /// <summary>The street props placed along the kerbs (500).</summary>
    public int Props { get; set; } = 500;

    /// <summary>The block (column, row) that holds the plaza.</summary>
    public (int X, int Z) PlazaBlock { get; set; } = (3, 8);

    /// <summary>The block (column, row) that holds the park.</summary>
    public (int X, int Z) ParkBlock { get; set; } = (8, 3);

    /// <summary>The seed of the tree and prop placement.</summary>
    public int Seed { get; set; } = 1;
}

/// <summary>A street prop of the district: a box standing on a sidewalk.</summary>
/// <param name="Position">The centre of its base.</param>
/// <param name="Size">Its size.</param>
/// <param name="Yaw">Its turn about the vertical, in degrees.</param>
public readonly record struct DistrictProp(Vector3 Position, Vector3 Size, float Yaw);

/// <summary>
/// A grid of city blocks for navigation fixtures: roads between and around the blocks (area 3), junction boxes
/// (area 3), crosswalks on every arm of every junction (area 4), a sidewalk ring around every block (area 0, on a
/// kerb), a plaza with a fountain, and a park of lawns and paths with trees. The buildings are the block interiors,
/// left out. Street props are listed for callers that place carving obstacles. The same options give the same district.
/// </summary>
public sealed class SyntheticDistrict
{
    private readonly List<DistrictProp> props = new();
    private readonly List<Vector3> trees = new();

    private SyntheticDistrict(SyntheticDistrictOptions options)
    {
        Options = options;
        Pitch = options.BlockSize + options.RoadWidth;
        Size = (options.Blocks * Pitch) + options.RoadWidth;
    }

    /// <summary>The layout this district was made with.</summary>
    public SyntheticDistrictOptions Options { get; }

    /// <summary>The walkable polygons and the static blockers.</summary>
    public WalkableAreaSet Areas { get; } = new();

    /// <summary>The street props, each on a sidewalk beside the kerb.</summary>
    public IReadOnlyList<DistrictProp> Props => props;

    /// <summary>The trunks of the park's trees.</summary>
    public IReadOnlyList<Vector3> Trees => trees;

    /// <summary>The distance from one road's start to the next.</summary>
    public float Pitch { get; }

    /// <summary>The side of the whole district, from x = z = 0.</summary>
    public float Size { get; }

    /// <summary>The centre of the plaza.</summary>
    public Vector3 PlazaCentre => BlockCentre(Options.PlazaBlock.X, Options.PlazaBlock.Z);

    /// <summary>The centre of the park.</summary>
    public Vector3 ParkCentre => BlockCentre(Options.ParkBlock.X, Options.ParkBlock.Z);

    /// <summary>The centre of a block at kerb height.</summary>
    public Vector3 BlockCentre(int x, int z) =>
        new(Options.RoadWidth + (x * Pitch) + (Options.BlockSize / 2), Options.KerbHeight, Options.RoadWidth + (z * Pitch) + (Options.BlockSize / 2));

    /// <summary>A point on the sidewalk in front of the middle of a block's south side.</summary>
    public Vector3 SidewalkPoint(int x, int z) =>
        new(Options.RoadWidth + (x * Pitch) + (Options.BlockSize / 2), Options.KerbHeight, Options.RoadWidth + (z * Pitch) + (Options.SidewalkWidth / 2));

    /// <summary>Generates a district.</summary>
    public static SyntheticDistrict Generate(SyntheticDistrictOptions? options = null)
    {
        var d = new SyntheticDistrict(options ?? new SyntheticDistrictOptions());
        d.Lay();
        return d;
    }

    private void Lay()
    {
        var o = Options;
        int n = o.Blocks;
        float road = o.RoadWidth, cw = o.CrossingWidth, kerb = o.KerbHeight;
        for (int j = 0; j <= n; j++)
        {
            for (int i = 0; i <= n; i++)
            {
                float x0 = i * Pitch, z0 = j * Pitch;
                Areas.Add(Rect(x0, z0, x0 + road, z0 + road, 0, NavArea.Road, $"junction {i},{j}"));
                if (i < n)
                {
                    // The road eastwards from this junction: a crossing at each end, carriageway between.
                    float a = x0 + road, b = (i + 1) * Pitch;
                    Areas.Add(Rect(a, z0, a + cw, z0 + road, 0, NavArea.Crossing, $"crossing {i},{j} east"));
                    Areas.Add(Rect(a + cw, z0, b - cw, z0 + road, 0, NavArea.Road, $"road {i},{j} east"));
                    Areas.Add(Rect(b - cw, z0, b, z0 + road, 0, NavArea.Crossing, $"crossing {i + 1},{j} west"));
                }
                if (j < n)
                {
                    float a = z0 + road, b = (j + 1) * Pitch;
                    Areas.Add(Rect(x0, a, x0 + road, a + cw, 0, NavArea.Crossing, $"crossing {i},{j} north"));
                    Areas.Add(Rect(x0, a + cw, x0 + road, b - cw, 0, NavArea.Road, $"road {i},{j} north"));
                    Areas.Add(Rect(x0, b - cw, x0 + road, b, 0, NavArea.Crossing, $"crossing {i},{j + 1} south"));
                }
            }
        }
        var rng = new RandomSource(o.Seed);
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++) Block(i, j, kerb, rng);
        PlaceProps(rng);
    }

    private void Block(int i, int j, float kerb, RandomSource rng)
    {
        var o = Options;
        float s = o.SidewalkWidth;
        float x0 = o.RoadWidth + (i * Pitch), z0 = o.RoadWidth + (j * Pitch);
        float x1 = x0 + o.BlockSize, z1 = z0 + o.BlockSize;
        string b = $"block {i},{j}";
        Areas.Add(Rect(x0, z0, x0 + s, z0 + s, kerb, NavArea.Walkable, $"{b} corner SW"));
        Areas.Add(Rect(x1 - s, z0, x1, z0 + s, kerb, NavArea.Walkable, $"{b} corner SE"));
        Areas.Add(Rect(x1 - s, z1 - s, x1, z1, kerb, NavArea.Walkable, $"{b} corner NE"));
        Areas.Add(Rect(x0, z1 - s, x0 + s, z1, kerb, NavArea.Walkable, $"{b} corner NW"));
        Areas.Add(Rect(x0 + s, z0, x1 - s, z0 + s, kerb, NavArea.Walkable, $"{b} sidewalk S"));
        Areas.Add(Rect(x0 + s, z1 - s, x1 - s, z1, kerb, NavArea.Walkable, $"{b} sidewalk N"));
        Areas.Add(Rect(x0, z0 + s, x0 + s, z1 - s, kerb, NavArea.Walkable, $"{b} sidewalk W"));
        Areas.Add(Rect(x1 - s, z0 + s, x1, z1 - s, kerb, NavArea.Walkable, $"{b} sidewalk E"));

        float ix0 = x0 + s, iz0 = z0 + s, ix1 = x1 - s, iz1 = z1 - s;
        if ((i, j) == o.PlazaBlock)
        {
            Areas.Add(Rect(ix0, iz0, ix1, iz1, kerb, NavArea.Walkable, "plaza"));
            var c = new Vector3((ix0 + ix1) / 2, kerb, (iz0 + iz1) / 2);
            Areas.Add(StaticBlocker.Circle(c, 4f, 2.5f, "fountain", 12));
        }
        else if ((i, j) == o.ParkBlock)
        {
            // A cross of 4 m paths and four lawns between them.
            float mx = (ix0 + ix1) / 2, mz = (iz0 + iz1) / 2, h = 2f;
            Areas.Add(Rect(ix0, mz - h, ix1, mz + h, kerb, NavArea.Walkable, "park path east-west"));
            Areas.Add(Rect(mx - h, iz0, mx + h, mz - h, kerb, NavArea.Walkable, "park path south"));
            Areas.Add(Rect(mx - h, mz + h, mx + h, iz1, kerb, NavArea.Walkable, "park path north"));
            Areas.Add(Rect(ix0, iz0, mx - h, mz - h, kerb, NavArea.Walkable, "park lawn SW"));
            Areas.Add(Rect(mx + h, iz0, ix1, mz - h, kerb, NavArea.Walkable, "park lawn SE"));
            Areas.Add(Rect(mx + h, mz + h, ix1, iz1, kerb, NavArea.Walkable, "park lawn NE"));
            Areas.Add(Rect(ix0, mz + h, mx - h, iz1, kerb, NavArea.Walkable, "park lawn NW"));
            (float X0, float Z0, float X1, float Z1)[] lawns =
            {
                (ix0, iz0, mx - h, mz - h), (mx + h, iz0, ix1, mz - h), (mx + h, mz + h, ix1, iz1), (ix0, mz + h, mx - h, iz1),
            };
            for (int t = 0; t < o.Trees; t++)
            {
                var lawn = lawns[t % lawns.Length];
                // Trees keep 3 m from the lawn's edges so that the paths stay clear for the Large type too.
                var p = new Vector3(rng.Range(lawn.X0 + 3, lawn.X1 - 3), kerb, rng.Range(lawn.Z0 + 3, lawn.Z1 - 3));
                trees.Add(p);
                Areas.Add(StaticBlocker.Circle(p, 0.4f, 6f, $"tree {t}", 8));
            }
        }
    }

    /// <summary>Props stand 0.7 m from the kerb on the sidewalks, spread over the blocks' four sides.</summary>
    private void PlaceProps(RandomSource rng)
    {
        var o = Options;
        int n = o.Blocks;
        if (n == 0) return;
        float s = o.SidewalkWidth, kerb = o.KerbHeight;
        var size = new Vector3(0.6f, 1.0f, 0.6f);
        for (int k = 0; k < o.Props; k++)
        {
            int block = k % (n * n);
            int i = block % n, j = block / n;
            int side = (k / (n * n)) % 4;
            float x0 = o.RoadWidth + (i * Pitch), z0 = o.RoadWidth + (j * Pitch);
            float along = rng.Range(s + 4, o.BlockSize - s - 4);
            float off = 0.7f;
            Vector3 p = side switch
            {
                0 => new Vector3(x0 + along, kerb, z0 + off),
                1 => new Vector3(x0 + o.BlockSize - off, kerb, z0 + along),
                2 => new Vector3(x0 + along, kerb, z0 + o.BlockSize - off),
                _ => new Vector3(x0 + off, kerb, z0 + along),
            };
            props.Add(new DistrictProp(p, size, side % 2 == 0 ? 0f : 90f));
        }
    }

    private static WalkablePolygon Rect(float x0, float z0, float x1, float z1, float y, int area, string source) =>
        WalkablePolygon.Rectangle(x0, z0, x1, z1, y, area, source);
}
