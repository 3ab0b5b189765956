/*
 * Checks the desktop host's helpers by calling them directly: command line parsing, splitting
 * meshes into chunks with 16-bit indices, the key map, gathering lights, grouping triangles by the
 * way they face, and fitting the window to the display. The classes share no state and can be read
 * in any order. The mesh tests keep no stored results; they rebuild the triangles from the output
 * and compare them with the source mesh. One test runs the program itself, to check its exit code
 * and error text.
 */
using System.Numerics;
using Desktop.Rendering;
using Engine;

namespace Desktop.Tests;

/// <summary>
/// TryParse returns true with filled options, or false with one message in error. Several tests
/// hand that message to Assert.True, so a failure shows why the command line was refused.
/// </summary>
public sealed class HostOptionsTests
{
    [Fact]
    public void No_arguments_play_the_first_scene_in_a_1280_by_720_window()
    {
        Assert.True(HostOptions.TryParse([], out var o, out _));
        Assert.Equal((HostMode.Play, 1280, 720, null, null), (o.Mode, o.Width, o.Height, o.Scene, o.DataDir));
    }

    [Fact]
    public void Every_option_is_read()
    {
        // The option --smoke-test takes two values, the seconds and then the picture's path, so
        // out.png lands in ImagePath without an option of its own.
        Assert.True(HostOptions.TryParse(["--data-dir", "/tmp/d", "--scene", "Demo", "--width", "800", "--height", "600", "--smoke-test", "2.5", "out.png"], out var o, out var error), error);
        Assert.Equal((HostMode.SmokeTest, "/tmp/d", "Demo", 800, 600, 2.5, "out.png"), (o.Mode, o.DataDir, o.Scene, o.Width, o.Height, o.SmokeSeconds, o.ImagePath));

        Assert.True(HostOptions.TryParse(["--check-image", "shot.png"], out o, out _));
        Assert.Equal((HostMode.CheckImage, "shot.png"), (o.Mode, o.ImagePath));
        // Asking for help decides the mode even after another valid option.
        Assert.True(HostOptions.TryParse(["--scene", "3", "--help"], out o, out _));
        Assert.Equal(HostMode.Help, o.Mode);
        Assert.True(HostOptions.TryParse(["--smoke-car", "pictures"], out o, out _));
        Assert.Equal((HostMode.SmokeCar, "pictures"), (o.Mode, o.ImagePath));
        // A capture leaves the mode at Play and has its own CapturePath, whereas the smoke runs
        // put their path in ImagePath.
        Assert.True(HostOptions.TryParse(["--scene", "CarLab", "--capture", "10", "lab.png"], out o, out error), error);
        Assert.Equal((HostMode.Play, "CarLab", 10.0, "lab.png"), (o.Mode, o.Scene, o.CaptureSeconds, o.CapturePath));
    }

    [Fact]
    public void Pref_options_are_kept_in_order_and_malformed_ones_set_aside()
    {
        // A malformed preference does not fail the parse: "Quality" has no equals sign, "=4" no
        // name and "Music=x" no whole number, so they are set aside as written. A --pref with
        // nothing after it does fail.
        Assert.True(HostOptions.TryParse(["--pref", "Quality=3", "--pref", "Quality", "--pref", "Volume=-2", "--pref", "=4", "--pref", "Music=x"], out var o, out var error), error);
        Assert.Equal(new[] { ("Quality", 3), ("Volume", -2) }, o.Preferences);
        Assert.Equal(new[] { "Quality", "=4", "Music=x" }, o.BadPreferences);
        Assert.False(HostOptions.TryParse(["--pref"], out _, out _));
    }

