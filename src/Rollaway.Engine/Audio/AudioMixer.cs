using System.ComponentModel;
using System.Globalization;
using System.Text.Json;

namespace Rollaway.Engine.Audio;

public enum MixerParameter { Volume, LowPass }

/// <summary>A bus of a mixer: its volume (dB) and low-pass cutoff apply to every source routed to it and to its child groups.</summary>
[TypeConverter(typeof(AudioMixerGroupConverter))]
public sealed class AudioMixerGroup
{
    internal readonly List<AudioMixerGroup> ChildList = new();
    internal readonly int Index;

    public string Name { get; }
    public AudioMixer Mixer { get; }
    public AudioMixerGroup? Parent { get; }
    public IReadOnlyList<AudioMixerGroup> Children => ChildList;
    /// <summary>"Master/Effects/Zones".</summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent, int index)
    {
        Mixer = mixer; Name = name; Parent = parent; Index = index;
        parent?.ChildList.Add(this);
    }

    /// <summary>Current volume in dB (snapshot-driven unless an exposed parameter holds it).</summary>
    public float VolumeDb
    {
        get => Mixer.Current(Index, MixerParameter.Volume);
        set => Mixer.SetDirect(Index, MixerParameter.Volume, value);
    }

    /// <summary>Current low-pass cutoff in Hz (<see cref="AudioMixer.LowPassOff"/> = open).</summary>
    public float LowPassHz
    {
        get => Mixer.Current(Index, MixerParameter.LowPass);
        set => Mixer.SetDirect(Index, MixerParameter.LowPass, value);
    }

    public override string ToString() => $"{Mixer.Name}/{Path}";
}

/// <summary>A named set of group settings the mixer can move to over time, alone or blended with others.</summary>
[TypeConverter(typeof(AudioMixerSnapshotConverter))]
public sealed class AudioMixerSnapshot
{
    internal readonly float[] Volume, LowPass;
    public string Name { get; }
    public AudioMixer Mixer { get; }

    internal AudioMixerSnapshot(AudioMixer mixer, string name, float[] volume, float[] lowPass)
    {
        Mixer = mixer; Name = name; Volume = volume; LowPass = lowPass;
        _alone = [this];
    }

    public float VolumeOf(AudioMixerGroup g) => Volume[g.Index];
    public float LowPassOf(AudioMixerGroup g) => LowPass[g.Index];

    /// <summary>Sets a group's volume in this snapshot (takes effect on the next transition to it).</summary>
    public AudioMixerSnapshot Set(string group, float volumeDb, float? lowPassHz = null)
    {
        var g = Mixer.FindGroup(group) ?? throw new ArgumentException($"Mixer {Mixer.Name} has no group \"{group}\".");
        Volume[g.Index] = AudioMixer.ClampDb(volumeDb);
        if (lowPassHz is { } lp) LowPass[g.Index] = AudioMixer.ClampLowPass(lp);
        return this;
    }

    /// <summary>Moves the mixer to this snapshot over <paramref name="seconds"/> of unscaled time.</summary>
    // Hits and pauses move the mix during play: the one-snapshot list is made with the snapshot.
    public void TransitionTo(float seconds) => Mixer.TransitionToSnapshots(_alone, FullWeight, seconds);

    readonly AudioMixerSnapshot[] _alone;
    static readonly float[] FullWeight = [1f];

    public override string ToString() => $"{Mixer.Name}/{Name}";
}

/// <summary>
/// A tree of groups (Master at the root) with volumes in dB, exposed parameters by name and snapshots
/// with weighted transitions in unscaled time. Game-thread object: the audio system publishes its
/// values to the render once per frame.
/// </summary>
[TypeConverter(typeof(AudioMixerConverter))]
public sealed class AudioMixer
{
    public const float MinDb = -80f, MaxDb = 20f, LowPassOff = 22000f;

    readonly List<AudioMixerGroup> _groups = new();
    readonly List<AudioMixerSnapshot> _snapshots = new();
    readonly Dictionary<string, (AudioMixerGroup Group, MixerParameter Parameter)> _exposed = new(StringComparer.Ordinal);
    // Per group and parameter: value at transition start, target, and whether an exposed parameter holds it.
    float[] _vFrom = [], _vTo = [], _lFrom = [], _lTo = [], _vCur = [], _lCur = [];
    bool[] _vHeld = [], _lHeld = [];
    float _elapsed, _duration;
    bool _transitioning;

