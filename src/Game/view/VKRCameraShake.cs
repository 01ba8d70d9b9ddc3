using System.Collections;
using System.Numerics;
using Engine;
using Engine.Loop;
using Engine.Render;
using Engine.Scene;

namespace VKREngine;

/// <summary>
/// Shakes a camera without touching its transform: each running shake writes an offset view into the
/// camera's view matrix, the average of the running shakes' states, and when the last one ends the
/// camera's own view comes back. One instance, made on first use, kept across scene loads.
/// </summary>
public sealed class VKRCameraShake : Behaviour
{
    public const bool CHECK_FOR_MINIUM_VALUE = true;
    public const float MIN_SHAKE_VALUE = 0.001f;
    public const float MIN_ROTATION_VALUE = 0.001f;

    /// <summary>One running shake's offset.</summary>
    public sealed class ShakeState
    {
        public Vector3 m_ShakePosition;
        public Quaternion m_ShakeRotation = Quaternion.Identity;

        public void Init(Vector3 position, Quaternion rotation)
        {
            m_ShakePosition = position;
            m_ShakeRotation = rotation;
        }

        public void Clear()
        {
        }
    }

    public readonly List<ShakeState> m_States = new();
    public int m_ShakeCount;
    public Camera? m_TargetCam;
    public bool m_Shaking;
    public bool m_Cancelling;

    internal static VKRCameraShake? m_Instance;

    static VKRCameraShake() => EngineStatics.Register("VKRCameraShake", () => m_Instance = null);

