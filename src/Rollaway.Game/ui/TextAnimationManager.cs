using System.Collections;
using System.Text;
using Rollaway.Engine;
using Rollaway.Engine.UI;

namespace Rollaway.Game;

/// <summary>
/// Counts numbers on labels and types texts out letter by letter, on scaled time. Each call runs on its
/// own; two counts on one label both write to it, the later write of a frame winning.
/// </summary>
public class TextAnimationManager : Component
{
    // Counts are stepped here rather than as routines: the HUD counts up on every coin picked, so a
    // routine (and its wait) per coin was garbage all through play. Stepped like a routine would be:
    // the first value at once (or once the delay is over), then one step per later frame.
    struct CountRun
    {
        public Text Label;
        public int From, To, AddedFrame;
        public float StartAt, Duration, Elapsed;
        public bool Started;
    }

    readonly List<CountRun> _counts = new();

    public void CountNumber(Text? TargetText, int InitialValue, int TargetValue, float StartDelay, float Duration)
    {
        if (TargetText == null) return;
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"Count not started: {GetType().Name} on {SceneObject.Path} is inactive.");
            return;
        }
        var run = new CountRun { Label = TargetText, From = InitialValue, To = TargetValue, AddedFrame = Time.FrameCount, Duration = Duration };
        if (StartDelay > 0) run.StartAt = Time.TimeSinceStart + StartDelay;
        else if (!Begin(ref run)) return;
        _counts.Add(run);
    }

    /// <summary>Shows the first value; false when that already ended the count.</summary>
    static bool Begin(ref CountRun run)
    {
        run.Started = true;
        run.Elapsed = 0f;
        if (run.Label.IsDestroyed) return false;
        if (run.Duration > 0f) { run.Label.Value = NumberText.Of(CountValueAt(run.From, run.To, 0f, run.Duration)); return true; }
        run.Label.Value = NumberText.Of(run.To);
        return false;
    }

    protected override void Update()
    {
        if (_counts.Count == 0) return;
        int frame = Time.FrameCount, kept = 0;
        var runs = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_counts);
        for (int i = 0; i < runs.Length; i++)
        {
            ref var run = ref runs[i];
            bool alive = true;
            if (run.AddedFrame == frame) { }
            else if (!run.Started) { if (Time.TimeSinceStart >= run.StartAt - 1e-6f) alive = Begin(ref run); }
            else if (run.Label.IsDestroyed) alive = false;
            else
            {
                run.Elapsed += Time.DeltaTime;
                if (run.Elapsed < run.Duration) run.Label.Value = NumberText.Of(CountValueAt(run.From, run.To, run.Elapsed, run.Duration));
                else { run.Label.Value = NumberText.Of(run.To); alive = false; }
            }
            if (alive) runs[kept++] = run;
        }
        _counts.RemoveRange(kept, runs.Length - kept);
    }

    // Like the routines it replaces, a count stops when its manager is switched off.
    protected override void OnDisable() => _counts.Clear();

    public void TypeText(Text? TargetText, string textToType, float StartDelay, float Duration)
    {
        if (TargetText == null) return;
        StartRoutine(Type([TargetText], textToType ?? "", StartDelay, Duration));
    }

    public void TypeText(Text?[]? TargetText, string textToType, float StartDelay, float Duration)
    {
        if (TargetText == null) return;
        var labels = TargetText.Where(t => t != null).Cast<Text>().ToArray();
        StartRoutine(Type(labels, textToType ?? "", StartDelay, Duration));
    }

    /// <summary>The value shown at elapsed time <paramref name="elapsed"/> of a count (halves to even).</summary>
    public static int CountValueAt(int initial, int target, float elapsed, float duration)
    {
        float f = duration > 0 ? MathX.Clamp01(elapsed / duration) : 1f;
        return (int)Math.Round(initial + ((double)target - initial) * f, MidpointRounding.ToEven);
    }

    static IEnumerator Type(Text[] labels, string text, float delay, float duration)
    {
        foreach (var l in labels) l.Value = "";
        float perLetter = text.Length > 0 ? duration / text.Length : 0f;
        if (delay > 0) yield return Wait.Seconds(delay);
        var sb = new StringBuilder(text.Length);
        foreach (var ch in text)
        {
            sb.Append(ch);
            var shown = sb.ToString();
            foreach (var l in labels) if (!l.IsDestroyed) l.Value = shown;
            yield return Wait.Seconds(perLetter);
        }
    }
}