    /// <summary>
    /// The messages are compared in full, so changing their wording breaks these rows. In "--scene
    /// --width 3" the next option is not taken as the scene's name, while "-1" after --smoke-test
    /// is read as a value and refused for not being positive.
    /// </summary>
    [Theory]
    [InlineData("Unknown option '--fullscreen'.", "--fullscreen")]
    [InlineData("Unexpected argument 'Demo'.", "Demo")]
    [InlineData("--data-dir needs a value.", "--data-dir")]
    [InlineData("--scene needs a value.", "--scene", "--width", "3")]
    [InlineData("--width needs a whole number of pixels from 1 to 16384, not 'wide'.", "--width", "wide")]
    [InlineData("--height needs a whole number of pixels from 1 to 16384, not '0'.", "--height", "0")]
    [InlineData("--smoke-test needs a positive number of seconds, not '-1'.", "--smoke-test", "-1", "a.png")]
    [InlineData("--smoke-test needs the seconds and then the screenshot path.", "--smoke-test", "5")]
    [InlineData("--smoke-test and --check-image cannot be combined.", "--smoke-test", "5", "a.png", "--check-image", "a.png")]
    [InlineData("--smoke-car and --smoke-startup cannot be combined.", "--smoke-car", "a", "--smoke-startup", "b")]
    [InlineData("--capture needs a positive number of seconds, not 'soon'.", "--scene", "CarLab", "--capture", "soon", "a.png")]
    [InlineData("--capture needs the seconds and then the picture's path.", "--scene", "CarLab", "--capture", "5")]
    [InlineData("--capture is for --scene runs of the game; the smoke runs take their own pictures.", "--capture", "5", "a.png")]
    [InlineData("--capture is for --scene runs of the game; the smoke runs take their own pictures.", "--scene", "Demo", "--smoke-test", "5", "b.png", "--capture", "5", "a.png")]
    public void Bad_command_lines_say_what_is_wrong(string message, params string[] args)
    {
        Assert.False(HostOptions.TryParse(args, out _, out var error));
        Assert.Equal(message, error);
    }

    /// <summary>
    /// The first argument is the option the message must name. The --capture row also passes
    /// --scene, without which the capture would be refused for another reason. The --data-dir row
    /// passes a single space, so a blank path counts as empty too.
    /// </summary>
    [Theory]
    [InlineData("--smoke-startup", "--smoke-startup", "")]
    [InlineData("--smoke-combat", "--smoke-combat", "")]
    [InlineData("--smoke-car", "--smoke-car", "")]
    [InlineData("--smoke-progression", "--smoke-progression", "")]
    [InlineData("--smoke-traffic", "--smoke-traffic", "")]
    [InlineData("--smoke-traversal", "--smoke-traversal", "")]
    [InlineData("--smoke-ride", "--smoke-ride", "")]
    [InlineData("--smoke-heavy", "--smoke-heavy", "")]
    [InlineData("--smoke-damage", "--smoke-damage", "")]
    [InlineData("--smoke-test", "--smoke-test", "2", "")]
    [InlineData("--check-image", "--check-image", "")]
    [InlineData("--capture", "--scene", "CarLab", "--capture", "2", "")]
    [InlineData("--data-dir", "--data-dir", " ")]
    public void An_empty_path_is_refused_by_the_option_that_takes_it(string option, params string[] args)
    {
        Assert.False(HostOptions.TryParse(args, out _, out var error));
        Assert.Equal($"{option} needs a path, not an empty one.", error);
    }

