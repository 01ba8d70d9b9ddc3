using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Render;
using Engine.Scene;
using Engine.Ui;

namespace Game.Tests;

/// <summary>
/// A scratch card built in code as a panel's template would lay it: a canvas drawn by the UI camera (its
/// raycaster on the painter's grandparent), prize cells under a cover image, a transparent scratch area
/// over them, and a brush camera far off to the side that sees only the brushes' layer.
/// </summary>
internal sealed class ScratchCard
{
    /// <summary>The layer the brushes and their camera use.</summary>
    public const int BrushLayer = 8;

    public readonly SceneObject Canvas;
    public readonly ScratchPainter Painter;
    public readonly LotteryTicket Ticket;
    public readonly ScratchBonus[] Cells;
    public readonly RectTransform Area;
    public readonly SceneObject Cover;
    public readonly Camera BrushCamera;

    /// <summary>
    /// A card of <paramref name="size"/> whose centre is at the screen's centre, scaled by
    /// <paramref name="cardScale"/> inside its canvas, with one cell per centre (cover coordinates) of the given side.
    /// </summary>
    public ScratchCard(Camera uiCamera, Vector2 size, Vector2[] cellCentres, float cellSide, float cardScale = 1f, Sprite? brushSprite = null, Sprite? coverSprite = null)
    {
        uiCamera.orthographic = true;
        uiCamera.orthographicSize = Engine.Platform.Screen.height / 2f;
        uiCamera.transform.position = new Vector3(0, 0, -100);
        uiCamera.cullingMask = ~(1 << BrushLayer);
        uiCamera.clearFlags = CameraClearFlags.SolidColor;
        uiCamera.backgroundColor = new Color(0, 0, 1, 1);

        Canvas = new SceneObject("CardCanvas");
        Canvas.AddComponent<RectTransform>();
        var canvas = Canvas.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = uiCamera;
        canvas.planeDistance = 50;
        Canvas.AddComponent<GraphicRaycaster>();

        var card = Child("Card", Canvas.transform, size);
        card.localScale = new Vector3(cardScale, cardScale, 1);

        Cells = new ScratchBonus[cellCentres.Length];
        for (int i = 0; i < cellCentres.Length; i++)
        {
            var cell = Child("Cell" + i, card, new Vector2(cellSide, cellSide));
            cell.anchoredPosition = cellCentres[i];
            cell.gameObject.AddComponent<Image>().color = new Color(1, 1, 0, 1);
            Cells[i] = cell.gameObject.AddComponent<ScratchBonus>();
        }
        var cover = Child("Cover", card, size);
        var coverImage = cover.gameObject.AddComponent<Image>();
        coverImage.sprite = coverSprite;
        coverImage.color = Color.white;
        Cover = cover.gameObject;
        Area = Child("ScratchArea", card, size);
        Area.gameObject.AddComponent<Image>().color = new Color(1, 1, 1, 0);

        var camObject = new SceneObject("BrushCamera") { layer = BrushLayer };
        camObject.transform.position = new Vector3(10000, 0, -10);
        BrushCamera = camObject.AddComponent<Camera>();
        BrushCamera.orthographic = true;
        BrushCamera.orthographicSize = size.Y / 2;
        BrushCamera.cullingMask = 1 << BrushLayer;
        BrushCamera.clearFlags = CameraClearFlags.SolidColor;
        BrushCamera.backgroundColor = new Color(0, 0, 0, 0);
        BrushCamera.depth = -10;
        var container = new SceneObject("Brushes") { layer = BrushLayer };
        container.transform.position = new Vector3(10000, 0, 0);

        var model = new SceneObject("Brush") { layer = BrushLayer };
        var sr = model.AddComponent<SpriteRenderer>();
        sr.sprite = brushSprite;
        model.SetActive(false);

        var painterObject = new SceneObject("Painter");
        painterObject.transform.SetParent(card, false);
        painterObject.SetActive(false);
        Ticket = painterObject.AddComponent<LotteryTicket>();
        Ticket.m_scratchBonus = Cells;
        Ticket.random = new Random(7);
        Painter = painterObject.AddComponent<ScratchPainter>();
        Painter.RealBg = Cover;
        Painter.brushContainer = container;
        Painter.canvasCam = BrushCamera;
        Painter.StratchCover = Area;
        Painter.LotteryTicket = Ticket;
        Painter.brushObjModel = model;
        Painter.brushSize = 1f;
        Ticket.m_ScratchPainter = Painter;
        painterObject.SetActive(true);
    }

    static RectTransform Child(string name, Transform parent, Vector2 size)
    {
        var go = new SceneObject(name);
        var rt = go.AddComponent<RectTransform>();
        go.transform.SetParent(parent, false);
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>The screen point over a point of the cover's own coordinates.</summary>
    public Vector2 ScreenPoint(Vector2 coverPoint, Camera uiCamera) =>
        RectTransformUtility.WorldToScreenPoint(uiCamera, Area.TransformPoint(new Vector3(coverPoint, 0)));

    /// <summary>A plain white square sprite of the side, for the brush or the cover.</summary>
    public static Sprite Square(string name, int side, Color32 colour)
    {
        var px = new byte[side * side * 4];
        for (int i = 0; i < px.Length; i += 4) (px[i], px[i + 1], px[i + 2], px[i + 3]) = (colour.r, colour.g, colour.b, colour.a);
        var tex = new Texture2D(name, new GpuTexture(side, side, px));
        return new Sprite(name, tex, new Rect(0, 0, side, side), new Vector2(0.5f, 0.5f), Vector4.Zero, 1f);
    }
}
