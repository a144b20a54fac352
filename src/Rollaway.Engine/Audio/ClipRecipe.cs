using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Rollaway.Engine.Audio;

public enum Wave { Sine, Square, Triangle, Saw, Noise }

/// <summary>How a sweep moves from its start to its end value.</summary>
public enum SweepCurve { Linear, Exponential, EaseIn, EaseOut }

/// <summary>A value that moves from <see cref="From"/> to <see cref="To"/> over the layer (or note).</summary>
public sealed record Sweep(float From, float To, SweepCurve Curve = SweepCurve.Linear)
{
    public float At(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (Curve)
        {
            case SweepCurve.Exponential:
                // Geometric: equal musical intervals per unit of time (falls back to linear through zero).
                if (From > 0 && To > 0) return From * MathF.Pow(To / From, t);
                return From + (To - From) * t;
            case SweepCurve.EaseIn: return From + (To - From) * t * t;
            case SweepCurve.EaseOut: return From + (To - From) * (1 - (1 - t) * (1 - t));
            default: return From + (To - From) * t;
        }
    }
}

/// <summary>Attack, decay and release in seconds; sustain as a level 0..1.</summary>
public sealed record Envelope(float Attack = 0.005f, float Decay = 0f, float Sustain = 1f, float Release = 0.01f);

/// <summary>Periodic modulation: vibrato depth in semitones, tremolo depth as a gain fraction 0..1.</summary>
public sealed record Modulation(float Rate, float Depth);

/// <summary>One note of a melody or arpeggio; a null frequency is a rest.</summary>
public sealed record NoteStep(float? Frequency, float Duration);

/// <summary>One oscillator voice of a clip, placed at <see cref="Start"/> seconds into the clip.</summary>
public sealed record ClipLayer
{
    public Wave Wave { get; init; } = Wave.Sine;
    /// <summary>Fixed frequency in Hz (for noise: the sample-and-hold rate; none = white noise).</summary>
    public float? Frequency { get; init; }
    /// <summary>Frequency sweep over the layer, or over each note when there are steps (a multiplier there, from/to in ratio).</summary>
    public Sweep? Sweep { get; init; }
    /// <summary>Notes played one after another; the envelope restarts on each.</summary>
    public IReadOnlyList<NoteStep>? Steps { get; init; }
    /// <summary>How many times the steps are played.</summary>
    public int Repeat { get; init; } = 1;
    public float Start { get; init; }
    /// <summary>Length in seconds; defaults to the steps' total, else the clip's duration.</summary>
    public float? Duration { get; init; }
    public float Gain { get; init; } = 1f;
    /// <summary>Pulse width of square waves, 0..1.</summary>
    public float Duty { get; init; } = 0.5f;
    public Envelope Envelope { get; init; } = new();
    public Modulation? Vibrato { get; init; }
    public Modulation? Tremolo { get; init; }
    /// <summary>Low-pass cutoff in Hz, fixed (From == To) or swept over the layer.</summary>
    public Sweep? LowPass { get; init; }
}

/// <summary>
/// How a clip is synthesised: layers of oscillators mixed, then gain and an optional low-pass.
/// Stored as content/audio/NAME.json or written inline in scene data.
/// </summary>
[JsonConverter(typeof(ClipRecipeJsonConverter))]
public sealed record ClipRecipe
{
    public string Name { get; init; } = "";
    /// <summary>Total length in seconds; defaults to the end of the longest layer.</summary>
    public float? Duration { get; init; }
    public float Gain { get; init; } = 1f;
    public bool Loop { get; init; }
    /// <summary>Seed of the noise generator (same recipe, same samples).</summary>
    public int Seed { get; init; } = 1;
    public Sweep? LowPass { get; init; }
    public IReadOnlyList<ClipLayer> Layers { get; init; } = [];

    public const float MaxDuration = 60f;

    /// <summary>Parses a recipe; <paramref name="source"/> names the file in error messages.</summary>
    public static ClipRecipe Parse(string json, string source, string? name = null)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new ClipRecipeException(source, "", $"invalid JSON: {e.Message}"); }
        using (doc) return Parse(doc.RootElement, source, name ?? Path.GetFileNameWithoutExtension(source));
    }

    public static ClipRecipe Parse(JsonElement root, string source, string name) => new RecipeReader(source).Recipe(root, name);
}

