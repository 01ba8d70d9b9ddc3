/*
 * Requests to start or close an outline are only recorded in public fields, which an animation can
 * also set directly; Update later applies them to the Highlighter that Awake finds or adds. The
 * start flag is a held state, the close flag a one-shot. Both requests therefore show from the
 * next Update on, not inside the call.
 */
using Engine;
using Engine.Loop;
using Engine.Render;
using Engine.Scene;
using Game.OutLineSystem;

namespace Game;

/// <summary>
/// Turns the object's highlighter on in one of three modes (0 constant, 1 flashing, any other one
/// frame at a time) and off again at once, for animations and scene events to call.
/// </summary>
#pragma warning disable IDE1006 // named as the templates know them
public class OutLineController : Behaviour
{
    public Highlighter? outLine;
    public bool _startOutLine;
    public bool _closeOutLine;
    public int _outLineType;
    public Color _colorA = Color.clear;
    public Color _colorB = Color.clear;
    public bool _useChild;
    public MeshRenderer? _render;

    public override void Awake()
    {
        outLine = GetComponent<Highlighter>() ?? gameObject.AddComponent<Highlighter>();
        if (_render is null) _render = GetComponent<MeshRenderer>();
    }

    /// <summary>
    /// Leaves _colorB as it was, so type 1 flashes between the new colour and the earlier second
    /// one, red after CloseOutLine.
    /// </summary>
    public void StartOutLine(Color color, int type, bool useChild)
    {
        _colorA = color;
        _outLineType = type;
        _useChild = useChild;
        _startOutLine = true;
    }

    public void StartOutLine(Color color1, Color color2, int type, bool useChild)
    {
        _colorA = color1;
        _colorB = color2;
        _outLineType = type;
        _useChild = useChild;
        _startOutLine = true;
    }

    public void CloseOutLine()
    {
        _startOutLine = false;
        _closeOutLine = true;
        _colorA = Color.red;
        _colorB = Color.red;
        _outLineType = 0;
        _useChild = false;
    }

    public override void Update()
    {
        if (outLine is null || !EngineObject.IsAlive(outLine)) return;
        if (_startOutLine)
        {
            // The start flag stays set, so the mode is applied again each frame, which keeps the
            // default mode's one-frame light on.
            switch (_outLineType)
            {
                case 1:
                    outLine.FlashingOn(_useChild, _colorA, _colorB, 2f);
                    break;
                case 0:
                    outLine.ConstantOn(_useChild, _colorA);
                    break;
                default:
                    outLine.On(_useChild, _colorA);
                    break;
            }
        }
        // Comes after the switch, so with both flags set Off has the last word this frame.
        if (_closeOutLine)
        {
            outLine.Off();
            _closeOutLine = false;
        }
    }
}
#pragma warning restore IDE1006
