using System.Globalization;
using System.Text;
using Engine.Navigation;
using static Engine.Tests.Navigation.NavFixtures;

namespace Engine.Tests.Navigation;

public class NavCarveRebuildTests
{
    // Every tile's polygons, vertices and links, without the versions (a tile rebuilt twice has a later one).
    private static string Dump(NavMesh mesh)
    {
        var text = new StringBuilder();
        foreach (var layer in mesh.Layers)
            for (int i = 0; i < layer.CountX * layer.CountZ; i++)
            {
                if (layer.Tile(i) is not { } t) continue;
                text.Append(CultureInfo.InvariantCulture, $"tile {t.Index} ({t.X},{t.Z})\n");
                foreach (var v in t.Verts) text.Append(CultureInfo.InvariantCulture, $" v {v.X:R} {v.Y:R} {v.Z:R}\n");
                foreach (var p in t.Polys) text.Append(CultureInfo.InvariantCulture, $" p {p.VertStart} {p.VertCount} {p.LinkStart} {p.LinkCount} {p.Area}\n");
                foreach (var l in t.Links) text.Append(CultureInfo.InvariantCulture, $" l {l.Edge} {l.Tile} {l.Poly} {l.A} {l.B}\n");
            }
        return text.ToString();
    }

    private static P2[] Square(float x, float z, float half) =>
        [new(x - half, z - half), new(x + half, z - half), new(x + half, z + half), new(x - half, z + half)];

    [Fact]
    public void Many_tiles_rebuilt_at_once_come_out_as_when_rebuilt_one_carve_at_a_time()
    {
        // A square of many tiles with a carve in each, some across tile borders: one rebuild of all of them takes
        // the side-by-side path, the carve-by-carve rebuilds the serial one.
        var set = Set(Rect(0, 0, 200, 200, name: "yard"));
        var together = Build(set);
        var oneByOne = Build(set);
        int id = 0;
        for (float x = 7; x < 200; x += 23)
            for (float z = 11; z < 200; z += 29)
            {
                var outline = Square(x, z, 1.5f);
                together.SetCarve(id, outline, -1f, 2f);
                oneByOne.SetCarve(id, outline, -1f, 2f);
                oneByOne.RebuildDirty();
                id++;
            }
        Assert.True(together.RebuildDirty() >= 16 * together.Layers.Count, "enough tiles to take the side-by-side path");
        Assert.Equal(Dump(oneByOne), Dump(together));
        Assert.NotEqual(Dump(Build(set)), Dump(together));
    }
}
