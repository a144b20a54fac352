/*
 * Each clip is rendered into one float buffer that its layers share. Render sizes the buffer from
 * LengthSeconds, then RenderLayer builds each layer in a scratch array, filters it and adds it in.
 * The clip's own filter, gain and clamp come after the mix. LayerLength serves both sizing and
 * rendering, so a change to it moves both. Oscillator phase, noise state and filter memory are
 * locals that start afresh for each layer.
 */
namespace Rollaway.Engine.Audio;

/// <summary>Turns a recipe into samples. Pure and deterministic: noise comes from a generator seeded by the recipe.</summary>
public static class Synth
{
    public const int SampleRate = 44100;

    static float StepsLength(ClipLayer l)
    {
        float sum = 0;
        foreach (var s in l.Steps!) sum += s.Duration;
        return sum * l.Repeat;
    }

    /// <summary>A layer's own length: its duration, its notes, what is left of the clip, or its envelope.</summary>
    public static float LayerLength(ClipRecipe r, ClipLayer l)
    {
        if (l.Duration is { } d) return d;
        if (l.Steps != null) return StepsLength(l);
        // A layer starting at 1.5 s in a 2 s clip gets 0.5 s; one starting past the end still gets
        // a positive length, since callers divide by it.
        if (r.Duration is { } cd) return MathF.Max(0.001f, cd - l.Start);
        var e = l.Envelope;
        return MathF.Max(0.01f, e.Attack + e.Decay + e.Release);
    }

    public static float LengthSeconds(ClipRecipe r)
    {
        if (r.Duration is { } d) return d;
        float len = 0;
        foreach (var l in r.Layers) len = MathF.Max(len, l.Start + LayerLength(r, l));
        return len;
    }

    public static float[] Render(ClipRecipe r)
    {
        var frames = Math.Max(1, (int)MathF.Round(LengthSeconds(r) * SampleRate));
        var buf = new float[frames];
        for (int i = 0; i < r.Layers.Count; i++) RenderLayer(r, r.Layers[i], i, buf);
        if (r.LowPass != null) LowPass(buf, 0, buf.Length, r.LowPass, wrap: r.Loop);
        for (int i = 0; i < buf.Length; i++) buf[i] = Math.Clamp(buf[i] * r.Gain, -1f, 1f);
        return buf;
    }

    /// <summary>
    /// The release occupies the end of len and fades from the level reached there: with len 1 and
    /// release 0.25, t = 0.875 gives half that level.
    /// </summary>
    static float Env(in Envelope e, float t, float len)
    {
        var gateEnd = MathF.Max(0f, len - e.Release);
        if (t < gateEnd) return Held(e, t);
        if (e.Release <= 0f) return 0f;
        return Held(e, gateEnd) * MathF.Max(0f, 1f - (t - gateEnd) / e.Release);
    }

    /// <summary>
    /// Strict comparisons skip a zero attack or decay before it can divide. Halfway through a decay
    /// to sustain 0.5 the level is 0.75.
    /// </summary>
    static float Held(in Envelope e, float t)
    {
        if (t < e.Attack) return t / e.Attack;
        t -= e.Attack;
        if (t < e.Decay) return 1f - (1f - e.Sustain) * (t / e.Decay);
        return e.Sustain;
    }

