using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Rollaway.Engine.Audio;

/// <summary>A sound: mono float samples at 44100 Hz, synthesised from a recipe. Immutable once built.</summary>
[TypeConverter(typeof(AudioClipConverter))]
[JsonConverter(typeof(AudioClipJsonConverter))]
public sealed class AudioClip
{
    public const int Frequency = Synth.SampleRate;
    readonly float[] _samples;

    public string Name { get; }
    public bool Loop { get; }
    public ClipRecipe? Recipe { get; }
    public ReadOnlySpan<float> Samples => _samples;
    internal float[] SampleArray => _samples;
    public int SampleCount => _samples.Length;
    public float Length => _samples.Length / (float)Frequency;

    public AudioClip(string name, float[] samples, bool loop = false)
    {
        if (samples.Length == 0) throw new ArgumentException("A clip needs at least one sample.", nameof(samples));
        Name = name;
        _samples = samples;
        Loop = loop;
    }

    AudioClip(ClipRecipe recipe) : this(recipe.Name, Synth.Render(recipe), recipe.Loop) { Recipe = recipe; }

    /// <summary>Synthesises a clip (not cached; use <see cref="AudioClips.Get"/> for named clips).</summary>
    public static AudioClip FromRecipe(ClipRecipe recipe) => new(recipe);

    public override string ToString() => $"AudioClip {Name} ({Length:0.###} s)";
}

/// <summary>
/// The clip catalogue: recipes in content/audio/NAME.json, synthesised once on first use. The folder
/// belongs to the current runtime; clips are immutable, so runtimes on the same folder share them.
/// </summary>
public static class AudioClips
{
    // Clips by name, one table per folder: runtimes on the same folder share them, two folders never mix.
    static readonly ConcurrentDictionary<string, ConcurrentDictionary<string, Lazy<AudioClip>>> Folders = new(StringComparer.Ordinal);

    /// <summary>The runtime's audio folder, registered as a service, with its clip table at hand.</summary>
    sealed class Folder
    {
        public readonly string Path;
        public readonly ConcurrentDictionary<string, Lazy<AudioClip>> Clips;
        public Folder(string path)
        {
            Path = path;
            Clips = Folders.GetOrAdd(path, static _ => new ConcurrentDictionary<string, Lazy<AudioClip>>(StringComparer.Ordinal));
        }
    }

    static Folder Current => ServiceContainer.Current.GetOrAdd(static () => new Folder(FindContentDirectory()));

    /// <summary>Folder of the recipes; found by walking up from the app's folder to content/audio unless set.</summary>
    public static string Directory
    {
        get => Current.Path;
        set
        {
            // Pointing at a folder again reads its recipes afresh (edited files, tests).
            if (Folders.TryGetValue(value, out var clips)) clips.Clear();
            ServiceContainer.ForWriting.Set(new Folder(value));
        }
    }

    /// <summary>
    /// This flow's folder of recipes, keeping what was already made from it: a second game in the process
    /// (tests side by side, the next benchmark session) shares the first one's clips instead of throwing them
    /// away under it, which made the next play of each sound synthesise it in the middle of a run.
    /// </summary>
    public static void Use(string folder) => ServiceContainer.ForWriting.Set(new Folder(folder));

