using System.Numerics;
using Rollaway.Engine;
using Rollaway.Engine.Audio;
using Rollaway.Engine.Content;
using Rollaway.Engine.Physics;
using Classic;

namespace Rollaway.Game;

/// <summary>Sound-zone settings for one kind of ambient prop.</summary>
public sealed class SoundEffector
{
    public float AudioEffectRange = 15f;
    public float PlayerDetectionRange = 15f;
    public bool AllowAudioDelay;
    public float Delay;
}

/// <summary>
/// Completes every tagged level object as it is created: colliders, behaviour, companion objects from
/// the resource folder and sound zones; remembers what power-ups and the HUD need later.
/// Must exist before the level is built, since tagged objects register themselves on creation.
/// </summary>
public class TagManager : Component
{
    public static TagManager? Instance { get => Single.Of<TagManager>(); set => Single.Assign(value); }

    public const string CLOWN_BOX_ADDRESS = "LevelItems/Clown Box";
    public const string TUBETRACK_ADDRESS = "LevelItems/TubeTrack";
    public const string CLASSIC_END_ANIMATION_ADDRESS = "LevelItems/Classic End Animation";
    public const string BONUS_END_ANIMATION_ADDRESS = "LevelItems/Bonus End Animation";
    public const string _3D_SOUND_ONLY_ADDRESS = "LevelItems/3D Sound Only";
    public const string _3D_SOUND_EFFECTOR_ADDRESS = "LevelItems/3D Sound Effector";

    public float SmallJumpForce = 10f;
    public float BigJumpForce = 20f;
    public Vector3 TrampolineBoxSize = new(4f, 1f, 4f);

    public SoundEffector AquariumEffect = new();
    public SoundEffector BumperCarEffect = new();
    public SoundEffector FerisWheelEffect = new();
    public SoundEffector HorseRideEffect = new();
    public SoundEffector DolphinEffect = new();
    public SoundEffector MonkeyEffect = new();
    public SoundEffector UnicycleEffect = new();
    public SoundEffector ClownEffect = new();
    public SoundEffector ElephantEffect = new();

    Vector3 _endpos;
    SceneObject? _jetpack;
    SceneObject? _tornado;
    ClassicEndAnimation? _classicEndAnimation;
    ClassicBonueAnimation? _classicBonusEndAnimation;
    SceneObject? _endAnimationObject;
    readonly List<SceneObject> _hurdles = new();
    readonly List<SceneObject> _pickups = new();

    public Vector3 EndPos { get => _endpos; set => _endpos = value; }
    public SceneObject? Jetpack => _jetpack;
    public SceneObject? Tornado => _tornado;
    public ClassicEndAnimation? ClassicEndAnimation { get => _classicEndAnimation; set => _classicEndAnimation = value; }
    public ClassicBonueAnimation? ClassicBonueAnimation { get => _classicBonusEndAnimation; set => _classicBonusEndAnimation = value; }
    /// <summary>Objects invincibility lets the ball pass; entries of destroyed objects stay until reload (skip them).</summary>
    public IReadOnlyList<SceneObject> Hurdles => _hurdles;
    /// <summary>Every coin of the level; entries of collected coins stay until reload (skip them).</summary>
    public IReadOnlyList<SceneObject> Pickups => _pickups;

