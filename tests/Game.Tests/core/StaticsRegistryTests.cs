/*
 * Proves that EngineStatics.ResetAll restores the listed statics, using a table as the list of
 * cases. A row pairs a name with a Change action and an IsFresh test, and Names passes the row
 * names to the theory. The theory finds its row by name, resets, changes the static and resets
 * again, asking IsFresh after each of these steps. To cover another static, add a row; the test
 * method stays as it is.
 */
using Engine;
using Engine.Assets;

namespace Game.Tests;

/// <summary>
/// The game's statics and test knobs are reset by the engine's one call, each with no list of its
/// own kept anywhere: set them all, reset once, and every one is back as a new process has it.
/// </summary>
[Collection("statics")]
public sealed class StaticsRegistryTests : IDisposable
{
    /// <summary>A static: how to change it, and whether it reads as it started.</summary>
    public static readonly (string Name, Action Change, Func<bool> IsFresh)[] Statics =
    [
        ("net limits", () => NetLimits.MessageLimit = 17, () => NetLimits.MessageLimit == NetLimits.DefaultMessageLimit),
        ("table cells", () => DataLimits.TableCells = 3, () => DataLimits.TableCells == DataLimits.DefaultTableCells),
        ("template objects", () => AssetLimits.TemplateObjects = 3, () => AssetLimits.TemplateObjects == AssetLimits.DefaultTemplateObjects),
        ("cipher key", () => CipherSettings.DesKey = "changed!", () => CipherSettings.DesKey == CipherSettings.DefaultDesKey),
        ("service seam", () => ServiceHooks.LoadTextAsset = (_, _, _) => null, () => ServiceHooks.LoadTextAsset is null),
        ("replace seam", () => FileUtil.BeforeReplaceForTests = _ => { }, () => FileUtil.BeforeReplaceForTests is null),
        ("log start time", () => Debugger.StartTimeForTests = () => DateTime.UnixEpoch, () => Debugger.StartTimeForTests is null),
        ("SDK log switch", () => GameSDKLogger.SetEnable(true), () => !GameSDKLogger.IsEnable),
        ("network clock", () => NetworkManager.Clock = () => DateTime.UnixEpoch, () => NetworkManager.Clock() != DateTime.UnixEpoch),
        ("deferred pause", () => GameSDKListener.PauseDeferred = true, () => !GameSDKListener.PauseDeferred),
        ("java bridge", () => JavaInterop.Bridge = new FakeJavaBridge(), () => JavaInterop.Bridge is null),
        ("download stall", () => DownLoadMgr.StallSeconds = 1f, () => DownLoadMgr.StallSeconds == 30f),
        ("web budget", () => ZrWebClient.UnlimitedBudget = true, () => !ZrWebClient.UnlimitedBudget),
        ("background download", () => UpdateManager.InitBackDownload = _ => { }, () => UpdateManager.InitBackDownload is null),
        ("puzzle manager", () => PuzzleMatchManager.instance = new Engine.Scene.SceneObject("p").AddComponent<PuzzleMatchManager>(), () => PuzzleMatchManager.instance is null),
        ("window pointer stand-in", () => Engine.Input.WindowInput.SyntheticPointer = (System.Numerics.Vector2.Zero, true), () => Engine.Input.WindowInput.SyntheticPointer is null),
        ("HTTP timeout", () => HTTPManager.TimeoutMs = 1, () => HTTPManager.TimeoutMs == 5000),
        ("logged failures", () => Debugger.NoteFailure(LoggedFailure.UpdateStopped, "stopped"), () => Debugger.LastFailure is null && Debugger.FailureCount(LoggedFailure.UpdateStopped) == 0),
        ("uncaught failures", () =>
        {
            // The exception is handed to the console directly, without being thrown, while a watch
            // is open. The watch closes at the end of this statement, before IsFresh runs, so the
            // count and the first exception must outlast it for the row to read as changed.
            using (RunVerdict.Watch()) EngineConsole.LogException(new InvalidOperationException("reached the loop"));
        }, () => RunVerdict.UncaughtCount == 0 && RunVerdict.FirstUncaught is null),
        ("last start-up step", () => StartupFunnel.Send("Step_Init", "Step_Init"), () => StartupFunnel.LastStep is null),
        ("LuaStart reached", () => Boot.LuaStartReached = true, () => !Boot.LuaStartReached),
        ("priority downloader", () => ResourceManager.downloader = new StandInDownloader(null!), () => ResourceManager.downloader is null),
        ("priority waits", () => (ResourceManager.priorityWaitSeconds, ResourceManager.priorityIdleSeconds) = (1f, 1f),
            () => (ResourceManager.priorityWaitSeconds, ResourceManager.priorityIdleSeconds) == (ResourceManager.DefaultPriorityWaitSeconds, ResourceManager.DefaultPriorityIdleSeconds)),
        ("names stored without prefix", () => ResourceManager.ignoreArray = [], () => ResourceManager.ignoreArray.SequenceEqual(["video_", "filelist"])),
        ("pre-download keys", () => ResourceManager.AddPreDownLoad("hero"), () => ResourceManager.ms_PreLoadAssetNameDic.Count == 0),
        ("pre-download bundles", () => ResourceManager.ms_NeedLoadAbNameList.Add("heroes"), () => ResourceManager.ms_NeedLoadAbNameList.Count == 0),
        ("open bundles", () => Bundle.LoadFromMemory(BundleWriter.Build("left", [ResourceFixture.Text("note", "x")]), Bundle.PrefixLength, "left"),
            () => Bundle.GetAllLoaded().Length == 0),
        ("template asset lookup", () => ObjectTemplate.AssetResolver = (_, _, _) => null,
            () => ObjectTemplate.AssetResolver.Equals((Func<string, string, Type, object?>)ObjectTemplate.DefaultResolve)),
        ("video limits", () => Engine.Video.VideoLimits.MaxFramePixels = 4,
            () => Engine.Video.VideoLimits.MaxFramePixels == Engine.Video.VideoLimits.DefaultMaxFramePixels),
        ("quit flag", () => Boot.IsQuitGame = true, () => !Boot.IsQuitGame),
        ("analytics sender", () => NetAnalytics.LogPointBySDK = (_, _, _, _, _) => { }, () => NetAnalytics.LogPointBySDK is null),
        ("request timeout", () => HttpClient.TimeoutMs = 1, () => HttpClient.TimeoutMs == HttpClient.DefaultTimeoutMs),
        ("transfer timeout", () => FrameWork.NetWork.AutoDecompressWebClient.TimeoutMs = 1,
            () => FrameWork.NetWork.AutoDecompressWebClient.TimeoutMs == FrameWork.NetWork.AutoDecompressWebClient.DefaultTimeoutMs),
        ("download timeouts", () => (ZrWebClient.HeadTimeoutMs, ZrWebClient.ReadTimeoutMs) = (1, 1),
            () => (ZrWebClient.HeadTimeoutMs, ZrWebClient.ReadTimeoutMs) == (ZrWebClient.DefaultHeadTimeoutMs, ZrWebClient.DefaultReadTimeoutMs)),
        ("transfer silence", () => UpdateManager.TransferSilenceSeconds = 1f, () => UpdateManager.TransferSilenceSeconds == UpdateManager.DefaultTransferSilenceSeconds),
        ("video host", () => UpdateManager.videoBaseUrl = "http://127.0.0.1:1/video/", () => UpdateManager.videoBaseUrl.Length == 0),
        ("intro clip source", () => GameScenes.IntroClip = () => null, () => GameScenes.IntroClip.Method.Name == "ReadIntroClip"),
        ("table key seam", () => ConfigHandler.KeyAsked = (_, _, _) => { }, () => ConfigHandler.KeyAsked is null),
        ("carousel item limit", () => UiLimits.MaxCarouselItems = 1, () => UiLimits.MaxCarouselItems == UiLimits.DefaultMaxCarouselItems),
    ];

