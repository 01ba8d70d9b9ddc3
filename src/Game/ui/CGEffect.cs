using Engine.Platform;
using Engine.Scene;
using Engine.Video;

namespace Game;

/// <summary>
/// Offers the intro video once per installation: the first run shows the video, its backdrop and its
/// skip button and stores "ShowCG" = 1; later runs leave it idle. Once the scripts ask for it to go
/// (<see cref="SetToDestroy"/>), it hides the three and removes its object as soon as nothing plays.
/// </summary>
[Lua.LuaExport]
public class CGEffect : Behaviour
{
    /// <summary>The preference that says the intro video has been offered.</summary>
    public const string ShownKey = "ShowCG";

    public Transform? m_ShowUI;
    public VideoPlayer? m_Vp;
    public Transform? m_Btn;
    public bool m_ReshowCG;
    public bool m_isNeedToDestroy;

    bool _loggedNoPlayer;

    public override void Awake()
    {
        if (PlayerPrefs.GetInt(ShownKey, 0) == 1) return;
        PlayerPrefs.SetInt(ShownKey, 1);
        if (!PlayerPrefs.Save()) Debugger.LogWarning("<CGEffect> could not store " + ShownKey + "; the video may be offered again next run");
        m_isNeedToDestroy = false;
        if (Alive(m_ShowUI)) Show(true);
    }

    public override void Update()
    {
        if (!m_isNeedToDestroy) return;
        if (Alive(m_Vp))
        {
            if (m_Vp!.isPlaying) return;
        }
        else if (!_loggedNoPlayer)
        {
            // With no player nothing can be playing; waiting for one would leave the backdrop up for good.
            _loggedNoPlayer = true;
            Debugger.LogWarning($"<CGEffect> \"{name}\" has no video player; clearing its objects now");
        }
        Show(false);
        DestroyImmediate(gameObject);
    }

    /// <summary>Hides the video objects and removes this object once the video is not playing.</summary>
    public void SetToDestroy() => m_isNeedToDestroy = true;

    /// <summary>Shows the video objects again, whatever the preference says.</summary>
    public void ReShowCG() => Show(true);

    void Show(bool active)
    {
        if (Alive(m_ShowUI)) m_ShowUI!.gameObject.SetActive(active);
        if (Alive(m_Vp)) m_Vp!.gameObject.SetActive(active);
        if (Alive(m_Btn)) m_Btn!.gameObject.SetActive(active);
    }

    static bool Alive(EngineObject? o) => o is not null && !o.IsDestroyed && (o is not Component c || c.gameObject is { IsDestroyed: false });
}