public sealed class ClipRecipeException : Exception
{
    /// <summary>The file (or "inline recipe") at fault.</summary>
    public string File { get; }
    /// <summary>The JSON path of the field at fault (empty for the whole file).</summary>
    public string Field { get; }
    public ClipRecipeException(string source, string field, string problem)
        : base(field.Length == 0 ? $"{source}: {problem}" : $"{source}: {field}: {problem}")
    { File = source; Field = field; }
}

/// <summary>Reads the recipe format with errors naming the file and the field path.</summary>
sealed class RecipeReader
{
    readonly string _src;
    public RecipeReader(string source) { _src = source; }

    ClipRecipeException Err(string path, string problem) => new(_src, path, problem);

    static readonly string[] RecipeKeys = ["duration", "gain", "loop", "seed", "lowPass", "layers"];
    static readonly string[] LayerKeys = ["wave", "frequency", "note", "sweep", "steps", "notes", "stepDuration", "repeat", "start", "duration", "gain", "duty", "envelope", "vibrato", "tremolo", "lowPass"];

    public ClipRecipe Recipe(JsonElement e, string name)
    {
        Obj(e, "", RecipeKeys);
        if (!e.TryGetProperty("layers", out var layersEl)) throw Err("layers", "missing (a clip needs at least one layer)");
        if (layersEl.ValueKind != JsonValueKind.Array || layersEl.GetArrayLength() == 0) throw Err("layers", "must be a non-empty array");
        var layers = new List<ClipLayer>();
        int i = 0;
        foreach (var l in layersEl.EnumerateArray()) layers.Add(Layer(l, $"layers[{i++}]"));
        var r = new ClipRecipe
        {
            Name = name,
            Duration = OptNum(e, "duration", "", 0.001f, ClipRecipe.MaxDuration),
            Gain = OptNum(e, "gain", "", 0f, 8f) ?? 1f,
            Loop = OptBool(e, "loop", "") ?? false,
            Seed = (int)(OptNum(e, "seed", "", int.MinValue, int.MaxValue) ?? 1),
            LowPass = OptSweep(e, "lowPass", "", 20f, 22050f),
            Layers = layers,
        };
        var len = Synth.LengthSeconds(r);
        if (len > ClipRecipe.MaxDuration) throw Err("duration", $"the clip would last {len:0.##} s (at most {ClipRecipe.MaxDuration} s)");
        return r;
    }

    ClipLayer Layer(JsonElement e, string p)
    {
        Obj(e, p, LayerKeys);
        var wave = Wave.Sine;
        if (e.TryGetProperty("wave", out var w))
        {
            if (w.ValueKind != JsonValueKind.String || !Enum.TryParse(w.GetString(), true, out wave) || int.TryParse(w.GetString(), out _))
                throw Err(p + ".wave", $"unknown wave {w.GetRawText()} (expected sine, square, triangle, saw or noise)");
        }
        float? freq = OptNum(e, "frequency", p, 1f, 22050f);
        if (e.TryGetProperty("note", out var noteEl))
        {
            if (freq != null) throw Err(p + ".note", "give either frequency or note, not both");
            freq = NoteFrequency(Str(noteEl, p + ".note"), p + ".note");
        }
        var hasSteps = e.TryGetProperty("steps", out var stepsEl);
        var hasNotes = e.TryGetProperty("notes", out var notesEl);
        if (hasSteps && hasNotes) throw Err(p + ".notes", "give either steps or notes, not both");
        List<NoteStep>? steps = null;
        if (hasSteps)
        {
            if (stepsEl.ValueKind != JsonValueKind.Array || stepsEl.GetArrayLength() == 0) throw Err(p + ".steps", "must be a non-empty array");
            steps = new();
            int i = 0;
            foreach (var s in stepsEl.EnumerateArray()) steps.Add(Step(s, $"{p}.steps[{i++}]"));
        }
        else if (hasNotes)
        {
            var stepDur = OptNum(e, "stepDuration", p, 0.001f, 10f) ?? 0.125f;
            steps = Notes(Str(notesEl, p + ".notes"), stepDur, p + ".notes");
        }
        else if (e.TryGetProperty("stepDuration", out _)) throw Err(p + ".stepDuration", "only used with notes");
        if (steps == null && wave != Wave.Noise && freq == null && !e.TryGetProperty("sweep", out _))
            throw Err(p, "needs a frequency, note, sweep, steps or notes");
        if (steps != null && freq != null) throw Err(p + ".frequency", "give either a frequency or steps/notes, not both");
        // With steps the sweep bends each note by a ratio; otherwise it is in Hz.
        var sweep = steps != null ? OptSweep(e, "sweep", p, 0.01f, 100f) : OptSweep(e, "sweep", p, 1f, 22050f);
        if (sweep != null && freq != null) throw Err(p + ".sweep", "give either a frequency or a sweep, not both");
        var repeat = OptNum(e, "repeat", p, 1, 1000);
        if (repeat != null && steps == null) throw Err(p + ".repeat", "only used with steps or notes");
        return new ClipLayer
        {
            Wave = wave,
            Frequency = freq,
            Sweep = sweep,
            Steps = steps,
            Repeat = (int)(repeat ?? 1),
            Start = OptNum(e, "start", p, 0f, ClipRecipe.MaxDuration) ?? 0f,
            Duration = OptNum(e, "duration", p, 0.001f, ClipRecipe.MaxDuration),
            Gain = OptNum(e, "gain", p, 0f, 8f) ?? 1f,
            Duty = OptNum(e, "duty", p, 0.01f, 0.99f) ?? 0.5f,
            Envelope = e.TryGetProperty("envelope", out var env) ? Env(env, p + ".envelope") : new Envelope(),
            Vibrato = e.TryGetProperty("vibrato", out var vib) ? Mod(vib, p + ".vibrato", 24f) : null,
            Tremolo = e.TryGetProperty("tremolo", out var tre) ? Mod(tre, p + ".tremolo", 1f) : null,
            LowPass = OptSweep(e, "lowPass", p, 20f, 22050f),
        };
    }

