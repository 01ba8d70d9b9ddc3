using System.Numerics;
using Engine.Loop;
using Engine.Scene;

namespace Game;

/// <summary>
/// A prize wheel's pointer: the script names the winning slot and the pointer turns its own object about z in
/// three timed phases on the fixed step (speeding up, running, slowing down onto the slot), then reports the
/// slot (200). The speeding-up phase lasts one second whatever its configured time: the wheels are tuned to it.
/// A phase time that is not a positive number ends its phase at its first step, and an angle that is not a
/// number counts as 0, each with a log line, so a spin always ends with a finite angle.
/// </summary>
[Lua.LuaExport]
public class UIDoRoatePoint : Behaviour
{
    public Transform[] childs = [];
    public float TimeSart = 1f;
    public float AngleSart = 360f;
    public float TimeRun = 2f;
    public float AngleRun = 720f;
    public float TimeEnd = 1.5f;
    public float AngleEnd = 360f;
    public bool m_isRoateRight;
    public int index;
    public bool isPlay;

#pragma warning disable IDE1006 // named as the scripts and tools know it
    float m_Dtm;
    int m_Step;
    float tarAngle;
    float curAngle;
    float curAngleMax;
    float m_Time1;
    float roateDir = 1f;
    UIMod? uiMod;
#pragma warning restore IDE1006

    /// <summary>The phase of the running spin (0, 1, 2), or 3 once done.</summary>
    [Lua.LuaHide]
    public int phase => m_Step;

    /// <summary>The angle that points at the slot of the current spin.</summary>
    [Lua.LuaHide]
    public float targetAngle => tarAngle;

    public override void Start()
    {
        if (uiMod is null) uiMod = GetComponentInParent<UIMod>();
    }

    public override void OnEnable() => Rest();

    public void Stop() => Rest();

    void Rest()
    {
        m_Dtm = 0f;
        m_Step = 0;
        isPlay = false;
        m_Time1 = TimeSart;
        roateDir = m_isRoateRight ? -1f : 1f;
        transform.localRotation = Quaternion.Identity;
    }

    public void Play(int Index)
    {
        index = Index;
        int n = childs?.Length ?? 0;
        var slot = Index >= 0 && Index < n ? childs![Index] : null;
        var at = slot is not null && !slot.IsDestroyed ? slot.localPosition : Vector3.Zero;
        if (at.LengthSquared() > 0f && float.IsFinite(at.LengthSquared()))
        {
            float cos = Math.Clamp(at.Y / at.Length(), -1f, 1f);
            float a = MathF.Acos(cos) * (180f / MathF.PI);
            tarAngle = at.X >= 0f ? -a : a;
            if (tarAngle <= 0f) tarAngle += Angle(AngleEnd, nameof(AngleEnd));
        }
        else
        {
            Debugger.LogError($"UIDoRoatePoint {name}: slot {Index} is not a slot of this wheel ({n} slots); the pointer stops at the last target");
        }
        roateDir = m_isRoateRight ? -1f : 1f;
        m_Dtm = 0f;
        m_Step = 0;
        m_Time1 = TimeSart;
        curAngleMax = curAngle + roateDir * Angle(AngleSart, nameof(AngleSart));
        isPlay = true;
    }

    public override void FixedUpdate()
    {
        if (!isPlay) return;
        m_Dtm += Time.deltaTime;
        switch (m_Step)
        {
            case 0:
                // The time cancels out: the speeding-up phase lasts one second (m_Dtm squared reaches 1).
                if (Turn(m_Dtm * m_Dtm))
                {
                    m_Dtm = 0f;
                    m_Step = 1;
                    m_Time1 = TimeRun;
                    Normalise();
                    curAngleMax = curAngle + Angle(AngleRun, nameof(AngleRun)) * roateDir;
                }
                break;
            case 1:
                if (Turn(Progress(m_Dtm / m_Time1, nameof(TimeRun))))
                {
                    m_Dtm = 0f;
                    m_Step = 2;
                    m_Time1 = TimeEnd;
                    Normalise();
                    curAngleMax = roateDir * 360f + tarAngle;
                }
                break;
            case 2:
                if (Turn(Progress(MathF.Sqrt(m_Dtm) / MathF.Sqrt(m_Time1), nameof(TimeEnd))))
                {
                    m_Step = 3;
                    Normalise();
                    isPlay = false;
                    if (EngineObject.IsAlive(uiMod)) uiMod.OnEvent(UIEVENT.UIROATEPOINT_INDEX_CHANGE, index, 0, null);
                }
                break;
        }
    }

    /// <summary>Sets the pointer at progress t of the phase; true once the phase is done.</summary>
    bool Turn(float t)
    {
        float z = curAngle + (curAngleMax - curAngle) * Math.Clamp(t, 0f, 1f);
        if (float.IsFinite(z)) transform.localEulerAngles = new Vector3(0f, 0f, z);
        return t >= 1f;
    }

    /// <summary>A phase's progress; a phase time that is not positive (or not a number) ends the phase now.</summary>
    float Progress(float t, string setting)
    {
        if (m_Time1 > 0f && float.IsFinite(m_Time1)) return t;
        Debugger.LogWarning($"UIDoRoatePoint {name}: {setting} {m_Time1} is not a duration; the phase ends at once");
        return 1f;
    }

    float Angle(float value, string setting)
    {
        if (float.IsFinite(value)) return value;
        Debugger.LogWarning($"UIDoRoatePoint {name}: {setting} {value} is not an angle; 0 is used");
        return 0f;
    }

    void Normalise()
    {
        // Kept in [0, 360) whatever range the rotation reads back in, so the last phase turns the same way every time.
        float z = (transform.localEulerAngles.Z % 360f + 360f) % 360f;
        curAngle = float.IsFinite(z) && z < 360f ? z : 0f;
        transform.localEulerAngles = new Vector3(0f, 0f, curAngle);
    }
}
