using System.Collections;
using System.Globalization;
using Engine;
using Engine.Scene;
using Engine.Ui;
using Engine.Video;

namespace Game;

/// <summary>One row of the video table "Video": id, clip key, player mode and a loop flag that playback ignores.</summary>
[Lua.LuaExport]
public sealed class VideoResmap
{
    public int sn;
    public string name = "";
    public bool loop;
    public int mode;
}

/// <summary>The state of one pooled player.</summary>
[Lua.LuaExport]
public sealed class VideoData
{
    public int videoID;
    public VideoPlayer? player;
    public VideoClip? clip;
    public double time;
    public bool isUsing;
    public bool isReady;
    public bool isPlay;
    public bool isEnd;
    public int videoSn = -1;
    public Action<VideoPlayer>? onEnd;
}

/// <summary>
/// Full-screen videos over the interface from a pool of eight players: prepares up to eight ahead,
/// plays one video or a chain one after the other, stops them. While a video shows, a black
/// full-screen image covers and blocks the interface.
/// </summary>
[Lua.LuaExport]
public class VideoManager : Behaviour
{
    const int Limit = 8;

    public static VideoManager? instance;

    readonly Dictionary<int, VideoResmap> _resmapVideo = [];
    readonly Dictionary<int, VideoData> _videoDir = [];
    UIRawImage? _rawImg;
    readonly List<VideoPlayer> _v_player = [];
    readonly Dictionary<int, VideoData> _dataDir = [];

    // Players whose start step has put the backdrop up and that have not ended since.
    readonly HashSet<VideoPlayer> _showing = [];

    /// <summary>Makes the manager's object under the interface root, once.</summary>
    public static void Init()
    {
        if (EngineObject.IsAlive(instance)) return;
        var go = new SceneObject("VideoManager");
        go.AddComponent<RectTransform>();
        go.layer = 5;
        go.transform.SetParent(UIManager.instance?.GetUIRoot(), false);
        go.transform.localScale = System.Numerics.Vector3.One;
        go.transform.localPosition = System.Numerics.Vector3.Zero;
        go.AddComponent<VideoManager>();
        var canvas = go.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = RestingSortingOrder;
        go.AddComponent<GraphicRaycaster>();
    }

    public override void Awake()
    {
        instance = this;
        _rawImg = gameObject.AddComponent<UIRawImage>();
        Backdrop(false);
        gameObject.AddComponent<FullScreen>();
        var camera = UIManager.instance?.GetUICamera();
        for (int i = 0; i < Limit; i++)
        {
            var p = gameObject.AddComponent<VideoPlayer>();
            p.isLooping = false;
            p.playOnAwake = false;
            p.waitForFirstFrame = true;
            p.skipOnDrop = true;
            p.renderMode = VideoRenderMode.CameraNearPlane;
            p.targetCamera = camera;
            p.aspectRatio = VideoAspectRatio.FitInside;
            p.audioOutputMode = VideoAudioOutputMode.None;
            p.playbackSpeed = 1f;
            p.enabled = false;
            p.errorReceived += OnPlayerError;
            _videoDir[i] = new VideoData { videoID = i, player = p, videoSn = -1 };
        }
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
        _resmapVideo.Clear();
        _videoDir.Clear();
        _dataDir.Clear();
        _showing.Clear();
    }

    /// <summary>The manager canvas's sorting order while nothing shows.</summary>
    const int RestingSortingOrder = 101;

    /// <summary>
    /// The order while a video shows: above every panel. Panels sort by their layer slot (a thousand
    /// apart), so at 101 the backdrop lay under all but the lowest slot and taps went through it to
    /// the panel the video covers.
    /// </summary>
    const int ShowingSortingOrder = short.MaxValue;

    void Backdrop(bool on)
    {
        if (_rawImg is null) return;
        if (GetComponent<Canvas>() is { } canvas && canvas.overrideSorting) canvas.sortingOrder = on ? ShowingSortingOrder : RestingSortingOrder;
        _rawImg.enabled = on;
        _rawImg.color = new Color(0f, 0f, 0f, 1f);
        _rawImg.texture = null;
        _rawImg.raycastTarget = true;
    }

