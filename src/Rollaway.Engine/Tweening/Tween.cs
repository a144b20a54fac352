namespace Rollaway.Engine.Tweening;

/// <summary>
/// Base of every tween and sequence: timing (delay, duration, loops), play state and callbacks.
/// The position runs from 0 to <see cref="FullDuration"/> (the delay is kept apart); each loop maps
/// its part of the position to a normalised time that the concrete tween eases and applies.
/// Settings are chained through the extension methods of <see cref="TweenSettings"/>.
/// </summary>
public abstract class Tween
{
    internal TweenSystem? System;
    internal Sequence? Parent;
    internal object? Owner; // the SceneObject or Component whose destruction kills this tween

    // Settings.
    internal float DurationValue;
    internal float DelayValue;
    internal int LoopsValue = 1;
    internal LoopType LoopTypeValue;
    internal Ease EaseValue;
    internal float Overshoot = Easing.DefaultOvershoot;
    internal AnimationCurve? Curve;
    internal bool UnscaledValue;
    internal bool AutoKillValue = true;
    internal bool RelativeValue;
    internal float TimeScaleValue = 1f;
    internal object? TargetValue;
    internal object? IdValue;
    internal Action? OnStartCb, OnUpdateCb, OnCompleteCb, OnKillCb, OnStepCompleteCb, OnRewindCb;

    // State.
    float _position;
    float _delayLeft;
    bool _delayArmed = true;
    bool _playing = true;
    bool _backwards;
    bool _active = true;
    bool _started;
    bool _completeFired;
    int _lastLoop = -1;
    int _stepsDone;

    private protected Tween() { }

    /// <summary>False once killed (or completed with auto-kill).</summary>
    public bool IsActive => _active;
    /// <summary>Playing (not paused) and active; a tween inside a sequence follows its sequence.</summary>
    public bool IsPlaying => _active && (Parent != null ? Parent.IsPlaying : _playing);
    public bool IsBackwards => _backwards;
    /// <summary>At the end of its last loop (never true for infinite loops).</summary>
    public bool IsComplete => LoopsValue >= 0 && _started && _position >= FullDuration;
    public bool HasStarted => _started;
    /// <summary>Seconds of the position, loops included and the delay excluded.</summary>
    public float Elapsed => _position;
    /// <summary>Elapsed / FullDuration in 0..1 (0 for infinite loops and empty tweens).</summary>
    public float Progress => LoopsValue < 0 || DurationValue <= 0f ? (IsComplete ? 1f : 0f) : Math.Clamp(_position / FullDuration, 0f, 1f);
    /// <summary>Length of one loop in seconds.</summary>
    public float Duration => DurationValue;
    /// <summary>All loops (infinity for infinite loops), without the delay.</summary>
    public float FullDuration => LoopsValue < 0 ? float.PositiveInfinity : DurationValue * LoopsValue;
    public float Delay => DelayValue;
    public int Loops => LoopsValue;
    public LoopType LoopType => LoopTypeValue;
    public Ease Ease => EaseValue;
    public bool Unscaled => UnscaledValue;
    public bool AutoKill => AutoKillValue;
    public bool IsRelative => RelativeValue;
    public object? Target => TargetValue;
    public object? Id => IdValue;
    public bool IsInSequence => Parent != null;
    public float TimeScale { get => TimeScaleValue; set => TimeScaleValue = float.IsFinite(value) ? MathF.Max(0f, value) : 1f; }
    /// <summary>Loops completed so far.</summary>
    public int CompletedLoops => DurationValue <= 0f ? (_started ? Math.Max(LoopsValue, 1) : 0) : (int)MathF.Min(_position / DurationValue, LoopsValue < 0 ? int.MaxValue : LoopsValue);

    // ---- control ----

    public void Play() { if (CanControl()) _playing = true; }
    public void Pause() { if (CanControl()) _playing = false; }
    public void TogglePause() { if (CanControl()) _playing = !_playing; }

    /// <summary>Plays towards the end.</summary>
    public void PlayForward() { if (!CanControl()) return; _backwards = false; _playing = true; }

    /// <summary>Plays towards the start (the delay is not played backwards); stops at the start.</summary>
    public void PlayBackwards() { if (!CanControl()) return; _backwards = true; _playing = true; }

    /// <summary>Reverses the direction of play.</summary>
    public void Flip() { if (CanControl()) _backwards = !_backwards; }