    NoteStep Step(JsonElement e, string p)
    {
        Obj(e, p, ["note", "frequency", "rest", "duration"]);
        var dur = OptNum(e, "duration", p, 0.001f, ClipRecipe.MaxDuration) ?? throw Err(p + ".duration", "missing");
        var f = OptNum(e, "frequency", p, 1f, 22050f);
        if (e.TryGetProperty("note", out var n))
        {
            if (f != null) throw Err(p + ".note", "give either frequency or note, not both");
            f = NoteFrequency(Str(n, p + ".note"), p + ".note");
        }
        var rest = OptBool(e, "rest", p) ?? false;
        if (rest && f != null) throw Err(p + ".rest", "a rest has no note");
        if (!rest && f == null) throw Err(p, "needs a note, a frequency or \"rest\": true");
        return new NoteStep(f, dur);
    }

    /// <summary>"C5 E5:2 - G5:0.5": note names (or Hz), "-" for a rest, ":beats" scales the step.</summary>
    List<NoteStep> Notes(string text, float stepDur, string p)
    {
        var list = new List<NoteStep>();
        var tokens = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (tokens.Length == 0) throw Err(p, "is empty");
        for (int i = 0; i < tokens.Length; i++)
        {
            var tok = tokens[i];
            var beats = 1f;
            var colon = tok.IndexOf(':');
            var head = tok;
            if (colon >= 0)
            {
                head = tok[..colon];
                if (!float.TryParse(tok[(colon + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out beats) || !(beats > 0) || beats > 1000)
                    throw Err(p, $"token {i + 1} \"{tok}\": bad length after ':'");
            }
            float? f = head == "-" ? null
                : float.TryParse(head, NumberStyles.Float, CultureInfo.InvariantCulture, out var hz) ? (hz >= 1 && hz <= 22050 ? hz : throw Err(p, $"token {i + 1} \"{tok}\": frequency out of range 1..22050"))
                : NoteFrequency(head, $"{p} token {i + 1}");
            list.Add(new NoteStep(f, beats * stepDur));
        }
        return list;
    }

    /// <summary>Scientific pitch: A4 = 440 Hz; sharps '#', flats 'b'.</summary>
    public static float? TryNote(string s)
    {
        if (s.Length < 2) return null;
        int semis = char.ToUpperInvariant(s[0]) switch { 'C' => -9, 'D' => -7, 'E' => -5, 'F' => -4, 'G' => -2, 'A' => 0, 'B' => 2, _ => int.MinValue };
        if (semis == int.MinValue) return null;
        int i = 1;
        if (s[i] == '#') { semis++; i++; }
        else if (s[i] == 'b') { semis--; i++; }
        if (!int.TryParse(s.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var octave) || octave < 0 || octave > 9) return null;
        return 440f * MathF.Pow(2f, (semis + (octave - 4) * 12) / 12f);
    }

    float NoteFrequency(string s, string p) => TryNote(s) ?? throw Err(p, $"unknown note \"{s}\" (expected a name like C5, F#4 or Bb3)");

    Envelope Env(JsonElement e, string p)
    {
        Obj(e, p, ["attack", "decay", "sustain", "release"]);
        return new Envelope(
            OptNum(e, "attack", p, 0f, 30f) ?? 0.005f,
            OptNum(e, "decay", p, 0f, 30f) ?? 0f,
            OptNum(e, "sustain", p, 0f, 1f) ?? 1f,
            OptNum(e, "release", p, 0f, 30f) ?? 0.01f);
    }

    Modulation Mod(JsonElement e, string p, float maxDepth)
    {
        Obj(e, p, ["rate", "depth"]);
        return new Modulation(
            OptNum(e, "rate", p, 0f, 100f) ?? throw Err(p + ".rate", "missing"),
            OptNum(e, "depth", p, 0f, maxDepth) ?? throw Err(p + ".depth", "missing"));
    }

    Sweep? OptSweep(JsonElement parent, string key, string p, float min, float max)
    {
        if (!parent.TryGetProperty(key, out var e)) return null;
        var path = Join(p, key);
        if (e.ValueKind == JsonValueKind.Number)
        {
            var v = Num(e, path, min, max);
            return new Sweep(v, v);
        }
        Obj(e, path, ["from", "to", "curve"]);
        var curve = SweepCurve.Linear;
        if (e.TryGetProperty("curve", out var c) && (c.ValueKind != JsonValueKind.String || !Enum.TryParse(c.GetString(), true, out curve) || int.TryParse(c.GetString(), out _)))
            throw Err(path + ".curve", $"unknown curve {c.GetRawText()} (expected linear, exponential, easeIn or easeOut)");
        return new Sweep(
            OptNum(e, "from", path, min, max) ?? throw Err(path + ".from", "missing"),
            OptNum(e, "to", path, min, max) ?? throw Err(path + ".to", "missing"),
            curve);
    }

    void Obj(JsonElement e, string p, string[] allowed)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Err(p, $"must be an object, not {e.ValueKind.ToString().ToLowerInvariant()}");
        foreach (var prop in e.EnumerateObject())
            if (Array.IndexOf(allowed, prop.Name) < 0)
                throw Err(Join(p, prop.Name), $"unknown field (expected one of {string.Join(", ", allowed)})");
    }

    float? OptNum(JsonElement parent, string key, string p, float min, float max) =>
        parent.TryGetProperty(key, out var e) ? Num(e, Join(p, key), min, max) : null;

    float Num(JsonElement e, string path, float min, float max)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var d) || !double.IsFinite(d)) throw Err(path, $"must be a number, not {e.GetRawText()}");
        if (d < min || d > max) throw Err(path, $"{d.ToString(CultureInfo.InvariantCulture)} is out of range {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}");
        return (float)d;
    }

    bool? OptBool(JsonElement parent, string key, string p)
    {
        if (!parent.TryGetProperty(key, out var e)) return null;
        return e.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Err(Join(p, key), $"must be true or false, not {e.GetRawText()}"),
        };
    }

    string Str(JsonElement e, string path) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Err(path, $"must be a string, not {e.GetRawText()}");

    static string Join(string p, string key) => p.Length == 0 ? key : p + "." + key;
}

/// <summary>Lets scene data embed a recipe as a nested object (read with the same checks as the files).</summary>
public sealed class ClipRecipeJsonConverter : JsonConverter<ClipRecipe>
{
    public override ClipRecipe Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        using var doc = JsonDocument.ParseValue(ref reader);
        return ClipRecipe.Parse(doc.RootElement, "inline recipe", "inline");
    }

    public override void Write(Utf8JsonWriter writer, ClipRecipe value, JsonSerializerOptions options) =>
        throw new NotSupportedException("Clip recipes are authored by hand, not written back.");
}
