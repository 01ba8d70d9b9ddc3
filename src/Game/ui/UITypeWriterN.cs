using System.Globalization;
using Engine;
using Engine.Loop;
using Engine.Scene;

namespace Game;

/// <summary>
/// Reveals its content by setting the text to ever longer beginnings of it, one character per
/// <see cref="charsPerSecond"/> seconds, and tells the module when the whole content shows (101).
/// A cut never falls inside a surrogate pair or a rich-text tag: such a unit shows whole, at once.
/// </summary>
[Lua.LuaExport]
public class UITypeWriterN : Behaviour
{
    public UIMod? uiMod;
    public int controlID;
    public bool playOnStart;

    /// <summary>Seconds per character (the elapsed time is divided by it).</summary>
    public float charsPerSecond = 0.1f;

    /// <summary>Seconds before the first character.</summary>
    public float delay;

#pragma warning disable IDE1006 // named as the scripts and tools know it
    float _Timer;
    bool _Active;
    int _LastTextCount;
#pragma warning restore IDE1006
    UIText? _uiText;
    string _content = "";
    bool _warnedSettings, _warnedText;

    /// <summary>The content to reveal; setting it starts the reveal over.</summary>
    public string text
    {
        get => _content;
        set
        {
            _content = value ?? "";
            Play();
        }
    }

    public override void Start()
    {
        if (playOnStart) Play();
    }

    public void Play()
    {
        _warnedSettings = false;
        if (!FindText())
        {
            _Active = false;
            return;
        }
        _uiText!.text = "";
        if (_content.Length == 0)
        {
            _Active = false;
            return;
        }
        _Timer = 0f;
        _Active = true;
        _LastTextCount = 0;
    }

    /// <summary>Shows the whole content and tells the module; every call tells it again.</summary>
    public void Finish()
    {
        _Active = false;
        if (FindText()) _uiText!.text = _content;
        if (EngineObject.IsAlive(uiMod)) uiMod.OnEvent(UIEVENT.UITYPEWRITER_FINNISH, controlID, null, null);
    }

    public override void Update()
    {
        if (!_Active) return;
        if (!EngineObject.IsAlive(_uiText))
        {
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
        if (!(charsPerSecond > 0f) || !float.IsFinite(charsPerSecond))
        {
            Warn("charsPerSecond " + charsPerSecond.ToString(CultureInfo.InvariantCulture) + " 无效, 直接显示全部文字");
            Finish();
            return;
        }
        float reached = (_Timer - wait) / charsPerSecond;
        int n = reached >= int.MaxValue ? int.MaxValue : (int)reached;
        if (n <= _LastTextCount) return;
        _LastTextCount = n;
        if (n >= _content.Length) Finish();
        else _uiText!.text = _content[..Cut(n)];
    }

    /// <summary>Where the shown beginning of <paramref name="n"/> units ends, moved past a pair's second half or the rest of a tag.</summary>
    int Cut(int n)
    {
        if (char.IsHighSurrogate(_content[n - 1]) && char.IsLowSurrogate(_content[n])) n++;
        if (_uiText!.supportRichText)
        {
            int open = _content.LastIndexOf('<', n - 1);
            if (open >= 0 && _content.IndexOf('>', open, n - open) < 0)
            {
                // The text's tags are short; a '<' with no '>' close after it is plain text.
                int close = _content.IndexOf('>', n, Math.Min(_content.Length - n, 32));
                if (close >= 0) n = close + 1;
            }
        }
        return Math.Min(n, _content.Length);
    }

    bool FindText()
    {
        if (!EngineObject.IsAlive(_uiText)) _uiText = IsDestroyed ? null : GetComponent<UIText>();
        if (EngineObject.IsAlive(_uiText)) return true;
        if (!_warnedText) Debugger.LogWarning("<UITypeWriterN> " + name + ": 没有 UIText 组件或已销毁, 无法显示文字");
        _warnedText = true;
        return false;
    }

    void Warn(string what)
    {
        if (_warnedSettings) return;
        _warnedSettings = true;
        Debugger.LogWarning("<UITypeWriterN> " + name + ": " + what);
    }
}
