/*
 * Plays timelines through a PlayableDirector and compares the notifications their script clips
 * receive with an exact expected order. The constructor builds a bundle from two JSON timelines
 * and a small scene whose object names match the binding paths in that JSON. Load points the
 * template behaviour of the good clips at the test's one journal, and this has to happen before a
 * graph is built, because the graph works on shallow copies that take over the list reference.
 * StepTo then moves the time and evaluates, the copies write into the shared journal, and the test
 * reads it.
 */
using System.Numerics;
using System.Text;
using Engine.Animation;
using Engine.Assets;
using Engine.Scene;

namespace Engine.Tests.Animation;

/// <summary>A script clip's behaviour that writes every notification into its journal.</summary>
public sealed class NoteBehaviour : PlayableBehaviour
{
    public string label = "";
    /// <summary>
    /// Starts from the value in the clip's JSON and not from zero, so a copy loaded with 5 shows 6
    /// after its first play.
    /// </summary>
    public int count;
    public Vector3 offset;
    public DirectorWrapMode mode;
    public List<string> journal = new();
    /// <summary>
    /// A copy adds itself here when its playable is created. The list is shared with the template,
    /// so a test that holds the template can reach its copies.
    /// </summary>
    public List<NoteBehaviour> copies = new();

    /// <summary>
    /// The attribute keeps the field out of what a timeline may set: the 9 given in Skill is
    /// ignored with a warning and the value stays 0.
    /// </summary>
    [NonSerialized]
    public int notSaved;

    /// <summary>
    /// Runs after the play line is written, so whatever the callback causes lands behind "play" in
    /// the journal. Set it on the template before the graph is built, as the copies take the
    /// delegate from there.
    /// </summary>
    public Action<Playable>? onPlay;

    /// <summary>Writes nothing: for measuring what the runtime itself costs.</summary>
    public bool quiet;

    public override void OnPlayableCreate(Playable playable)
    {
        copies.Add(this);
        journal.Add(label + ".create");
    }

    public override void OnPlayableDestroy(Playable playable) => journal.Add(label + ".destroy");

    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        // Counted before the quiet check, so a quiet behaviour still counts its plays.
        count++;
        if (quiet)
        {
            return;
        }
        journal.Add(label + ".play");
        onPlay?.Invoke(playable);
    }

    public override void OnBehaviourPause(Playable playable, FrameData info)
    {
        if (!quiet)
        {
            journal.Add(label + ".pause");
        }
    }

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        if (!quiet)
        {
            // The time is local to the clip, not to the timeline. The invariant culture keeps the
            // decimal point a dot, which the string comparisons rely on.
            journal.Add($"{label}.frame@{playable.GetTime().ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        }
    }
}

/// <summary>
/// Gives the generic clip a plain type name that the "type" member of the JSON can refer to.
/// </summary>
public sealed class NoteClip : ScriptClip<NoteBehaviour>
{
}

/// <summary>Timelines read from a bundle and played by a director, by hand and on the clock, with exact binary steps.</summary>
public sealed class TimelineTests : EngineTestBase
{
    /// <summary>
    /// The times are chosen against steps of 0.125: "short" lies wholly between 0.25 and 0.375,
    /// while "long" and "fx" start and end exactly on a step. The NaN start and the unknown type
    /// are there to be left out, so the first track keeps two of its four clips.
    /// </summary>
    const string Skill = """
        {"duration": 1,
         "tracks": [
           {"name": "skill", "type": "NoteTrack", "clips": [
              {"type": "NoteClip", "start": 0, "duration": 0.5, "fields": {"label": "long", "count": 5, "offset": [1, 2, 3], "mode": "Loop", "notSaved": 9}},
              {"type": "NoteClip", "start": 0.3, "duration": 0.01, "fields": {"label": "short"}},
              {"type": "NoteClip", "start": "NaN", "duration": 0.1},
              {"type": "NoSuchClip", "start": 0, "duration": 1}]},
           {"name": "model", "kind": "animation", "binding": "model", "clips": [{"start": 0, "duration": 1, "clip": "idle"}]},
           {"name": "fx", "kind": "activation", "binding": "fx", "clips": [{"start": 0.5, "duration": 0.25}]}]}
        """;

