/*
 * Poses the lid and clown from one running clock, which advances only while the component is
 * enabled and is not reset, so enabling it again resumes the motion.
 */
using System.Numerics;
using Rollaway.Engine;
using Rollaway.Engine.Tweening;

namespace Rollaway.Game;

/// <summary>The clown box's animation controller: while enabled the lid flips open and the clown springs up and bobs.</summary>
public class ClownBoxAnimator : Component
{
    public Transform? Lid;
    public Transform? Clown;
    public float OpenAngle = -120f;
    public float PopHeight = 2.2f;
    public float OpenTime = 0.35f;
    float _t;
    Vector3 _clownRest;
    bool _hasRest;

    public float Elapsed => _t;

    protected override void OnEnable()
    {
        // The rest position is taken once, because on a later enable the clown may already be
        // raised and would climb further each time.
        if (Clown != null && !_hasRest) { _clownRest = Clown.LocalPosition; _hasRest = true; }
    }

    protected override void Update()
    {
        _t += Time.DeltaTime;
        float open = Math.Clamp(_t / OpenTime, 0f, 1f);
        if (Lid != null) Lid.LocalRotation = MathX.Euler(new Vector3(Easing.Evaluate(Ease.OutBack, open) * OpenAngle, 0, 0));
        if (Clown != null)
        {
            // Starts halfway through the lid's opening, at 0.175 s by default, and settles 0.8 s
            // later.
            float pop = Easing.Evaluate(Ease.OutElastic, Math.Clamp((_t - OpenTime * 0.5f) / 0.8f, 0f, 1f));
            float bob = MathF.Sin(_t * 6f) * 0.12f * open;
            Clown.LocalPosition = _clownRest + new Vector3(0, pop * PopHeight + bob, 0);
        }
    }
}