    public string Name { get; }
    public AudioMixerGroup Master { get; }
    public IReadOnlyList<AudioMixerGroup> Groups => _groups;
    public IReadOnlyList<AudioMixerSnapshot> Snapshots => _snapshots;
    public IEnumerable<string> ExposedParameters => _exposed.Keys;
    /// <summary>Where this mixer's master goes (a group of another mixer), or straight to the output.</summary>
    public AudioMixerGroup? OutputGroup { get; set; }
    public bool IsTransitioning => _transitioning;

    public AudioMixer(string name)
    {
        Name = name;
        Master = AddGroupCore("Master", null);
    }

    public static float DbToGain(float db) => db <= MinDb || float.IsNaN(db) ? 0f : MathF.Pow(10f, MathF.Min(db, MaxDb) / 20f);
    public static float GainToDb(float gain) => gain <= 1e-4f ? MinDb : Math.Clamp(20f * MathF.Log10(gain), MinDb, MaxDb);
    internal static float ClampDb(float db) => float.IsNaN(db) ? MinDb : Math.Clamp(db, MinDb, MaxDb);
    internal static float ClampLowPass(float hz) => float.IsNaN(hz) ? LowPassOff : Math.Clamp(hz, 10f, LowPassOff);

    AudioMixerGroup AddGroupCore(string name, AudioMixerGroup? parent)
    {
        var g = new AudioMixerGroup(this, name, parent, _groups.Count);
        _groups.Add(g);
        Array.Resize(ref _vFrom, _groups.Count); Array.Resize(ref _vTo, _groups.Count); Array.Resize(ref _vCur, _groups.Count);
        Array.Resize(ref _lFrom, _groups.Count); Array.Resize(ref _lTo, _groups.Count); Array.Resize(ref _lCur, _groups.Count);
        Array.Resize(ref _vHeld, _groups.Count); Array.Resize(ref _lHeld, _groups.Count);
        _lFrom[^1] = _lTo[^1] = _lCur[^1] = LowPassOff;
        return g;
    }