    const string Other = """{"tracks": [{"name": "skill", "clips": [{"type": "NoteClip", "start": 0, "duration": 0.25, "fields": {"label": "other"}}]}]}""";

    readonly Bundle _bundle;
    readonly List<string> _journal = new();
    readonly SceneObject _unit;
    readonly PlayableDirector _director;

    public TimelineTests()
    {
        // Clip types are looked up by name while a timeline loads, so this must come before the
        // first Load; an unregistered name costs the clip, as NoSuchClip shows.
        TimelineClipTypes.Register<NoteClip>();
        _bundle = AnimationFixture.Bundle(("skill", AssetKinds.Timeline, Skill), ("other", AssetKinds.Timeline, Other));
        _unit = new SceneObject("unit");
        foreach (var n in new[] { "model", "fx" })
        {
            new SceneObject(n).transform.SetParent(_unit.transform, false);
        }
        // The "idle" clip moves this child of "model"; its X reads 1 at 0.25 s and 2 at 0.5 s.
        new SceneObject("body").transform.SetParent(_unit.transform.Find("model"), false);
        _director = _unit.AddComponent<PlayableDirector>();
        // With Manual the time moves only when a test sets it, so the journal depends on no clock.
        _director.timeUpdateMode = DirectorUpdateMode.Manual;
    }

    TimelineAsset Load(string name)
    {
        var asset = _bundle.LoadAsset<TimelineAsset>(name)!;
        foreach (var t in asset.GetOutputTracks())
        {
            foreach (var c in t.clips)
            {
                if (c.asset is NoteClip n)
                {
                    n.behaviour.journal = _journal;
                }
            }
        }
        return asset;
    }

    /// <summary>
    /// Use times a double holds exactly, such as 0.125, or the journal's frame times pick up
    /// rounding digits.
    /// </summary>
    void StepTo(double t)
    {
        _director.time = t;
        _director.Evaluate();
    }

    /// <summary>
    /// Walks one timeline forward in steps and then back, checking the journal after the steps that
    /// matter.
    /// </summary>
    [Fact]
    public void Manual_evaluation_tells_create_play_frame_and_pause_and_a_clip_shorter_than_a_step_plays_once()
    {
        _director.playableAsset = Load("skill");
        // Binding alone builds nothing, though the duration can already be read from the asset.
        // The first evaluation builds the graph, which is why both "create" lines appear only
        // after StepTo(0).
        Assert.False(_director.IsGraphBuilt);
        Assert.Equal(1.0, _director.duration);
        var fx = _unit.transform.Find("fx")!.gameObject;
        var body = _unit.transform.Find("model/body")!;

        StepTo(0);
        Assert.Equal(["long.create", "short.create", "long.play", "long.frame@0"], _journal);
        Assert.False(fx.activeSelf);
        _journal.Clear();

        StepTo(0.125);
        StepTo(0.25);
        Assert.Equal(1f, body.localPosition.X, 4); // the animation track samples "idle" at 0.25 s
        StepTo(0.375); // jumps over "short" [0.3, 0.31]
        // A clip entered and left within one step still gets play, one frame at its end and pause.
        // Its local end time of 0.31 - 0.3 is not exact in doubles, so the long text is shortened
        // before comparing.
        Assert.Equal(["long.frame@0.125", "long.frame@0.25", "long.frame@0.375", "short.play", "short.frame@0.01", "short.pause"],
            _journal.Select(s => s.Replace("0.010000000000000009", "0.01", StringComparison.Ordinal)));
        _journal.Clear();

        // A clip's start belongs to it and its end does not: at 0.5 "long" is paused without
        // another frame and "fx" turns on, and at 0.75 "fx" is off again.
        StepTo(0.5);
        Assert.Equal(["long.pause"], _journal);
        Assert.True(fx.activeSelf);
        StepTo(0.625);
        StepTo(0.75);
        Assert.False(fx.activeSelf);
        StepTo(0.875);
        Assert.Equal(["long.pause"], _journal); // nothing plays again

        // Going back enters "long" again: play is told every time the time enters a clip.
        StepTo(0.125);
        // The leading "long.pause" is left from 0.5, as the journal was not cleared since. Jumping
        // back across "short" does not play it.
        Assert.Equal(["long.pause", "long.play", "long.frame@0.125"], _journal);
    }

