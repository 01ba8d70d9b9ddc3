/*
 * Checks the skill range drawing at two levels: the fan mesh as plain vertex data, and the debug
 * lines the renderer receives after a frame. The mesh tests call CreateMesh directly and need no
 * frame. The drawing tests queue a shape, step the headless host once and read the lines the
 * renderer got, which last for that frame only. The constructor sets up a world camera and a UI
 * camera so that the tests can tell which of them the lines go to.
 */
using System.Numerics;
using Engine;
using Engine.Loop;
using Engine.Render;
using Engine.Scene;

namespace Game.Tests;

/// <summary>The skill range drawing: the fan mesh, and its edges as debug lines of the next frame in development mode.</summary>
[Collection("statics")]
public sealed class SkillInspectorTests : IDisposable
{
    readonly TestEnv _env = new();
    readonly HeadlessHost _host = new();
    readonly Camera _world;
    readonly Camera _ui;

    public SkillInspectorTests()
    {
        _world = new SceneObject("world camera").AddComponent<Camera>();
        _world.transform.position = new Vector3(0, 10, -10);
        _ui = new SceneObject("ui camera").AddComponent<Camera>();
        // The UI camera sees layer 5 only and has the higher depth, so lines sent to every camera,
        // or to the one with the highest depth, would be caught.
        _ui.cullingMask = 1 << 5;
        _ui.depth = 5;
    }

    public void Dispose()
    {
        EngineStatics.ResetAll();
        _env.Dispose();
    }

    [Fact]
    public void A_fan_mesh_pairs_edge_points_with_the_apex_and_maps_its_picture_from_x_and_z()
    {
        var offset = new Vector3(1, 0, 0);
        // Two segments need three edge points, each followed by the apex, which makes six
        // vertices. The offset of 1 along x moves the whole fan.
        var mesh = SkillInspector.CreateMesh(offset, 2f, 90f, 2);
        var v = mesh.vertices;
        Assert.Equal(6, v.Length);
        // The angle runs from 90 degrees (towards +x) down to 0 (forward), apex after each edge point.
        Near(new Vector3(3, 0, 0), v[0]);
        Near(new Vector3(1 + MathF.Sqrt(2), 0, MathF.Sqrt(2)), v[2]);
        Near(new Vector3(1, 0, 2), v[4]);
        Assert.All(new[] { v[1], v[3], v[5] }, a => Assert.Equal(offset, a));
        // Each segment adds the pattern 0, 3, 1, 2, 3, 0 shifted by two. Vertices 1 and 3 both lie
        // on the apex, so the first triangle of a segment has no area and the second one is what
        // shows.
        Assert.Equal([0, 3, 1, 2, 3, 0, 2, 5, 3, 4, 5, 2], mesh.triangles);
        // The picture coordinate is x / (2 * radius) + 0.5 with the offset left in: 3 / 4 + 0.5 =
        // 1.25 at the edge and 1 / 4 + 0.5 = 0.75 at the apex. It can therefore go beyond 1.
        Assert.Equal(1.25f, mesh.uv[0].X, 5);
        Assert.Equal(0.5f, mesh.uv[0].Y, 5);
        Assert.Equal(new Vector2(0.75f, 0.5f), mesh.uv[1]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_fan_of_no_segments_is_an_empty_mesh(int segments)
    {
        var mesh = SkillInspector.CreateMesh(Vector3.Zero, 1f, 30f, segments);
        Assert.Empty(mesh.vertices);
        Assert.Empty(mesh.triangles);
    }

    [Fact]
    public void A_fan_of_a_slipped_count_is_built_with_the_most_segments_a_fan_takes()
    {
        // The vertex count is twice the segments plus two, which would overflow an int for this
        // input; the segments are limited to MaxSegments before anything is sized.
        var mesh = SkillInspector.CreateMesh(Vector3.Zero, 1f, 30f, int.MaxValue);
        Assert.Equal(SkillInspector.MaxSegments * 2 + 2, mesh.vertices.Length);
    }

    [Fact]
    public void A_sector_of_90_degrees_is_drawn_from_minus_45_to_45_about_the_transform_forward_for_one_frame()
    {
        var unit = new SceneObject("unit").transform;
        // The unit is both moved and turned, so a sector drawn in world space, or about the
        // world's forward, would miss the expected apex and angles.
        unit.position = new Vector3(5, 0, 0);
        // A quarter turn about +y: forward is +x.
        unit.rotation = VectorMath.Euler(0, 90, 0);
        var red = new Color(1, 0, 0, 1);
        SkillInspector.DrawSector(Vector3.Zero, 2f, 90f, red, unit);
        _host.Step(1f / 64f);

        var lines = _host.Renderer.DebugLines;
        // Two fans of 15 segments, two triangles a segment, three edges a triangle; seen by the world camera only.
        Assert.Equal(2 * 15 * 2 * 3, lines.Count);
        Assert.All(lines, l => Assert.Same(_world, l.Camera));
        Assert.All(lines, l => Assert.Equal(red, l.Line.Color));
        var apex = new Vector3(5, 0, 0);
        var angles = new List<float>();
        foreach (var (_, line) in lines)
        {
            foreach (var p in new[] { line.From, line.To })
            {
                // Points on the apex have no direction, and Atan2 gives 0 for them, which would
                // satisfy the check for a line along the forward by itself.
                if (Vector3.Distance(p, apex) < 1e-4f) continue;
                Assert.Equal(2f, Vector3.Distance(p, apex), 4);
                var d = p - apex;
                // Measured from +x (the forward) towards -z (the unit's right after the turn is -z).
                angles.Add(MathF.Atan2(-d.Z, d.X) * 180f / MathF.PI);
            }
        }
        Assert.Equal(-45f, angles.Min(), 3);
        Assert.Equal(45f, angles.Max(), 3);
        // The two fans meet on the forward direction, so some edge must lie at angle zero.
        Assert.Contains(angles, a => MathF.Abs(a) < 1e-3f);
        // Batches are looked up by the pass's index, so the position of the world camera's only
        // draw pass is found first.
        var pass = _host.Renderer.Last!.Passes.Select((p, i) => (p, i)).Single(x => x.p.Camera == _world && x.p.Kind == PassKind.Draw).i;
        // Each line is drawn with four vertices, and all of them go into one batch: 180 lines make
        // 720.
        Assert.Contains(_host.Renderer.Last.BatchesOf(pass), b => b.Material?.Name == "Debug-Line" && b.VertexCount == lines.Count * 4);

        // Asked for one frame: the next one draws none.
        _host.Step(1f / 64f);
        Assert.Empty(_host.Renderer.DebugLines);
    }

    [Fact]
    public void Outside_development_mode_nothing_is_drawn()
    {
        AppConst.devModel = 0;
        SkillInspector.DrawTriangle(Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, new Color(0, 1, 0, 1));
        _host.Step(1f / 64f);
        Assert.Empty(_host.Renderer.DebugLines);
        // The queue is checked as well as the frame, so lines cannot pile up unseen or appear once
        // development mode is switched on.
        Assert.Equal(0, DebugLines.QueuedCount);
    }

    /// <summary>
    /// Sine and cosine leave tiny remainders where a zero is expected, so each component is
    /// compared to four decimals.
    /// </summary>
    static void Near(Vector3 expected, Vector3 got)
    {
        Assert.Equal(expected.X, got.X, 4);
        Assert.Equal(expected.Y, got.Y, 4);
        Assert.Equal(expected.Z, got.Z, 4);
    }
}