    /// <summary>The pooled entry of a player of this manager, or none.</summary>
    VideoData? EntryOf(VideoPlayer player) => _videoDir.Values.FirstOrDefault(d => ReferenceEquals(d.player, player));

    public IEnumerator OnInit()
    {
        var table = new TableHandler();
        if (table.OpenFormResmap("Video"))
        {
            for (int row = 0; row < table.GetRecordsNum(); row++)
            {
                if (!int.TryParse(table.GetValue(row, 0), NumberStyles.Integer, CultureInfo.InvariantCulture, out int sn)) continue;
                int.TryParse(table.GetValue(row, 3), NumberStyles.Integer, CultureInfo.InvariantCulture, out int mode);
                _resmapVideo[sn] = new VideoResmap { sn = sn, name = table.GetValue(row, 2), mode = mode, loop = table.GetValue(row, 4) == "1" };
            }
        }
        yield return null;
    }

    public void DOInit(int[] snList, string moduleName, float time, bool loop)
    {
        if (snList.Length > Limit)
        {
            EngineConsole.LogError("超过可同时预加载的视频数量！");
            return;
        }
        foreach (int sn in snList)
        {
            if (!_resmapVideo.TryGetValue(sn, out var row))
            {
                EngineConsole.LogError("视频表中不存在ID为：" + sn.ToString(CultureInfo.InvariantCulture) + " 的视频！");
                return;
            }
            var entry = _videoDir.Values.OrderBy(d => d.videoID).FirstOrDefault(d => !d.isUsing);
            if (entry?.player is not { } player)
            {
                EngineConsole.LogError("当前无空闲视频播放器！");
                return;
            }
            var clip = ResourceManager.instance?.PlayVideo(row.name, moduleName);
            if (clip is null)
            {
                // No player is taken for a clip that is not there: a play of its id finds nothing and
                // the backdrop never goes up for it.
                EngineConsole.LogError(FailureLine(row.name, sn, "the clip does not load"));
                continue;
            }
            player.enabled = true;
            player.renderMode = (VideoRenderMode)row.mode;
            player.clip = clip;
            player.playbackSpeed = time;
            player.isLooping = loop;
            entry.clip = clip;
            entry.isUsing = true;
            entry.isReady = entry.isPlay = entry.isEnd = false;
            entry.videoSn = sn;
            _dataDir[sn] = entry;
            player.prepareCompleted += OnPrepared;
            player.Prepare();
        }
    }

    public VideoData? DOPlay(int[] snList, float time)
    {
        if (snList.Length == 0) return null;
        if (snList.Length > 1 && _v_player.Count > 0)
        {
            EngineConsole.LogError("拼接视频存在！");
            return null;
        }
        var players = new List<VideoPlayer>();
        double sum = 0;
        foreach (int sn in snList)
        {
            if (!_resmapVideo.ContainsKey(sn))
            {
                EngineConsole.LogError("视频表中不存在ID为：" + sn.ToString(CultureInfo.InvariantCulture) + " 的视频！");
                return null;
            }
            if (!_dataDir.TryGetValue(sn, out var entry) || entry.player is null) continue;
            entry.player.playbackSpeed = time;
            if (!entry.isReady) entry.isPlay = true;
            sum += entry.clip?.length ?? 0;
            players.Add(entry.player);
        }
        if (players.Count == 0) return null;
        var last = EntryOf(players[^1])!;
        last.time = sum;
        if (snList.Length > 1) _v_player.AddRange(players);
        for (int i = 0; i < players.Count - 1; i++) players[i].loopPointReached += OnSegmentEnd;
        players[^1].loopPointReached += OnFinalEnd;
        StartStep(players[0]);
        players[0].Play();
        return last;
    }

    void Log(string what, VideoPlayer player) => EngineConsole.Log(what + (player.clip?.ToString() ?? ""));

