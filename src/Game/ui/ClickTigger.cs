using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Physics;
using Engine.Render;
using Engine.Scene;

namespace Game;

/// <summary>
/// Lets the player grab this 3D object with the mouse or the first finger and slide it along world x; a script
/// function hears true when the grab starts and false when it ends.
/// </summary>
[Lua.LuaExport]
public class ClickTigger : Behaviour
{
    /// <summary>Logged when the named script function is not found.</summary>
    public const string MissingCallback = "��Ϊnull";

    Lua.LuaFunction? _changeToggle;

    /// <summary>The object is held.</summary>
    public bool isClickCube;

    /// <summary>Its z is the screen depth at which the pointer is turned into a world point.</summary>
    public Vector3 targetScreenPoint;

    public void BingCallBack(string? n)
    {
        Release();
        var lua = LuaManager.instance;
        _changeToggle = lua is null || string.IsNullOrEmpty(n) ? null : lua.GetFunction(n, true);
        if (_changeToggle is null) EngineConsole.LogError(MissingCallback);
    }

    public override void OnDestroy() => Release();

    void Release()
    {
        _changeToggle?.Dispose();
        _changeToggle = null;
    }

    public override void Update()
    {
        var (down, up, pointer) = Pointer();
        var cam = Camera.main;
        if (down && !isClickCube && cam is not null && FiniteValue.Is(pointer)
            && Physics.Raycast(cam.ScreenPointToRay(new Vector3(pointer, 0f)), out var hit)
            && ReferenceEquals(hit.gameObject, gameObject))
        {
            isClickCube = true;
            Tell(true);
        }
        if (isClickCube && cam is not null && FiniteValue.Is(pointer))
        {
            var w = cam.ScreenToWorldPoint(new Vector3(pointer, targetScreenPoint.Z));
            var p = transform.position;
            // A depth of no number would carry the object off to nowhere: it stays where it is.
            if (float.IsFinite(w.X)) transform.position = new Vector3(w.X, p.Y, p.Z);
        }
        if (up && isClickCube)
        {
            isClickCube = false;
            Tell(false);
        }
    }

    /// <summary>The first mouse button, or the first finger when one is down: went down, came up, where it is.</summary>
    static (bool down, bool up, Vector2 at) Pointer()
    {
        if (Input.touchCount > 0)
        {
            var t = Input.GetTouch(0);
            return (t.phase == TouchPhase.Began, t.phase is TouchPhase.Ended or TouchPhase.Canceled, t.position);
        }
        var m = Input.mousePosition;
        return (Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0), new Vector2(m.X, m.Y));
    }

    void Tell(bool held)
    {
        var fn = _changeToggle;
        if (fn is null || !fn.IsAlive) return;
        try { fn.Call(held); }
        catch (Exception e) { Debugger.LogException(e); }
    }
}