    [Fact]
    public void Binding_another_asset_destroys_the_graph_and_the_next_evaluation_builds_one()
    {
        _director.playableAsset = Load("skill");
        StepTo(0.125);
        _journal.Clear();
        _director.playableAsset = Load("other");
        // The setter tears the old graph down at once, without waiting for an evaluation. Only
        // "long" was playing at 0.125, so only it is paused, but both are destroyed.
        Assert.Equal(["long.pause", "long.destroy", "short.destroy"], _journal);
        Assert.False(_director.IsGraphBuilt);
        _journal.Clear();

        StepTo(0.125);
        Assert.Equal(["other.create", "other.play", "other.frame@0.125"], _journal);
        _journal.Clear();
        _director.playableAsset = null;
        Assert.Equal(["other.pause", "other.destroy"], _journal);
        Assert.Equal(0.0, _director.duration);
        _director.Evaluate(); // nothing bound: a line, no graph
        Assert.False(_director.IsGraphBuilt);

        // RebuildGraph creates the playables without entering a clip, so Stop has nothing to
        // pause: it only destroys, and sets the time back to 0.
        _director.playableAsset = Load("other");
        _director.RebuildGraph();
        _director.time = 0.125;
        _journal.Clear();
        _director.Stop();
        Assert.Equal(["other.destroy"], _journal);
        Assert.Equal(0.0, _director.time);
    }

    [Fact]
    public void A_notification_that_unbinds_its_own_asset_ends_the_evaluation_soundly()
    {
        // The first clip of the first track is "long". Its handler unbinds the asset in the middle
        // of the evaluation, so pause and destroy follow play directly and "long.frame@0" never
        // comes.
        var asset = Load("skill");
        ((NoteClip)asset.GetOutputTrack(0).clips[0].asset).behaviour.onPlay = p => p.Director.playableAsset = null;
        _director.playableAsset = asset;
        StepTo(0);
        Assert.Equal(["long.create", "short.create", "long.play", "long.pause", "long.destroy", "short.destroy"], _journal);
        Assert.Null(_director.playableAsset);
        Assert.False(_director.IsGraphBuilt);
    }

    /// <summary>
    /// Ten steps of 0.125 s make 1.25 s against a duration of 1. Hold stays at 1.0, Loop wraps to
    /// 0.25, and None stops, which resets the time, drops the graph and raises "stopped" once.
    /// </summary>
    [Theory]
    [InlineData(DirectorWrapMode.Hold, 1.0, PlayState.Playing, true)]
    [InlineData(DirectorWrapMode.Loop, 0.25, PlayState.Playing, true)]
    [InlineData(DirectorWrapMode.None, 0.0, PlayState.Paused, false)]
    public void Wrap_modes_on_the_clock(DirectorWrapMode mode, double time, PlayState state, bool built)
    {
        _director.timeUpdateMode = DirectorUpdateMode.GameTime;
        int stopped = 0;
        _director.stopped += _ => stopped++;
        _director.Play(Load("skill"), mode);
        for (int i = 0; i < 10; i++)
        {
            Host.Step(0.125f);
        }
        Assert.Equal(time, _director.time);
        Assert.Equal(state, _director.state);
        Assert.Equal(built, _director.IsGraphBuilt);
        Assert.Equal(built ? 0 : 1, stopped);
        // Looping enters "long" a second time at the wrap. The second pass ends at 0.25, before
        // "short" starts at 0.3, so "short" plays once in all three modes.
        Assert.Equal(mode == DirectorWrapMode.Loop ? 2 : 1, _journal.Count(s => s == "long.play"));
        Assert.Equal(1, _journal.Count(s => s == "short.play"));
    }