    void OnPrepared(VideoPlayer player)
    {
        Log("<视频管理>预加载 -- 视频回调：", player);
        player.prepareCompleted -= OnPrepared;
        if (EntryOf(player) is not { } entry) return;
        entry.isReady = true;
        if (!entry.isPlay) return;
        StartStep(player);
        player.Play();
    }

    void StartStep(VideoPlayer player)
    {
        Log("<视频管理>启动 -- 播放回调：", player);
        if (EntryOf(player) is { } entry) entry.isReady = false;
        _showing.Add(player);
        Backdrop(true);
    }

    static string FailureLine(string key, int sn, string why) =>
        "<视频管理>视频失败 -- 视频：" + key + " id " + sn.ToString(CultureInfo.InvariantCulture) + "：" + why;

    /// <summary>
    /// A clip that cannot play (it does not decode, no picture comes in time, its picture is too big) ends
    /// as a played-out one does: its player goes back to the pool, its id is free and, when it was the one
    /// showing, the backdrop comes down. A chain goes on with its next segment.
    /// </summary>
    void OnPlayerError(VideoPlayer player, string why)
    {
        if (EntryOf(player) is not { isUsing: true } entry) return;
        int sn = entry.videoSn;
        string key = _resmapVideo.TryGetValue(sn, out var row) ? row.name : player.clip?.Name ?? "";
        EngineConsole.LogError(FailureLine(key, sn, why));
        bool shown = _showing.Contains(player);
        // A failed segment leaves the chain at once, so that a later video given its player is never
        // taken for a part of it.
        int at = _v_player.IndexOf(player);
        if (at >= 0) _v_player.RemoveAt(at);
        Release(player);
        Forget(entry);
        if (!shown) return;
        if (at >= 0 && StartNextSegment(at - 1)) return;
        Backdrop(false);
        _v_player.Clear();
    }

    /// <summary>Starts the first segment after <paramref name="at"/> that still holds its video; false when none is left.</summary>
    bool StartNextSegment(int at)
    {
        for (int i = at + 1; i < _v_player.Count; i++)
        {
            var next = _v_player[i];
            if (EntryOf(next) is not { isUsing: true }) continue;
            StartStep(next);
            next.Play();
            return true;
        }
        return false;
    }

    // A segment that has played out gives its player back to the pool at once: it is not shown again,
    // and holding it would leave the pool short for the rest of the chain.
    void OnSegmentEnd(VideoPlayer player)
    {
        Log("<视频管理>拼接视频节点 -- 视频回调：", player);
        player.loopPointReached -= OnSegmentEnd;
        var entry = EntryOf(player);
        int at = _v_player.IndexOf(player);
        Release(player);
        Forget(entry);
        // A later segment whose clip failed meanwhile has been given back: the chain goes on past it, and
        // ends here when nothing of it is left.
        if (at >= 0 && !StartNextSegment(at))
        {
            Backdrop(false);
            _v_player.Clear();
        }
    }

    // The end of a single video or of a chain's last segment: with it the chain is over, so the chain
    // list is emptied and a new chain may be asked for.
    void OnFinalEnd(VideoPlayer player)
    {
        Log("<视频管理>标准结束 -- 视频回调：", player);
        player.loopPointReached -= OnFinalEnd;
        var entry = EntryOf(player);
        try { entry?.onEnd?.Invoke(player); }
        catch (Exception e) { Debugger.LogException(e); }
        Release(player);
        Backdrop(false);
        if (_v_player.Contains(player)) _v_player.Clear();
        Forget(entry);
    }

    void Forget(VideoData? entry)
    {
        if (entry is null) return;
        if (entry.videoSn >= 0 && _dataDir.TryGetValue(entry.videoSn, out var held) && ReferenceEquals(held, entry)) _dataDir.Remove(entry.videoSn);
        entry.videoSn = -1;
    }

