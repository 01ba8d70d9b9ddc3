using System.Globalization;
using Engine;
using Engine.Loop;
using Engine.Render;
using Engine.Scene;
using Engine.Ui;

namespace Game;

/// <summary>
/// Reveals its text character by character without moving it: the whole text is laid out at once and
/// the characters not yet reached are drawn fully transparent. Characters that draw nothing (spaces,
/// line breaks, rich-text tags, the second half of a surrogate pair) take no time. Each step of the
/// reveal is told to <see cref="onText"/>; the end is told to the module as a typewriter finish (101).
/// </summary>
[Lua.LuaExport]
public class UITypeWriter : BaseMeshEffect
{
    public UIMod? uiMod;
    public int controlID;
    public bool playOnStart;

    /// <summary>Characters revealed per second.</summary>
    public int charsPerSecond = 10;

    /// <summary>Seconds before the first character.</summary>
    public float delay;

    const int AllShown = int.MaxValue / 4;

#pragma warning disable IDE1006 // named as the scripts and tools know it
    List<UIVertex>? _Mesh;
    float _Timer;
    bool _Active;
    int _LastTextCount;
    List<int>? _Vtx;
    bool _Rebuild;
#pragma warning restore IDE1006
    UIText? _uiText;

    /// <summary>Told the count of characters shown at each step of the reveal.</summary>
    public Action<int>? onText;

    // Each Play is a new reveal; a callback that plays or finishes is seen by the step that called it.
    int _playNumber;

    // Whether the mesh was rebuilt since Play: until it is, the character count is the old text's.
    bool _builtSincePlay;
    bool _warnedSettings, _warnedMesh, _warnedText;

    public override void Start()
    {
        _uiText = GetComponent<UIText>();
        if (playOnStart) Play();
    }

    public void Play()
    {
        _Timer = 0f;
        _LastTextCount = 0;
        _Active = true;
        _Rebuild = true;
        _playNumber++;
        _builtSincePlay = false;
        _warnedSettings = false;
        // The mesh is built at once: the reveal counts the characters of the text as played (the
        // scripts set it just before), and they are hidden whether or not the text itself changed.
        graphic?.Rebuild();
    }

    public void Finish()
    {
        if (!_Active || _Vtx is null) return;
        _Active = false;
        // Every character shows, also those of a text set later without a new Play.
        _LastTextCount = AllShown;
        graphic?.SetVerticesDirty();
        if (EngineObject.IsAlive(uiMod)) uiMod.OnEvent(UIEVENT.UITYPEWRITER_FINNISH, controlID, null, null);
    }

    public override void Update()
    {
        if (!_Active) return;
        // A text without area never builds a mesh: there is nothing to reveal, and the reveal ends after its delay.
        if (graphic is { } g && !(g.rectTransform.rect.width > 0 && g.rectTransform.rect.height > 0))
        {
            (_Mesh ??= []).Clear();
            (_Vtx ??= []).Clear();
            _builtSincePlay = true;
        }
        if (_Mesh is null || _Vtx is null) return;
        if (graphic is null)
        {
            if (!_warnedText) Debugger.LogWarning("<UITypeWriter> " + name + ": 文本已销毁, 打字结束");
            _warnedText = true;
            Finish();
            return;
        }
        _Timer += Time.deltaTime;
        float wait = delay;
        if (!float.IsFinite(wait) || wait < 0f)
        {
            Warn("delay " + wait.ToString(CultureInfo.InvariantCulture) + " 无效, 按 0 处理");
            wait = 0f;
        }
        if (_Timer < wait) return;
        if (charsPerSecond <= 0)
        {
            Warn("charsPerSecond " + charsPerSecond.ToString(CultureInfo.InvariantCulture) + " 无效, 直接显示全部文字");
            Finish();
            return;
        }
        float reached = (_Timer - wait) * charsPerSecond;
        int n = reached >= AllShown ? AllShown : (int)reached;
        if (n > _LastTextCount && !Step(n)) return;
        // Until the mesh of the text as it is now was built, its count of characters is not known.
        if (_builtSincePlay && 4L * _LastTextCount >= _Vtx.Count) Finish();
    }

    /// <summary>Shows <paramref name="n"/> characters, telling the scripts first; false when their callback played, finished or destroyed this.</summary>
    bool Step(int n)
    {
        if (onText is { } told)
        {
            int play = _playNumber;
            try
            {
                told(n);
            }
            catch (Exception e)
            {
                // A callback that fails once is dropped; the reveal goes on without it.
                Debugger.LogException(e);
                onText = null;
            }
            if (play != _playNumber || !_Active || IsDestroyed) return false;
        }
        _LastTextCount = n;
        graphic?.SetVerticesDirty();
        return true;
    }

    protected override void Modify(VertexHelper vh)
    {
        var quads = _Mesh ??= [];
        _builtSincePlay = true;
        vh.GetQuads(quads);
        if (quads.Count == 0 && vh.currentVertCount > 0)
        {
            if (!_warnedMesh) Debugger.LogWarning("<UITypeWriter> " + name + ": 网格不是逐字的四边形, 不能逐字显示");
            _warnedMesh = true;
            // Nothing can be hidden: the reveal ends at its first step with the text as it is.
            (_Vtx ??= []).Clear();
            return;
        }
        if (_Rebuild || _Vtx is null)
        {
            var vtx = _Vtx ??= [];
            vtx.Clear();
            // A character that draws nothing has a quad collapsed to one point: it is left out.
            for (int q = 0; q + 3 < quads.Count; q += 4)
            {
                var p = quads[q].position;
                bool collapsed = true;
                for (int k = 1; k < 4; k++)
                    if ((quads[q + k].position - p).LengthSquared() >= 1e-10f) collapsed = false;
                if (collapsed) continue;
                for (int k = 0; k < 4; k++) vtx.Add(q + k);
            }
        }
        var shown = _Vtx;
        long visible = 4L * _LastTextCount;
        for (int p = 0; p < shown.Count; p++)
        {
            if (p < visible) continue;
            int i = shown[p];
            if (i >= quads.Count) continue;
            var v = quads[i];
            v.color = v.color with { a = 0 };
            quads[i] = v;
        }
        vh.SetQuads(quads);
    }

    void Warn(string what)
    {
        if (_warnedSettings) return;
        _warnedSettings = true;
        Debugger.LogWarning("<UITypeWriter> " + name + ": " + what);
    }
}
