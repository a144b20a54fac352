/*
 * Swings back and forth between two Euler poses. Start fixes both ends and starts Delay, which
 * holds rotate_ false for _startDelay seconds. FixedUpdate then advances i from 0 to 1, shapes it
 * through curve_, and swaps RotBegin and RotFinal at the end of a swing.
 */
using System.Numerics;
using Rollaway.Engine;
using Rollaway.Engine.Physics;
using Rollaway.Engine.Tweening;

namespace Rollaway.Game;

/// <summary>Swinging rotator: turns a kinematic body between its authored rotation and RotNext, one eased swing per time_ seconds of physics time.</summary>
public class anim_moveAtoB : Component
{
    public Vector3 RotNext;
    public bool rotate_ = true;
    public Vector3 startRot;
    public float time_ = 1f;
    [Serialized] float _startDelay;
    public AnimationCurve curve_ = AnimationCurve.EaseInOut(0, 0, 1, 1);
    public Rigidbody? rb;
    public float rate;
    public float i;
    public Vector3 RotBegin, RotFinal;

    protected override void Start()
    {
        // A time_ of zero or less gives rate 0, so i never advances and no swing completes.
        rate = time_ > 0 ? 1f / time_ : 0f;
        startRot = Transform.EulerAngles;
        if (Transform.Parent != null) RotNext += Transform.Parent.LocalEulerAngles;
        RotBegin = startRot;
        RotFinal = RotNext;
        i = 0;
        rb = GetComponent<Rigidbody>();
        StartRoutine(Delay());
    }

    System.Collections.IEnumerator Delay()
    {
        rotate_ = false;
        yield return Wait.Seconds(_startDelay);
        rotate_ = true;
    }

    protected override void FixedUpdate()
    {
        if (!rotate_) return;
        i += rate * Time.FixedDeltaTime;
        float k = Math.Clamp(curve_.Evaluate(i), 0f, 1f);
        var q = Quaternion.Lerp(MathX.Euler(RotBegin), MathX.Euler(RotFinal), k);
        if (rb != null && !rb.IsDestroyed) rb.MoveRotation(q); else Transform.Rotation = q;
        if (i >= 1f)
        {
            // The else matters: the first branch makes startRot the new goal, which a separate
            // second test would match and swap straight back.
            if (Vector3.DistanceSquared(RotFinal, RotNext) < 1e-10f) { RotBegin = RotNext; RotFinal = startRot; }
            else if (Vector3.DistanceSquared(RotFinal, startRot) < 1e-10f) { RotBegin = startRot; RotFinal = RotNext; }
            i = 0;
        }
    }
}