    [Fact]
    public void Manual_and_paused_directors_do_not_move_on_the_clock()
    {
        _director.Play(Load("skill"));
        Host.Step(0.125f);
        Assert.Equal(0.0, _director.time);
        _director.timeUpdateMode = DirectorUpdateMode.GameTime;
        Host.Step(0.125f);
        Assert.Equal(0.125, _director.time);
        // Pausing tells the playing clip but keeps the graph and the time, so Resume carries on
        // from 0.125 to 0.25.
        _director.Pause();
        Assert.Equal("long.pause", _journal[^1]);
        Host.Step(0.125f);
        Assert.Equal(0.125, _director.time);
        Assert.True(_director.IsGraphBuilt);
        _director.Resume();
        Host.Step(0.125f);
        Assert.Equal(0.25, _director.time);
        Assert.Equal("long.frame@0.25", _journal[^1]);
    }

    /// <summary>
    /// Two directors play the same asset, to show which state belongs to a copy and which to the
    /// template.
    /// </summary>
    [Fact]
    public void Each_playable_gets_a_shallow_copy_of_its_template_with_lists_shared()
    {
        var asset = Load("skill");
        var template = ((NoteClip)asset.GetOutputTrack(0).clips[0].asset).behaviour;
        Assert.Equal(5, template.count);
        Assert.Equal(new Vector3(1, 2, 3), template.offset);
        Assert.Equal(DirectorWrapMode.Loop, template.mode);
        Assert.Equal(0, template.notSaved);

        var second = new SceneObject("second").AddComponent<PlayableDirector>();
        second.timeUpdateMode = DirectorUpdateMode.Manual;
        second.playableAsset = asset;
        _director.playableAsset = asset;
        // This director goes first, so its copy is first in the list. It enters "long" once, 5 + 1
        // = 6; the second enters at 0, leaves at 0.5 and enters again at 0.25, 5 + 2 = 7.
        _director.Evaluate();
        second.Evaluate();
        second.time = 0.5;
        second.Evaluate();
        second.time = 0.25;
        second.Evaluate();

        var longs = template.copies.Where(c => c.label == "long").ToArray();
        Assert.Equal(2, longs.Length);
        Assert.All(longs, c => Assert.NotSame(template, c));
        Assert.Equal([6, 7], longs.Select(c => c.count)); // each copy counts its own plays
        Assert.Equal(5, template.count);
        Assert.All(longs, c => Assert.Same(template.journal, c.journal));
        Assert.All(longs, c => Assert.Same(template.copies, c.copies));
    }

    [Fact]
    public void Bindings_by_track_or_stream_name_replace_the_default_path()
    {
        var asset = Load("skill");
        _director.playableAsset = asset;
        var model = _unit.transform.Find("model")!.gameObject;
        // Without an explicit binding, the path from the JSON is looked up below the director's
        // own object.
        Assert.Same(model, _director.GetGenericBinding("model"));
        Assert.Equal(["skill", "model", "fx"], asset.outputs.Select(o => o.streamName));

        var stand = new SceneObject("stand");
        var standBody = new SceneObject("body");
        standBody.transform.SetParent(stand.transform, false);
        // The track object serves as the key here, and its name does in the calls below. From now
        // on the clip moves the stand's body, and the unit's own stays at 0.
        _director.SetGenericBinding(asset.outputs.First(o => o.streamName == "model").sourceObject, stand);
        StepTo(0.5);
        Assert.Equal(2f, standBody.transform.localPosition.X, 4);
        Assert.Equal(0f, _unit.transform.Find("model/body")!.localPosition.X);

        _director.ClearGenericBinding("model");
        StepTo(0.25);
        Assert.Equal(1f, _unit.transform.Find("model/body")!.localPosition.X, 4);

        // Three calls with an unknown name must leave a single line in the console, so repeated
        // misses do not flood it.
        using var cap = EngineConsole.StartCapture();
        _director.SetGenericBinding("nothing", stand);
        _director.SetGenericBinding("nothing", stand);
        Assert.Null(_director.GetGenericBinding("nothing"));
        Assert.Single(cap.Lines, l => l.Text.Contains("no output 'nothing'", StringComparison.Ordinal));
        // A NaN time is ignored and the old time stays.
        _director.time = double.NaN;
        Assert.Equal(0.25, _director.time);
    }

