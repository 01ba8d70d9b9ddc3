using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Scene;
using Engine.Ui;

namespace Game;

/// <summary>
/// A soft-edged rectangular mask for the graphics below it (a scroll view's viewport, say): no clip of
/// the toolkit, but each graphic's material told every frame where the mask lies in the graphic's own
/// normalised space (0 at its bottom or left edge, 1 at its top or right), with an inner rectangle
/// (<see cref="m_OffsetRect"/> in from the mask's edges) and a soft band inside it
/// (<see cref="m_SmoothRect"/>) over which the mask shaders fade the graphic out. When enabled it gives
/// the images and texts below it instances of its two shaders, only where they lack them.
/// </summary>
public class SmoothMask : Behaviour
{
    /// <summary>How the edge is drawn.</summary>
    public enum EdgeType
    {
        Line = 1,
    }

    /// <summary>Our soft-mask shaders, carried in content/Shaders.</summary>
    public const string ImageShader = "UI/SmoothMaskImage", TextShader = "UI/SmoothMaskText";

    public string imageMaskShader = ImageShader;
    public string textMaskShader = TextShader;

    /// <summary>Insets of the inner rectangle from the mask's top, bottom, left and right edges (canvas units).</summary>
    public Vector4 m_OffsetRect;

    /// <summary>Widths of the soft band inside the inner rectangle at the top, bottom, left and right (canvas units).</summary>
    public Vector4 m_SmoothRect;

    public EdgeType m_EdgeType = EdgeType.Line;

    /// <summary>The rectangle of the UI root.</summary>
    public RectTransform? m_CanvasRect;

#pragma warning disable IDE1006 // named as the designs know them
    Transform? _m_Transform;
    RectTransform? _m_Rect;

    // The graphics below the mask (its own included) and their rectangles, gathered when it is enabled.
    readonly List<Graphic> m_ChildMaskableGraphicArray = [];
    readonly List<RectTransform> m_ChildRectArray = [];
#pragma warning restore IDE1006
    bool _warnedScale;

    RectTransform? OwnRect
    {
        get
        {
            _m_Transform ??= transform;
            return _m_Rect ??= _m_Transform as RectTransform;
        }
    }

    /// <summary>The graphics that were gathered (for the tests and the scripts' curiosity).</summary>
    public IReadOnlyList<Graphic> graphics => m_ChildMaskableGraphicArray;

    public override void OnEnable()
    {
        if (m_CanvasRect is null || m_CanvasRect.IsDestroyed)
        {
            var root = UIManager.instance is { } ui && !ui.IsDestroyed ? ui.GetUIRoot() : SceneObject.Find("UIRoot")?.transform;
            m_CanvasRect = root as RectTransform;
        }
        P.GetChildMaskableGraphic(transform, m_ChildMaskableGraphicArray);
        P.GetChildRect(m_ChildMaskableGraphicArray, m_ChildRectArray);
        if (GetComponentInParent<ResModuleUtility>() is null)
        {
            Debugger.LogError("<SmoothMask> 缺少资源管理器ResModuleUtility, 名称：{0}", name);
            return;
        }
        var own = OwnRect;
        foreach (var rect in m_ChildRectArray)
        {
            if (ReferenceEquals(rect, own)) continue;
            if (rect.GetComponent<Image>() is { } image && NeedsShader(image, imageMaskShader)) image.material = new Material("SmoothMask " + image.name, imageMaskShader);
            if (rect.GetComponent<Text>() is { } text && NeedsShader(text, textMaskShader)) text.material = new Material("SmoothMask " + text.name, textMaskShader);
        }
    }

    /// <summary>A graphic on the shared default (no material of its own) or on another shader gets an instance of ours.</summary>
    static bool NeedsShader(Graphic g, string shader) =>
        !string.IsNullOrEmpty(shader) && (ReferenceEquals(g.material, g.defaultMaterial) || g.material.shader != shader);