    [Fact]
    public void The_program_refuses_an_empty_path_with_one_message_and_exit_2()
    {
        // Runs the program rather than the parser alone. The message has to come first, then the
        // usage text, and the word "Exception" must not appear, as it would if the refusal ended
        // in an unhandled exception.
        var (code, error) = DataFolderTests.RunProgram(["--check-image", ""], temp: null);
        Assert.Equal(HostOptions.ExitBadOptions, code);
        Assert.StartsWith("--check-image needs a path, not an empty one." + Environment.NewLine + "Usage: ", error, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", error, StringComparison.Ordinal);
    }
}

public sealed class MeshChunkTests
{
    /// <summary>
    /// The smallest limit, 3, leaves room for a single triangle per chunk. The largest exceeds the
    /// sphere's vertex count, so the mesh must stay in one piece.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(7)]
    [InlineData(64)]
    [InlineData(65535)]
    public void Split_pieces_stay_under_the_limit_and_keep_every_triangle(int limit)
    {
        var sphere = Mesh.Sphere(1f, 24, 16);
        var chunks = MeshChunks.Split(sphere.Triangles, 0, sphere.Triangles.Length, sphere.Vertices.Length, limit).ToList();

        // Uploaded triangles swap their last two corners (OpenGL's winding).
        var original = Triangles(sphere.Triangles, i => i).Select(t => (t.Item1, t.Item3, t.Item2)).ToList();
        // A chunk's indices count within its own Vertices, which hold the source mesh's vertex
        // numbers; mapping through them gives source triangles again. The lists are compared in
        // order, so the chunks must keep the triangles' sequence as well.
        var rebuilt = chunks.SelectMany(c => Triangles(c.Indices.Select(i => (int)i).ToArray(), i => c.Vertices[i])).ToList();
        Assert.Equal(original, rebuilt);
        Assert.All(chunks, c =>
        {
            // A chunk holds at least one triangle, hence 3 vertices. A vertex listed twice would
            // use up room under the limit for nothing.
            Assert.InRange(c.Vertices.Length, 3, limit);
            Assert.Equal(c.Vertices.Length, c.Vertices.Distinct().Count());
        });
        if (limit >= sphere.Vertices.Length) Assert.Single(chunks);
    }

    [Fact]
    public void A_submesh_takes_only_the_vertices_it_uses_and_bad_indices_are_dropped()
    {
        int[] tris = [0, 1, 2, 2, 1, 3, 4, 5, 99];
        // Starting at index 3 and taking 6 leaves the triangles (2, 1, 3) and (4, 5, 99). With 6
        // vertices, 99 is out of range and its whole triangle goes, so 4 and 5 are not taken
        // either. Swapping the last two corners of the first gives 2, 3, 1, numbered 0, 1, 2 in
        // order of first use.
        var chunk = Assert.Single(MeshChunks.Split(tris, 3, 6, 6, 100));
        Assert.Equal([2, 3, 1], chunk.Vertices);
        Assert.Equal(new ushort[] { 0, 1, 2 }, chunk.Indices);
    }

    /// <summary>
    /// Yields each triangle with its corners passed through map. Leftover indices at the end that
    /// do not fill a triangle are ignored.
    /// </summary>
    private static IEnumerable<(int, int, int)> Triangles(int[] indices, Func<int, int> map)
    {
        for (int i = 0; i + 2 < indices.Length; i += 3) yield return (map(indices[i]), map(indices[i + 1]), map(indices[i + 2]));
    }
}

public sealed class InputMapTests
{
    [Fact]
    public void Every_key_code_maps_to_exactly_one_distinct_device_key()
    {
        // Keyboard and mouse entries are joined because KeyCode covers both. Comparing the sorted
        // lists catches a missing code as well as one mapped twice.
        var mapped = RaylibInputSource.Keys.Select(k => k.Key).Concat(RaylibInputSource.MouseButtons.Select(b => b.Key)).ToList();
        var expected = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).ToList();
        Assert.Equal(expected.OrderBy(k => k), mapped.OrderBy(k => k));
        Assert.Equal(RaylibInputSource.Keys.Count, RaylibInputSource.Keys.Select(k => k.Raylib).Distinct().Count());
    }

    [Theory]
    [InlineData(KeyCode.W, Raylib_cs.KeyboardKey.W)]
    [InlineData(KeyCode.Alpha0, Raylib_cs.KeyboardKey.Zero)]
    [InlineData(KeyCode.Keypad9, Raylib_cs.KeyboardKey.Kp9)]
    [InlineData(KeyCode.F12, Raylib_cs.KeyboardKey.F12)]
    [InlineData(KeyCode.Return, Raylib_cs.KeyboardKey.Enter)]
    [InlineData(KeyCode.RightShift, Raylib_cs.KeyboardKey.RightShift)]
    public void Keys_map_by_meaning_not_by_number(KeyCode key, Raylib_cs.KeyboardKey device) =>
        Assert.Equal(device, RaylibInputSource.Keys.Single(k => k.Key == key).Raylib);
}