    /// <summary>Adds a group under <paramref name="parent"/> (the master when null). Names are unique in a mixer.</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null, float volumeDb = 0f)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Contains('/')) throw new ArgumentException($"Bad group name \"{name}\".");
        if (FindGroup(name) != null) throw new ArgumentException($"Mixer {Name} already has a group \"{name}\".");
        if (parent != null && parent.Mixer != this) throw new ArgumentException("The parent group belongs to another mixer.");
        if (_snapshots.Count > 0) throw new InvalidOperationException("Add groups before snapshots.");
        var g = AddGroupCore(name, parent ?? Master);
        g.VolumeDb = volumeDb;
        return g;
    }

    /// <summary>A group by name ("Effects") or path ("Master/Effects").</summary>
    public AudioMixerGroup? FindGroup(string nameOrPath)
    {
        foreach (var g in _groups) if (g.Name == nameOrPath || g.Path == nameOrPath) return g;
        return null;
    }

    /// <summary>Groups whose path contains the text (every group for an empty text).</summary>
    public IReadOnlyList<AudioMixerGroup> FindMatchingGroups(string subPath) => _groups.Where(g => g.Path.Contains(subPath, StringComparison.Ordinal)).ToList();

    /// <summary>Adds a snapshot holding the groups' current values; adjust it with <see cref="AudioMixerSnapshot.Set"/>.</summary>
    public AudioMixerSnapshot AddSnapshot(string name)
    {
        if (FindSnapshot(name) != null) throw new ArgumentException($"Mixer {Name} already has a snapshot \"{name}\".");
        var s = new AudioMixerSnapshot(this, name, (float[])_vTo.Clone(), (float[])_lTo.Clone());
        _snapshots.Add(s);
        return s;
    }

    public AudioMixerSnapshot? FindSnapshot(string name)
    {
        foreach (var s in _snapshots) if (s.Name == name) return s;
        return null;
    }

    // ---- exposed parameters ----

    public void ExposeParameter(string name, AudioMixerGroup group, MixerParameter parameter = MixerParameter.Volume)
    {
        if (group.Mixer != this) throw new ArgumentException("The group belongs to another mixer.");
        _exposed[name] = (group, parameter);
    }

    /// <summary>
    /// Sets an exposed parameter (dB for volumes, Hz for low-pass). From then on the value is held
    /// against snapshot transitions until <see cref="ClearFloat"/>. False when no parameter has that name.
    /// </summary>
    public bool SetFloat(string name, float value)
    {
        if (!_exposed.TryGetValue(name, out var p)) return false;
        // Only the current value: the snapshot target stays, for when the parameter is cleared.
        var i = p.Group.Index;
        if (p.Parameter == MixerParameter.Volume) { _vCur[i] = ClampDb(value); _vHeld[i] = true; }
        else { _lCur[i] = ClampLowPass(value); _lHeld[i] = true; }
        return true;
    }

    public bool GetFloat(string name, out float value)
    {
        if (!_exposed.TryGetValue(name, out var p)) { value = 0; return false; }
        value = Current(p.Group.Index, p.Parameter);
        return true;
    }

    /// <summary>Hands an exposed parameter back to the snapshots (it jumps to the current snapshot value).</summary>
    public bool ClearFloat(string name)
    {
        if (!_exposed.TryGetValue(name, out var p)) return false;
        var i = p.Group.Index;
        if (p.Parameter == MixerParameter.Volume) { _vHeld[i] = false; _vCur[i] = _vFrom[i] = Target(i, MixerParameter.Volume); }
        else { _lHeld[i] = false; _lCur[i] = _lFrom[i] = Target(i, MixerParameter.LowPass); }
        return true;
    }

    float Target(int i, MixerParameter p) => p == MixerParameter.Volume ? _vTo[i] : _lTo[i];

    internal float Current(int i, MixerParameter p) => p == MixerParameter.Volume ? _vCur[i] : _lCur[i];

    internal void SetDirect(int i, MixerParameter p, float value)
    {
        if (p == MixerParameter.Volume) { var v = ClampDb(value); _vCur[i] = _vFrom[i] = _vTo[i] = v; }
        else { var v = ClampLowPass(value); _lCur[i] = _lFrom[i] = _lTo[i] = v; }
    }

    // ---- snapshots ----

    /// <summary>
    /// Moves toward the weighted blend of the snapshots over <paramref name="seconds"/> of unscaled time.
    /// Weights are normalised (negative ones count as 0); all-zero weights change nothing. Volumes blend
    /// in dB, cutoffs on a log-frequency scale. A new request starts from wherever the mix is now.
    /// </summary>
    public void TransitionToSnapshots(IReadOnlyList<AudioMixerSnapshot> snapshots, IReadOnlyList<float> weights, float seconds)
    {
        ArgumentNullException.ThrowIfNull(snapshots);
        ArgumentNullException.ThrowIfNull(weights);
        int n = Math.Min(snapshots.Count, weights.Count);
        float total = 0;
        for (int k = 0; k < n; k++)
        {
            if (snapshots[k] == null) continue;
            if (snapshots[k].Mixer != this) throw new ArgumentException($"Snapshot {snapshots[k]} belongs to another mixer than {Name}.");
            var w = weights[k];
            if (w > 0 && float.IsFinite(w)) total += w;
        }
        if (total <= 0) return;
        for (int i = 0; i < _groups.Count; i++)
        {
            float v = 0, l = 0;
            for (int k = 0; k < n; k++)
            {
                var s = snapshots[k];
                var w = weights[k];
                if (s == null || !(w > 0) || !float.IsFinite(w)) continue;
                w /= total;
                v += s.Volume[i] * w;
                l += MathF.Log2(s.LowPass[i]) * w;
            }
            _vFrom[i] = _vCur[i]; _lFrom[i] = _lCur[i];
            _vTo[i] = v;
            _lTo[i] = MathF.Pow(2f, l);
        }
        _elapsed = 0;
        _duration = float.IsFinite(seconds) ? MathF.Max(0, seconds) : 0;
        _transitioning = true;
        if (_duration <= 0) Advance(0);
    }

    /// <summary>Runs the transition by <paramref name="unscaledDeltaTime"/> (the audio system calls this each frame).</summary>
    public void Advance(float unscaledDeltaTime)
    {
        if (!_transitioning) return;
        _elapsed += MathF.Max(0, unscaledDeltaTime);
        var t = _duration <= 0 ? 1f : MathF.Min(1f, _elapsed / _duration);
        for (int i = 0; i < _groups.Count; i++)
        {
            if (!_vHeld[i]) _vCur[i] = _vFrom[i] + (_vTo[i] - _vFrom[i]) * t;
            if (!_lHeld[i]) _lCur[i] = MathF.Pow(2f, MathF.Log2(_lFrom[i]) + (MathF.Log2(_lTo[i]) - MathF.Log2(_lFrom[i])) * t);
        }
        if (t >= 1f) _transitioning = false;
    }

    /// <summary>The linear gain a source routed to <paramref name="group"/> gets now (parents and output included).</summary>
    public static float GainOf(AudioMixerGroup group)
    {
        float gain = 1;
        int depth = 0;
        for (var g = group; g != null && depth++ < 64; g = g.Parent ?? g.Mixer.OutputGroup) // depth guards a routing loop
            gain *= DbToGain(g.VolumeDb);
        return gain;
    }

    /// <summary>The lowest cutoff on the way from <paramref name="group"/> to the output.</summary>
    public static float LowPassOf(AudioMixerGroup group)
    {
        float lp = LowPassOff;
        int depth = 0;
        for (var g = group; g != null && depth++ < 64; g = g.Parent ?? g.Mixer.OutputGroup)
            lp = MathF.Min(lp, g.LowPassHz);
        return lp;
    }

    // ---- definitions ----

    /// <summary>
    /// Builds a mixer from its definition file (content/audio/mixers/NAME.json):
    /// { "groups": [ { "name": "Effects", "parent": "Master", "volume": 0, "lowPass": 22000 } ],
    ///   "exposed": { "Volume": "Master", "ZoneCutoff": { "group": "Zones", "parameter": "lowPass" } },
    ///   "snapshots": { "Paused": { "Effects": { "volume": -12, "lowPass": 800 } } },
    ///   "startSnapshot": "Default" }
    /// </summary>
    public static AudioMixer Parse(string json, string source, string name)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new ClipRecipeException(source, "", $"invalid JSON: {e.Message}"); }
        using (doc)
        {
            var root = doc.RootElement;
            ClipRecipeException Err(string f, string m) => new(source, f, m);
            if (root.ValueKind != JsonValueKind.Object) throw Err("", "must be an object");
            foreach (var p in root.EnumerateObject())
                if (p.Name is not ("groups" or "exposed" or "snapshots" or "startSnapshot")) throw Err(p.Name, "unknown field (expected groups, exposed, snapshots, startSnapshot)");
            var m = new AudioMixer(name);
            if (root.TryGetProperty("groups", out var groups))
            {
                if (groups.ValueKind != JsonValueKind.Array) throw Err("groups", "must be an array");
                int i = 0;
                foreach (var g in groups.EnumerateArray())
                {
                    var path = $"groups[{i++}]";
                    if (g.ValueKind != JsonValueKind.Object) throw Err(path, "must be an object");
                    foreach (var p in g.EnumerateObject())
                        if (p.Name is not ("name" or "parent" or "volume" or "lowPass")) throw Err($"{path}.{p.Name}", "unknown field (expected name, parent, volume, lowPass)");
                    var gname = g.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : throw Err(path + ".name", "missing");
                    if (gname == "Master")
                    {
                        if (g.TryGetProperty("parent", out _)) throw Err(path + ".parent", "Master has no parent");
                    }
                    else
                    {
                        var parentName = g.TryGetProperty("parent", out var pe) ? (pe.ValueKind == JsonValueKind.String ? pe.GetString()! : throw Err(path + ".parent", "must be a string")) : "Master";
                        var parent = m.FindGroup(parentName) ?? throw Err(path + ".parent", $"no group \"{parentName}\" above this one");
                        if (m.FindGroup(gname) != null) throw Err(path + ".name", $"duplicate group \"{gname}\"");
                        if (gname.Contains('/') || gname.Trim().Length == 0) throw Err(path + ".name", $"bad group name \"{gname}\"");
                        m.AddGroup(gname, parent);
                    }
                    var group = m.FindGroup(gname)!;
                    if (g.TryGetProperty("volume", out var v)) group.VolumeDb = Num(v, path + ".volume", MinDb, MaxDb, source);
                    if (g.TryGetProperty("lowPass", out var lp)) group.LowPassHz = Num(lp, path + ".lowPass", 10, LowPassOff, source);
                }
            }
            if (root.TryGetProperty("exposed", out var exposed))
            {
                if (exposed.ValueKind != JsonValueKind.Object) throw Err("exposed", "must be an object");
                foreach (var p in exposed.EnumerateObject())
                {
                    var path = "exposed." + p.Name;
                    string gname; var param = MixerParameter.Volume;
                    if (p.Value.ValueKind == JsonValueKind.String) gname = p.Value.GetString()!;
                    else if (p.Value.ValueKind == JsonValueKind.Object)
                    {
                        gname = p.Value.TryGetProperty("group", out var ge) && ge.ValueKind == JsonValueKind.String ? ge.GetString()! : throw Err(path + ".group", "missing");
                        if (p.Value.TryGetProperty("parameter", out var pe) && (pe.ValueKind != JsonValueKind.String || !Enum.TryParse(pe.GetString(), true, out param) || int.TryParse(pe.GetString(), out _)))
                            throw Err(path + ".parameter", "expected volume or lowPass");
                    }
                    else throw Err(path, "must be a group name or { group, parameter }");
                    m.ExposeParameter(p.Name, m.FindGroup(gname) ?? throw Err(path, $"no group \"{gname}\""), param);
                }
            }
            if (root.TryGetProperty("snapshots", out var snaps))
            {
                if (snaps.ValueKind != JsonValueKind.Object) throw Err("snapshots", "must be an object");
                foreach (var sp in snaps.EnumerateObject())
                {
                    var s = m.AddSnapshot(sp.Name);
                    if (sp.Value.ValueKind != JsonValueKind.Object) throw Err("snapshots." + sp.Name, "must be an object of groups");
                    foreach (var gp in sp.Value.EnumerateObject())
                    {
                        var path = $"snapshots.{sp.Name}.{gp.Name}";
                        var g = m.FindGroup(gp.Name) ?? throw Err(path, $"no group \"{gp.Name}\"");
                        if (gp.Value.ValueKind != JsonValueKind.Object) throw Err(path, "must be an object");
                        foreach (var f in gp.Value.EnumerateObject())
                        {
                            if (f.Name == "volume") s.Volume[g.Index] = Num(f.Value, path + ".volume", MinDb, MaxDb, source);
                            else if (f.Name == "lowPass") s.LowPass[g.Index] = Num(f.Value, path + ".lowPass", 10, LowPassOff, source);
                            else throw Err($"{path}.{f.Name}", "unknown field (expected volume, lowPass)");
                        }
                    }
                }
            }
            if (root.TryGetProperty("startSnapshot", out var start))
            {
                var sn = start.ValueKind == JsonValueKind.String ? start.GetString()! : throw Err("startSnapshot", "must be a string");
                (m.FindSnapshot(sn) ?? throw Err("startSnapshot", $"no snapshot \"{sn}\"")).TransitionTo(0);
            }
            return m;
        }
    }

    static float Num(JsonElement e, string path, float min, float max, string source)
    {
        if (e.ValueKind != JsonValueKind.Number) throw new ClipRecipeException(source, path, $"must be a number, not {e.GetRawText()}");
        var d = e.GetDouble();
        if (d < min || d > max) throw new ClipRecipeException(source, path, $"{d.ToString(CultureInfo.InvariantCulture)} is out of range {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}");
        return (float)d;
    }

    public override string ToString() => $"AudioMixer {Name}";
}

