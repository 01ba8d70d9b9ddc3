using System.Numerics;
using Engine.Assets;
using Engine.Render;
using Engine.Scene;

namespace Engine.Ui;

/// <summary>A whole texture (or the part of it given by <see cref="uvRect"/>) stretched over the rectangle.</summary>
public class RawImage : Graphic
{
    [Serialized]
    Texture2D? _texture;
    [Serialized]
    Rect _uvRect = new(0, 0, 1, 1);

    public Texture2D? texture
    {
        get => _texture;
        set
        {
            if (ReferenceEquals(_texture, value)) return;
            _texture = value;
            SetAllDirty();
        }
    }

    /// <summary>The part of the texture shown, in texture coordinates (0..1, v up from the bottom row).</summary>
    public Rect uvRect
    {
        get => _uvRect;
        set
        {
            if (_uvRect == value) return;
            _uvRect = value;
            SetVerticesDirty();
        }
    }

    public override GpuTexture mainTexture => _texture?.Gpu ?? UiDefaults.WhiteTexture;

    /// <summary>Sizes the rectangle to the shown part of the texture.</summary>
    public void SetNativeSize()
    {
        if (_texture is null) return;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(MathF.Round(_texture.width * _uvRect.width), MathF.Round(_texture.height * _uvRect.height));
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var r = rectTransform.rect;
        var uv = _uvRect;
        vh.AddQuad(r.min, r.max, color, new Vector2(uv.xMin, uv.yMin), new Vector2(uv.xMax, uv.yMax));
    }
}