public sealed class SceneLightingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test sees another's world,
    /// and Dispose ends the runner after each.
    /// </summary>
    private readonly HeadlessRunner runner = new();

    public void Dispose() => runner.Dispose();

    [Fact]
    public void The_brightest_sun_and_the_strongest_point_lights_are_mirrored_into_render_space()
    {
        runner.Start(b =>
        {
            b.RenderSettings.AmbientColor = new Color(0.1f, 0.2f, 0.3f);
            b.RenderSettings.FogEnabled = true;
            b.RenderSettings.FogStart = 150f;
            b.RenderSettings.FogEnd = 300f;
            AddLight(b, "Dim sun", LightType.Directional, Vector3.Zero, Mathx.Euler(90f, 0f, 0f), 0.5f);
            // The brighter sun is added second, so taking the first directional light found would
            // fail the test.
            AddLight(b, "Sun", LightType.Directional, Vector3.Zero, Mathx.Euler(45f, 30f, 0f), 1.2f);
            for (int i = 0; i < 6; i++) AddLight(b, $"Lamp {i}", LightType.Point, new Vector3(0f, 0f, 10f * (6 - i)), Quaternion.Identity, 1f + i);
        });
        runner.Step();

        var l = SceneLighting.Gather(runner.World, new Vector3(0f, 0f, 5f));
        var sunForward = Vector3.Transform(Vector3.UnitZ, Mathx.Euler(45f, 30f, 0f));
        // The direction went through quaternion arithmetic, so it is compared within a small
        // distance rather than for equality.
        Assert.True(Vector3.Distance(RenderSpace.Direction(sunForward), l.SunDirection) < 1e-5f);
        Assert.Equal(new Vector3(1.2f), l.SunColor);
        Assert.Equal(6, l.PointCount);
        // Lamps stand at z = 60, 50, …, 10 with intensities 1 to 6; seen from z = 5 the nearest is also the brightest.
        Assert.Equal([-10f, -20f, -30f, -40f, -50f, -60f], Enumerable.Range(0, 6).Select(i => l.Points[i].Position.Z));
        // The first point light is "Lamp 5" at z = 10, whose intensity of 6 scales its colour.
        // Render space flips the sign of z, so it appears at -10 and the viewer at z = 5 appears
        // at -5.
        Assert.Equal(new Vector3(6f), l.Points[0].Color);
        Assert.Equal(new Vector3(0f, 0f, -5f), l.ViewPosition);
        Assert.Equal((new Vector3(0.1f, 0.2f, 0.3f), true, 150f, 300f), (l.Ambient, l.FogEnabled, l.FogStart, l.FogEnd));
    }

    // A unit box (extents 1) drawn at x = 10; one light of range 5 on the x axis.
    [Theory]
    [InlineData(1f, 15.9f, true)]
    [InlineData(1f, 16.1f, false)]
    [InlineData(3f, 17.9f, true)]
    [InlineData(3f, 18.1f, false)]
    [InlineData(-3f, 18.1f, false)]
    public void A_point_light_reaches_a_box_only_within_its_range_of_the_box_drawn(float scale, float lightX, bool reaches)
    {
        var l = new FrameLighting { PointCount = 1 };
        l.Points[0] = new PointLight { Position = new Vector3(lightX, 0f, 0f), Range = 5f };
        // At scale 1 the box ends at x = 11, so a light of range 5 reaches it from up to 16: 15.9
        // does, 16.1 does not. At scale 3 it ends at 13 and the limit is 18. The scale of -3
        // mirrors the box without changing its size, so the extents must not turn negative.
        var model = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(10f, 0f, 0f);
        Assert.Equal(reaches, l.PointLightsReach(Vector3.Zero, Vector3.One, model));
    }

    [Fact]
    public void No_point_light_reaches_anything_in_a_frame_without_point_lights()
    {
        var l = new FrameLighting();
        // The slot holds a light that would reach the box, but PointCount is 0. Entries at or
        // beyond the count must be ignored, whatever they hold.
        l.Points[0] = new PointLight { Position = Vector3.Zero, Range = 100f };
        Assert.False(l.PointLightsReach(Vector3.Zero, Vector3.One, Matrix4x4.Identity));
    }

    /// <summary>
    /// Gives each light a range of 20. The farthest lamp stands 55 from the viewer in the gathering
    /// test and is still gathered, so range does not decide there.
    /// </summary>
    private static void AddLight(SceneBuilder b, string name, LightType type, Vector3 position, Quaternion rotation, float intensity)
    {
        var go = b.CreateObject(name);
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        go.AddComponent<Light>(l =>
        {
            l.Type = type;
            l.Intensity = intensity;
            l.Range = 20f;
        });
    }
}

