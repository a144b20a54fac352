/*
 * Checks the path from recipe JSON to samples: ClipRecipe.Parse validates the text,
 * AudioClip.FromRecipe synthesises it, and AudioClips loads and caches recipes by name from a
 * folder. Expected sizes are seconds times 44100. The catalogue and the log are static, so tests
 * that add a log sink remove it in a finally block, and the preload tests point the catalogue at a
 * temporary folder of their own. Load throws for a bad recipe in the JSON tests' terms, while Get
 * logs the error and returns null.
 */
using System.Text.Json;
using Rollaway.Engine.Audio;

namespace Rollaway.Engine.Tests.Audio;

public class ClipRecipeTests
{
    /// <summary>The clip names the game plays by, as the audio manager's table spells them.</summary>
    public static readonly string[] GameClipNames =
    [
        "End", "Box", "Lift", "Lose", "Ball", "Tube", "Clown", "Train", "Pickup", "Player", "Yahoo", "Click",
        "Monkey", "Giggle", "Dolphin", "Jetpack", "Respawn", "Unicycle", "Elephant", "AirTime", "Fireworks",
        "Aquarium", "Clown_Box", "Free_Time", "Checkpoint", "Pipe_Track", "Horse_Ride", "Bumper_Car", "Box_Parent",
        "Invincible", "Speed_Bump", "Bowling_Pin", "FreeTimeIn", "FreeTimeOut", "Ferris_Wheel", "NoMoreLife",
        "Hurdle_Rotate", "Fall_Detector", "Trampoline_Big", "ClownBoxOpen", "ClownBoxLoop", "Hammer_Vertical",
        "Hammer_Horizontal", "Trampoline_Small",
    ];

    /// <summary>
    /// Mixes seeded noise with pitched steps, so one recipe covers the filter sweep, note parsing,
    /// rests and vibrato. In the notes, "-" is a rest and ":2" makes a note last two steps.
    /// </summary>
    const string Noisy = """
        { "seed": 5, "layers": [
            { "wave": "noise", "duration": 0.1, "lowPass": { "from": 500, "to": 4000, "curve": "exponential" } },
            { "wave": "square", "notes": "C5 - E5:2", "stepDuration": 0.03, "vibrato": { "rate": 6, "depth": 0.5 } } ] }
        """;

    [Fact]
    public void Same_recipe_gives_the_same_samples_and_the_seed_changes_the_noise()
    {
        // The two file names differ on purpose: the name serves error messages and must not affect
        // the samples.
        var a = AudioClip.FromRecipe(ClipRecipe.Parse(Noisy, "a.json"));
        var b = AudioClip.FromRecipe(ClipRecipe.Parse(Noisy, "b.json"));
        Assert.True(a.Samples.SequenceEqual(b.Samples));
        var c = AudioClip.FromRecipe(ClipRecipe.Parse(Noisy.Replace("\"seed\": 5", "\"seed\": 6"), "c.json"));
        Assert.False(a.Samples.SequenceEqual(c.Samples));
        // C5, the rest and two steps of E5 make 0.12 s, and 0.12 * 44100 = 5292. The noise layer
        // would give 4410.
        Assert.Equal(5292, a.SampleCount); // the longer layer: four steps of 0.03 s
    }

    [Fact]
    public void Notes_and_sweeps_produce_the_pitches_they_name()
    {
        // A4 for 0.5 s then a rest: count zero crossings to read the frequency.
        var clip = AudioClip.FromRecipe(ClipRecipe.Parse("""
            { "layers": [ { "wave": "sine", "notes": "A4 -", "stepDuration": 0.5, "envelope": { "attack": 0, "release": 0 } } ] }
            """, "a4.json"));
        // Two steps of 0.5 s: the rest counts towards the length although it is silent.
        Assert.Equal(44100, clip.SampleCount);
        // One crossing more or less changes the result by 2 Hz, so the range allows a miscount of
        // one in either direction. The silence check starts 50 samples after the boundary to keep
        // clear of the note's end.
        Assert.InRange(Crossings(clip.Samples[..22050]), 438, 442);
        Assert.All(clip.Samples[22100..].ToArray(), s => Assert.Equal(0f, s));
        // Equal temperament from A4 = 440: C4 lies nine semitones below, 440 * 2^(-9/12) = 261.63,
        // and F#5 nine above, 739.99. The three names also cover a natural, a flat and a sharp.
        Assert.Equal(261.63f, ClipRecipeNote("C4"), 1);
        Assert.Equal(466.16f, ClipRecipeNote("Bb4"), 1);
        Assert.Equal(739.99f, ClipRecipeNote("F#5"), 1);
    }