    [Fact]
    public void A_timeline_file_keeps_its_good_clips_and_says_what_it_left_out()
    {
        // The warnings are written while the timeline loads, so the capture has to start before
        // Load.
        using var cap = EngineConsole.StartCapture();
        var asset = Load("skill");
        Assert.Equal("skill", asset.Name);
        Assert.Equal(["NoteTrack", "AnimationTrack", "ActivationTrack"], asset.GetOutputTracks().Select(t => t.typeName));
        Assert.Equal(2, asset.GetOutputTrack(0).clips.Count);
        Assert.True(cap.Contains(LogType.Warning, "a clip at NaN s lasting 0.1 s is left out"));
        Assert.True(cap.Contains(LogType.Warning, "clip type 'NoSuchClip' is not known"));
        Assert.True(cap.Contains(LogType.Warning, "saves no field 'notSaved'"));

        // Too many tracks refuse the whole timeline instead of trimming it: Skill has three, so a
        // limit of 2 gives null and an error. A separate bundle is built so that the timeline is
        // read anew under this limit.
        AnimationLimits.Tracks = 2;
        var tooMany = Engine.Assets.Bundle.LoadFromMemory(BundleWriter.Build("t", [new("t", AssetKinds.Timeline, Encoding.UTF8.GetBytes(Skill))], withPrefix: false))!;
        Assert.Null(tooMany.LoadAsset<TimelineAsset>("t"));
        Assert.True(cap.Contains(LogType.Error, "3 tracks exceed the limit of 2"));
        Assert.Null(tooMany.LoadAsset<TimelineAsset>("missing"));
    }

    [Fact]
    public void Steady_evaluation_allocates_nothing()
    {
        var asset = Load("skill");
        var directors = Enumerable.Range(0, 20).Select(i =>
        {
            var go = new SceneObject("d" + i);
            new SceneObject("model").transform.SetParent(go.transform, false);
            new SceneObject("body").transform.SetParent(go.transform.Find("model"), false);
            new SceneObject("fx").transform.SetParent(go.transform, false);
            var d = go.AddComponent<PlayableDirector>();
            d.timeUpdateMode = DirectorUpdateMode.Manual;
            d.playableAsset = asset;
            return d;
        }).ToArray();
        void Steps(int n)
        {
            for (int s = 0; s < n; s++)
            {
                foreach (var d in directors)
                {
                    // The time runs from 0 to 0.9375 in sixteen steps and wraps. With a period of
                    // 40 steps, the measured part covers entering and leaving clips, jumping over
                    // "short" and going back.
                    d.time = (s % 40) * 0.0625 % 1.0;
                    d.Evaluate();
                }
            }
        }
        // Journals fill as strings: only the frames of a behaviour that writes nothing are measured.
        foreach (var t in asset.GetOutputTracks())
        {
            foreach (var c in t.clips)
            {
                if (c.asset is NoteClip n)
                {
                    n.behaviour = new NoteBehaviour { quiet = true };
                }
            }
        }
        foreach (var d in directors)
        {
            // Builds the graphs from the quiet templates just set, and keeps the cost of building
            // out of the measurement.
            d.RebuildGraph();
        }
        // Two full periods of warm-up, so that first-use costs such as compiling methods and
        // growing lists are paid before counting.
        Steps(80);
        // The counter covers this thread only, so allocations made by other threads do not disturb
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Steps(1000);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