    static string FindContentDirectory()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, System.IO.Directory.GetCurrentDirectory() })
        {
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            {
                var candidate = Path.Combine(d.FullName, "content", "audio");
                if (System.IO.Directory.Exists(candidate)) return candidate;
            }
        }
        return Path.Combine(AppContext.BaseDirectory, "content", "audio");
    }

    /// <summary>Names of every recipe file in the folder, sorted.</summary>
    public static IReadOnlyList<string> Names()
    {
        if (!System.IO.Directory.Exists(Directory)) return [];
        var names = System.IO.Directory.GetFiles(Directory, "*.json").Select(f => Path.GetFileNameWithoutExtension(f)!).ToList();
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>The clip of that name, synthesised on first use. Throws <see cref="ClipRecipeException"/> on a missing or bad recipe.</summary>
    public static AudioClip Load(string name) => Load(name, Current);

    static AudioClip Load(string name, Folder folder)
    {
        var lazy = folder.Clips.GetOrAdd(name, static (n, f) => new Lazy<AudioClip>(() => Build(n, f.Path), LazyThreadSafetyMode.ExecutionAndPublication), folder);
        try { return lazy.Value; }
        catch
        {
            folder.Clips.TryRemove(new KeyValuePair<string, Lazy<AudioClip>>(name, lazy)); // a fixed file loads next time
            throw;
        }
    }

    /// <summary>The clip of that name, or null with one logged error when its recipe is missing or bad.</summary>
    public static AudioClip? Get(string name)
    {
        try { return Load(name); }
        catch (ClipRecipeException e) { Log.Error($"Audio clip \"{name}\" not loaded: {e.Message}"); return null; }
    }

    public static bool IsCached(string name) => Current.Clips.TryGetValue(name, out var l) && l.IsValueCreated;

    /// <summary>Synthesises every recipe of the folder in parallel; returns the wall time taken and the failures.</summary>
    public static (TimeSpan Elapsed, IReadOnlyList<string> Errors) Preload()
    {
        var sw = Stopwatch.StartNew();
        var errors = new ConcurrentBag<string>();
        Parallel.ForEach(Names(), n =>
        {
            try { Load(n); } catch (ClipRecipeException e) { errors.Add(e.Message); }
        });
        return (sw.Elapsed, errors.OrderBy(e => e, StringComparer.Ordinal).ToList());
    }

    /// <summary>
    /// Synthesises, one at a time on a low-priority background thread, every recipe of the current folder not
    /// made yet, so no clip is made on the main thread when it is first played (the classic scene's music and
    /// ambience are the long ones). A clip asked for meanwhile is made once: the caller waits for it, never twice.
    /// A bad recipe is left for its first use to report. Returns the thread (tests wait on it).
    /// </summary>
    public static Thread PreloadInBackground()
    {
        var folder = Current;
        var names = Names();
        var thread = new Thread(() =>
        {
            foreach (var n in names)
            {
                if (folder.Clips.TryGetValue(n, out var l) && l.IsValueCreated) continue;
                try { Load(n, folder); } catch (ClipRecipeException) { /* reported where it is played */ }
            }
        }) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "Clip synthesis" };
        thread.Start();
        return thread;
    }

    public static void ClearCache() { foreach (var clips in Folders.Values) clips.Clear(); }

    static AudioClip Build(string name, string folder)
    {
        if (name.Length == 0 || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.Contains("..") || name.Contains('/'))
            throw new ClipRecipeException(name, "", "not a valid clip name");
        var path = Path.Combine(folder, name + ".json");
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ClipRecipeException(path, "", e is FileNotFoundException or DirectoryNotFoundException ? "no such recipe" : e.Message);
        }
        return AudioClip.FromRecipe(ClipRecipe.Parse(json, path, name));
    }
}

/// <summary>Scene data names a clip by its catalogue name.</summary>
public sealed class AudioClipConverter : TypeConverter
{
    public override bool CanConvertFrom(ITypeDescriptorContext? context, Type sourceType) => sourceType == typeof(string) || base.CanConvertFrom(context, sourceType);

    public override object? ConvertFrom(ITypeDescriptorContext? context, CultureInfo? culture, object value) =>
        value is string s ? AudioClips.Load(s) : base.ConvertFrom(context, culture, value);
}

/// <summary>In JSON a clip is its catalogue name ("Pickup") or an inline recipe object.</summary>
public sealed class AudioClipJsonConverter : JsonConverter<AudioClip>
{
    public override AudioClip? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Null: return null;
            case JsonTokenType.String: return AudioClips.Load(reader.GetString()!);
            case JsonTokenType.StartObject:
                using (var doc = JsonDocument.ParseValue(ref reader))
                    return AudioClip.FromRecipe(ClipRecipe.Parse(doc.RootElement, "inline recipe", "inline"));
            default: throw new JsonException($"An audio clip is a clip name or a recipe object, not {reader.TokenType}.");
        }
    }

    public override void Write(Utf8JsonWriter writer, AudioClip value, JsonSerializerOptions options) => writer.WriteStringValue(value.Name);
}
