namespace Rollaway.Engine.Storage;

/// <summary>The persistent key-value store: 32-bit integers, floats and strings under string keys.</summary>
public interface IPrefsStore
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    float GetFloat(string key, float defaultValue = 0f);
    void SetFloat(string key, float value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void Save();
    IReadOnlyCollection<string> Keys { get; }
}

/// <summary>A store that can hold its writes and make them as one (see <see cref="Prefs.Batch"/>).</summary>
public interface IPrefsBatching
{
    IDisposable Batch();
}

/// <summary>Static access to the current runtime's store (in memory until the host registers one).</summary>
public static class Prefs
{
    public static IPrefsStore Store
    {
        get => ServiceContainer.Current.GetOrAdd<IPrefsStore>(static () => new MemoryPrefsStore());
        set => ServiceContainer.ForWriting.Set(value ?? new MemoryPrefsStore());
    }
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void Save() => Store.Save();

    /// <summary>
    /// Holds the store's writes until the returned scope is disposed, then writes them in one go, so
    /// values that belong together (a level and its coins) reach the disk together or not at all.
    /// </summary>
    public static IDisposable Batch() => Store is IPrefsBatching b ? b.Batch() : NoBatch.Instance;

    sealed class NoBatch : IDisposable { public static readonly NoBatch Instance = new(); public void Dispose() { } }
}

public enum PrefKind { Int, Float, String }

public readonly record struct PrefValue(PrefKind Kind, int Int, float Float, string? String)
{
    public override string ToString() => Kind switch
    {
        PrefKind.Int => Int.ToString(System.Globalization.CultureInfo.InvariantCulture),
        PrefKind.Float => Float.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        _ => String ?? "",
    };
}

/// <summary>A store that lives only as long as the process (tests; fallback when the disk cannot be written).</summary>
public class MemoryPrefsStore : IPrefsStore, IPrefsBatching
{
    protected readonly Dictionary<string, PrefValue> Values = new(StringComparer.Ordinal);
    protected readonly object Gate = new();

    // A value stored with another type than the one asked for is read when it means the same (a whole
    // number written as text or as a decimal, a number as text); anything else is reported once by the
    // store and the default is used.
    public virtual int GetInt(string key, int defaultValue = 0)
    {
        PrefValue v;
        lock (Gate) if (!Values.TryGetValue(key, out v)) return defaultValue;
        switch (v.Kind)
        {
            case PrefKind.Int: return v.Int;
            case PrefKind.Float when v.Float == MathF.Floor(v.Float) && v.Float >= int.MinValue && v.Float < 2147483648f: return (int)v.Float;
            case PrefKind.String when int.TryParse(v.String?.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var i): return i;
        }
        OnUnreadable(key, v, PrefKind.Int);
        return defaultValue;
    }
    public virtual float GetFloat(string key, float defaultValue = 0f)
    {
        PrefValue v;
        lock (Gate) if (!Values.TryGetValue(key, out v)) return defaultValue;
        switch (v.Kind)
        {
            case PrefKind.Float: return v.Float;
            case PrefKind.Int: return v.Int;
            case PrefKind.String when float.TryParse(v.String?.Trim(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f): return f;
        }
        OnUnreadable(key, v, PrefKind.Float);
        return defaultValue;
    }
    public virtual string GetString(string key, string defaultValue = "")
    {
        PrefValue v;
        lock (Gate) if (!Values.TryGetValue(key, out v)) return defaultValue;
        if (v.Kind == PrefKind.String) return v.String ?? "";
        OnUnreadable(key, v, PrefKind.String);
        return defaultValue;
    }

    /// <summary>A stored value could not be read as the type asked for (the default was returned).</summary>
    protected virtual void OnUnreadable(string key, PrefValue stored, PrefKind wanted) { }
    public void SetInt(string key, int value) => Put(key, new PrefValue(PrefKind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Put(key, new PrefValue(PrefKind.Float, 0, value, null));
    public void SetString(string key, string value) => Put(key, new PrefValue(PrefKind.String, 0, 0, value ?? ""));
    public bool HasKey(string key) { lock (Gate) return Values.ContainsKey(key); }
    public void DeleteKey(string key) { bool removed; lock (Gate) removed = Values.Remove(key); if (removed) Changed(); }
    public virtual void Save() { }
    public IReadOnlyCollection<string> Keys { get { lock (Gate) return Values.Keys.ToArray(); } }
    public bool TryGet(string key, out PrefValue value) { lock (Gate) return Values.TryGetValue(key, out value); }

    void Put(string key, PrefValue v)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            // Rewriting the same value is common (settings written on every start): no disk write for it.
            if (Values.TryGetValue(key, out var old) && old.Equals(v)) return;
            Values[key] = v;
        }
        Changed();
    }

    int _batchDepth;
    bool _batchChanged;

    /// <summary>See <see cref="Prefs.Batch"/>; scopes nest, the outermost one writes.</summary>
    public IDisposable Batch()
    {
        lock (Gate) _batchDepth++;
        return new BatchScope(this);
    }

    void Changed()
    {
        lock (Gate)
        {
            if (_batchDepth > 0) { _batchChanged = true; return; }
        }
        OnChanged();
    }

    void EndBatch()
    {
        bool write;
        lock (Gate)
        {
            if (_batchDepth == 0) return;
            write = --_batchDepth == 0 && _batchChanged;
            if (write) _batchChanged = false;
        }
        if (write) OnChanged();
    }

    sealed class BatchScope(MemoryPrefsStore store) : IDisposable
    {
        bool _done;
        public void Dispose() { if (_done) return; _done = true; store.EndBatch(); }
    }

    /// <summary>Called after every change; file-backed stores write through here.</summary>
    protected virtual void OnChanged() { }
}