    /// <summary>
    /// Passes plain names to xUnit instead of the rows, because a string can be shown and stored by
    /// a test runner while a delegate can't. A failure therefore appears under the name of its
    /// static.
    /// </summary>
    public static TheoryData<string> Names()
    {
        var data = new TheoryData<string>();
        foreach (var s in Statics) data.Add(s.Name);
        return data;
    }

    /// <summary>
    /// Runs once per name from the table. IsFresh reads the static anew at each call, so the same
    /// function serves for the three checks.
    /// </summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void One_reset_brings_a_static_back(string name)
    {
        // Single throws if two rows share a name, so a new row needs a name of its own.
        var (_, change, isFresh) = Statics.Single(s => s.Name == name);
        // Earlier tests in the same process may have left a static changed. Resetting first makes
        // the next check judge the starting value and not their leftovers.
        EngineStatics.ResetAll();
        Assert.True(isFresh(), name + " is not as a new process has it before the change");
        // A failure here means that the row's idea of a fresh value and the value set by the reset
        // differ, for example after a default was changed in one place.
        change();
        // Guards against a row that proves nothing. If the download stall row set 30, which is its
        // starting value, the last check would pass even when the reset did not touch it.
        Assert.False(isFresh(), name + " did not change");
        // For some rows the reset has more to undo than a number. The open bundles row has loaded
        // a bundle, and afterwards the list of loaded bundles must be empty.
        EngineStatics.ResetAll();
        Assert.True(isFresh(), name + " survived the reset");
    }

    /// <summary>
    /// Runs after a failed check as well, so a change left by a test that stopped half way does not
    /// reach the next one.
    /// </summary>
    public void Dispose() => EngineStatics.ResetAll();
}
