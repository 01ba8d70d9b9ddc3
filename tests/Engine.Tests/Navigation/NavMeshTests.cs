/*
 * Tests path finding on triangle meshes, the reading and writing of mesh files, and the component
 * that makes a mesh the active one. Most path tests use one small L-shaped floor, where the right
 * corners can be worked out by hand; another takes random queries over a grid with holes and
 * checks a property of the paths instead. The file tests write a good file, spoil one thing in it
 * and expect a null mesh with a reason. Size limits are static settings and console output is
 * captured, so both are put back after each test.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Navigation;
using Engine.Scene;

namespace Engine.Tests.Navigation;

/// <summary>Paths over a small L-shaped walkable floor of four triangles, and mesh files that do not hold what they claim.</summary>
public sealed class NavMeshTests : EngineTestBase
{
    // The floor, seen from above (x right, z forward): a strip up x in [0, 1] from z 0 to 3, and a strip
    // along z in [2, 3] out to x 3. Its inner corner is (1, 2).
    static readonly Vector3[] _floor = [new(0, 0, 0), new(1, 0, 0), new(1, 0, 2), new(0, 0, 3), new(3, 0, 3), new(3, 0, 2)];
    /// <summary>
    /// Neighbours share an edge: 0-2, then 2-3, then 2-4. The triangles thus form a single chain,
    /// and vertex 2, the inner corner, belongs to all four.
    /// </summary>
    static readonly int[] _triangles = [0, 1, 2, 0, 2, 3, 3, 2, 4, 2, 5, 4];

    readonly ConsoleCapture _console = EngineConsole.StartCapture();

    public override void Dispose()
    {
        _console.Dispose();
        // The limits are static, so a value lowered by one test would otherwise make later ones
        // refuse their meshes.
        NavMeshLimits.ResetForTests();
        base.Dispose();
    }

    /// <summary>
    /// Turns a failed build into an exception carrying the reason, so a broken fixture does not
    /// surface later as a null reference.
    /// </summary>
    static NavMesh Floor(byte[]? areas = null) => NavMesh.Build(_floor, _triangles, areas ?? [], out var error) ?? throw new InvalidOperationException(error);

    static List<Vector3> Path(NavMesh mesh, Vector3 from, Vector3 to, out NavPathStatus status, int mask = NavMesh.AllAreas)
    {
        var corners = new List<Vector3>();
        status = mesh.CalculatePath(from, to, mask, corners);
        return corners;
    }

    [Fact]
    public void The_search_walks_the_triangles_in_order_and_the_funnel_bends_only_at_the_inner_corner()
    {
        var mesh = Floor();
        Assert.Equal(4, mesh.TriangleCount);
        // The straight line between these points leaves the floor at x 1, z 0.7, so the route has
        // to go up the strip, through all four triangles, and round the corner.
        Assert.Equal([0, 1, 2, 3], mesh.FindCorridor(new Vector3(0.8f, 0, 0.5f), new Vector3(2.8f, 0, 2.5f), NavMesh.AllAreas, out _, out _));
        var corners = Path(mesh, new Vector3(0.8f, 0, 0.5f), new Vector3(2.8f, 0, 2.5f), out var status);
        Assert.Equal(NavPathStatus.Complete, status);
        Assert.Equal([new Vector3(0.8f, 0, 0.5f), new Vector3(1, 0, 2), new Vector3(2.8f, 0, 2.5f)], corners);

        // Back the other way the same corner; within one strip a straight line.
        Assert.Equal([new Vector3(2.8f, 0, 2.5f), new Vector3(1, 0, 2), new Vector3(0.8f, 0, 0.5f)], Path(mesh, new Vector3(2.8f, 0, 2.5f), new Vector3(0.8f, 0, 0.5f), out _));
        Assert.Equal([new Vector3(0.5f, 0, 0.5f), new Vector3(0.5f, 0, 2.8f)], Path(mesh, new Vector3(0.5f, 0, 0.5f), new Vector3(0.5f, 0, 2.8f), out _));
        Assert.Equal([new Vector3(0.5f, 0, 2.5f), new Vector3(2.5f, 0, 2.5f)], Path(mesh, new Vector3(0.5f, 0, 2.5f), new Vector3(2.5f, 0, 2.5f), out _));
    }

    [Fact]
    public void Corners_take_the_height_of_the_floor_under_them()
    {
        // Height equals z, so the expected heights below can be read off the corner positions. The
        // query heights of 50 and -50 must not carry over into the path.
        var sloped = _floor.Select(v => v with { Y = v.Z }).ToArray();
        var mesh = NavMesh.Build(sloped, _triangles, [], out _)!;
        var corners = new List<Vector3>();
        mesh.CalculatePath(new Vector3(0.8f, 50, 0.5f), new Vector3(2.8f, -50, 2.5f), NavMesh.AllAreas, corners);
        Assert.Equal(0.5f, corners[0].Y, 4);
        Assert.Equal(2f, corners[1].Y, 4);
        Assert.Equal(2.5f, corners[2].Y, 4);
    }

    [Fact]
    public void A_goal_cut_off_by_an_area_outside_the_mask_has_no_path_and_points_off_the_floor_go_to_its_nearest_point()
    {
        // The third triangle is another area: with only area 0 walkable the far strip cannot be reached.
        var mesh = Floor([0, 0, 1, 0]);
        // Mask 1 has only bit 0 set and so admits area 0 alone. The third triangle is the only
        // link to the fourth, and closing it cuts the chain.
        var none = Path(mesh, new Vector3(0.8f, 0, 0.5f), new Vector3(2.8f, 0, 2.5f), out var status, mask: 1);
        Assert.Equal(NavPathStatus.NoPath, status);
        Assert.Empty(none);
        // The same mesh and points with all areas allowed, which shows that the mask alone caused
        // the failure.
        Assert.Equal(NavPathStatus.Complete, mesh.CalculatePath(new Vector3(0.8f, 0, 0.5f), new Vector3(2.8f, 0, 2.5f), NavMesh.AllAreas, none));

        // Just off the floor: moved onto its nearest point. Far off (past the snap distance): no path.
        var near = Path(Floor(), new Vector3(-0.5f, 0, 0.5f), new Vector3(0.5f, 0, -1f), out status);
        Assert.Equal(NavPathStatus.Complete, status);
        Assert.Equal([new Vector3(0, 0, 0.5f), new Vector3(0.5f, 0, 0)], near);
        Assert.Empty(Path(Floor(), new Vector3(0.5f, 0, 0.5f), new Vector3(500, 0, 500), out status));
        Assert.Equal(NavPathStatus.NoPath, status);
        Assert.Empty(Path(Floor(), new Vector3(float.NaN, 0, 0.5f), new Vector3(0.5f, 0, 0.5f), out status));
        // This point lies in the notch of the L: within the floor's outer bounds but in none of
        // its triangles.
        Assert.Equal(-1, Floor().FindTriangle(new Vector3(2, 0, 1)));
    }

    [Fact]
    public void Triangles_without_area_are_left_out_and_a_mesh_of_nothing_but_them_finds_nothing()
    {
        // A fifth triangle, flat on the ground plane, hanging off the corner.
        var mesh = NavMesh.Build([.. _floor, new Vector3(1, 5, 2)], [.. _triangles, 2, 6, 5], [], out _)!;
        Assert.Equal(4, mesh.TriangleCount);
        Assert.Equal(1, mesh.DroppedTriangles);
        // Three points on one line. Building still succeeds and gives an empty mesh, so queries
        // have to cope with having no triangles.
        var flat = NavMesh.Build([Vector3.Zero, new(1, 0, 0), new(2, 0, 0)], [0, 1, 2], [], out _)!;
        Assert.Equal(0, flat.TriangleCount);
        Assert.Equal(NavPathStatus.NoPath, flat.CalculatePath(Vector3.Zero, new Vector3(1, 0, 0), NavMesh.AllAreas, []));
    }

    [Theory]
    [InlineData(7)]
    [InlineData(11)]
    [InlineData(12345)]
    public void Paths_over_a_floor_with_holes_end_and_stay_on_the_floor(int seed)
    {
        // A 12 x 12 grid of unit squares with a seeded scatter of squares taken out.
        const int n = 12;
        // Seeded, so a failing floor and its queries can be repeated.
        var random = new Random(seed);
        var vertices = new List<Vector3>();
        for (int z = 0; z <= n; z++)
        {
            for (int x = 0; x <= n; x++)
            {
                vertices.Add(new Vector3(x, 0, z));
            }
        }
        var triangles = new List<int>();
        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++)
            {
                if (random.NextDouble() < 0.25)
                {
                    continue;
                }
                // Vertices are stored row by row, 13 to a row. The square at x 2, z 1 has a = 15,
                // b = 16, c = 28 and d = 29, split along a-d. Neighbouring squares use the same
                // vertex numbers, which is what joins them.
                int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                triangles.AddRange([a, b, d, a, d, c]);
            }
        }
        var mesh = NavMesh.Build([.. vertices], [.. triangles], [], out _)!;
        // One list serves all the queries, so CalculatePath has to replace its contents; corners
        // left from an earlier path would add legs that cut across holes.
        var corners = new List<Vector3>();
        int found = 0;
        for (int q = 0; q < 300; q++)
        {
            var from = new Vector3((float)random.NextDouble() * n, 0, (float)random.NextDouble() * n);
            var to = new Vector3((float)random.NextDouble() * n, 0, (float)random.NextDouble() * n);
            // Holes can separate the two points, so a query without a path is skipped, not failed.
            if (mesh.CalculatePath(from, to, NavMesh.AllAreas, corners) != NavPathStatus.Complete) continue;
            found++;
            for (int i = 1; i < corners.Count; i++)
            {
                // Sampled along each leg, the path never leaves the floor (a hair's slack at its edges).
                for (int k = 0; k <= 8; k++)
                {
                    var p = Vector3.Lerp(corners[i - 1], corners[i], k / 8f);
                    Assert.True(mesh.NearestPoint(p, NavMesh.AllAreas, out var onFloor) >= 0 && Vector3.Distance(p, onFloor) < 1e-3f, $"{p} of a path from {from} to {to} is off the floor: {string.Join(" ", corners)}");
                }
            }
        }
        // Guards against passing on nothing: if few queries found a path, the checks above would
        // hardly have run.
        Assert.InRange(found, 50, 300);
    }

    /// <summary>
    /// Each entry pairs a piece of the expected error with a change to a good file. The offsets
    /// follow its layout: mark at 0, version at 4, vertex count at 6, triangle count at 10, then
    /// vertices of 12 bytes from 14. With 6 vertices the triangle indices begin at 14 + 6 * 12 =
    /// 86.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> BadFiles => new()
    {
        { "not a navigation mesh", b => [.. "MESH"u8, .. b[4..]] },
        { "version 2", b => { b[4] = 2; return b; } },
        { "declares 2000000000 vertices", b => { BitConverter.GetBytes(2_000_000_000).CopyTo(b, 6); return b; } },
        { "declares -1 triangles", b => { BitConverter.GetBytes(-1).CopyTo(b, 10); return b; } },
        { "where its counts need", b => b[..^1] },
        { "names vertex 99", b => { BitConverter.GetBytes(99).CopyTo(b, 14 + 6 * 12); return b; } },
        { "is not a point", b => { BitConverter.GetBytes(float.NaN).CopyTo(b, 14); return b; } },
        { "not a navigation mesh", b => b[..3] },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_does_not_hold_what_it_claims_gives_no_mesh_and_says_why(string reason, Func<byte[], byte[]> spoil)
    {
        var good = NavMesh.Write(_floor, _triangles);
        // Read before spoiling, since most of the changes are made in place on this same array. It
        // also shows that the file was good to begin with.
        Assert.Equal(4, NavMesh.Read(good, out _)!.TriangleCount);
        Assert.Null(NavMesh.Read(spoil(good), out var error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void The_counts_are_bounded_by_the_settings_before_anything_is_made()
    {
        // The floor has 4 triangles and 6 vertices, so each limit is set just one below what it
        // needs.
        NavMeshLimits.MaxTriangles = 3;
        Assert.Null(NavMesh.Read(NavMesh.Write(_floor, _triangles), out var error));
        Assert.Contains("at most 3", error);
        NavMeshLimits.MaxVertices = 5;
        Assert.Null(NavMesh.Build(_floor, _triangles, [], out error));
        Assert.Contains("(5)", error);
    }

    [Fact]
    public void A_surface_makes_its_mesh_the_active_one_while_enabled_and_a_bad_file_none()
    {
        var go = new SceneObject("Floor");
        // Inactive from the start, so Load can be seen to read the mesh without making it the
        // active one.
        go.SetActive(false);
        var surface = go.AddComponent<NavMeshSurface>();
        surface.data = new TextAsset("floor", NavMesh.Write(_floor, _triangles));
        surface.Load();
        Assert.Null(NavMesh.Active);
        go.SetActive(true);
        Assert.Same(surface.mesh, NavMesh.Active);
        go.SetActive(false);
        Assert.Null(NavMesh.Active);
        // Three bytes cannot hold even the header. Enabling afterwards must leave no active mesh,
        // and the console line has to name the asset.
        surface.data = new TextAsset("broken", [1, 2, 3]);
        surface.Load();
        go.SetActive(true);
        Assert.Null(NavMesh.Active);
        Assert.Contains(_console.Lines, l => l.Text.Contains("\"broken\"", StringComparison.Ordinal));
    }
}
