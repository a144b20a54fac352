using System.Numerics;
using Rollaway.Engine;
using Rollaway.Engine.Physics;
using Rollaway.Engine.Rendering;
using Rollaway.Engine.Tweening;

namespace Rollaway.Game;

/// <summary>A collected coin: flies to just above the ball, rides along, then spins and shrinks away.</summary>
public class PickupAnim : Component
{
    public Transform? cam;
    public Transform? Player;
    public float Duration = 0.1f;
    public Vector3 Offset = new(0, 2, 0);

    Vector3 _start;
    float _c;
    bool _running, _vanishing;

    public bool IsRunning => _running;

    // Main thread only; cleared after each use so it holds no dead objects.
    static readonly List<PropMotion> IdleScratch = new(4);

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
        var idles = IdleScratch;
        idles.Clear();
        SceneObject.CollectInChildren(idles, false);
        foreach (var idle in idles) idle.Enabled = false;
        idles.Clear();
        Player = player;
        cam = Camera.Main?.Transform;
        _start = Transform.Position;
        _c = 0;
        _running = true;
        StartRoutine(VanishLater());
    }

    protected override void Update()
    {
        if (!_running || Player == null || !Player.SceneObject.IsAlive()) return;
        _c += Duration > 0 ? Time.DeltaTime / Duration : 1f;
        var forward = cam != null && cam.SceneObject.IsAlive() ? Vector3.Normalize(cam.Forward) : Vector3.Zero;
        var target = Player.Position + forward + Offset;
        Transform.Position = Vector3.Lerp(_start, target, Math.Clamp(_c, 0f, 1f));
    }

    System.Collections.IEnumerator VanishLater()
    {
        yield return Wait.Seconds(Duration);
        Vanish();
    }

    void Vanish()
    {
        if (_vanishing) return;
        _vanishing = true;
        Transform.TweenRotate(new Vector3(0, 500, 0), 0.5f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        Transform.TweenScale(Vector3.Zero, 0.5f).SetEase(Ease.Linear).OnComplete(() =>
        {
            SceneObject.Destroy(SceneObject);
            // One coin fewer for the tornado to collect: the HUD's preview recounts.
            Classic.GameManager.Main?.UImanager?.UpdateTornadoText();
        });
    }
}
