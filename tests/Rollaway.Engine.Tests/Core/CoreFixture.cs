namespace Rollaway.Engine.Tests.Core;

/// <summary>A fresh runtime and a log recorder per test.</summary>
public class CoreFixture : IDisposable
{
    public Runtime Rt { get; } = new();
    public MemoryLogSink Log { get; } = new();
    public const float Frame = 0.02f; // exactly one fixed step per frame

    public CoreFixture()
    {
        Engine.Log.Enabled = true;
        ConsoleLogSink.Quiet = true;
        Engine.Log.AddSink(Log);
        Rec.Events.Clear();
    }

    public SceneObject Obj(string name, SceneObject? parent = null, bool active = true) => new(Rt, name, parent, active);
    public void Tick(int frames = 1, float dt = Frame) { for (int i = 0; i < frames; i++) Rt.Tick(dt); }
    public string[] Errors => Log.Messages(LogLevel.Error).ToArray();

    public virtual void Dispose()
    {
        Rt.Dispose();
        Engine.Log.RemoveSink(Log);
    }
}

/// <summary>Records every lifecycle call as "ObjectName.Phase".</summary>
public class Rec : Component
{
    // One record per runtime, so tests recording side by side never see each other's calls.
    sealed class Record : List<string>;
    public static List<string> Events => ServiceContainer.Current.GetOrAdd(static () => new Record());
    public string Label => Name;
    protected void R(string phase) => Runtime.Services.GetOrAdd(static () => new Record()).Add($"{Label}.{phase}");
    protected internal override void Awake() => R("Awake");
    protected internal override void OnEnable() => R("OnEnable");
    protected internal override void Start() => R("Start");
    protected internal override void FixedUpdate() => R("FixedUpdate");
    protected internal override void Update() => R("Update");
    protected internal override void LateUpdate() => R("LateUpdate");
    protected internal override void OnDisable() => R("OnDisable");
    protected internal override void OnDestroy() => R("OnDestroy");

    public static string[] Take() { var a = Events.ToArray(); Events.Clear(); return a; }
}
