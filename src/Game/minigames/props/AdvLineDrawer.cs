using Engine;
using Engine.Loop;
using Engine.Render;
using Engine.Scene;

namespace Game;

/// <summary>
/// Draws a curve line progressively: while drawing, each frame adds the point of the curve component's
/// curve reached so far (forward from its start, or backward from its end) to the line, and after
/// <see cref="drawTime"/> seconds the curve component redraws the line smoothly with a third of the points
/// drawn. A draw time of zero (or less, or not a number) has nothing to spread the draw over: the draw
/// ends at once with the curve's far end as its one point. A draw that would outgrow what a line holds
/// ends there too.
/// </summary>
[Lua.LuaExport]
public class AdvLineDrawer : Behaviour
{
#pragma warning disable IDE1006 // the scripts' names
    public float drawTime = 1f;
    [Lua.LuaHide] public float _currTime;
    [Lua.LuaHide] public int _frameCount;
    [Lua.LuaHide] public bool _start;
    [Lua.LuaHide] public bool _forward;
    LineRenderer? _renderer;
    GeoBezierLine? _geoBezierLine;
#pragma warning restore IDE1006

    public override void Awake()
    {
        _renderer = GetComponent<LineRenderer>();
        _geoBezierLine = GetComponent<GeoBezierLine>();
        if (_renderer is not null) _renderer.positionCount = 0;
    }

    public void StartDraw(bool forward)
    {
        if (!EngineObject.IsAlive(_renderer) || !EngineObject.IsAlive(_geoBezierLine))
        {
            MotionLog.Once(nameof(AdvLineDrawer), name, "parts", "needs a line renderer and a curve line on its object; nothing is drawn");
            return;
        }
        _forward = forward;
        _start = true;
    }

    public override void Update()
    {
        if (!_start) return;
        if (!EngineObject.IsAlive(_renderer) || !EngineObject.IsAlive(_geoBezierLine))
        {
            _start = false;
            return;
        }
        bool timed = float.IsFinite(drawTime) && drawTime > 0f;
        if (!timed)
        {
            MotionLog.Once(nameof(AdvLineDrawer), name, nameof(drawTime), $"draw time {drawTime} is not a positive number; the draw ends at once");
            AddPoint(_forward ? 1f : 0f);
            StopDraw();
            return;
        }
        if (_frameCount >= LineRenderer.MaxPositions)
        {
            MotionLog.Once(nameof(AdvLineDrawer), name, "points", $"a draw of {drawTime} s outgrows the {LineRenderer.MaxPositions} points a line holds; it ends there");
            StopDraw();
            return;
        }
        float t = _forward ? _currTime : drawTime - _currTime;
        AddPoint(t / drawTime);
        _currTime += Time.deltaTime;
        if (_currTime > drawTime) StopDraw();
    }

    void AddPoint(float at)
    {
        _renderer!.positionCount = _frameCount + 1;
        _renderer.SetPosition(_frameCount, _geoBezierLine!.bezier.Lerp(at));
        _frameCount++;
    }

    public void StopDraw()
    {
        if (!_start) return;
        _start = false;
        if (EngineObject.IsAlive(_geoBezierLine))
        {
            _geoBezierLine.smooth = _frameCount / 3;
            _currTime = 0f;
            _frameCount = 0;
            _geoBezierLine.Refresh();
        }
        _currTime = 0f;
        _frameCount = 0;
    }
}
