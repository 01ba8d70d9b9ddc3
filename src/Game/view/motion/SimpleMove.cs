using System.Numerics;
using Engine.Input;
using Engine.Navigation;
using Engine.Physics;
using Engine.Render;
using Engine.Scene;

namespace Game;

/// <summary>
/// A walker that follows a navigation-mesh path to where the player tapped. The camera first glides to its
/// place behind the walker, then the walker walks the path's corners at <see cref="Speed"/> while the camera
/// follows inside its box, and on arrival the script function named by <see cref="SetLuaFunctionName"/>
/// hears the walker's position. A tap off the walkable floor (or one no walk reaches) gives an empty path: the
/// walk ends at once and the script still hears where the walker stands.
/// </summary>
[Lua.LuaExport]
public class SimpleMove : Behaviour
{
    /// <summary>Only the walkable area (area 0) is walked.</summary>
    [Lua.LuaHide] public const int WalkableMask = 1;
    [Lua.LuaHide] public const float RayLength = 1000f;

#pragma warning disable IDE1006 // named as the scripts and templates know them
    public Camera? m_Cam;
    public float Speed = 1f;
    [Lua.LuaHide] public List<Vector3> m_PosList = [];
    [Lua.LuaHide] public Vector3 offCamera;
    [Lua.LuaHide] public float minZCamera = -54f;
    [Lua.LuaHide] public float maxZCamera = -27f;
    [Lua.LuaHide] public float minXCamera = 1983.96f;
    [Lua.LuaHide] public float maxXCamera = 2009.7f;
    [Lua.LuaHide] public string luaCallback = "";
    [Lua.LuaHide] public bool isMove;
    [Lua.LuaHide] public bool moveCamera;
#pragma warning restore IDE1006

    /// <summary>The mesh walked; the scene's active one when none is set.</summary>
    [Lua.LuaHide] public NavMesh? navMesh;

    public override void Start()
    {
        if (Cam() is { } cam) offCamera = cam.transform.position - transform.position;
    }

    Camera? Cam()
    {
        if (IsAlive(m_Cam)) return m_Cam;
        return null;
    }

    public List<Vector3> DoPathFind(Vector3 StartPos, Vector3 EndPos)
    {
        var corners = new List<Vector3>();
        var mesh = navMesh ?? NavMesh.Active;
        if (mesh is null)
        {
            MotionLog.Once(nameof(SimpleMove), name, "mesh", "there is no navigation mesh; no path is found");
            return corners;
        }
        mesh.CalculatePath(StartPos, EndPos, WalkableMask, corners);
        return corners;
    }

    /// <summary>Fills the path to <paramref name="tpos"/>; the walk itself starts once the camera is in place.</summary>
    public void DoMoveTo(Vector3 tpos) => m_PosList = DoPathFind(transform.position, tpos);

    /// <summary>A path to <paramref name="tpos"/> and the camera's glide, as a tap on the floor there gives.</summary>
    [Lua.LuaHide]
    public void WalkTo(Vector3 tpos)
    {
        DoMoveTo(tpos);
        moveCamera = true;
    }

    public void ShootRay()
    {
        if (!IsAlive(m_Cam)) m_Cam = Camera.main;
        if (m_Cam is null)
        {
            MotionLog.Once(nameof(SimpleMove), name, "camera", "there is no camera to tap through");
            return;
        }
        var ray = m_Cam.ScreenPointToRay(Input.mousePosition);
        if (Physics.Raycast(ray, out var hit, RayLength)) WalkTo(hit.point);
    }

    public void SetLuaFunctionName(string funcName) => luaCallback = funcName ?? "";

    public void SetCameraLimit(float minX, float maxX, float minZ, float maxZ)
    {
        if (!float.IsFinite(minX) || !float.IsFinite(maxX) || !float.IsFinite(minZ) || !float.IsFinite(maxZ) || minX > maxX || minZ > maxZ)
        {
            MotionLog.Once(nameof(SimpleMove), name, "limit", $"the camera box x {minX}..{maxX}, z {minZ}..{maxZ} is not a box; the old one stays");
            return;
        }
        (minXCamera, maxXCamera, minZCamera, maxZCamera) = (minX, maxX, minZ, maxZ);
    }

    public void SetCameraPos(Vector3 pos)
    {
        if (Cam() is { } cam) cam.transform.position = CheckPos(cam.transform.position + pos);
    }

    /// <summary>Puts the camera at <paramref name="pos"/> (outside the box if so given) and takes its offset from the walker again.</summary>
    public void SetCameraOriginPos(Vector3 pos)
    {
        if (Cam() is not { } cam) return;
        cam.transform.position = MotionLog.Finite(pos, cam.transform.position, nameof(SimpleMove), name, "camera position");
        offCamera = cam.transform.position - transform.position;
    }

    /// <summary>A camera position inside the box, at the camera's own height.</summary>
    Vector3 CheckPos(Vector3 p)
    {
        float y = Cam() is { } cam ? cam.transform.position.Y : p.Y;
        return new Vector3(Math.Clamp(p.X, minXCamera, maxXCamera), y, Math.Clamp(p.Z, minZCamera, maxZCamera));
    }

    public override void Update()
    {
        float dt = Engine.Loop.Time.deltaTime;
        if (isMove) Walk(dt);
        if (moveCamera) Glide(dt);
    }

    void Walk(float dt)
    {
        if (m_PosList.Count == 0)
        {
            isMove = false;
            Arrived();
            return;
        }
        var own = transform.position;
        var w = m_PosList[0];
        var goal = new Vector3(w.X, own.Y, w.Z);
        var step = VectorMath.SafeNormalize(goal - own) * Speed * dt;
        if ((goal - own).LengthSquared() > 0f) transform.localRotation = VectorMath.LookRotation(goal - own);
        if (MathF.Abs(w.X - own.X) <= MathF.Abs(step.X) && MathF.Abs(w.Z - own.Z) <= MathF.Abs(step.Z))
        {
            transform.position = goal;
            m_PosList.RemoveAt(0);
        }
        else
        {
            transform.position = own + new Vector3(step.X, 0f, step.Z);
            if (Cam() is { } cam) cam.transform.position = CheckPos(transform.position + offCamera);
        }
    }

    void Glide(float dt)
    {
        if (Cam() is not { } cam)
        {
            // Without a camera there is nothing to wait for.
            moveCamera = false;
            isMove = true;
            return;
        }
        var goal = CheckPos(transform.position + offCamera);
        var at = cam.transform.position;
        if (Vector3.Distance(at, goal) < 1f)
        {
            isMove = true;
            moveCamera = false;
        }
        cam.transform.position = at + (goal - at) * Math.Clamp(Speed * dt * 10f, 0f, 1f);
    }

    void Arrived()
    {
        if (string.IsNullOrEmpty(luaCallback)) return;
        if (LuaManager.instance is not { } lua)
        {
            MotionLog.Once(nameof(SimpleMove), name, "script", $"no script host to tell {luaCallback} of the arrival");
            return;
        }
        lua.Call(luaCallback, transform.position);
    }
}
