using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Audio;
using Engine.Input;
using Engine.Render;
using Engine.Scene;
using Engine.Ui;

namespace Game;

/// <summary>
/// The scratch card's brush: each stroke of the pointer over the cover stamps a brush sprite that a camera
/// of its own renders into a target of the cover's size, and the cover's material reads that target as
/// "_Mask" and shows through where it is painted. Each stroke also scratches the prize cells' grids; once
/// every cell is uncovered, or at the last stroke allowed, the cover goes and the scripts hear
/// "DlgFairland.GuaGuaLeAllShow", once per card.
/// </summary>
public class ScratchPainter : Behaviour
{
    /// <summary>Our cover shader: the cover's picture with its alpha taken away where "_Mask" is painted.</summary>
    public const string MaskShader = "UI/ScratchMask";

    /// <summary>The script function told when the card is fully shown.</summary>
    public const string AllShownFunction = "DlgFairland.GuaGuaLeAllShow";

    /// <summary>While this panel is open the card takes no strokes.</summary>
    public const string WaitPanel = "DlgWait";

    /// <summary>Strokes a card takes at most: the 200th shows the result.</summary>
    public const int StrokesPerCard = 200;

    public SceneObject? RealBg;
    public SceneObject? brushContainer;
    public Camera? canvasCam;
    public Camera? uiCam;
    public BaseRaycaster? m_Raycaster;
    public RectTransform? StratchCover;
    public LotteryTicket? LotteryTicket;
    public Material? m_GGLBGMat;
    public float brushSize = 0.8f;
    public Rect BrushRect = new(0, 0, 100, 100);
    public RenderTexture? renderTexture;
    public Vector3 mousePosition;
    public EventSystem? m_EventSystem;
    public int brushCounter;
    public int MAX_BRUSH_COUNT = StrokesPerCard;
    public SceneObject? brushObjModel;
    public List<SceneObject> brushObjList = [];
    public SceneObject? a_guaguale;
    public int guagualeaudionum;

#pragma warning disable IDE1006 // named as the design names it
    int lotteryResult;
#pragma warning restore IDE1006

    /// <summary>1 once the card has been fully shown, else 0.</summary>
    public int LotteryResult => lotteryResult;

    /// <summary>Whether key R draws a new card (development builds only: a player must not re-roll).</summary>
    public static bool RerollKeyAllowed => AppConst.devModel == 1;

    readonly List<RaycastResult> _hits = [];
    bool _warnedParts;

    public override void OnEnable()
    {
        if (!EngineObject.IsAlive(uiCam) || !EngineObject.IsAlive(m_Raycaster))
        {
            uiCam = UIManager.instance is { IsDestroyed: false } ui ? ui.GetUICamera() : null;
            m_Raycaster = transform.parent?.parent?.GetComponent<BaseRaycaster>();
        }
        if (m_GGLBGMat is null && RealBg?.GetComponent<Image>() is { } cover)
        {
            // The cover needs its own instance of the mask shader: the mask is this card's alone.
            if (cover.material.shader != MaskShader) cover.material = new Material("ScratchCover", MaskShader);
            m_GGLBGMat = cover.material;
        }
        TicketReset();
    }

    public override void OnDisable() => ClearRenderTexture();

    /// <summary>A new card: a new draw, no brushes, a fresh mask, the cover shown.</summary>
    public void TicketReset()
    {
        if (EngineObject.IsAlive(LotteryTicket)) LotteryTicket!.Initialize();
        ResetCanvas();
    }

    void ResetCanvas()
    {
        brushObjList.Clear();
        DestroyBrushes();
        brushCounter = 0;
        MAX_BRUSH_COUNT = StrokesPerCard;
        guagualeaudionum = 0;
        m_EventSystem = GetComponent<EventSystem>();
        ReleaseMask();
        if (EngineObject.IsAlive(StratchCover))
        {
            var size = StratchCover!.sizeDelta;
            int w = float.IsFinite(size.X) ? (int)Math.Clamp(size.X, -1f, int.MaxValue) : -1;
            int h = float.IsFinite(size.Y) ? (int)Math.Clamp(size.Y, -1f, int.MaxValue) : -1;
            if (w > 0 && h > 0 && w <= MediaLimits.MaxImageSide && h <= MediaLimits.MaxImageSide)
            {
                renderTexture = RenderTexture.GetTemporary(w, h, 1);
                renderTexture.Clear(new Color32(0, 0, 0, 0));
                if (EngineObject.IsAlive(canvasCam))
                {
                    canvasCam!.targetTexture = renderTexture;
                    canvasCam.enabled = true;
                }
                if (m_GGLBGMat is not null) m_GGLBGMat.SetTexture("_Mask", renderTexture);
            }
            else
            {
                Debugger.LogWarning("<ScratchPainter> \"{0}\": a cover of {1}x{2} gets no mask (sides from 1 to {3})", name, w, h, MediaLimits.MaxImageSide);
            }
        }
        RealBg?.SetActive(true);
        lotteryResult = 0;
    }