/// <summary>Scene data names a mixer by its asset name ("Sfx").</summary>
public sealed class AudioMixerConverter : TypeConverter
{
    public override bool CanConvertFrom(ITypeDescriptorContext? context, Type sourceType) => sourceType == typeof(string) || base.CanConvertFrom(context, sourceType);
    public override object? ConvertFrom(ITypeDescriptorContext? context, CultureInfo? culture, object value) =>
        value is string s ? AudioSystem.OfCurrent().GetMixer(s) : base.ConvertFrom(context, culture, value);
}

/// <summary>Scene data names a group as "Mixer/Group" ("Sfx/Effects").</summary>
public sealed class AudioMixerGroupConverter : TypeConverter
{
    public override bool CanConvertFrom(ITypeDescriptorContext? context, Type sourceType) => sourceType == typeof(string) || base.CanConvertFrom(context, sourceType);
    public override object? ConvertFrom(ITypeDescriptorContext? context, CultureInfo? culture, object value) =>
        value is string s ? AudioSystem.OfCurrent().FindGroup(s) : base.ConvertFrom(context, culture, value);
}

/// <summary>Scene data names a snapshot as "Mixer/Snapshot" ("Sfx/Paused").</summary>
public sealed class AudioMixerSnapshotConverter : TypeConverter
{
    public override bool CanConvertFrom(ITypeDescriptorContext? context, Type sourceType) => sourceType == typeof(string) || base.CanConvertFrom(context, sourceType);
    public override object? ConvertFrom(ITypeDescriptorContext? context, CultureInfo? culture, object value) =>
        value is string s ? AudioSystem.OfCurrent().FindSnapshot(s) : base.ConvertFrom(context, culture, value);
}
