using System.Collections;
using Engine;
using Engine.Loop;
using Engine.Scene;
using Engine.Ui;
using Engine.Video;

namespace Game;

/// <summary>
/// The introduction scene: one clip full screen with a skip button; at its end or on a skip the
/// scene "Game" follows a quarter of a second later, started as a reboot starts it.
/// </summary>
public sealed class CGShow : Behaviour
{
    public VideoClip? videoClip;
    public VideoPlayer? m_VideoPlayer;
    public Button? m_SkipBtn;
    public SceneObject? CGObj;

    /// <summary>0 waiting for playback to begin, 1 playing, 2 ended.</summary>
    public int status;

    public override void Awake()
    {
        if (m_VideoPlayer != null) m_VideoPlayer.errorReceived += (_, message) => EngineConsole.LogError("VideoPlayer " + message);
        m_SkipBtn?.onClick.AddListener(OnClickSkipBtn);
        if (m_VideoPlayer != null)
        {
            m_VideoPlayer.clip = videoClip;
            m_VideoPlayer.Play();
        }
    }

    public override void Update()
    {
        bool playing = m_VideoPlayer != null && m_VideoPlayer.isPlaying;
        if (status == 0 && playing)
        {
            status = 1;
        }
        else if (status == 1 && !playing)
        {
            status = 2;
            OnClickSkipBtn();
        }
    }

    public void OnClickSkipBtn()
    {
        m_VideoPlayer?.Stop();
        CGObj?.SetActive(false);
        m_SkipBtn?.gameObject.SetActive(false);
        StartCoroutine(LoadGameScene());
    }

    public IEnumerator LoadGameScene()
    {
        yield return new WaitForSeconds(0.25f);
        // The way a reboot loads "Game": reached from a running game, the new boot gets the SDK answer the old one had.
        Boot.ReBoot();
    }
}