    static float ClipRecipeNote(string n) => RecipeReader.TryNote(n)!.Value;

    static int Crossings(ReadOnlySpan<float> s)
    {
        int n = 0;
        // Counts upward crossings, of which a sine has one per cycle. Requiring the earlier sample
        // to be strictly negative means a run of zeros counts nothing.
        for (int i = 1; i < s.Length; i++) if (s[i - 1] < 0 && s[i] >= 0) n++;
        return n * 2; // per second over half a second
    }

    /// <summary>
    /// Paths index layers and steps from 0 but note tokens from 1, so "C5 H5" fails at token 2. A
    /// missing required value is named by its own path, as with steps[0].duration, while a layer
    /// with no pitch at all is named as a whole. The last row passes each field's own check but
    /// ends at 50 + 50 = 100 s, so the error belongs to the whole clip.
    /// </summary>
    [Theory]
    [InlineData("""{ "layers": [ { "wave": "sqare", "frequency": 440 } ] }""", "layers[0].wave", "unknown wave")]
    [InlineData("""{ "layers": [ { "wave": "sine", "frequency": 440, "colour": 1 } ] }""", "layers[0].colour", "unknown field")]
    [InlineData("""{ "layers": [ { "wave": "sine", "frequency": 99999 } ] }""", "layers[0].frequency", "out of range")]
    [InlineData("""{ "layers": [ { "wave": "sine" } ] }""", "layers[0]", "needs a frequency")]
    [InlineData("""{ "layers": [ { "notes": "C5 H5" } ] }""", "layers[0].notes token 2", "unknown note")]
    [InlineData("""{ "layers": [ { "steps": [ { "note": "C5" } ] } ] }""", "layers[0].steps[0].duration", "missing")]
    [InlineData("""{ "layers": [ { "frequency": 440, "envelope": { "sustain": 2 } } ] }""", "layers[0].envelope.sustain", "out of range")]
    [InlineData("""{ "layers": [ { "frequency": 440, "lowPass": { "from": 100 } } ] }""", "layers[0].lowPass.to", "missing")]
    [InlineData("""{ "layers": [ { "frequency": 440, "sweep": { "from": 100, "to": 200 } } ] }""", "layers[0].sweep", "not both")]
    [InlineData("""{ "gain": "loud", "layers": [ { "frequency": 440 } ] }""", "gain", "must be a number")]
    [InlineData("""{ "layers": [] }""", "layers", "non-empty")]
    [InlineData("""{ "loop": 1, "layers": [ { "frequency": 440 } ] }""", "loop", "true or false")]
    [InlineData("""{ "layers": [ { "frequency": 440, "duration": 50, "start": 50 } ] }""", "duration", "at most 60")]
    public void Recipe_errors_name_the_file_and_the_field(string json, string field, string problem)
    {
        var e = Assert.Throws<ClipRecipeException>(() => ClipRecipe.Parse(json, "content/audio/Bad.json"));
        // The prefix pins the full "file: field: " form, so an error reported on a parent or a
        // sibling field fails the test.
        Assert.StartsWith($"content/audio/Bad.json: {field}: ", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void Broken_json_is_reported_with_its_file()
    {
        // Text that cannot be parsed has no field to point at, so the message goes straight from
        // the file to the problem.
        var e = Assert.Throws<ClipRecipeException>(() => ClipRecipe.Parse("{ \"layers\": [", "content/audio/Bad.json"));
        Assert.StartsWith("content/audio/Bad.json: invalid JSON", e.Message);
    }

    [Fact]
    public void A_recipe_can_be_written_inline_in_scene_data()
    {
        var holder = JsonSerializer.Deserialize<Holder>("""{ "Recipe": { "layers": [ { "wave": "triangle", "frequency": 300, "duration": 0.2 } ] } }""")!;
        Assert.Equal(Wave.Triangle, holder.Recipe!.Layers[0].Wave);
        Assert.Equal(8820, AudioClip.FromRecipe(holder.Recipe).SampleCount);
        // Assert.Throws needs the exact type, so the recipe error must pass through the serializer
        // unwrapped. With no file to name, "inline recipe" takes its place in the message.
        var e = Assert.Throws<ClipRecipeException>(() => JsonSerializer.Deserialize<Holder>("""{ "Recipe": { "layers": [ { "wave": 3 } ] } }"""));
        Assert.StartsWith("inline recipe: layers[0].wave", e.Message);
    }

    sealed class Holder { public ClipRecipe? Recipe { get; set; } }

    [Fact]
    public void Every_game_clip_name_has_a_distinct_audible_short_recipe()
    {
        var shipped = AudioClips.Names();
        var hashes = new Dictionary<int, string>();
        foreach (var name in GameClipNames)
        {
            // Membership is checked before loading, so a missing recipe shows up as a missing name
            // and not as a load failure.
            Assert.Contains(name, shipped);
            var clip = AudioClips.Load(name);
            Assert.Equal(name, clip.Name);
            Assert.False(clip.Loop, name);
            Assert.InRange(clip.Length, 0.02f, 1.6f);
            // The peak must reach 0.1 to count as audible and must not exceed 1, the full scale of
            // a sample.
            var peak = 0f;
            foreach (var s in clip.Samples) peak = MathF.Max(peak, MathF.Abs(s));
            Assert.InRange(peak, 0.1f, 1f);
            var hash = 17;
            // An order-dependent hash of the first 2000 samples; integer overflow simply wraps.
            // Clips that differ only later than that would count as the same sound.
            foreach (var s in clip.Samples[..Math.Min(2000, clip.SampleCount)]) hash = hash * 31 + s.GetHashCode();
            // On a clash TryAdd returns false and the dictionary still holds the earlier name,
            // which the message reports.
            Assert.True(hashes.TryAdd(hash, name), $"{name} sounds exactly like {hashes.GetValueOrDefault(hash)}");
        }
        Assert.Same(AudioClips.Load("Pickup"), AudioClips.Get("Pickup")); // cached
    }

    [Fact]
    public void Music_and_rolling_ball_loop()
    {
        var music = AudioClips.Load("Music_Loop");
        Assert.True(music.Loop);
        Assert.InRange(music.Length, 8f, 16f);
        var rolling = AudioClips.Load("Rolling_Ball");
        Assert.True(rolling.Loop);
    }

    [Fact]
    public void Every_shipped_recipe_loads_and_a_missing_one_is_an_error_not_a_crash()
    {
        // Preload gathers its errors in the result, so one failing recipe does not hide the
        // others.
        var (_, errors) = AudioClips.Preload();
        Assert.Empty(errors);
        var sink = new MemoryLogSink();
        // Attached after Preload, so the messages searched below come from the Get calls.
        Log.AddSink(sink);
        try
        {
            Assert.Null(AudioClips.Get("NoSuchClip"));
            Assert.Contains(sink.Messages(LogLevel.Error), m => m.Contains("NoSuchClip.json: no such recipe"));
            // A name that climbs out of the recipe folder also gives null, not an exception.
            Assert.Null(AudioClips.Get("../secret"));
        }
        finally { Log.RemoveSink(sink); }
    }
}

/// <summary>
/// Checks the two JSON forms of an AudioClip value: a string is looked up in the catalogue and
/// yields the shared cached instance, while an object is parsed as a recipe and synthesised on the
/// spot. An unknown name throws during deserialisation, so a misspelt clip in scene data fails at
/// load and does not turn into a silent null.
/// </summary>
public class AudioClipJsonTests
{
    sealed class Holder { public AudioClip? Clip { get; set; } }

    [Fact]
    public void A_clip_in_json_is_a_catalogue_name_or_an_inline_recipe()
    {
        var named = System.Text.Json.JsonSerializer.Deserialize<Holder>("""{ "Clip": "Checkpoint" }""")!;
        Assert.Same(AudioClips.Load("Checkpoint"), named.Clip);
        var inline = System.Text.Json.JsonSerializer.Deserialize<Holder>("""{ "Clip": { "loop": true, "layers": [ { "wave": "saw", "frequency": 110, "duration": 0.5 } ] } }""")!;
        Assert.True(inline.Clip!.Loop);
        // 0.5 s * 44100 = 22050.
        Assert.Equal(22050, inline.Clip.SampleCount);
        Assert.Throws<ClipRecipeException>(() => System.Text.Json.JsonSerializer.Deserialize<Holder>("""{ "Clip": "NoSuchClip" }"""));
    }
}

/// <summary>
/// Checks when the static clip cache is filled, kept and emptied. These tests write small recipes
/// to a uniquely named temporary folder, point the catalogue at it, and compare instances with Same
/// or NotSame to tell a cached clip from one made again.
/// </summary>
public class ClipPreloadTests
{
    [Fact]
    public void Background_synthesis_makes_every_good_recipe_once_and_leaves_a_bad_one_to_its_first_use()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rollaway-clips-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            const string tone = """{ "layers": [ { "wave": "sine", "frequency": 440, "duration": 0.3 } ] }""";
            File.WriteAllText(Path.Combine(dir, "A.json"), tone);
            File.WriteAllText(Path.Combine(dir, "B.json"), tone.Replace("440", "660"));
            File.WriteAllText(Path.Combine(dir, "Bad.json"), """{ "layers": [ { "wave": "nope" } ] }""");
            using var rt = new Runtime();
            AudioClips.Directory = dir;
            var sink = new MemoryLogSink();
            Log.AddSink(sink);
            try
            {
                var a = AudioClips.Load("A"); // asked for on the main thread first: kept, not made again
                var worker = AudioClips.PreloadInBackground();
                // The wait is bounded so that a stuck worker fails the test with a message instead
                // of hanging the run.
                Assert.True(worker.Join(TimeSpan.FromMinutes(2)), "the synthesis thread finishes");
                Assert.True(AudioClips.IsCached("B"));
                Assert.False(AudioClips.IsCached("Bad"));
                Assert.Same(a, AudioClips.Load("A"));
                // Must come before Get("Bad"): the worker skips the bad recipe without logging,
                // and the first real request is what reports it.
                Assert.Empty(sink.Messages(LogLevel.Error));
                Assert.Null(AudioClips.Get("Bad"));
                Assert.Contains(sink.Messages(LogLevel.Error), m => m.Contains("Bad"));
            }
            finally { Log.RemoveSink(sink); }
        }
        finally { try { Directory.Delete(dir, true); } catch { } }
    }

    [Fact]
    public void A_second_game_on_the_same_folder_keeps_the_clips_and_pointing_at_it_again_reads_afresh()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rollaway-clips-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "A.json"), """{ "layers": [ { "wave": "sine", "frequency": 440, "duration": 0.1 } ] }""");
            AudioClip first;
            using (var rt = new Runtime())
            {
                AudioClips.Directory = dir;
                first = AudioClips.Load("A");
            }
            using (var rt = new Runtime())
            {
                // Use with the folder already in force leaves the cache alone, while assigning
                // Directory empties it even when the path is the same. The clip must also outlive
                // the runtime it was first loaded under.
                AudioClips.Use(dir); // the next game: what the first made is kept
                Assert.True(AudioClips.IsCached("A"));
                Assert.Same(first, AudioClips.Load("A"));
                AudioClips.Directory = dir; // an edited folder: read again
                Assert.False(AudioClips.IsCached("A"));
                Assert.NotSame(first, AudioClips.Load("A"));
            }
        }
        finally { try { Directory.Delete(dir, true); } catch { } }
    }
}