    /// <summary>Takes the brushes and the mask away and hides the cover.</summary>
    public void ClearRenderTexture()
    {
        DestroyBrushes();
        RealBg?.SetActive(false);
        ReleaseMask();
        if (m_GGLBGMat is not null) m_GGLBGMat.SetTexture("_Mask", (Asset?)null);
    }

    void ReleaseMask()
    {
        if (renderTexture is null) return;
        if (EngineObject.IsAlive(canvasCam) && ReferenceEquals(canvasCam!.targetTexture, renderTexture))
        {
            canvasCam.targetTexture = null;
            // Without its target the brush camera would draw onto the screen.
            canvasCam.enabled = false;
        }
        RenderTexture.ReleaseTemporary(renderTexture);
        renderTexture = null;
    }

    void DestroyBrushes()
    {
        if (!EngineObject.IsAlive(brushContainer)) return;
        var t = brushContainer!.transform;
        for (int i = t.childCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i).gameObject;
            // Gone from the mask at once: the destroy itself waits for the end of the frame.
            child.SetActive(false);
            Destroy(child);
        }
    }

    public override void Update()
    {
        if (UIManager.instance is { IsDestroyed: false } ui && ui.IsUIOpen(WaitPanel)) return;
        if (Input.GetMouseButton(0))
        {
            var p = Input.mousePosition;
            if (p != mousePosition)
            {
                mousePosition = p;
                Stroke(new Vector2(p.X, p.Y));
            }
        }
        if (Input.GetMouseButtonUp(0)) guagualeaudionum = 0;
        if (RerollKeyAllowed && Input.inputString.Contains('r', StringComparison.OrdinalIgnoreCase)) TicketReset();
    }

    /// <summary>One stroke at a screen point: a brush in the mask and a scratch on the cells under it.</summary>
    public void Stroke(Vector2 screen)
    {
        if (brushCounter >= MAX_BRUSH_COUNT) return;
        if (!EngineObject.IsAlive(StratchCover) || !EngineObject.IsAlive(m_Raycaster)) return;
        _hits.Clear();
        m_Raycaster!.Raycast(screen, _hits);
        string coverName = StratchCover!.gameObject.name;
        bool onCover = false;
        foreach (var hit in _hits)
        {
            if (hit.gameObject is { } go && go.name == coverName)
            {
                onCover = true;
                break;
            }
        }
        if (!onCover) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(StratchCover, screen, uiCam, out var local)) return;
        var size = StratchCover.rect.size;
        if (!(size.X > 0 && size.Y > 0)) return;
        var u = new Vector2((local.X + size.X / 2) / size.X, (local.Y + size.Y / 2) / size.Y);
        Paint(u);
        brushCounter++;
        var brush = new Rect(local.X - BrushRect.width / 2, local.Y - BrushRect.height / 2, BrushRect.width, BrushRect.height);
        BrushRect = brush;
        if (EngineObject.IsAlive(LotteryTicket) && LotteryTicket!.CheckStroke(brush, brushCounter >= MAX_BRUSH_COUNT)) ShowResult();
        else if (!EngineObject.IsAlive(LotteryTicket) && brushCounter >= MAX_BRUSH_COUNT) ShowResult();
    }

    void Paint(Vector2 u)
    {
        PlayScratchSound();
        if (!EngineObject.IsAlive(brushObjModel) || !EngineObject.IsAlive(brushContainer) || !EngineObject.IsAlive(canvasCam))
        {
            // The strokes still count and scratch the cells: the card stays playable without its picture of them.
            if (!_warnedParts)
            {
                _warnedParts = true;
                Debugger.LogWarning("<ScratchPainter> \"{0}\": no brush, brush container or brush camera; strokes paint nothing", name);
            }
            return;
        }
        var brush = Instantiate(brushObjModel!);
        brushObjList.Add(brush);
        if (brush.GetComponent<SpriteRenderer>() is { } sprite) sprite.color = Color.red;
        brush.transform.SetParent(brushContainer!.transform, false);
        var px = canvasCam!.pixelRect;
        var world = canvasCam.ScreenToWorldPoint(new Vector3(px.x + u.X * px.width, px.y + u.Y * px.height, 0));
        brush.transform.position = new Vector3(world.X, world.Y, 0);
        brush.transform.localScale = new Vector3(brushSize, brushSize, brushSize);
        var lp = brush.transform.localPosition;
        brush.transform.localPosition = new Vector3(lp.X, lp.Y, 0);
        brush.SetActive(true);
    }

    void PlayScratchSound()
    {
        if (guagualeaudionum == 0 && EngineObject.IsAlive(a_guaguale))
        {
            a_guaguale!.SetActive(false);
            a_guaguale.SetActive(true);
            a_guaguale.GetComponent<AudioSource>()?.Play();
        }
        guagualeaudionum++;
        if (guagualeaudionum >= 101) guagualeaudionum = 0;
    }

    void ShowResult()
    {
        if (lotteryResult == 1) return;
        lotteryResult = 1;
        ClearRenderTexture();
        LuaManager.instance?.Call(AllShownFunction);
    }
}
