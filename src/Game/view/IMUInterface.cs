/*
 * Each LateUpdate turns the accelerometer reading into a target Euler rotation and a target local
 * position, then eases changeTarget toward them. The targets live in fields, so they carry over
 * between frames. The order matters: targets are computed, checked for finite values and applied,
 * and only then does recoverTarget ease toward the opposite of the pose changeTarget has just
 * taken. Rotation and position are switched and tuned separately.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Loop;
using Engine.Scene;

namespace Game;

/// <summary>
/// Turns and moves a transform toward targets taken from the accelerometer, after each frame's
/// updates, and can counter-move a second transform.
/// </summary>
public sealed class IMUInterface : Behaviour
{
    /// <summary>How one part (rotation or position) follows the accelerometer.</summary>
    [Serializable]
    public sealed class SetUp
    {
        /// <summary>
        /// Share of the remaining way covered per second, scaled by frame time: 1 at a 0.02 s frame
        /// moves 2% of the gap.
        /// </summary>
        public float change = 1f;
        public float recover = 1f;
        /// <summary>
        /// A multiplier, not a limit: with ratio 1, a reading of 2 and the value 10 give a target
        /// of 20.
        /// </summary>
        public float maxValue = 10f;
        public Vector3 ratio = Vector3.One;
        public float recoverLerp = 0.1f;
    }

    /// <summary>Which axes of a part follow.</summary>
    [Serializable]
    public sealed class SetVector
    {
        /// <summary>
        /// These switches gate rotation axes as well as position axes. An axis switched off keeps
        /// its last target value, and the transform is still eased toward that.
        /// </summary>
        public bool posx = true;
        public bool posy = true;
        public bool posz = true;
    }

    public Transform? changeTarget;
    public Transform? recoverTarget;
    public bool rotaionEnable;
    public SetUp? setUpRotation;
    public SetVector? setUpRotVector;
    public bool positionEnable;
    public SetUp? setUpPostion;
    public SetVector? setUpPosVector;
    public Vector3 _targetRotation;
    public Vector3 _targetPos;

    bool _warnedRecords;
    bool _warnedReading;

    public override void LateUpdate()
    {
        if (changeTarget == null) return;
        bool rotation = rotaionEnable, position = positionEnable;
        if ((rotation && (setUpRotation is null || setUpRotVector is null)) || (position && (setUpPostion is null || setUpPosVector is null)))
        {
            // A scene saved without a part's records: that part is skipped rather than failing every frame.
            if (!_warnedRecords) EngineConsole.LogWarning($"IMUInterface \"{name}\": {(rotation && (setUpRotation is null || setUpRotVector is null) ? "rotation" : "position")} is enabled without its SetUp and SetVector records; that part is skipped");
            _warnedRecords = true;
            // Clearing the local flag is what makes the null-forgiving uses below and in Change
            // and Recover valid.
            if (setUpRotation is null || setUpRotVector is null) rotation = false;
            if (setUpPostion is null || setUpPosVector is null) position = false;
        }
        var a = Input.acceleration;
        if (rotation) TargetRotation(a, setUpRotation!, setUpRotVector!);
        if (position) TargetPosition(a, setUpPostion!, setUpPosVector!);
        // Both targets are tested even when their part is off, and one bad component resets both.
        // Easing then continues toward zero in the same frame.
        if (!IsFinite(_targetRotation) || !IsFinite(_targetPos))
        {
            // A NaN factor in the scene must not reach the transforms: the targets start over from rest.
            if (!_warnedReading) EngineConsole.LogWarning($"IMUInterface \"{name}\": a target is not finite (reading {a}); the targets are reset to rest");
            _warnedReading = true;
            _targetRotation = Vector3.Zero;
            _targetPos = Vector3.Zero;
        }
        Change(rotation, position);
        if (recoverTarget != null) Recover(rotation, position);
    }

    void TargetRotation(Vector3 a, SetUp r, SetVector on)
    {
        // Tilt along one axis turns about another, so X takes the reading's Y: 0.5 * 10 * 1 gives
        // 5.
        if (on.posx) _targetRotation.X = a.Y * r.maxValue * r.ratio.X;
        if (on.posy) _targetRotation.Y = -a.X * r.maxValue * r.ratio.Y;
        if (on.posz) _targetRotation.Z = -a.Z * r.maxValue * r.ratio.Z;
    }

    void TargetPosition(Vector3 a, SetUp p, SetVector on)
    {
        if (on.posx) _targetPos.X = a.X * p.ratio.X * p.maxValue;
        if (on.posy) _targetPos.Y = a.Y * p.ratio.Y * p.maxValue;
        if (on.posz) _targetPos.Z = -a.Z * p.ratio.Z * p.maxValue;
    }

    void Change(bool rotation, bool position)
    {
        var t = changeTarget!;
        if (rotation)
            t.localRotation = VectorMath.SafeNormalize(Quaternion.Lerp(t.localRotation, VectorMath.Euler(_targetRotation), Fraction(setUpRotation!.change)));
        if (position)
            t.localPosition = Vector3.Lerp(t.localPosition, _targetPos, Fraction(setUpPostion!.change));
    }

    void Recover(bool rotation, bool position)
    {
        var c = changeTarget!;
        var r = recoverTarget!;
        if (rotation)
            r.localRotation = VectorMath.SafeNormalize(Quaternion.Lerp(r.localRotation, Quaternion.Inverse(c.localRotation), Fraction(setUpRotation!.recover)));
        // The goal mirrors changeTarget about the local origin: at (2, 0, 0) it is (-2, 0, 0).
        if (position)
            r.localPosition = Vector3.Lerp(r.localPosition, -c.localPosition, Fraction(setUpPostion!.recover));
    }

    static float Fraction(float rate)
    {
        float f = Time.deltaTime * rate;
        // Clamp lets NaN through, so it is caught first and means no movement. A product of 2
        // becomes 1, landing on the target without overshoot, and a negative rate gives 0.
        return float.IsNaN(f) ? 0f : Math.Clamp(f, 0f, 1f);
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
