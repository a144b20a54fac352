namespace Rollaway.Engine.Content;

public enum AssetStatus { None, Succeeded, Failed }

/// <summary>
/// An asynchronous catalogue load. Completes on the main thread (through Runtime.Post); release it
/// when done so the catalogue can drop the template.
/// </summary>
public sealed class AssetHandle
{
    readonly ContentDatabase _db;
    Action<AssetHandle>? _completed;

    internal AssetHandle(ContentDatabase db, string address) { _db = db; Address = address; }

    public string Address { get; }
    public bool IsDone { get; private set; }
    public AssetStatus Status { get; private set; }
    public ObjectTemplate? Result { get; private set; }
    public string? Error { get; private set; }
    /// <summary>False once released.</summary>
    public bool IsValid { get; private set; } = true;
    public float PercentComplete => IsDone ? 1f : 0f;

    /// <summary>Runs on the main thread when the load finishes; subscribing to a finished handle runs it at once.</summary>
    public event Action<AssetHandle> Completed
    {
        add { if (IsDone) { if (IsValid) Invoke(value); } else _completed += value; }
        remove => _completed -= value;
    }

    internal void Complete(ObjectTemplate? result, string? error)
    {
        if (!IsValid) { _db.DropIfUnreferenced(Address); return; } // released before it finished
        Result = result; Error = error;
        Status = result != null ? AssetStatus.Succeeded : AssetStatus.Failed;
        IsDone = true;
        if (error != null) Log.Error($"Asset \"{Address}\" failed to load: {error}");
        var cb = _completed; _completed = null;
        if (cb != null) foreach (Action<AssetHandle> d in cb.GetInvocationList()) Invoke(d);
    }

    void Invoke(Action<AssetHandle> cb)
    {
        try { cb(this); }
        catch (Exception e) { Log.Error($"Asset \"{Address}\" completion callback failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
    }

    /// <summary>Gives the handle back; the result is no longer available from it.</summary>
    public void Release()
    {
        if (!IsValid) { Log.Warning($"Asset handle for \"{Address}\" released twice."); return; }
        IsValid = false;
        Result = null;
        _completed = null;
        _db.ReleaseAddress(Address);
    }
}

/// <summary>Game-facing catalogue loads on <see cref="ContentDatabase.Current"/>.</summary>
public static class AssetCatalogue
{
    static ContentDatabase Db => ContentDatabase.Current ?? throw new InvalidOperationException("No content database is set (ContentDatabase.Current).");

    public static AssetHandle LoadAsync(string address) => Db.LoadAddressAsync(address);

    /// <summary>Loads at once; null (with the error logged) when the address is unknown or its file is bad.</summary>
    public static ObjectTemplate? Load(string address)
    {
        try { return Db.LoadAddress(address); }
        catch (ContentException e) { Log.Error($"Asset \"{address}\" failed to load: {e.Message}"); return null; }
    }
}

/// <summary>Game-facing resource folder on <see cref="ContentDatabase.Current"/>.</summary>
public static class Resources
{
    /// <summary>The template at content/resources/PATH.json; null (with the error logged) when missing or bad.</summary>
    public static ObjectTemplate? Load(string path)
    {
        var db = ContentDatabase.Current ?? throw new InvalidOperationException("No content database is set (ContentDatabase.Current).");
        try { return db.LoadTemplate(path); }
        catch (ContentException e) { Log.Error($"Resource \"{path}\" failed to load: {e.Message}"); return null; }
    }
}