    static void RenderLayer(ClipRecipe r, ClipLayer l, int index, float[] buf)
    {
        const float dt = 1f / SampleRate;
        var len = LayerLength(r, l);
        int start = (int)MathF.Round(l.Start * SampleRate);
        int count = Math.Min(buf.Length - start, (int)MathF.Round(len * SampleRate));
        if (count <= 0) return;
        var layer = new float[count];

        uint rng = unchecked((uint)r.Seed * 2654435761u + (uint)index * 40503u + 0x9E3779B9u);
        // Xorshift never leaves zero, which would turn the noise into a constant.
        if (rng == 0) rng = 1;
        float held = 0;
        double phase = 0;
        var steps = l.Steps;
        int stepIndex = 0, stepCount = steps?.Count ?? 0;
        float stepStart = 0;

        for (int i = 0; i < count; i++)
        {
            float t = i * dt;
            float freq, env;
            if (steps != null)
            {
                // Repeats wrap through the modulo: steps of 0.1 s and 0.2 s played twice make
                // four, the third starting at 0.3 s. An empty list gives total 0 and breaks out
                // before the modulo can divide by zero.
                var total = stepCount * l.Repeat;
                while (stepIndex < total && t >= stepStart + steps[stepIndex % stepCount].Duration)
                {
                    stepStart += steps[stepIndex % stepCount].Duration;
                    stepIndex++;
                }
                if (stepIndex >= total) break;
                var step = steps[stepIndex % stepCount];
                var tn = t - stepStart;
                if (step.Frequency is not { } nf) { phase = 0; continue; } // a rest
                // With steps the sweep multiplies the note's frequency; without them it is the
                // frequency itself, used only when the layer sets none.
                freq = nf * (l.Sweep?.At(tn / step.Duration) ?? 1f);
                env = Env(l.Envelope, tn, step.Duration);
            }
            else
            {
                freq = l.Frequency ?? l.Sweep?.At(t / len) ?? 0f;
                env = Env(l.Envelope, t, len);
            }
            // Depth is in semitones, so 12 swings an octave each way.
            if (l.Vibrato is { } v) freq *= MathF.Pow(2f, v.Depth * MathF.Sin(MathF.Tau * v.Rate * t) / 12f);

            float s;
            var ph = (float)phase;
            switch (l.Wave)
            {
                case Wave.Sine: s = MathF.Sin(MathF.Tau * ph); break;
                // Duty 0.25 gives 1 and -1/3, which average to zero over a cycle.
                case Wave.Square:
                    // Centred so narrow pulses carry no DC offset, then scaled back to a peak of 1.
                    s = ((ph < l.Duty ? 1f : -1f) - (2f * l.Duty - 1f)) / (1f + MathF.Abs(2f * l.Duty - 1f));
                    break;
                case Wave.Triangle: s = 1f - 4f * MathF.Abs(ph - 0.5f); break;
                case Wave.Saw: s = 2f * ph - 1f; break;
                default:
                    // White noise, or stepped noise that holds each value for one period of the frequency.
                    if (freq <= 0 || phase + freq * dt >= 1.0 || i == 0)
                    {
                        rng ^= rng << 13; rng ^= rng >> 17; rng ^= rng << 5;
                        // The top 24 bits fit a float exactly and map to -1 up to just under 1.
                        held = (rng >> 8) * (2f / 16777216f) - 1f;
                    }
                    s = held;
                    break;
            }
            phase += freq * dt;
            if (phase >= 1.0) phase -= Math.Floor(phase);

            var amp = env * l.Gain;
            // Tremolo only lowers the level: depth 0.4 moves it between 0.6 and 1.
            if (l.Tremolo is { } tr) amp *= 1f - tr.Depth * (0.5f + 0.5f * MathF.Sin(MathF.Tau * tr.Rate * t));
            layer[i] = s * amp;
        }

        // A loop's filter starts in the state its end leaves, so the seam does not click.
        if (l.LowPass != null) LowPass(layer, 0, count, l.LowPass, wrap: r.Loop && start == 0 && count == buf.Length);
        for (int i = 0; i < count; i++) buf[start + i] += layer[i];
    }

    /// <summary>Two one-pole stages (12 dB per octave), cutoff swept over the range.</summary>
    internal static void LowPass(float[] buf, int start, int count, Sweep cutoff, bool wrap = false)
    {
        float a1 = 0, a2 = 0;
        float Coef(int i) => 1f - MathF.Exp(-MathF.Tau * Math.Clamp(cutoff.At(count <= 1 ? 0 : (float)i / (count - 1)), 10f, SampleRate * 0.49f) / SampleRate);
        if (wrap)
        {
            var c = Coef(count - 1);
            // Runs up to 8192 closing samples through the filter without writing, so it must
            // precede the main loop, while the buffer still holds unfiltered input.
            for (int i = Math.Max(0, count - 8192); i < count; i++) { a1 += c * (buf[start + i] - a1); a2 += c * (a1 - a2); }
        }
        bool fixedCutoff = cutoff.From == cutoff.To;
        float coef = 0;
        for (int i = 0; i < count; i++)
        {
            // A moving cutoff is refreshed every 32 samples, sparing an exponential per sample.
            if (i == 0 || (!fixedCutoff && (i & 31) == 0)) coef = Coef(i);
            var x = buf[start + i];
            a1 += coef * (x - a1);
            a2 += coef * (a1 - a2);
            buf[start + i] = a2;
        }
    }
}