    public static VKRCameraShake Instance
    {
        get
        {
            if (m_Instance == null || m_Instance.IsDestroyed)
            {
                var go = new SceneObject("VKRCameraShake");
                m_Instance = go.AddComponent<VKRCameraShake>();
                if (Engine.Platform.Application.isPlaying) DontDestroyOnLoad(go);
            }
            return m_Instance;
        }
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(m_Instance, this)) m_Instance = null;
    }

    /// <summary>
    /// Starts a shake, cancelling a running one first. Without a camera, during a cancel, or with a
    /// speed that can never complete a cycle (0 or less, or not a number) nothing starts and
    /// <paramref name="finishCallback"/> runs at once; amounts that are not finite are refused alike.
    /// </summary>
    public void DoShake(Camera? cam, int numberOfShakes, Vector3 shakeAmount, Vector3 rotationAmount, float distance, float speed, float decay, bool multiplyByTimeScale, Action? finishCallback)
    {
        if (cam == null || cam.IsDestroyed || m_Cancelling)
        {
            Finish(finishCallback);
            return;
        }
        if (!(speed > 0) || !float.IsFinite(speed) || !Finite(shakeAmount) || !Finite(rotationAmount) || !float.IsFinite(distance) || !float.IsFinite(decay))
        {
            // A shake whose angle never turns would never end and hold the view for good.
            EngineConsole.LogWarning($"VKRCameraShake: speed {speed}, distance {distance}, decay {decay}, amounts {shakeAmount} {rotationAmount} make no shake; it ends at once");
            Finish(finishCallback);
            return;
        }
        if (m_Shaking) DoCancelShake();
        m_TargetCam = cam;
        var seed = InsideUnitSphere();
        StartCoroutine(Shake(cam, numberOfShakes, shakeAmount, rotationAmount, distance, speed, decay, multiplyByTimeScale, finishCallback, seed));
    }

    /// <summary>Stops every running shake at once and restores the view; their callbacks are dropped.</summary>
    public void DoCancelShake()
    {
        if (m_TargetCam == null || !m_Shaking || m_Cancelling) return;
        m_Shaking = false;
        StopAllCoroutines();
        m_ShakeCount = 0;
        ResetState();
    }

    public void PauseShake(bool pause)
    {
    }

    IEnumerator Shake(Camera cam, int numberOfShakes, Vector3 shakeAmount, Vector3 rotationAmount, float distance, float speed, float decay, bool multiplyByTimeScale, Action? finishCallback, Vector3 seed)
    {
        if (m_Cancelling) yield return null;
        float mod1 = seed.X > 0.5f ? 1f : -1f;
        float mod2 = seed.Y > 0.5f ? 1f : -1f;
        float mod3 = seed.Z > 0.5f ? 1f : -1f;
        m_Shaking = true;
        m_ShakeCount++;
        var cached = cam.transform;
        int cycles = numberOfShakes;
        float shakeDistance = distance;
        float rotationStrength = 1f;
        float startTime = Time.time;
        float scale = multiplyByTimeScale ? Time.timeScale : 1f;
        var state = new ShakeState();
        m_States.Add(state);
        float keep = 1f - Math.Clamp(decay, 0f, 1f);
        while (true)
        {
            bool camGone = cam == null || cam.IsDestroyed || cam.gameObject is null;
            if (camGone || cycles <= 0
                || (CHECK_FOR_MINIUM_VALUE && rotationAmount != Vector3.Zero && rotationStrength <= MIN_ROTATION_VALUE)
                || (CHECK_FOR_MINIUM_VALUE && shakeAmount != Vector3.Zero && distance != 0 && shakeDistance <= MIN_SHAKE_VALUE))
            {
                // A destroyed camera ends its shake too: stepping on would write to a dead camera for ever.
                if (camGone && ReferenceEquals(m_TargetCam, cam)) m_TargetCam = null;
                m_ShakeCount--;
                if (m_ShakeCount <= 0)
                {
                    m_ShakeCount = 0;
                    m_Shaking = false;
                    ResetState();
                }
                else
                {
                    state.Clear();
                    m_States.Remove(state);
                }
                Finish(finishCallback);
                yield break;
            }
            float angle = (Time.time - startTime) * speed;
            float sin = MathF.Sin(angle), cos = MathF.Cos(angle);
            var position = new Vector3(sin * mod1 * shakeAmount.X * shakeDistance * scale, cos * mod2 * shakeAmount.Y * shakeDistance * scale, sin * mod3 * shakeAmount.Z * shakeDistance * scale);
            var rotation = VectorMath.Euler(cos * mod1 * rotationAmount.X * rotationStrength * scale, sin * mod2 * rotationAmount.Y * rotationStrength * scale, cos * mod3 * rotationAmount.Z * rotationStrength * scale);
            state.Init(position, rotation);
            var p = GetGeometricAvg(m_States);
            var q = NormalizeQuaternion(GetAvgRotation(m_States));
            // Our camera space already looks down +z, so the offset needs no mirror in z: with no offset
            // this is exactly the view the camera derives from its transform.
            cam!.worldToCameraMatrix = Camera.DerivedView(cached) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(p);
            if (angle > 6.2831855f)
            {
                startTime = Time.time;
                shakeDistance *= keep;
                rotationStrength *= keep;
                cycles--;
            }
            yield return null;
        }
    }

    public static Vector3 GetGeometricAvg(List<ShakeState> states)
    {
        if (states.Count == 0) return Vector3.Zero;
        var sum = Vector3.Zero;
        foreach (var s in states) sum -= s.m_ShakePosition;
        return sum / states.Count;
    }

    public static Quaternion GetAvgRotation(List<ShakeState> states)
    {
        if (states.Count == 0) return Quaternion.Identity;
        var s = new Quaternion(0, 0, 0, 0);
        foreach (var st in states)
        {
            var q = st.m_ShakeRotation;
            s = Quaternion.Dot(q, s) > 0 ? s + q : s - q;
        }
        float length = s.Length();
        return length > 1e-4f ? s * (1f / length) : states[0].m_ShakeRotation;
    }

    public static Quaternion NormalizeQuaternion(Quaternion q)
    {
        float sum = q.X * q.X + q.Y * q.Y + q.Z * q.Z + q.W * q.W;
        if (!(sum > 0) || !float.IsFinite(sum)) return Quaternion.Identity;
        float k = 1f / MathF.Sqrt(sum);
        return new Quaternion(q.X * k, q.Y * k, q.Z * k, q.W * k);
    }

    void ResetState()
    {
        if (m_TargetCam != null && !m_TargetCam.IsDestroyed) m_TargetCam.ResetWorldToCameraMatrix();
        m_TargetCam = null;
        foreach (var s in m_States) s.Clear();
        m_States.Clear();
    }

    static void Finish(Action? callback)
    {
        try
        {
            callback?.Invoke();
        }
        catch (Exception e)
        {
            EngineConsole.LogException(e);
        }
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    static Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new Vector3(Random.Shared.NextSingle() * 2f - 1f, Random.Shared.NextSingle() * 2f - 1f, Random.Shared.NextSingle() * 2f - 1f);
            if (v.LengthSquared() <= 1f) return v;
        }
    }
}