    protected override void Awake() => Single.Claim(this);

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public virtual void TagFunc(Tags tag)
    {
        if (tag == null || tag.IsDestroyed) return;
        var obj = tag.SceneObject;
        var t = obj.Transform;
        switch (tag.Tag)
        {
            case Tag.AQUARIUM: SoundZone(tag.Tag, t, AUDIO.AQUARIUM, AquariumEffect, asChild: false); break;
            case Tag.BUMPER_CAR: SoundZone(tag.Tag, t, AUDIO.BUMPER_CAR, BumperCarEffect, asChild: false); break;
            case Tag.FERRIS_WHEEL: SoundZone(tag.Tag, t, AUDIO.FERRIS_WHEEL, FerisWheelEffect, asChild: false); break;
            case Tag.HORSE_RIDE: SoundZone(tag.Tag, t, AUDIO.HORSE_RIDE, HorseRideEffect, asChild: false); break;
            case Tag.DOLPHIN: SoundZone(tag.Tag, t, AUDIO.DOLPHIN, DolphinEffect, asChild: true); break;
            case Tag.CLOWN: SoundZone(tag.Tag, t, AUDIO.CLOWN, ClownEffect, asChild: false); break;
            case Tag.ELEPHANT: SoundZone(tag.Tag, t, AUDIO.ELEPHANT, ElephantEffect, asChild: false); break;
            case Tag.MONKEY: SoundZone(tag.Tag, t, AUDIO.MONKEY, MonkeyEffect, asChild: false); break;
            case Tag.UNICYCLE: SoundZone(tag.Tag, t, AUDIO.UNICYCLE, UnicycleEffect, asChild: false); break;

            case Tag.BOX: case Tag.BOWLING_PIN: case Tag.HAMMER_VERTICAL: case Tag.HAMMER_HORIZONTAL:
            case Tag.HURDLE_ROTATE: case Tag.SPEED_BUMP:
                _hurdles.Add(obj); break;

            case Tag.PICKUP: _pickups.Add(obj); break;

            case Tag.BOX_PARENT:
                if (obj.GetComponent<BoxParent>() == null) obj.AddComponent<BoxParent>();
                break;

            case Tag.CLOWN_BOX:
            {
                var box = GameResources.Instantiate(CLOWN_BOX_ADDRESS, t.Position, t.Rotation, Staged);
                var animator = obj.GetComponentInChildren<ClownBoxAnimator>(includeInactive: true);
                box?.GetComponentInChildren<ClownBox>(includeInactive: true)?.UpdateClownBox(animator);
                break;
            }

            case Tag.TUBE: GameResources.Instantiate(TUBETRACK_ADDRESS, obj, Staged); break;

            case Tag.TRAMPOLINE_SMALL: Trampoline(obj, SmallJumpForce); break;
            case Tag.TRAMPOLINE_BIG: Trampoline(obj, BigJumpForce); break;

            case Tag.LIFT:
            {
                var box = obj.AddComponent<BoxCollider>();
                box.FitToMesh();
                box.Size += new Vector3(0, 2, 0);
                box.IsTrigger = true;
                // The ball rides it as a child.
                obj.EnsureChildCapacity(obj.Children.Count + 1);
                break;
            }

            case Tag.END: SetUpEnd(obj); break;
            case Tag.JETPACK: _jetpack = obj; break;
            case Tag.TORNADO: _tornado = obj; break;
        }
    }

    /// <summary>
    /// The set piece the registry adds for an object of kind <paramref name="tag"/> (sound zone, clown box,
    /// tube track, end podium), or null. <paramref name="bonus"/>: whether a bonus level is on.
    /// </summary>
    public static string? CompanionOf(Tag tag, bool bonus) => tag switch
    {
        Tag.AQUARIUM or Tag.BUMPER_CAR or Tag.FERRIS_WHEEL or Tag.HORSE_RIDE or Tag.DOLPHIN => _3D_SOUND_EFFECTOR_ADDRESS,
        Tag.CLOWN or Tag.ELEPHANT or Tag.MONKEY or Tag.UNICYCLE => _3D_SOUND_ONLY_ADDRESS,
        Tag.CLOWN_BOX => CLOWN_BOX_ADDRESS,
        Tag.TUBE => TUBETRACK_ADDRESS,
        Tag.END => bonus ? BONUS_END_ANIMATION_ADDRESS : CLASSIC_END_ANIMATION_ADDRESS,
        _ => null,
    };

    /// <summary>
    /// Builds ahead (dormant, in <paramref name="staged"/>) the set pieces that waking the dormant
    /// <paramref name="course"/> will ask for, so the next attempt's wake-up takes them instead of building them.
    /// </summary>
    public static void StageCompanions(SceneObject course, StagedInstances staged, bool bonus)
    {
        if (course.ActiveSelf) StageCompanionsUnder(course, staged, bonus);
    }

