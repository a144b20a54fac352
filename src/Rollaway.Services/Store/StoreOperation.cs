namespace Rollaway.Services.Store;

/// <summary>
/// A request to the store that completes later (callers wait on <see cref="IsDone"/>): either a result
/// or the name of an error code.
/// </summary>
public sealed class StoreOperation<T>
{
    public bool IsDone { get; private set; }
    public T? Result { get; private set; }
    /// <summary>The error code's name; null when the request succeeded.</summary>
    public string? Error { get; private set; }
    public bool Failed => IsDone && Error != null;

    internal void Succeed(T result) { if (IsDone) return; Result = result; IsDone = true; }
    internal void Fail(string error) { if (IsDone) return; Error = error; IsDone = true; }

    public static StoreOperation<T> Done(T result) { var o = new StoreOperation<T>(); o.Succeed(result); return o; }
    public static StoreOperation<T> Failure(string error) { var o = new StoreOperation<T>(); o.Fail(error); return o; }
}
