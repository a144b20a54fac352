using System.Numerics;
using Classic;
using Rollaway.Engine;
using Rollaway.Engine.Physics;

namespace Rollaway.Game;

/// <summary>
/// Rides with the ball and pulls every coin inside its sphere trigger onto it. A coin is counted the
/// moment it is caught; its collider goes and it gets a pickup flight, so it is never counted twice.
/// </summary>
public class Magnet : Component
{
    public const float PullDuration = 0.5f;

    [Serialized] float _effectArea = 25f;
    [Serialized] Transform? _player;

    public Transform? Player { get => _player; set => _player = value; }

    /// <summary>The trigger's radius; the sphere follows it.</summary>
    public float EffectArea
    {
        get => _effectArea;
        set { _effectArea = value; ApplyArea(); }
    }

    protected override void Awake() => ApplyArea();

    void ApplyArea()
    {
        var sphere = GetComponent<SphereCollider>();
        if (sphere == null) return;
        sphere.IsTrigger = true;
        sphere.Radius = _effectArea;
    }

    protected override void Update()
    {
        if (_player != null && _player.SceneObject.IsAlive()) Transform.Position = _player.Position;
        PlayDueChimes();
    }

    protected override void OnTriggerStay(Collider other) => Catch(other.SceneObject);

    // Coins are static triggers, which a moving trigger does not always meet: sweep the level's coins
    // inside the sphere every physics step as well.
    protected override void FixedUpdate()
    {
        if (_player == null) return;
        var pickups = TagManager.Instance?.Pickups;
        if (pickups == null) return;
        var centre = Transform.Position;
        float r2 = _effectArea * _effectArea;
        for (int i = 0; i < pickups.Count; i++)
        {
            var coin = pickups[i];
            if (!coin.IsAlive() || !coin.ActiveInHierarchy) continue;
            if (Vector3.DistanceSquared(coin.Transform.Position, centre) <= r2) Catch(coin);
        }
    }

    protected override void OnTriggerEnter(Collider other) => Catch(other.SceneObject);

    /// <summary>Catches one coin; false when the object is not a free coin.</summary>
    public bool Catch(SceneObject coin)
    {
        if (_player == null || coin.IsDestroyed) return false;
        var tags = coin.GetComponent<Tags>();
        if (tags == null || tags.Tag != Tag.PICKUP || PickupAnim.Flying(coin)) return false;
        // Backwards over the live list: a magnet catches many coins in a row and must not allocate for each.
        var comps = coin.Components;
        for (int i = comps.Count - 1; i >= 0; i--) if (comps[i] is Collider col) Destroy(col);
        var gm = GameManager.Main;
        var trigger = PlayerReferences.Main?.PlayerTrigger;
        if (gm != null && trigger != null) trigger.CoinsCollected += gm.CoinConversion;
        // In the tutorial the coin counts through its own manager.
        else if (gm == null && TutorialManager.Main is { PlayerTutorialTrigger: { } tutorial } tm) tutorial.CoinsCollected += tm.CoinConversion;
        var anim = PickupAnim.For(coin);
        anim.Hud = gm != null ? trigger?.Hud : null;
        anim.Animate(_player, PullDuration);
        // Each coin chimes as it lands, PullDuration later (game time), from Update.
        _chimesDue.Add(Time.TimeSinceStart + PullDuration);
        return true;
    }

    readonly List<float> _chimesDue = new(32);

    void PlayDueChimes()
    {
        float now = Time.TimeSinceStart;
        for (int i = 0; i < _chimesDue.Count; i++)
        {
            if (now < _chimesDue[i] - 1e-6f) continue;
            _chimesDue.RemoveAt(i--);
            AudioManager.Manager?.PlayOneShot(AUDIO.PICKUP);
        }
    }

    protected override void OnDisable() => _chimesDue.Clear();
}
