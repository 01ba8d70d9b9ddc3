using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Loop;
using Engine.Render;
using Engine.Scene;

namespace Game;

/// <summary>
/// A conveyor floor. Each step (<see cref="MoveNext"/>) scrolls the floor's texture on by one tile and
/// carries <see cref="MoveObj"/> one step distance along its own x axis, both over <see cref="MoveTime"/>
/// seconds. The step distance is the marker <see cref="MoveDisObj"/>'s local x, negated. A step time of
/// zero (or less, or not a number) has nothing to spread the step over: the step ends at once, the texture
/// a tile on and the object at its target.
/// </summary>
[Lua.LuaExport]
public class MoveFloor : Behaviour
{
#pragma warning disable IDE1006 // the scripts' names
    public Transform? MoveObj;
    public Transform? MoveDisObj;
    public float MoveTime = 5f;
    public float Speed;
    [Lua.LuaHide] public bool m_is_Move;
    [Lua.LuaHide] public Vector3 MoveDis;
    // Kept in the carried object's parent space, so a floor moved after it was made still carries to the right place.
    [Lua.LuaHide] public Vector3 m_TPos;
    [Lua.LuaHide] public float aDtime;
    public Material? mat;
    [Lua.LuaHide] public float aTargetUvOffset;
    [Lua.LuaHide] public float MoveSpeed;
#pragma warning restore IDE1006

    // Steps the carried object still has to make: a step's time can end a frame after the object arrived
    // (the frame times need not add up to the step time exactly), and the object must not set off on the
    // next step's way before that step is asked for.
    int _carries;

    bool StepTimeUsable => float.IsFinite(MoveTime) && MoveTime > 0f;

    public override void Awake()
    {
        if (mat is null && GetComponent<Renderer>() is { } r) mat = r.material;
        if (!EngineObject.IsAlive(MoveDisObj)) MotionLog.Once(nameof(MoveFloor), name, nameof(MoveDisObj), "has no step marker; a step carries nothing");
        MoveDis = new Vector3(EngineObject.IsAlive(MoveDisObj) ? -MoveDisObj.localPosition.X : 0f, 0f, 0f);
        if (EngineObject.IsAlive(MoveObj)) m_TPos = MoveObj.localPosition + MoveDis;
        Rates();
        if (mat is not null) mat.mainTextureOffset = Vector2.Zero;
    }

    /// <summary>Texture tiles and units a second from the step time; nothing to spread over a step time that is not positive.</summary>
    void Rates()
    {
        if (!StepTimeUsable)
        {
            MotionLog.Once(nameof(MoveFloor), name, nameof(MoveTime), $"step time {MoveTime} is not a positive number; each step ends at once");
            Speed = 0f;
            MoveSpeed = 0f;
            return;
        }
        MoveSpeed = MoveDis.X / MoveTime;
        Speed = 1f / MoveTime;
    }

    /// <summary>Starts a step: one more tile to scroll to, the marker one step further from the second step on.</summary>
    public void MoveNext()
    {
        aDtime = 0f;
        if (aTargetUvOffset != 0f && EngineObject.IsAlive(MoveDisObj)) MoveDisObj.localPosition -= MoveDis;
        aTargetUvOffset += 1f;
        _carries++;
        // The scripts may have changed the step time since the floor was made.
        Rates();
        m_is_Move = true;
    }

    public bool IsMoveing() => m_is_Move;

    public void Reset()
    {
        aDtime = 0f;
        aTargetUvOffset = 0f;
        _carries = 0;
        if (mat is not null) mat.mainTextureOffset = Vector2.Zero;
        if (EngineObject.IsAlive(MoveDisObj)) MoveDisObj.localPosition = new Vector3(-MoveDis.X, 0f, 0f);
        if (EngineObject.IsAlive(MoveObj))
        {
            MoveObj.localPosition = Vector3.Zero;
            // The next step's target is a step from where the object now stands, not from where it was.
            m_TPos = MoveObj.localPosition + MoveDis;
        }
        m_is_Move = false;
    }

    public override void Update()
    {
        if (!m_is_Move) return;
        float dt = Time.deltaTime;
        if (!StepTimeUsable)
        {
            FinishAtOnce();
            return;
        }
        aDtime += dt;
        if (mat is not null)
        {
            var offset = mat.mainTextureOffset;
            float step = MathF.Min(Speed * dt, MathF.Max(0f, aTargetUvOffset - offset.X));
            mat.mainTextureOffset = new Vector2(offset.X + step, 0f);
        }
        if (aDtime >= MoveTime)
        {
            aDtime = 0f;
            m_is_Move = false;
        }
        Carry(MoveSpeed * dt);
    }

    void Carry(float distance)
    {
        if (!EngineObject.IsAlive(MoveObj) || _carries == 0) return;
        // A step backwards (a marker at positive x) closes in by the same amount.
        if (Vector3.Distance(MoveObj.localPosition, m_TPos) <= MathF.Abs(distance))
        {
            MoveObj.localPosition = m_TPos;
            m_TPos = MoveObj.localPosition + MoveDis;
            _carries--;
        }
        else
        {
            MoveObj.Translate(new Vector3(distance, 0f, 0f), Space.Self);
        }
    }

    void FinishAtOnce()
    {
        aDtime = 0f;
        m_is_Move = false;
        if (mat is not null) mat.mainTextureOffset = new Vector2(aTargetUvOffset, 0f);
        if (!EngineObject.IsAlive(MoveObj)) return;
        // Every step asked for ends now, each a step further.
        for (; _carries > 0; _carries--)
        {
            MoveObj.localPosition = m_TPos;
            m_TPos = MoveObj.localPosition + MoveDis;
        }
    }
}
