using System.Collections;
using System.Numerics;
using Rollaway.Engine;
using Rollaway.Engine.Audio;
using Rollaway.Engine.Physics;

namespace Rollaway.Game;

/// <summary>
/// A sound zone around a level prop: a spherical trigger with the prop's own sound. While the ball is
/// inside, the mixer is blended between a near and a far snapshot by the ball's distance from the
/// centre, so the prop dominates close by and fades toward the edge. In one-shot mode
/// (<see cref="AllowAudioDelay"/>) the clip is replayed at most once per <see cref="AudioDelay"/>.
/// </summary>
public class SnapshotBlend : Component
{
    public const float NearWeight = 0.9f, FarWeight = 0.1f;

    /// <summary>Companion detector; its range is the zone's detection range.</summary>
    public PlayerDetector? playerDetector;
    /// <summary>The mixer whose snapshots are blended ("Sfx"); empty = the zone only plays its sound.</summary>
    public string audioMixer = "";
    /// <summary>Entry 0 the near mix, entry 1 the far mix, by snapshot name in <see cref="audioMixer"/>.</summary>
    public string[] snapshots = [];
    public float transitionDuration = 0.1f;
    public SphereCollider? m_sphereCollider;
    public AudioSource? m_audioSource;

    [Serialized] float Range = 10f;
    [Serialized] float _detectionRange = 10f;
    [Serialized] bool AddAudioDelay;
    [Serialized] float Delay;

    bool _activateAudio;
    bool _canPlay = true;
    bool playerInside;
    AudioClip? _clip;
    bool _loop;
    AudioMixer? _mixer;
    AudioMixerSnapshot[]? _snaps;
    readonly float[] _weights = new float[2];
    bool _mixFailed;

    /// <summary>Effect range; also the source's maximum hearing distance.</summary>
    public float EffectRange
    {
        get => Range;
        set
        {
            Range = value;
            if (m_audioSource != null) m_audioSource.MaxDistance = value;
        }
    }

    /// <summary>The detector's range; its trigger sphere follows so the set-up's range takes effect.</summary>
    public float DetectionRange
    {
        get => playerDetector != null ? playerDetector.DetectionRange : _detectionRange;
        set
        {
            _detectionRange = value;
            if (playerDetector == null) return;
            playerDetector.DetectionRange = value;
            if (playerDetector.m_SphereCollider != null && value > 0 && float.IsFinite(value)) playerDetector.m_SphereCollider.Radius = value;
        }
    }

    public bool AllowAudioDelay { get => AddAudioDelay; set => AddAudioDelay = value; }
    public float AudioDelay { get => Delay; set => Delay = value; }
    public AudioClip? Clip => _clip;
    public bool Loops => _loop;
    public bool PlayerInside => playerInside;
    public bool CanPlay => _canPlay;

    /// <summary>False mutes the source; true starts it when it is not playing and unmutes it.</summary>
    public bool ActivateAudio
    {
        get => _activateAudio;
        set
        {
            _activateAudio = value;
            if (m_audioSource == null) return;
            if (value)
            {
                if (!m_audioSource.IsPlaying) m_audioSource.Play();
                m_audioSource.Mute = false;
            }
            else m_audioSource.Mute = true;
        }
    }

    /// <summary>For the detector's hooks (which pass one argument).</summary>
    public void SetActivateAudio(bool on) => ActivateAudio = on;

    protected override void Awake()
    {
        m_sphereCollider ??= GetComponent<SphereCollider>();
        m_audioSource ??= GetComponent<AudioSource>();
        playerDetector ??= GetComponentInChildren<PlayerDetector>(includeInactive: true);
        if (m_audioSource != null) m_audioSource.MaxDistance = Range;
    }

    // The mixer's snapshots are found while the course is built, not on the ball's first step inside.
    protected override void Start()
    {
        if (!string.IsNullOrWhiteSpace(audioMixer)) Snapshots();
    }

    /// <summary>Gives the source its clip; it loops exactly when the zone is not in one-shot mode (set that first).</summary>
    public void SetAudioClip(AudioClip? audioClip)
    {
        _clip = audioClip;
        _loop = !AddAudioDelay;
        if (m_audioSource == null) return;
        m_audioSource.Clip = audioClip;
        m_audioSource.Loop = _loop;
    }

    // The ball's collider may sit on a child of its body: the body's tag counts too.
    static bool IsPlayer(Collider other) => Tags.Is(other, Tag.PLAYER);

    protected override void OnTriggerEnter(Collider other)
    {
        if (IsPlayer(other)) playerInside = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!IsPlayer(other)) return;
        playerInside = false;
        _canPlay = true;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!playerInside || !IsPlayer(other)) return;
        Blend(other.AttachedRigidbody?.Position ?? other.Transform.Position);
    }

    /// <summary>Near and far weights for a ball at <paramref name="playerPosition"/>: (1 − d)·0.9 and d·0.1, d = distance / radius clamped to 0..1.</summary>
    public (float Near, float Far) WeightsAt(Vector3 playerPosition)
    {
        var (centre, radius) = Sphere();
        var d = radius > 0 ? Math.Clamp(Vector3.Distance(playerPosition, centre) / radius, 0f, 1f) : 1f;
        return ((1f - d) * NearWeight, d * FarWeight);
    }

    (Vector3 Centre, float Radius) Sphere()
    {
        if (m_sphereCollider == null) return (Transform.Position, Range);
        var b = m_sphereCollider.Bounds;
        // Bounds are empty while the collider is off; fall back to its authored shape.
        if (b.Size == Vector3.Zero) return (Transform.TransformPoint(m_sphereCollider.Center), m_sphereCollider.Radius);
        return (b.Center, b.Extents.X);
    }

    /// <summary>One blend step for the ball at <paramref name="playerPosition"/> (run every physics step while it is inside).</summary>
    public void Blend(Vector3 playerPosition)
    {
        var (near, far) = WeightsAt(playerPosition);
        var snaps = Snapshots();
        if (snaps != null)
        {
            _weights[0] = near;
            _weights[1] = far;
            _mixer!.TransitionToSnapshots(snaps, _weights, transitionDuration);
        }
        if (AddAudioDelay && _canPlay && m_audioSource != null && !m_audioSource.IsPlaying)
        {
            _canPlay = false;
            m_audioSource.Play();
            StartRoutine(AllowReplay());
        }
    }

    IEnumerator AllowReplay()
    {
        if (Delay > 0) yield return Wait.Seconds(Delay);
        _canPlay = true;
    }

    AudioMixerSnapshot[]? Snapshots()
    {
        if (_snaps != null || _mixFailed) return _snaps;
        if (string.IsNullOrWhiteSpace(audioMixer)) { _mixFailed = true; return null; }
        try
        {
            if (snapshots == null || snapshots.Length < 2) throw new ArgumentException("needs two snapshots: near, far");
            var mixer = AudioSystem.Of(Runtime).GetMixer(audioMixer);
            var near = mixer.FindSnapshot(snapshots[0]) ?? throw new ArgumentException($"no snapshot \"{snapshots[0]}\"");
            var far = mixer.FindSnapshot(snapshots[1]) ?? throw new ArgumentException($"no snapshot \"{snapshots[1]}\"");
            _mixer = mixer;
            _snaps = [near, far];
        }
        catch (Exception e) when (e is ArgumentException or ClipRecipeException)
        {
            _mixFailed = true;
            Log.Error($"Sound zone {SceneObject.Path}: mixer \"{audioMixer}\" blend off: {e.Message}");
        }
        return _snaps;
    }
}
