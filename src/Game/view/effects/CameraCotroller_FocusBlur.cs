using System.Numerics;
using Engine.Assets;
using Engine.Render;
using Engine.Scene;

namespace Game;

/// <summary>
/// A blur that grows away from a focus point (in viewport units) on its camera's picture: the picture
/// is reduced to an eighth, blurred towards the centre there, and mixed back by distance. Without a
/// material the picture passes through.
/// </summary>
[Lua.LuaExport]
#pragma warning disable IDE1006 // named as the scene's templates name it
public class CameraCotroller_FocusBlur : Behaviour, IImageStep
#pragma warning restore IDE1006
{
    /// <summary>Our focus-blur shader: pass 0 blurs the reduced picture, pass 1 mixes it back.</summary>
    public const string DefaultShader = "Effects/FocusBlur";

    public Vector2 _center = new(0.5f, 0.5f);
    public float _blurFactor = 1f;
    public float _blurStrength = 1f;
    public Material? mat;

    [Lua.LuaHide]
    public void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        if (mat is null)
        {
            Graphics.Blit(source.texture, destination);
            return;
        }
        mat.SetVector("_BlurCenter", new Vector4(_center.X, _center.Y, 0f, 0f));
        mat.SetFloat("_BlurStrength", _blurStrength);
        mat.SetFloat("_BlurFactor", _blurFactor);
        // A picture under eight pixels still has one to blur in.
        int w = Math.Max(1, source.width / 8), h = Math.Max(1, source.height / 8);
        var small = RenderTexture.GetTemporary(w, h, 0, RenderTextureFormat.Default, FilterMode.Bilinear);
        var blurred = RenderTexture.GetTemporary(w, h, 0, RenderTextureFormat.Default, FilterMode.Bilinear);
        Graphics.Blit(source.texture, small);
        Graphics.Blit(small.texture, blurred, mat, 0);
        mat.SetTexture("_BlurTex", blurred);
        Graphics.Blit(source.texture, destination, mat, 1);
        RenderTexture.ReleaseTemporary(small);
        RenderTexture.ReleaseTemporary(blurred);
    }
}
