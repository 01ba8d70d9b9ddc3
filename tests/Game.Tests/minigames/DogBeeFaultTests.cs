/*
 * Feeds the dog-and-bee game missing parts, bad numbers and failing scripts, then checks both the
 * console text and the state it is left in. The main theory picks a scenario by name in a switch,
 * builds its entities on the DogBeeStage, runs the game and ends in checks common to all rows. Two
 * further tests cover the entity lists as Lua sees them and the limits read from app.txt. Scripts
 * reach the manager through the Lua global game, so a manager has to be made before they run.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Scene;

namespace Game.Tests;

/// <summary>
/// A dog-and-bee game given what it cannot use: missing templates, targets and bodies, a hive asked for
/// endless bees with no pause, numbers that are not numbers, states that do not exist, a failing event
/// function, script calls with wrong arguments. Each gets a log line and leaves the game in a sound state;
/// nothing throws into the frame loop.
/// </summary>
[Collection("statics")]
public sealed class DogBeeFaultTests : IDisposable
{
    readonly DogBeeStage _st = new();

    public void Dispose() => _st.Dispose();

    /// <summary>
    /// The first string selects the case in the switch and must match its label exactly; the second
    /// is text that has to appear in the log. The last row has no label of its own and runs the
    /// default branch, as would any new row added without a case.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "a hive without a bee template", "no bee template" },
        { "a hive asked for endless bees with no pause", "asks for 1000000 bees" },
        { "a beetle without a target", "has no Target" },
        { "entities without bodies", "has no Rigidbody2D" },
        { "an event function that fails", "boom" },
        { "broken numbers from the script", "not a usable point" },
        { "a state that does not exist", "none of the game's" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void What_the_game_cannot_use_is_said_and_leaves_it_sound(string fault, string said)
    {
        // Capture starts before any entity is built, so messages logged during setup count as
        // well. The using declaration keeps it open until the method ends, past the check of its
        // lines.
        using var capture = EngineConsole.StartCapture();
        var head = _st.Head(new Vector2(0f, 0.5f));
        DogBeeManager game;
        switch (fault)
        {
            case "a hive without a bee template":
                {
                    // BeePrefab is left unset while three bees are asked for, so a count of 0
                    // after a second shows that the hive skips spawning and does not fail.
                    var hive = _st.Entity<BeehiveEntity>("Hive", new Vector2(-5f, 5f), null, h => h.BeeCount = 3);
                    game = _st.Manager([head], hives: [hive]);
                    game.ResetGame();
                    game.SetGameState(DogBeeState.OnGoing);
                    _st.Seconds(1f);
                    Assert.Equal(0, hive.SpawnedCount);
                    break;
                }
            case "a hive asked for endless bees with no pause":
                {
                    // The bound is lowered to 5 so that it is reached within the second played
                    // below, where a million bees would never be.
                    DogBeeLimits.MaxHiveBees = 5;
                    var template = new SceneObject("Bee");
                    // Without gravity the bees do not fall away from the birth point, and the
                    // inactive template stays out of the game itself.
                    template.AddComponent<Rigidbody2D>().gravityScale = 0f;
                    template.SetActive(false);
                    var hive = _st.Entity<BeehiveEntity>("Hive", new Vector2(-15f, 15f), null, h =>
                    {
                        h.BeePrefab = template;
                        h.BeeCount = 1_000_000;
                        h.TimeInterval = 0f;
                        h.SpawnRange = float.NaN;
                    });
                    game = _st.Manager([head], hives: [hive]);
                    game.ResetGame();
                    game.SetGameState(DogBeeState.OnGoing);
                    // One a frame, never all at once, and never past the bound.
                    Assert.Equal(1, hive.SpawnedCount);
                    // A range that is no number places the bee at the birth point.
                    Assert.Equal(new Vector3(-15f, 15f, 0f), hive.SpawnedBees[0].transform.position);
                    _st.Seconds(1f);
                    Assert.Equal(5, hive.SpawnedCount);
                    break;
                }
            case "a beetle without a target":
                {
                    // A kinematic body is not pulled by gravity, so only the beetle's own walking
                    // could move it. At speed 3 it would cover 3 units in the second played; with
                    // no target it must stay at exactly 5.
                    var beetle = _st.Entity<BeetleEntity>("Beetle", new Vector2(5f, 0.2f), o => o.AddComponent<Rigidbody2D>().isKinematic = true, b => b.Speed = 3f);
                    game = _st.Manager([head], beetles: [beetle]);
                    game.ResetGame();
                    game.SetGameState(DogBeeState.OnGoing);
                    _st.Seconds(1f);
                    Assert.Equal(5f, beetle.transform.position.X);
                    break;
                }
            case "entities without bodies":
                {
                    // No setup action is given, so these three get no Rigidbody2D. They are then
                    // taken through OnGoing, Result, GameOver and a reset, so that each change of
                    // state meets an entity without a body.
                    var bare = _st.Entity<DogHeadEntity>("BareHead", new Vector2(6f, 0.5f));
                    var stone = _st.Entity<StoneEntity>("BareStone", new Vector2(-6f, 3f));
                    var bee = _st.Entity<BigBeeEntity>("BareBee", new Vector2(3f, 5f), null, b => b.Speed = 2f);
                    game = _st.Manager([head, bare], [bee], [stone]);
                    game.ResetGame();
                    game.SetGameState(DogBeeState.OnGoing);
                    _st.Seconds(1f);
                    game.SetGameState(DogBeeState.Result);
                    game.GameOver();
                    game.ResetGame();
                    // The stone's start position is restored through its transform, so a reset
                    // works without a body too.
                    Assert.Equal(new Vector3(-6f, 3f, 0f), stone.transform.position);
                    break;
                }
            case "an event function that fails":
                {
                    // This redefines the function that receives the game's events, so each event
                    // sent from here on raises an error inside Lua.
                    _st.Lua("function Data.OnDogBeeEvent(code) error('boom') end");
                    game = _st.Manager([head]);
                    game.ResetGame();
                    Assert.True(game.OnLineOperation(1, new Vector3(-1f, 3f, 0f)));
                    Assert.True(game.OnLineOperation(3, new Vector3(0f, 3f, 0f)));
                    // Ending the line is what sends its event, so the script fails during this
                    // call, which must still answer true.
                    Assert.True(game.OnLineOperation(2, Vector3.Zero));
                    // The line is finished all the same; the script's error stays in the log.
                    Assert.NotNull(game.lineBrush!.Lines.Single().GetComponent<Rigidbody2D>());
                    // The end of the game sends an event as well, and the state has to reach Over
                    // even though the handler fails again.
                    game.GameOver();
                    Assert.Equal(DogBeeState.Over, game.GameState);
                    break;
                }
            case "broken numbers from the script":
                {
                    game = _st.Manager([head]);
                    // In Lua 0/0 gives NaN and 1/0 infinity, while 1e30 is a real number far past
                    // the default bound of 100000. Bad starts answer false and leave the state at
                    // Prepare. Once a line is begun, a bad move answers true but adds nothing, and
                    // the end ignores its position.
                    _st.Lua("""
                    game:ResetGame()
                    assert(not game:OnLineOperation(1, Vector3.New(0/0, 3, 0)))
                    assert(not game:OnLineOperation(1, Vector3.New(1e30, 3, 0)))
                    assert(game.GameState == DogBeeState.Prepare)
                    assert(game:OnLineOperation(1, Vector3.New(-1, 3, 0)))
                    assert(game:OnLineOperation(3, Vector3.New(1/0, 3, 0)))
                    assert(game:OnLineOperation(3, Vector3.New(0, 3, 0)))
                    assert(game:OnLineOperation(2, Vector3.New(0/0, 0/0, 0)))
                    """);
                    // Only (-1, 3) and (0, 3) were kept. Two points make one segment, and so one
                    // child with a box; a second child would mean that the infinite point got in.
                    Assert.Equal(1, game.lineBrush!.Lines.Single().transform.childCount);
                    break;
                }
            default:
                {
                    game = _st.Manager([head]);
                    // pcall returns false when the function inside it raises an error, so each
                    // "assert(not pcall(...))" demands that the call fail in the script. The state
                    // is read again at the end to show that none of these calls changed it.
                    _st.Lua("""
                    game:ResetGame()
                    game:SetGameState(99)
                    assert(game.GameState == DogBeeState.Prepare)
                    -- Wrong arguments are the calling script's error, raised in the script.
                    assert(not pcall(function() game:OnLineOperation() end))
                    assert(not pcall(function() game:OnLineOperation("start", "here") end))
                    assert(not pcall(function() game:SetGameState({}) end))
                    assert(game.GameState == DogBeeState.Prepare)
                    """);
                    break;
                }
        }
        // One matching line is enough, and the match is case-sensitive, so rewording a log message
        // means changing the Faults table too.
        Assert.Contains(capture.Lines, l => l.Text.Contains(said, StringComparison.Ordinal));
        // Whatever went wrong, the game still runs a frame and resets cleanly.
        _st.Seconds(0.1f);
        game.ResetGame();
        // The frame after the reset lets the removal of old objects finish before the final state
        // and line count are read.
        _st.Frame();
        Assert.Equal(DogBeeState.Prepare, game.GameState);
        Assert.Equal(0, game.lineBrush!.LineCount);
    }

    [Fact]
    public void The_scripts_may_read_and_replace_the_entity_lists()
    {
        var a = _st.Head(new Vector2(-2f, 0.5f));
        var b = _st.Head(new Vector2(2f, 0.5f));
        var stone = _st.Stone(new Vector2(8f, 3f));
        var game = _st.Manager([a], stones: [stone]);
        // The second head is in the scene but not in the manager's list. The script can reach it
        // only through this global.
        _st.Fx.Manager.lua!.SetGlobal("other", b);
        // AllItems has 2 entries, one head and one stone. After the list is replaced, the query
        // point (-2, 0.5) is exactly where the first head stands, so getting the other one back
        // proves that the search uses the new list and not the scene.
        _st.Lua("""
            local items = game.AllItems
            assert(#items == 2 and items[1] ~= nil, "AllItems reads as " .. tostring(#items))
            game.DogHeads = { other }
            assert(game:GetClosestDogHead(Vector3.New(-2, 0.5, 0)) == other)
            assert(#game.Stones == 1 and game.Stones[1] ~= nil)
            game.LinePrefab = nil
            game:ResetGame()
            assert(not game:OnLineOperation(1, Vector3.New(0, 3, 0)))
            """);
        // The Lua table has become the manager's own list and holds the same object, not a copy of
        // it.
        Assert.Same(b, game.DogHeads!.Single());
    }

    /// <summary>
    /// The first row has no limit lines and shows the defaults. The third gives a negative number,
    /// a zero, a word and an empty value, and each of them falls back to its default.
    /// </summary>
    [Theory]
    // app.txt lines, then the line points, lines, hive bees and coordinate bound they give.
    [InlineData("", 1024, 64, 256, 100000)]
    [InlineData("DogBeeLinePointLimit=200\r\nDogBeeLineLimit=3\r\nDogBeeHiveBeeLimit=12\r\nDogBeeCoordinateLimit=500\r\n", 200, 3, 12, 500)]
    [InlineData("DogBeeLinePointLimit=-1\r\nDogBeeLineLimit=0\r\nDogBeeHiveBeeLimit=lots\r\nDogBeeCoordinateLimit=\r\n", 1024, 64, 256, 100000)]
    public void The_game_limits_come_from_app_txt_and_a_bad_value_keeps_the_default(string lines, int points, int count, int bees, int reach)
    {
        // The file has to be written before AppConst.Init, which reads the limits from it.
        _st.Fx.Env.WriteText(Path.Combine(_st.Fx.Env.Package, "app.txt"), "PlatID=2\r\n" + lines);
        AppConst.Init();
        // Comparing tuples checks the four limits at once and shows all of them on a failure. The
        // order here is points, lines, bees, reach, as in the rows above.
        Assert.Equal((points, count, bees, reach), (DogBeeLimits.MaxLinePoints, DogBeeLimits.MaxLines, DogBeeLimits.MaxHiveBees, DogBeeLimits.MaxCoordinate));
    }
}