public sealed class FacingGroupTests
{
    [Fact]
    public void No_triangle_that_faces_the_eye_is_left_out_and_most_that_face_away_are()
    {
        var (positions, triangles) = Street();
        // Sort returns null when it does not group a mesh. Otherwise indices points into a
        // reordered vertex list, and order gives the source vertex for each new position, so a
        // corner's place is positions[order[index]].
        var (order, indices, groups) = FacingGroups.Sort(positions, triangles) ?? throw new InvalidOperationException("The street was not grouped.");
        // The same triangles, only reordered.
        var before = Corners(triangles, i => i).Order().ToList();
        var after = Corners(indices, i => order[i]).Order().ToList();
        // Both sides are sorted first, so the triangles may change places, but none may be lost,
        // doubled or have its corners rotated.
        Assert.Equal(before, after);

        // The fixed seed gives the same 200 eyes on each run of the same runtime, so a failure can
        // be repeated. They lie within 80 of the origin in x and z and between -5 and 55 in y.
        var random = new Random(7);
        int away = 0, leftOut = 0;
        for (int e = 0; e < 200; e++)
        {
            var eye = new Vector3((random.NextSingle() * 160f) - 80f, (random.NextSingle() * 60f) - 5f, (random.NextSingle() * 160f) - 80f);
            float slack = FacingGroups.Slack(eye.Length() + 80f);
            foreach (var g in groups)
            {
                int visible = g.Visible(eye, slack);
                // Vertices[n - 1] is the number of distinct vertices that the group's first n
                // triangles use. There is no such entry for n = 0, hence the condition.
                if (visible > 0) Assert.Equal(Distinct(indices, g.FirstIndex, visible), g.Vertices[visible - 1]);
                for (int k = 0; k < g.Triangles; k++)
                {
                    int at = g.FirstIndex + (3 * k);
                    var a = positions[order[indices[at]]];
                    var n = Vector3.Cross(positions[order[indices[at + 1]]] - a, positions[order[indices[at + 2]]] - a);
                    // The cross product is not normalised, so the threshold is scaled by its
                    // length: the eye must be more than 0.0001 in front of the triangle's plane to
                    // count as facing it.
                    bool faces = Vector3.Dot(n, eye - a) > 1e-4f * n.Length();
                    // Visible returns how many triangles to draw from the start of the group, so
                    // those from that position on are the ones left out. Leaving out a facing one
                    // would tear a hole in the picture.
                    if (k >= visible) Assert.False(faces, $"A triangle facing an eye at {eye} was left out.");
                    // The rest (the ball's many directions) is always drawn; a group leaves out what faces away.
                    if (g.Normal == Vector3.Zero) continue;
                    if (!faces) away++;
                    if (k >= visible) leftOut++;
                }
            }
        }
        // Guards against a grouping that is correct but useless, such as one that draws
        // everything: of 1,000 triangles facing away, more than 950 must be left out.
        Assert.True(leftOut > away * 0.95, $"{leftOut} of {away} grouped triangles facing away were left out.");
    }