    public override void LateUpdate()
    {
        var mask = OwnRect;
        if (mask is null || m_CanvasRect is null || m_CanvasRect.IsDestroyed) return;
        float s = m_CanvasRect.localScale.X;
        if (!float.IsFinite(s) || s == 0f)
        {
            if (!_warnedScale) Debugger.LogWarning("<SmoothMask> the UI root's scale is not usable, name: {0}", name);
            _warnedScale = true;
            return;
        }
        _warnedScale = false;
        var root = m_CanvasRect.position;
        var m = mask.position;
        var mr = mask.rect;
        float maskTop = m.Y + mr.height * s / 2, maskBottom = m.Y - mr.height * s / 2;
        float maskLeft = m.X - mr.width * s / 2, maskRight = m.X + mr.width * s / 2;
        for (int i = 0; i < m_ChildMaskableGraphicArray.Count && i < m_ChildRectArray.Count; i++)
        {
            var g = m_ChildMaskableGraphicArray[i];
            var rect = m_ChildRectArray[i];
            if (ReferenceEquals(rect, mask) || g.IsDestroyed || rect.IsDestroyed) continue;
            var c = rect.position;
            var cr = rect.rect;
            float h = cr.height * s, w = cr.width * s;
            // A graphic of no size has no normalised space to speak of.
            if (!(h > 0 && w > 0)) continue;
            float bottom = c.Y - h / 2, left = c.X - w / 2;
            var maskRect = new Vector4((maskTop - bottom) / h, (maskBottom - bottom) / h, (maskLeft - left) / w, (maskRight - left) / w);
            var offsetRect = new Vector4(maskRect.X - m_OffsetRect.X / h, maskRect.Y + m_OffsetRect.Y / h, maskRect.Z + m_OffsetRect.Z / w, maskRect.W - m_OffsetRect.W / w);
            var smoothRect = new Vector4(offsetRect.X - m_SmoothRect.X / h, offsetRect.Y + m_SmoothRect.Y / h, offsetRect.Z + m_SmoothRect.Z / w, offsetRect.W - m_SmoothRect.W / w);
            var leftTop = new Vector2(c.X / s - cr.width / 2 - root.X, c.Y / s + cr.height / 2 - root.Y);
            var rightBottom = new Vector2(c.X / s + cr.width / 2 - root.X, c.Y / s - cr.height / 2 - root.Y);
            if (!FiniteValue.Is(maskRect) || !FiniteValue.Is(smoothRect) || !FiniteValue.Is(leftTop) || !FiniteValue.Is(rightBottom)) continue;
            var material = g.material;
            // The engine's shared default material is every plain graphic's: it is never written into.
            if (ReferenceEquals(material, g.defaultMaterial)) continue;
            var screen = ScreenRect(g, rect);
            // Unchanged (nothing scrolled): the material is left alone, so an idle frame stays idle.
            bool same = material.GetVector("_MaskRect") == maskRect && material.GetVector("_OffsetRect") == offsetRect && material.GetVector("_SmoothRect") == smoothRect
                && material.GetVector("_ScreenRect") == screen && material.GetVector("_LeftTop") == new Vector4(leftTop, 0, 0)
                && material.GetVector("_RightBottom") == new Vector4(rightBottom, 0, 0) && material.HasProperty("_Type") && material.GetFloat("_Type") == (float)m_EdgeType;
            if (same) continue;
            P.SetSmoothMask(material, maskRect, offsetRect, smoothRect, leftTop, rightBottom, m_EdgeType);
            material.SetVector("_ScreenRect", screen);
        }
    }

    static readonly Vector3[] _corners = new Vector3[4];

    /// <summary>The graphic's rectangle in the pixels it is drawn in (x min, y min, x max, y max): where the shader finds each fragment's place in it.</summary>
    static Vector4 ScreenRect(Graphic g, RectTransform rect)
    {
        var cam = g.canvas?.eventCamera;
        rect.GetWorldCorners(_corners);
        var a = RectTransformUtility.WorldToScreenPoint(cam, _corners[0]);
        var b = RectTransformUtility.WorldToScreenPoint(cam, _corners[2]);
        return new Vector4(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    /// <summary>The mask's helpers.</summary>
    public static class P
    {
        /// <summary>Every active graphic in the parent's subtree (the parent's own included), into <paramref name="into"/>.</summary>
        public static void GetChildMaskableGraphic(Transform parent, List<Graphic> into)
        {
            into.Clear();
            if (parent.IsDestroyed) return;
            foreach (var g in parent.GetComponentsInChildren<Graphic>())
                if (g.isActiveAndEnabled) into.Add(g);
        }

        /// <summary>The graphics' rectangles, in the same order.</summary>
        public static void GetChildRect(List<Graphic> graphics, List<RectTransform> into)
        {
            into.Clear();
            foreach (var g in graphics) into.Add(g.rectTransform);
        }

        /// <summary>Writes the six parameters of the mask shaders.</summary>
        public static void SetSmoothMask(Material target, Vector4 maskRect, Vector4 offsetRect, Vector4 smoothRect, Vector2 leftTop, Vector2 rightBottom, EdgeType type)
        {
            target.SetVector("_MaskRect", maskRect);
            target.SetVector("_OffsetRect", offsetRect);
            target.SetVector("_SmoothRect", smoothRect);
            target.SetVector("_LeftTop", new Vector4(leftTop.X, leftTop.Y, 0, 0));
            target.SetVector("_RightBottom", new Vector4(rightBottom.X, rightBottom.Y, 0, 0));
            target.SetFloat("_Type", (float)type);
        }
    }
}
