using Engine.Scene;
using Lua;

namespace Game;

/// <summary>
/// The bridge between the scripts and the match-3 board. The scripts choose the level, keep the booster
/// stock and show the results; the board tells them through five functions of "DlgMain", bound by name
/// when a level is first chosen. A function the scripts do not define is skipped, and a notice for it
/// dropped, so a script without the booster shop still plays.
/// </summary>
[LuaExport("XXLStart")]
public sealed class XXLStart : Behaviour
{
    static XXLStart() => Engine.EngineStatics.Register("Game.XXLStart", ResetForTests);

    public const string GameNoticeName = "DlgMain.XXLGameNotice";
    public const string BoosterInfoName = "DlgMain.XXLUpdataBoostrtInfo";
    public const string ScoreName = "DlgMain.XXLUpdataScore";
    public const string ReqBoosterName = "DlgMain.XXLReqBooster";
    public const string UseBoosterName = "DlgMain.XXLUSEBooster";

    public static XXLStart? _ins;

    public static SceneObject? UIRootOld;
    public static SceneObject? LevelObj;
    public static SceneObject? GameObj;
    public static SceneObject? GameObjBack;

    static LuaFunction? _gameNotice;
    static LuaFunction? _boosterInfo;
    static LuaFunction? _score;
    static LuaFunction? _reqBooster;
    static LuaFunction? _useBooster;

    public override void Awake() => _ins = this;

    public override void OnDestroy()
    {
        if (_ins == this) _ins = null;
    }

    /// <summary>Binds what is not bound yet, then starts level <paramref name="level"/> on the board.</summary>
    public static void SetPlayLevel(int level)
    {
        Bind(ref _gameNotice, GameNoticeName);
        Bind(ref _boosterInfo, BoosterInfoName);
        Bind(ref _score, ScoreName);
        Bind(ref _reqBooster, ReqBoosterName);
        Bind(ref _useBooster, UseBoosterName);
        if (PuzzleMatchManager.instance is { } manager) manager.lastSelectedLevel = level;
        else Debugger.LogError("<XXLStart> 没有 PuzzleMatchManager, 关卡 " + level + " 无法记下");
        StartBoard();
    }

    public static void NoticeLuaLevelResuilt(string text)
    {
        if (IsBound(_gameNotice)) _gameNotice!.Call(text);
    }

    public static void EnableBoosterMode(BoosterType type, int num) => EnableBoardBoosterMode(type, num);

    public static void UpdataBoostrtInfo(BoosterType type, int num)
    {
        if (IsBound(_boosterInfo)) _boosterInfo!.Call((int)type, num);
    }

    public static void ReqUseBooster(BoosterType type)
    {
        if (IsBound(_reqBooster)) _reqBooster!.Call((int)type);
    }

    public static void OkReqUseBootser(BoosterType type) => UseBoardBooster(type);

    public static void OKUSEBooster(BoosterType type)
    {
        if (IsBound(_useBooster)) _useBooster!.Call((int)type);
    }

    public static void UpdateScore(int total)
    {
        if (IsBound(_score)) _score!.Call(total);
    }

    public static void SetPuse(bool pause) => PauseBoard(pause);

    /// <summary>Keeps the board's background and puts it under the bridge's object.</summary>
    public static void SetBack(SceneObject? back)
    {
        if (back == null) return;
        GameObjBack = back;
        if (_ins != null) back.transform.SetParent(_ins.transform, true);
    }

    public static void ClearAllObj()
    {
        if (LevelObj != null) DestroyImmediate(LevelObj);
        if (GameObj != null) DestroyImmediate(GameObj);
        if (GameObjBack != null) DestroyImmediate(GameObjBack);
        LevelObj = null;
        GameObj = null;
        GameObjBack = null;
    }

    /// <summary>Whether the script function of that name is bound (for tests and the sample's checks).</summary>
    public static bool IsBound(string dottedName) => IsBound(dottedName switch
    {
        GameNoticeName => _gameNotice,
        BoosterInfoName => _boosterInfo,
        ScoreName => _score,
        ReqBoosterName => _reqBooster,
        UseBoosterName => _useBooster,
        _ => null,
    });

    static bool IsBound(LuaFunction? fn) => fn is not null && fn.IsAlive;

    // A function of a closed state counts as unbound, so a new script host binds afresh.
    static void Bind(ref LuaFunction? slot, string name)
    {
        if (IsBound(slot)) return;
        slot?.Dispose();
        slot = LuaManager.instance?.GetFunction(name, false);
        if (slot is null) Debugger.Log("<XXLStart> 脚本没有 {0}, 不通知", name);
    }

    // The board is the scene's one GameScene; before its scene is loaded there is nothing to steer.
    static GameScene? Board(string what)
    {
        var board = GameScene._Ins;
        if (board == null) Debugger.LogWarning("<XXLStart> 没有棋盘, 忽略 " + what);
        return board;
    }

    static void StartBoard() => Board(nameof(SetPlayLevel))?.StartGame();

    static void EnableBoardBoosterMode(BoosterType type, int num) => Board(nameof(EnableBoosterMode))?.EnableBoosterMode(type, num);

    static void UseBoardBooster(BoosterType type) => Board(nameof(OkReqUseBootser))?.USEBooster(type);

    static void PauseBoard(bool pause) => Board(nameof(SetPuse))?.SetPuse(pause);

    static void ResetForTests()
    {
        _ins = null;
        UIRootOld = LevelObj = GameObj = GameObjBack = null;
        foreach (var fn in new[] { _gameNotice, _boosterInfo, _score, _reqBooster, _useBooster }) fn?.Dispose();
        _gameNotice = _boosterInfo = _score = _reqBooster = _useBooster = null;
    }
}
