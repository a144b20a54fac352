using System.Numerics;
using Rollaway.Engine;
using Rollaway.Engine.Physics;
using Rollaway.Engine.Rendering;
using Rollaway.Engine.Tweening;

namespace Rollaway.Game;

/// <summary>
/// A collected coin: flies to just above the ball, rides along, then spins and shrinks away. Every coin
/// carries one from its template, asleep until <see cref="Animate(Transform)"/> (adding one per pickup
/// allocated in the middle of play); <see cref="Flying"/> tells a coin already taken.
/// </summary>
public class PickupAnim : Component
{
    public Transform? cam;
    public Transform? Player;
    public float Duration = 0.1f;
    public Vector3 Offset = new(0, 2, 0);
    /// <summary>The HUD that recounts the tornado's preview once the coin is gone (given by whoever collected it).</summary>
    [NotSerialized] public Classic.UImanager? Hud;

    const float VanishTime = 0.5f;
    static readonly Vector3 VanishEuler = new(0, 500, 0);

    Vector3 _start, _vanishEuler, _vanishScale;
    float _c, _elapsed, _vanishT;
    bool _running, _vanishing, _gone;

    public bool IsRunning => _running;

    /// <summary>The coin's flight, its own or one added at run time (none: null).</summary>
    public static PickupAnim? Of(SceneObject coin)
    {
        var comps = coin.Components;
        PickupAnim? idle = null;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is PickupAnim a && !a.IsDestroyed)
            {
                if (a._running) return a;
                idle ??= a;
            }
        return idle;
    }

    /// <summary>The coin's flight, reusing the sleeping one it came with.</summary>
    public static PickupAnim For(SceneObject coin) => Of(coin) ?? coin.AddComponent<PickupAnim>();

    /// <summary>Taken already: its flight has begun (the magnet and the tornado leave it alone).</summary>
    public static bool Flying(SceneObject coin) => Of(coin) is { IsRunning: true };

    // Asleep (off the frame loop) until a collector starts the flight.
    protected override void Awake()
    {
        if (!_running) Enabled = false;
    }

    // One per thread (games side by side each tick on their own); cleared after each use so it holds no
    // dead objects.
    [ThreadStatic] static List<PropMotion>? _idleScratch;

    public void Animate(Transform player) => Animate(player, Duration);

    public void Animate(Transform player, float _duration)
    {
        if (_running || player == null) return;
        // A coin reached by the ball and the magnet in one step flies once.
        // Index loops over the live lists: a pickup happens mid-play and must not allocate arrays.
        var comps = SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is PickupAnim other && !other.IsDestroyed && other != this && other.IsRunning) return;
        Duration = _duration;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider col && !col.IsDestroyed) col.Enabled = false;
        var idles = _idleScratch ??= new List<PropMotion>(4);
        idles.Clear();
        SceneObject.CollectInChildren(idles, false);
        foreach (var idle in idles) idle.Enabled = false;
        idles.Clear();
        Player = player;
        cam = Camera.Main?.Transform;
        _start = Transform.Position;
        _c = 0;
        _elapsed = 0;
        _running = true;
        Enabled = true;
        // The whole flight runs in Update (no routine, tweens or callbacks): a course collects hundreds.
        if (Duration <= 0) BeginVanish();
    }

    protected override void Update()
    {
        if (!_running) return;
        if (Player != null && Player.SceneObject.IsAlive())
        {
            _c += Duration > 0 ? Time.DeltaTime / Duration : 1f;
            var forward = cam != null && cam.SceneObject.IsAlive() ? Vector3.Normalize(cam.Forward) : Vector3.Zero;
            var target = Player.Position + forward + Offset;
            Transform.Position = Vector3.Lerp(_start, target, Math.Clamp(_c, 0f, 1f));
        }

        if (!_vanishing)
        {
            _elapsed += Time.DeltaTime;
            if (_elapsed >= Duration) BeginVanish();
            return;
        }
        // Spins up and shrinks away, linearly, then goes.
        _vanishT = MathF.Min(1f, _vanishT + Time.DeltaTime / VanishTime);
        Transform.Rotation = MathX.Euler(Vector3.Lerp(_vanishEuler, VanishEuler, _vanishT));
        Transform.LocalScale = Vector3.Lerp(_vanishScale, Vector3.Zero, _vanishT);
        if (_vanishT >= 1f && !_gone)
        {
            _gone = true;
            SceneObject.Destroy(SceneObject);
            // One coin fewer for the tornado to collect: the HUD's preview recounts.
            Hud?.UpdateTornadoText();
        }
    }

    void BeginVanish()
    {
        if (_vanishing) return;
        _vanishing = true;
        _vanishT = 0;
        _vanishEuler = Transform.EulerAngles;
        _vanishScale = Transform.LocalScale;
    }
}
