/*
 * Gives each derived test a uniquely named temp folder with content and data subfolders, and a log
 * sink to inspect. Inputs go in through Write, with paths relative to that folder, and Dispose
 * removes both.
 */
using Rollaway.Engine;

namespace Rollaway.Fuzz.Tests;

/// <summary>A throwaway content and data folder with the log captured, for replaying inputs the fuzzer found.</summary>
public abstract class FoundFaultFixture : IDisposable
{
    protected readonly string _dir = Path.Combine(Path.GetTempPath(), "rollaway-found-" + Guid.NewGuid().ToString("N"));
    protected readonly MemoryLogSink _log = new();

    protected FoundFaultFixture()
    {
        foreach (var sub in new[] { "content/scenes", "content/resources", "content/catalogue", "data" }) Directory.CreateDirectory(Path.Combine(_dir, sub));
        ConsoleLogSink.Quiet = true;
        Log.AddSink(_log);
    }

    public virtual void Dispose()
    {
        Log.RemoveSink(_log);
        // A folder that cannot be deleted because of an IOException must not fail the test.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    protected string Content => Path.Combine(_dir, "content");
    protected void Write(string rel, byte[] bytes) => File.WriteAllBytes(Path.Combine(_dir, rel), bytes);
}
