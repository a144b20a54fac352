using System.Collections;
using System.Text;
using Rollaway.Engine;
using Rollaway.Engine.UI;

namespace Rollaway.Game;

/// <summary>
/// Counts numbers on labels and types texts out letter by letter, on scaled time. Each call is its own
/// routine; two counts on one label both write to it, the later write of a frame winning.
/// </summary>
public class TextAnimationManager : Component
{
    public void CountNumber(Text? TargetText, int InitialValue, int TargetValue, float StartDelay, float Duration)
    {
        if (TargetText == null) return;
        StartRoutine(Count(TargetText, InitialValue, TargetValue, StartDelay, Duration));
    }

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

    static IEnumerator Count(Text label, int initial, int target, float delay, float duration)
    {
        if (delay > 0) yield return Wait.Seconds(delay);
        float e = 0f;
        while (e < duration)
        {
            if (label.IsDestroyed) yield break;
            label.Value = NumberText.Of(CountValueAt(initial, target, e, duration));
            yield return null;
            e += Time.DeltaTime;
        }
        if (!label.IsDestroyed) label.Value = NumberText.Of(target);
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