    static void StageCompanionsUnder(SceneObject o, StagedInstances staged, bool bonus)
    {
        // Only objects that will wake: an inactive branch sets nothing up when the course wakes.
        if (o.GetComponent<Tags>() is { SetUp: true } tag && CompanionOf(tag.Tag, bonus) is { } path
            && Resources.Load(path) is { } template)
            staged.Stage(template);
        foreach (var child in o.Children)
            if (child.ActiveSelf) StageCompanionsUnder(child, staged, bonus);
    }

    StagedInstances Staged => StagedInstances.Of(Runtime);

    void SoundZone(Tag tag, Transform t, string clip, SoundEffector effect, bool asChild)
    {
        var path = CompanionOf(tag, bonus: false)!;
        var zone = asChild
            ? GameResources.Instantiate(path, t.SceneObject, Staged)
            : GameResources.Instantiate(path, t.Position, Quaternion.Identity, Staged);
        var blend = zone?.GetComponentInChildren<SnapshotBlend>(includeInactive: true);
        if (blend != null) SetSnapshotBlend(blend, clip, effect);
    }

    void Trampoline(SceneObject obj, float force)
    {
        AddBoxCollider(obj.Transform, true, TrampolineBoxSize);
        obj.AddComponent<JumpButton>().JumpForce = force;
    }

    void SetUpEnd(SceneObject obj)
    {
        var t = obj.Transform;
        _endpos = t.Position;
        var box = obj.GetComponent<BoxCollider>() ?? obj.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        float yaw = ((t.EulerAngles.Y % 360f) + 360f) % 360f;

        // A second end line replaces the first one's set piece, so only one podium stands.
        if (_endAnimationObject.IsAlive()) SceneObject.Destroy(_endAnimationObject);
        _endAnimationObject = null;

        var gm = GameManager.Main;
        bool bonus = gm != null && gm.BonusManager != null && gm.BonusManager.BonusLevelActivated;
        if (bonus)
        {
            _endAnimationObject = GameResources.Instantiate(BONUS_END_ANIMATION_ADDRESS, t.Position, MathX.Euler(new Vector3(0, yaw, 0)), Staged);
            _classicBonusEndAnimation = _endAnimationObject?.GetComponentInChildren<ClassicBonueAnimation>(includeInactive: true);
        }
        else
        {
            _endAnimationObject = GameResources.Instantiate(CLASSIC_END_ANIMATION_ADDRESS, t.Position, MathX.Euler(new Vector3(0, yaw - 90f, 0)), Staged);
            _classicEndAnimation = _endAnimationObject?.GetComponentInChildren<ClassicEndAnimation>(includeInactive: true);
        }
    }

    /// <summary>Configures one sound zone: ranges, one-shot delay and its clip (looping unless delayed).</summary>
    public void SetSnapshotBlend(SnapshotBlend snapshotBlend, string clipName, SoundEffector soundEffector)
    {
        if (snapshotBlend == null || soundEffector == null) return;
        snapshotBlend.EffectRange = soundEffector.AudioEffectRange;
        snapshotBlend.DetectionRange = soundEffector.PlayerDetectionRange;
        snapshotBlend.AllowAudioDelay = soundEffector.AllowAudioDelay;
        snapshotBlend.AudioDelay = soundEffector.Delay;
        snapshotBlend.SetAudioClip(AudioManager.Manager?.ClipOf(clipName) ?? AudioClips.Get(clipName));
    }

    /// <summary>Adds a box collider of <paramref name="Size"/> to <paramref name="Target"/>'s object.</summary>
    public BoxCollider AddBoxCollider(Transform Target, bool IsTrigger, Vector3 Size)
    {
        var box = Target.SceneObject.AddComponent<BoxCollider>();
        box.Size = Size;
        box.IsTrigger = IsTrigger;
        return box;
    }
}
