using System.Numerics;
using Rollaway.Engine;
using Rollaway.Engine.Physics;

namespace Rollaway.Game;

/// <summary>Companion trigger of a clown box: the ball arriving springs the box open (once with its opening sound, then the loop).</summary>
public class ClownBox : Component
{
    public Vector3 BoxSize = new(4, 4, 4);
    public Vector3 BoxCenter = new(0, 2, 0);
    public bool IsTrigger = true;
    [Serialized] ClownBoxAnimator? _animator;
    public bool PlayerTriggered;

    protected override void Awake()
    {
        var box = GetComponent<BoxCollider>() ?? SceneObject.AddComponent<BoxCollider>();
        box.Size = BoxSize;
        box.Center = BoxCenter;
        box.IsTrigger = IsTrigger;
    }

    public void UpdateClownBox(ClownBoxAnimator? _clownBoxAnimator)
    {
        _animator = _clownBoxAnimator;
        if (_animator != null) _animator.Enabled = false;
    }

    // Made once: the lid opens in the middle of a run.
    static readonly string[] OpenSounds = [AUDIO.CLOWN_BOX_OPEN, AUDIO.CLOWN_BOX_LOOP];
    static readonly float[] OpenDelays = [1f, 0f];

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Tags.Is(other, Tag.PLAYER)) return;
        if (_animator != null) _animator.Enabled = true;
        if (!PlayerTriggered)
        {
            AudioManager.Manager?.PlaySequence(OpenSounds, OpenDelays);
            PlayerTriggered = true;
        }
        else AudioManager.Manager?.PlayOneShot(AUDIO.CLOWN_BOX_LOOP);
    }
}