    /// <summary>Goes back to the start values and pauses.</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (!CanControl()) return;
        _playing = false;
        _backwards = false;
        if (includeDelay) { _delayLeft = DelayValue; _delayArmed = true; }
        if (_started && _position > 0f) GotoInternal(0f, forward: false);
        _position = 0f;
        _completeFired = false;
        _lastLoop = -1;
        _stepsDone = 0;
        Invoke(OnRewindCb, "OnRewind");
    }

    /// <summary>Rewinds and plays from the start, with the delay again when <paramref name="includeDelay"/>.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!CanControl()) return;
        var rewind = OnRewindCb; OnRewindCb = null;
        Rewind(includeDelay);
        OnRewindCb = rewind;
        _playing = true;
    }

    // Back to before its first move, playing: the next advance takes the start values afresh and fires
    // OnStart again. Nothing is applied here (a replayed ride must not jump to where the last one began).
    private protected void BeginAgain()
    {
        _started = false;
        _position = 0f;
        _backwards = false;
        _completeFired = false;
        _lastLoop = -1;
        _stepsDone = 0;
        _delayLeft = DelayValue;
        _delayArmed = true;
        _playing = true;
    }

    /// <summary>Jumps to the end, fires OnComplete, and kills the tween when it auto-kills.</summary>
    public void Complete()
    {
        if (!CanControl()) return;
        _delayLeft = 0f; _delayArmed = false;
        _backwards = false;
        float end = LoopsValue < 0 ? DurationValue * (CompletedLoops + 1) : FullDuration;
        if (!_started || _position < end || !_completeFired) GotoInternal(end, forward: true, endOfLoop: true);
        if (LoopsValue < 0) { _completeFired = true; Invoke(OnCompleteCb, "OnComplete"); }
        else FinishIfDone();
    }

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to its end state.</summary>
    public void Kill(bool complete = false)
    {
        if (!_active) return;
        if (Parent != null) { Log.Warning("Tween inside a sequence cannot be killed on its own; kill the sequence."); return; }
        if (complete)
        {
            var autoKill = AutoKillValue;
            AutoKillValue = false;
            Complete();
            AutoKillValue = autoKill;
            if (!_active) return;
        }
        KillInternal();
    }

    /// <summary>Moves to <paramref name="position"/> seconds (delay excluded), then plays or pauses.</summary>
    public void Goto(float position, bool andPlay = false)
    {
        if (!CanControl()) return;
        _delayLeft = 0f; _delayArmed = false;
        position = Math.Clamp(position, 0f, FullDuration);
        GotoInternal(position, forward: position >= _position);
        _playing = andPlay;
        if (_active && !_completeFired && LoopsValue >= 0 && _position >= FullDuration) FinishIfDone();
    }

    /// <summary>A wait for routines: done when the tween completes or is killed.</summary>
    public WaitInstruction WaitForCompletion() => new TweenWait(this, TweenWait.Kind.Completion);
    /// <summary>A wait for routines: done when the tween is killed.</summary>
    public WaitInstruction WaitForKill() => new TweenWait(this, TweenWait.Kind.Kill);

    bool CanControl()
    {
        if (!_active) return false;
        if (Parent != null) { Log.Warning("Tween inside a sequence is controlled by its sequence."); return false; }
        return true;
    }

    // ---- frame update (top-level tweens only) ----

    internal void Advance(float dt)
    {
        if (!_playing) return;
        if (_backwards && _position <= 0f) { _playing = false; return; }
        dt *= TimeScaleValue;
        if (!_backwards && _delayArmed)
        {
            if (_delayLeft <= 0f && !_started) _delayLeft = DelayValue;
            _delayLeft -= dt;
            if (_delayLeft > 0f) return;
            dt = -_delayLeft;
            _delayLeft = 0f;
            _delayArmed = false;
        }
        float full = FullDuration;
        float next = _backwards ? _position - dt : _position + dt;
        if (next < 0f) next = 0f;
        if (next > full) next = full;
        GotoInternal(next, !_backwards);
        if (!_active) return;
        if (_backwards)
        {
            if (_position <= 0f) { _playing = false; Invoke(OnRewindCb, "OnRewind"); }
        }
        else if (LoopsValue >= 0 && _position >= full) FinishIfDone();
    }

    void FinishIfDone()
    {
        _playing = false;
        if (_completeFired) return;
        _completeFired = true;
        Invoke(OnCompleteCb, "OnComplete");
        if (_active && AutoKillValue && Parent == null) KillInternal();
    }

    internal void KillInternal()
    {
        if (!_active) return;
        _active = false;
        _playing = false;
        Invoke(OnKillCb, "OnKill");
        OnKilled();
    }

    /// <summary>Called by a parent sequence with this child's own time (delay included).</summary>
    internal void GotoFromParent(float time, bool forward)
    {
        float pos = time - DelayValue;
        if (pos < 0f)
        {
            if (!_started) return;
            pos = 0f;
        }
        float full = LoopsValue < 0 ? DurationValue : FullDuration;
        if (pos > full) pos = full;
        if (_started && pos == _position && _lastLoop >= 0) return;
        GotoInternal(pos, forward);
        if (forward && pos >= full) { if (!_completeFired) { _completeFired = true; Invoke(OnCompleteCb, "OnComplete"); } }
        else if (pos < full) _completeFired = false;
    }

    /// <summary>Child's length inside a sequence: delay plus its loops (an infinite child counts once).</summary>
    internal float SpanInParent => DelayValue + (LoopsValue < 0 ? DurationValue : FullDuration);

    void GotoInternal(float position, bool forward, bool endOfLoop = false)
    {
        if (!_started)
        {
            _started = true;
            Startup();
            Invoke(OnStartCb, "OnStart");
            if (!_active) return;
        }
        _position = position;
        if (Parent == null && position < FullDuration) _completeFired = false;
        int loop;
        float t;
        int loops = LoopsValue < 0 ? (Parent != null ? 1 : int.MaxValue) : Math.Max(1, LoopsValue);
        if (DurationValue <= 0f)
        {
            loop = 0;
            t = forward || position > 0f ? 1f : 0f;
        }
        else
        {
            float q = position / DurationValue;
            loop = (int)MathF.Floor(q);
            float local = position - loop * DurationValue;
            if (loop >= loops) { loop = loops - 1; local = DurationValue; }
            else if (loop > 0 && local <= 1e-6f && (!forward || endOfLoop)) { loop--; local = DurationValue; }
            t = local / DurationValue;
            if (t > 1f) t = 1f;
        }
        int previousLoop = _lastLoop;
        _lastLoop = loop;
        bool mirrored = LoopTypeValue == LoopType.Yoyo && (loop & 1) == 1;
        if (mirrored) t = 1f - t;
        Apply(loop, t, previousLoop, forward);
        Invoke(OnUpdateCb, "OnUpdate");
        // Loops finished so far; the last one counts once the end is reached.
        int done = position >= (LoopsValue < 0 ? float.PositiveInfinity : Math.Max(1, LoopsValue) * DurationValue) ? loops : loop;
        if (forward && OnStepCompleteCb != null)
            for (int i = _stepsDone; i < done; i++) Invoke(OnStepCompleteCb, "OnStepComplete");
        _stepsDone = done;
    }

    /// <summary>Eases normalised time with this tween's ease or curve.</summary>
    private protected float EaseTime(float t) => Curve != null ? Curve.Evaluate(t) : Easing.Evaluate(EaseValue, t, Overshoot);

    /// <summary>Captures start values; runs once, when the tween first moves.</summary>
    private protected virtual void Startup() { }

    /// <summary>Applies normalised time <paramref name="t"/> (un-eased, already mirrored for yoyo) of loop <paramref name="loop"/>.</summary>
    private protected abstract void Apply(int loop, float t, int previousLoop, bool forward);

    private protected virtual void OnKilled() { }

    private protected void Invoke(Action? cb, string what)
    {
        if (cb == null) return;
        try { cb(); }
        catch (Exception e) { Log.Error($"Tween {what} callback failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
    }

    /// <summary>True when the object this tween animates is gone.</summary>
    internal virtual bool OwnerDestroyed => Owner switch
    {
        null => false,
        SceneObject o => o.IsDestroyed,
        Component c => c.IsDestroyed,
        _ => false,
    };

    internal bool IsActiveInternal => _active;
    internal bool PlayingRaw => _playing;
    internal void SetPlayingRaw(bool value) => _playing = value;
    internal void MarkDelayArmed() { _delayLeft = DelayValue; _delayArmed = true; }
}

/// <summary>Routine wait on a tween.</summary>
sealed class TweenWait : WaitInstruction
{
    internal enum Kind { Completion, Kill }
    readonly Tween _tween;
    readonly Kind _kind;
    internal TweenWait(Tween tween, Kind kind) { _tween = tween; _kind = kind; }
    internal override void Begin(TimeState time) { }
    internal override bool Done(TimeState time) =>
        !_tween.IsActive || (_kind == Kind.Completion && _tween.IsComplete);
}
