namespace Rollaway.Engine.Tweening;

/// <summary>
/// Tweens and callbacks laid out on one timeline. Build it before it first plays; a child's own
/// delay and loops count towards its place on the timeline. Moving forward, children are applied in
/// order of their start time (so the later one wins where two touch one value); moving backward in
/// reverse order, which restores the earlier start values. Callbacks fire when passed going forward.
/// The sequence's ease (Linear by default) shapes the timeline as a whole.
/// </summary>
public sealed class Sequence : Tween
{
    struct Entry
    {
        public float Start;
        public Tween? Tween;
        public Action? Callback;
        public bool Fired;
        public float End => Start + (Tween?.SpanInParent ?? 0f);
    }

    readonly List<Entry> _entries = new();
    readonly List<object> _owners = new();
    float _lastAppendStart;
    float _time;

    internal Sequence() { EaseValue = Ease.Linear; }

    public int ChildCount => _entries.Count;

    /// <summary>Adds a tween after everything so far.</summary>
    public Sequence Append(Tween tween) => Insert(DurationValue, tween);

    /// <summary>Adds a tween starting with the one appended or inserted last.</summary>
    public Sequence Join(Tween tween) => Insert(_lastAppendStart, tween);

    /// <summary>Adds a tween before everything, moving the rest later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        if (!Adopt(tween)) return this;
        Shift(tween.SpanInParent);
        Place(0f, tween, null);
        _lastAppendStart = 0f;
        return this;
    }

    /// <summary>Adds a tween at <paramref name="at"/> seconds of the timeline.</summary>
    public Sequence Insert(float at, Tween tween)
    {
        if (!Adopt(tween)) return this;
        at = MathF.Max(0f, float.IsFinite(at) ? at : 0f);
        Place(at, tween, null);
        _lastAppendStart = at;
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        if (seconds > 0f && float.IsFinite(seconds)) DurationValue += seconds;
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        if (seconds > 0f && float.IsFinite(seconds)) Shift(seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(DurationValue, callback);

    public Sequence InsertCallback(float at, Action callback)
    {
        if (callback == null) return this;
        if (HasStarted) Log.Warning("Sequence changed after it started playing; the change applies from now on.");
        Place(MathF.Max(0f, at), null, callback);
        return this;
    }

    public Sequence PrependCallback(Action callback) => InsertCallback(0f, callback);

    bool Adopt(Tween tween)
    {
        if (tween == null || tween == this) return false;
        if (tween.Parent != null) { Log.Warning("Tween is already in a sequence."); return false; }
        if (!tween.IsActive) { Log.Warning("A killed tween cannot join a sequence."); return false; }
        if (tween.HasStarted) Log.Warning("Tween joined a sequence after it had started playing.");
        if (HasStarted) Log.Warning("Sequence changed after it started playing; the change applies from now on.");
        if (tween.LoopsValue < 0) Log.Warning("Infinite loops inside a sequence run once.");
        tween.Parent = this;
        tween.System?.Detach(tween);
        if (tween is Sequence s) _owners.AddRange(s._owners);
        else if (tween.Owner != null) _owners.Add(tween.Owner);
        return true;
    }

    void Place(float at, Tween? tween, Action? callback)
    {
        var e = new Entry { Start = at, Tween = tween, Callback = callback };
        // Keep entries ordered by start time, later insertions after equal starts.
        int i = _entries.Count;
        while (i > 0 && _entries[i - 1].Start > at) i--;
        _entries.Insert(i, e);
        var end = e.End;
        if (end > DurationValue) DurationValue = end;
    }

    void Shift(float by)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            e.Start += by;
            _entries[i] = e;
        }
        _lastAppendStart += by;
        DurationValue += by;
    }

    internal override bool OwnerDestroyed
    {
        get
        {
            if (base.OwnerDestroyed) return true;
            for (int i = 0; i < _owners.Count; i++)
            {
                var o = _owners[i];
                if (o is SceneObject so ? so.IsDestroyed : o is Component c && c.IsDestroyed) return true;
            }
            return false;
        }
    }

    private protected override void OnKilled()
    {
        // Children live and die with their sequence.
        for (int i = 0; i < _entries.Count; i++) _entries[i].Tween?.KillInternal();
    }

    private protected override void Apply(int loop, float t, int previousLoop, bool forward)
    {
        float time = EaseTime(t) * DurationValue;
        if (previousLoop >= 0 && loop != previousLoop && LoopTypeValue != LoopType.Yoyo)
        {
            // Crossing a restart boundary: finish this loop, jump the children back, then go on.
            if (loop > previousLoop) { Render(_time, DurationValue); Render(DurationValue, 0f); }
            else { Render(_time, 0f); Render(0f, DurationValue); }
            _time = loop > previousLoop ? 0f : DurationValue;
        }
        Render(_time, time);
        _time = time;
    }

    void Render(float from, float to)
    {
        int n = _entries.Count;
        if (to >= from)
        {
            for (int i = 0; i < n; i++)
            {
                var e = _entries[i];
                if (e.Start > to) break;
                if (e.Callback != null)
                {
                    if (!e.Fired)
                    {
                        e.Fired = true;
                        _entries[i] = e;
                        Invoke(e.Callback, "sequence callback");
                        if (!IsActiveInternal) return;
                    }
                    continue;
                }
                if (e.End < from) continue;
                float local = to - e.Start;
                e.Tween!.GotoFromParent(local, forward: true);
                if (!IsActiveInternal) return;
            }
        }
        else
        {
            for (int i = n - 1; i >= 0; i--)
            {
                var e = _entries[i];
                if (e.End < to && e.Callback == null) continue;
                if (e.Start > from) continue;
                if (e.Callback != null)
                {
                    if (e.Start > to || to == 0f) { e.Fired = false; _entries[i] = e; }
                    continue;
                }
                e.Tween!.GotoFromParent(to - e.Start, forward: false);
                if (!IsActiveInternal) return;
            }
        }
    }
}