    [Fact]
    public void A_small_mesh_draws_whole()
    {
        // Null tells the caller that there are no groups and the mesh is to be drawn as it is.
        var box = Mesh.Box(Vector3.One);
        Assert.Null(FacingGroups.Sort(box.Vertices, box.Triangles));
    }

    // Forty boxes of different sizes along two sides of a street, and a ball: walls, roofs and a few hundred directions.
    private static (Vector3[] Positions, int[] Triangles) Street()
    {
        var positions = new List<Vector3>();
        var triangles = new List<int>();
        // Appends a mesh moved to its place. Its indices are raised by the number of vertices
        // already in the list, so that they point at its own.
        void Add(Mesh mesh, Vector3 at)
        {
            int first = positions.Count;
            positions.AddRange(mesh.Vertices.Select(v => v + at));
            triangles.AddRange(mesh.Triangles.Select(t => t + first));
        }
        // Even boxes stand at x = -12 and odd ones at 12. The integer division i / 2 puts two at
        // the same z, 9 apart from the next pair, from -90 to 81. Widths run from 6 to 8 and
        // heights from 10 to 22.
        for (int i = 0; i < 40; i++)
            Add(Mesh.Box(new Vector3(6f + (i % 3), 10f + (3 * (i % 5)), 8f)), new Vector3(i % 2 == 0 ? -12f : 12f, 6f, (i / 2 * 9f) - 90f));
        Add(Mesh.Sphere(3f, 24, 16), new Vector3(0f, 3f, 0f));
        return (positions.ToArray(), triangles.ToArray());
    }

    private static IEnumerable<(int, int, int)> Corners(int[] indices, Func<int, int> map)
    {
        for (int i = 0; i + 2 < indices.Length; i += 3) yield return (map(indices[i]), map(indices[i + 1]), map(indices[i + 2]));
    }

    /// <summary>
    /// Counts the different vertices used by a run of triangles that starts at position first in
    /// the index list.
    /// </summary>
    private static int Distinct(int[] indices, int first, int triangles) => indices.Skip(first).Take(3 * triangles).Distinct().Count();
}

public sealed class WindowSizeTests
{
    [Theory]
    [InlineData(1280, 720, 1920, 1080, 1280, 720, null)]
    [InlineData(1920, 1080, 1920, 1080, 1920, 1080, null)]
    [InlineData(16384, 16384, 1280, 720, 1280, 720, "A window of 16384x16384 was asked, and the display offers 1280x720; the window is 1280x720.")]
    [InlineData(800, 16384, 2560, 1440, 800, 1440, "A window of 800x16384 was asked, and the display offers 2560x1440; the window is 800x1440.")]
    [InlineData(640, 480, 0, 0, 640, 480, null)]
    [InlineData(4000, 600, 0, 0, 1280, 600, "A window of 4000x600 was asked, and the display reports no size; the window is 1280x600.")]
    public void The_window_is_at_most_what_the_display_offers(int width, int height, int monitorWidth, int monitorHeight, int usedWidth, int usedHeight, string? warning)
    {
        // Width and height are limited separately: 800x16384 on a 2560x1440 display keeps its 800
        // and becomes 800x1440. A display reporting 0x0 is replaced by the default size as the
        // limit, so 4000x600 becomes 1280x600. The warning is null when the asked size fits.
        Assert.Equal((usedWidth, usedHeight), WindowSize.Fit(width, height, monitorWidth, monitorHeight, out var said));
        Assert.Equal(warning, said);
        // Opening is given no display size, so its result has to stay within the defaults even
        // when 16384x16384 is asked.
        var opening = WindowSize.Opening(width, height);
        Assert.True(opening.Width <= HostOptions.DefaultWidth && opening.Height <= HostOptions.DefaultHeight);
    }
}