    void Release(VideoPlayer player)
    {
        _showing.Remove(player);
        player.loopPointReached -= OnSegmentEnd;
        player.loopPointReached -= OnFinalEnd;
        player.prepareCompleted -= OnPrepared;
        // A player that has played out keeps its last picture on the camera's near plane until it is
        // stopped: without this the finished clip stayed over the interface it had given back.
        player.Stop();
        player.clip = null;
        if (EntryOf(player) is not { } entry) return;
        entry.clip = null;
        entry.onEnd = null;
        entry.isUsing = entry.isReady = entry.isPlay = entry.isEnd = false;
    }

    public void DOStop(VideoPlayer[] playersList)
    {
        foreach (var player in playersList)
        {
            if (!EngineObject.IsAlive(player)) continue;
            player.Stop();
            Release(player);
            int at = _v_player.IndexOf(player);
            if (at < 0 || at == _v_player.Count - 1) Backdrop(false);
            _v_player.Clear();
            if (EntryOf(player) is { } entry)
            {
                if (entry.videoSn >= 0) _dataDir.Remove(entry.videoSn);
                entry.videoSn = -1;
            }
        }
    }

    public void DOStopAll()
    {
        foreach (var entry in _videoDir.Values.OrderBy(d => d.videoID))
        {
            if (entry.player is not { } p) continue;
            p.Stop();
            Release(p);
            entry.videoSn = -1;
            p.clip = null;
            p.enabled = false;
        }
        _v_player.Clear();
        Backdrop(false);
        _dataDir.Clear();
    }

    public override void OnApplicationFocus(bool hasFocus)
    {
        foreach (var entry in _dataDir.Values)
        {
            if (entry.player is not { } p) continue;
            if (hasFocus)
            {
                if (_rawImg is { enabled: true }) p.Play();
                else p.enabled = true;
            }
            else
            {
                p.Pause();
                if (_rawImg is not { enabled: true }) p.enabled = false;
            }
        }
    }

    /// <summary>The players and their entries (tests and tools).</summary>
    [Lua.LuaHide]
    public IReadOnlyDictionary<int, VideoData> Pool => _videoDir;

    [Lua.LuaHide]
    public bool BackdropShown => _rawImg is { enabled: true };
}

/// <summary>
/// A video embedded in a panel: its sound goes through the interface-effect group, its played time
/// survives losses of focus, and its soundtrack can be replaced by a clip of the panel's module.
/// </summary>
[Lua.LuaExport]
public class SimpleVideoPlayer : Behaviour
{
    public VideoPlayer? m_videoPlayer;
    public Engine.Audio.AudioSource? m_audioSource;
    public float m_curTime;

    public override void Start() => SetUp();

    void SetUp()
    {
        if (m_videoPlayer is null)
        {
            m_videoPlayer = GetComponent<VideoPlayer>();
            if (m_videoPlayer is not null) m_videoPlayer.audioOutputMode = VideoAudioOutputMode.AudioSource;
        }
        m_audioSource = GetComponent<Engine.Audio.AudioSource>();
        if (m_audioSource is not null) m_audioSource.outputAudioMixerGroup = AudioManager.instance?.GetMasterMatchingGroup("UIEffect");
        m_curTime = 0f;
    }

    public override void Update()
    {
        if (m_videoPlayer is { isPlaying: true }) m_curTime += Engine.Loop.Time.deltaTime;
    }

    public override void OnApplicationFocus(bool hasFocus)
    {
        if (m_videoPlayer is null) return;
        if (hasFocus)
        {
            m_videoPlayer.enabled = true;
            m_videoPlayer.time = m_curTime;
            m_videoPlayer.Play();
        }
        else
        {
            m_videoPlayer.Pause();
            m_videoPlayer.enabled = false;
        }
    }

    public void PlaySound(string soundName, UISystem? system)
    {
        if (m_audioSource is null) SetUp();
        if (m_audioSource is null) return;
        if (system?.resUtility?.LoadObject(soundName, false) is not Engine.Assets.AudioClip clip) return;
        if (m_videoPlayer is not null) m_videoPlayer.audioOutputMode = VideoAudioOutputMode.None;
        m_audioSource.clip = clip;
        m_audioSource.Play();
    }
}
