/*
 * Drives a game manager and its line brush on a staged scene, where operation 1 starts a line, 3
 * moves it and 2 ends it. A test first places its obstacles or poses the root, then takes a
 * manager from DogBeeStage, calls ResetGame and draws. Results are read from the boolean answers,
 * the game state, the brush's Lines and the event codes that the stage joins into a string. Frame
 * steps the game where a test depends on work done between operations, such as the removal of a
 * destroyed line.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Render;
using Engine.Scene;

namespace Game.Tests;

/// <summary>
/// The line brush on the real 2D world: which finger points a line takes (never one over a collider, none
/// closer than 0.2, after a crossing none farther than 0.5), a tap that leaves nothing, and the finished line's
/// colliders where the world finds them, wherever the controller stands, turned or scaled.
/// </summary>
[Collection("statics")]
public sealed class DogBeeBrushTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the rows of a theory never
    /// share a stage, and Dispose tears it down after each one.
    /// </summary>
    readonly DogBeeStage _st = new();

    public void Dispose() => _st.Dispose();

    /// <summary>Line operations (kind, x, y) after a reset, with a 1×1 obstacle at (2, 3) and one at (0, 0).</summary>
    public static TheoryData<string, (int Kind, float X, float Y)[], string, DogBeeState, int, int> Strokes => new()
    {
        { "a start over a collider is refused", [(1, 0f, 0f)], "F", DogBeeState.Prepare, 0, 0 },
        { "a start beside it is taken", [(1, 0f, 0.8f)], "T", DogBeeState.DrawLine, 1, 1 },
        { "moves and ends need a line begun", [(3, 0f, 3f), (2, 0f, 3f)], "FF", DogBeeState.Prepare, 0, 0 },
        { "a second start while drawing is refused", [(1, 0f, 3f), (1, 1f, 3f)], "TF", DogBeeState.DrawLine, 1, 1 },
        { "a tap leaves no line", [(1, 0f, 3f), (2, 0f, 3f)], "TT", DogBeeState.DrawLine, 0, 0 },
        { "after a tap the next move starts a line", [(1, 0f, 3f), (2, 0f, 3f), (3, 5f, 3f), (3, 5.5f, 3f)], "TTTT", DogBeeState.DrawLine, 1, 2 },
        { "a point closer than 0.2 is dropped", [(1, 0f, 3f), (3, 0.15f, 3f), (3, 0.1f, 3.1f), (3, 0.25f, 3f)], "TTTT", DogBeeState.DrawLine, 1, 2 },
        { "a point over a collider is dropped", [(1, 0f, 3f), (3, 0.5f, 3f), (3, 1f, 3f), (3, 2f, 3f)], "TTTT", DogBeeState.DrawLine, 1, 3 },
        { "after a crossing a point farther than 0.5 is dropped, a nearer one resumes",
            [(1, 0f, 3f), (3, 0.5f, 3f), (3, 1f, 3f), (3, 1.4f, 3f), (3, 1.8f, 3f), (3, 2.2f, 3f), (3, 2.7f, 3f), (3, 1.5f, 3.6f), (3, 1.4f, 3.45f), (3, 2.7f, 3.6f)],
            "TTTTTTTTTT", DogBeeState.DrawLine, 1, 6 },
        { "not a number and far out are dropped", [(1, 0f, 3f), (3, float.NaN, 3f), (3, 1e9f, 3f), (3, 0.5f, float.PositiveInfinity)], "TTTT", DogBeeState.DrawLine, 1, 1 },
        { "kinds outside the three do nothing", [(0, 0f, 3f), (4, 0f, 3f), (-1, 0f, 3f)], "FFF", DogBeeState.Prepare, 0, 0 },
    };

    /// <summary>
    /// The answers string holds one letter per operation, T for true and F for false, in the order
    /// they are sent. The last two numbers are the lines the brush should hold and the points of
    /// its current line.
    /// </summary>
    [Theory]
    [MemberData(nameof(Strokes))]
    public void A_stroke_takes_only_the_points_the_brush_allows(string why, (int Kind, float X, float Y)[] ops, string answers, DogBeeState state, int lines, int points)
    {
        // A 1×1 box reaches 0.5 to each side, so Rock covers x 1.5 to 2.5 and y 2.5 to 3.5. Pad
        // ends at y 0.5, which is why a start at (0, 0.8) is free while one at (0, 0) is not.
        DogBeeStage.Box("Rock", new Vector2(2f, 3f), Vector2.One, null);
        DogBeeStage.Box("Pad", new Vector2(0f, 0f), Vector2.One, null);
        var game = _st.Manager();
        game.ResetGame();
        // Concat walks the lazy Select once and in order, so each operation runs a single time. T
        // does not mean that a point was added: a move whose point is dropped still answers true
        // while a line is being drawn.
        var said = string.Concat(ops.Select(o => game.OnLineOperation(o.Kind, new Vector3(o.X, o.Y, 0f)) ? "T" : "F"));
        Assert.True(answers == said, $"{why}: answered {said}");
        Assert.Equal(state, game.GameState);
        Assert.Equal(lines, game.lineBrush!.LineCount);
        // In the crossing row the points at x 0, 0.5, 1 and 1.4 are taken, then 1.8 and 2.2 fall
        // on Rock. From (1.4, 3) the point (2.7, 3) is 1.3 away and (1.5, 3.6) is 0.61 away, so
        // both are dropped. (1.4, 3.45) is 0.45 away and resumes the line, after which (2.7, 3.6)
        // is taken despite its distance, giving 6.
        Assert.Equal(points, game.lineBrush.PointCount);
        // The guard is needed because Lines[^1] throws on an empty list. The renderer must hold as
        // many positions as the brush counts, or the picture and the colliders would part.
        if (lines > 0) Assert.Equal(points, game.lineBrush.Lines[^1].GetComponent<LineRenderer>()!.positionCount);
        // Nothing finished: no event, and no line has colliders or a body yet.
        Assert.Equal("", _st.Events());
        _st.Frame();
        Assert.All(game.lineBrush.Lines, l => Assert.Null(l.GetComponent<Rigidbody2D>()));
    }

    [Fact]
    public void A_tap_is_destroyed_and_heard_by_nobody()
    {
        var game = _st.Manager();
        game.ResetGame();
        Assert.True(game.OnLineOperation(1, new Vector3(0f, 3f, 0f)));
        // The line is fetched before the end operation, because afterwards the brush no longer
        // lists it.
        var tap = game.lineBrush!.Lines[0];
        Assert.True(game.OnLineOperation(2, new Vector3(0f, 3f, 0f)));
        _st.Frame();
        // The local still holds a reference, so this relies on the engine's own == treating a
        // destroyed object as null. Assert.Null would look at the bare reference and fail.
        Assert.True(tap == null);
        Assert.Equal("", _st.Events());
        Assert.Equal(DogBeeState.DrawLine, game.GameState);
    }

    /// <summary>Where the controller stands (position, turn about z, uniform scale) and the scale its line template carries.</summary>
    public static TheoryData<string, Vector2, float, float, float> Poses => new()
    {
        { "at the origin", Vector2.Zero, 0f, 1f, 1f },
        { "off the origin", new Vector2(3f, -2f), 0f, 1f, 1f },
        { "off the origin, turned and scaled", new Vector2(-4f, 1.5f), 30f, 2f, 1f },
        { "with a scaled line template", new Vector2(3f, -2f), 0f, 1f, 2f },
        { "turned, scaled, and a half-size template", new Vector2(1f, 2f), -45f, 0.5f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_finished_line_has_one_thin_box_per_segment_where_the_finger_drew_it(string why, Vector2 at, float turn, float scale, float templateScale)
    {
        // The pose is set before anything is drawn. Lines become children of this root, so its
        // position, turn and scale act on them and the brush has to allow for all three.
        _st.Root.transform.position = new Vector3(at, 0f);
        _st.Root.transform.rotation = VectorMath.Euler(0f, 0f, turn);
        _st.Root.transform.localScale = new Vector3(scale, scale, 1f);
        _st.LineTemplate.transform.localScale = new Vector3(templateScale, templateScale, 1f);
        var game = _st.Manager();
        game.ResetGame();
        // The steps are 1, 0.71, 1 and 1 long, all above the 0.2 minimum, so no point is dropped
        // and four segments result. They run level, slanted, upright and backwards to cover
        // different angles.
        Vector2[] path = [new(0f, 3f), new(1f, 3f), new(1.5f, 3.5f), new(1.5f, 4.5f), new(0.7f, 5.1f)];
        Assert.True(game.OnLineOperation(1, new Vector3(path[0], 0f)));
        foreach (var p in path.Skip(1)) Assert.True(game.OnLineOperation(3, new Vector3(p, 0f)));
        // The end position is not added as a point: (0, 0) is passed here and the renderer still
        // holds just the five points of the path.
        Assert.True(game.OnLineOperation(2, Vector3.Zero));
        Assert.Equal("1", _st.Events());

        var line = game.lineBrush!.Lines.Single();
        Assert.Same(_st.Root.transform, line.transform.parent);
        var renderer = line.GetComponent<LineRenderer>()!;
        Assert.Equal(path.Length, renderer.positionCount);
        Assert.Equal(0.1f, renderer.startWidth);
        Assert.Equal(0.1f, renderer.endWidth);
        for (var i = 0; i < path.Length; i++)
        {
            // Renderer positions are relative to its transform, so they are taken to world space
            // before being compared with the finger's path.
            var drawn = renderer.transform.TransformPoint(renderer.GetPosition(i));
            Assert.True(Vector2.Distance(new Vector2(drawn.X, drawn.Y), path[i]) < 1e-3f, $"{why}: point {i} drawn at {drawn}, not {path[i]}");
        }
        var boxes = line.GetComponentsInChildren<BoxCollider2D>();
        Assert.Equal(path.Length - 1, boxes.Length);
        for (var i = 0; i < boxes.Length; i++)
        {
            var a = path[i];
            var b = path[i + 1];
            var box = boxes[i];
            Assert.Equal("BoxCollider2D", box.name);
            var t = box.transform;
            var centre = t.position;
            var mid = (a + b) / 2f;
            Assert.True(Vector2.Distance(new Vector2(centre.X, centre.Y), mid) < 1e-3f, $"{why}: box {i} centred at {centre}, not {mid}");
            var right = t.right;
            var angle = MathF.Atan2(right.Y, right.X);
            var want = MathF.Atan2(b.Y - a.Y, b.X - a.X);
            // Angles that differ by a full turn are the same direction. IEEERemainder folds the
            // difference into -π to π, so 3.141 against -3.141 counts as about 0.001 apart and not
            // 6.282.
            Assert.True(MathF.Abs(MathF.IEEERemainder(angle - want, MathF.Tau)) < 1e-3f, $"{why}: box {i} turned {angle}, not {want}");
            var lossy = t.lossyScale;
            // A collider's size is in local units, so the world length is size times lossy scale.
            // Under a lossy scale of 2, a segment 1 long needs a size of 0.5.
            Assert.Equal(Vector2.Distance(a, b), box.size.X * MathF.Abs(lossy.X), 3);
            Assert.Equal(0.1f, box.size.Y * MathF.Abs(lossy.Y), 3);
            // The world itself finds the box there, and not a box's length beyond its end.
            Assert.Same(box, Physics2D.OverlapPoint(mid));
            // The boxes sit on child objects but must belong to the line's single body, so that
            // the line moves as one rigid piece.
            Assert.Same(line.GetComponent<Rigidbody2D>(), box.attachedRigidbody);
        }
        // With automatic mass off, the mass stays at 3 whatever the length of the line or the
        // scale of the pose.
        var body = line.GetComponent<Rigidbody2D>()!;
        Assert.False(body.useAutoMass);
        Assert.Equal(3f, body.mass, 3);
        Assert.Equal(CollisionDetectionMode2D.Continuous, body.collisionDetectionMode);
        Assert.Equal(RigidbodyType2D.Dynamic, body.bodyType);
        // A finished line is an obstacle to the next start.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0.5f, 3.3f)));
        // The point (0.5, 3) is the middle of the first segment, so the line's own box refuses it
        // and the count stays at 1.
        Assert.False(game.lineBrush.CreateLine(0.5f, 3f));
        Assert.Equal(1, game.lineBrush.LineCount);
    }

    [Fact]
    public void Past_the_point_limit_a_line_drops_points_and_the_line_limit_refuses_starts()
    {
        // These limits are static and so shared with other tests; the "statics" collection keeps
        // its classes from running in parallel.
        DogBeeLimits.MaxLinePoints = 4;
        DogBeeLimits.MaxLines = 2;
        var game = _st.Manager();
        game.ResetGame();
        var brush = game.lineBrush!;
        for (var l = 0; l < 3; l++)
        {
            // The strokes begin at x -10, 10 and 30, too far apart to touch. Each offers ten
            // points 0.3 apart, of which the limit keeps four, hence three boxes. The third start
            // is refused, so its moves and its end do nothing and only two events are heard.
            brush.CreateLine(20f * l - 10f, 10f);
            for (var i = 1; i < 10; i++) brush.UpdatePos(20f * l - 10f + 0.3f * i, 10f);
            brush.EndDraw();
        }
        Assert.Equal(2, brush.LineCount);
        Assert.All(brush.Lines, l => Assert.Equal(3, l.GetComponentsInChildren<BoxCollider2D>().Length));
        Assert.Equal("1,1", _st.Events());
        game.ResetGame();
        _st.Frame();
        Assert.Equal(0, brush.LineCount);
        // This is where the third stroke was refused. It is accepted now because the reset emptied
        // the brush and freed its places.
        Assert.True(game.OnLineOperation(1, new Vector3(30f, 10f, 0f)));
    }

    [Fact]
    public void Without_a_line_template_a_start_is_refused_and_said()
    {
        var game = _st.Manager();
        game.LinePrefab = null;
        game.ResetGame();
        Assert.False(game.OnLineOperation(1, new Vector3(0f, 3f, 0f)));
        Assert.Equal(DogBeeState.Prepare, game.GameState);
        // A template that exists but carries no LineRenderer is refused just like a missing one,
        // and the state must not slip into DrawLine in either case.
        game.LinePrefab = new SceneObject("NoRenderer");
        Assert.False(game.OnLineOperation(1, new Vector3(0f, 3f, 0f)));
        Assert.Equal(DogBeeState.Prepare, game.GameState);
    }
}
