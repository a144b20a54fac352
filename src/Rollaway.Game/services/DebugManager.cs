using Rollaway.Engine;
using Rollaway.Engine.Content;

namespace Rollaway.Game;

/// <summary>
/// Decides at start-up whether the game writes log output: a development build starts debugging at once
/// (log on, console present); a release build, or any build with <see cref="_forceStop"/>, switches log
/// output off until a tester holds the <see cref="DebugHandler"/>'s element for <see cref="HoldDuration"/>.
/// The error and warning counters keep counting while output is off.
/// </summary>
public class DebugManager : Component
{
    public static DebugManager? Main { get => Single.Of<DebugManager>(); set => Single.Assign(value); }

    public float HoldDuration = 3f;
    [Serialized] ObjectTemplate? _debugConsole;
    [Serialized] bool _forceStop;

    bool _duplicate;
    bool _logBefore = true;
    SceneObject? _console;

    public bool IsDebugging { get; private set; }
    public SceneObject? Console => _console;

    protected override void Awake()
    {
        // App-wide: the choice is made once per run, and a reload must not switch the output off again.
        if (!Single.Claim(this, destroyDuplicate: true)) { _duplicate = true; return; }
        Runtime.MarkSurvivesSceneLoad(SceneObject);
        _logBefore = Log.Enabled;
        if (_forceStop || !Device.IsDevelopmentBuild) Log.Enabled = false;
        else Begin(open: false);
    }

    /// <summary>Creates the console, switches log output on and marks debugging begun (once per run).</summary>
    public void BeginDebugging() => Begin(open: true);

    // A development build starts with the console closed in its corner; a tester's hold opens it.
    void Begin(bool open)
    {
        if (IsDebugging) return;
        if (_debugConsole != null)
        {
            try
            {
                _console = _debugConsole.Instantiate();
                Runtime.MarkSurvivesSceneLoad(_console);
                _console.GetComponent<DebugConsole>()?.SetOpen(open);
            }
            catch (Exception e) when (e is ContentException or InvalidOperationException)
            {
                Log.Error($"Debug console cannot be created: {e.Message}");
            }
        }
        Log.Enabled = true;
        IsDebugging = true;
        Log.Info("Debugging on.");
    }

    protected override void OnDestroy()
    {
        if (_duplicate) return;
        Single.Release(this);
        // The switch belongs to this run; whoever ran the game before gets their setting back.
        Log.Enabled = _logBefore;
        if (_console != null && !_console.IsDestroyed) SceneObject.Destroy(_console);
    }
}
