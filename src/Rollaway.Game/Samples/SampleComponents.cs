using System.Collections;
using System.Numerics;
using Rollaway.Engine;
using Rollaway.Engine.Content;
using Rollaway.Engine.Tweening;

namespace Rollaway.Game.Samples;

// The sample scene's behaviours: small, but they use what real scenes use (routines, hooks,
// tweens, templates and the catalogue), so the content check and headless runs load something real.

/// <summary>Turns its object at a constant rate.</summary>
public sealed class SampleSpinner : Component
{
    public Vector3 degreesPerSecond = new(0, 90, 0);

    protected override void Update() => Transform.Rotate(degreesPerSecond * Time.DeltaTime);
}

/// <summary>Bobs its object up and down with a looping tween while enabled.</summary>
public sealed class SampleBouncer : Component
{
    public float height = 0.25f;
    public float duration = 0.6f;
    public Ease ease = Ease.InOutSine;
    Tween? _tween;

    protected override void OnEnable()
    {
        var y = Transform.LocalPosition.Y;
        _tween = Transform.TweenLocalMoveY(y + height, duration).SetEase(ease).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void OnDisable() { _tween?.Kill(); _tween = null; }
}

/// <summary>A score that hooks add to.</summary>
public sealed class SampleCounter : Component
{
    public int count;
    public Hook<int> onChanged = new();

    public void Add(int amount)
    {
        count += amount;
        onChanged.Invoke(count);
    }

    public void ResetCount() { count = 0; onChanged.Invoke(0); }
}

/// <summary>
/// Runs the sample: spawns coins from a template, loads a course from the catalogue, then blinks a
/// beacon a few times on a routine, firing a hook per cycle and another at the end.
/// </summary>
public sealed class SampleDirector : Component
{
    public float interval = 0.5f;
    public int cycles = 4;
    public SceneObject? blinker;
    public ObjectTemplate? coinTemplate;
    public List<Vector3> spawnPoints = new();
    public string courseAddress = "";
    public Hook<int> onCycle = new();
    public Hook onFinished = new();

    AssetHandle? _course;
    public int CyclesDone { get; private set; }
    public bool Finished { get; private set; }
    public SceneObject? Course { get; private set; }
    public List<SceneObject> Coins { get; } = new();

    protected override void Start()
    {
        if (coinTemplate != null)
            foreach (var p in spawnPoints) Coins.Add(coinTemplate.Instantiate(p, Quaternion.Identity, SceneObject));
        if (courseAddress.Length > 0 && ContentDatabase.Current != null)
        {
            _course = AssetCatalogue.LoadAsync(courseAddress);
            _course.Completed += h =>
            {
                if (h.Status == AssetStatus.Succeeded && !IsDestroyed) Course = h.Result!.Instantiate(SceneObject);
            };
        }
        StartRoutine(Run());
    }

    IEnumerator Run()
    {
        for (int i = 0; i < cycles; i++)
        {
            yield return Wait.Seconds(interval);
            blinker?.SetActive(!blinker.ActiveSelf);
            CyclesDone++;
            onCycle.Invoke(CyclesDone);
        }
        Finished = true;
        onFinished.Invoke();
    }

    protected override void OnDestroy()
    {
        _course?.Release();
        _course = null;
    }
}
