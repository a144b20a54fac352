using System.Runtime.CompilerServices;

namespace Rollaway.Engine.Content;

/// <summary>
/// Limits of one load (a scene with its fragments and templates, or a template with the ones it
/// instances): files read, bytes read, how deep templates nest, and how many objects one scene or
/// one instance of a template builds. Content that multiplies (fragments that include the next one
/// twice, templates that instance the previous one twice) ends in a content error naming the file
/// long before memory runs away; what we ship stays far below every limit.
/// </summary>
public sealed class ContentBudget
{
    public const int MaxFiles = 4_000;
    public const long MaxBytes = 256L << 20;
    public const int MaxTemplateDepth = 32;
    public const long MaxObjects = 250_000;

    [ThreadStatic] static ContentBudget? _current;
    static readonly ConditionalWeakTable<TemplateModel, StrongBox<long>> Expanded = new();

    int _files;
    long _bytes;
    int _depth;

    /// <summary>Starts a load's budget, or joins the one already running on this thread (nested loads).</summary>
    public static IDisposable Begin()
    {
        if (_current != null) return Joined.Instance;
        _current = new ContentBudget();
        return new Scope();
    }

    internal static void CountFile(string file, long bytes)
    {
        var b = _current;
        if (b == null) return;
        b._files++;
        b._bytes += bytes;
        if (b._files > MaxFiles)
            throw new IOException($"reading {file} goes past {MaxFiles} content files in one load (fragments or templates that include each other many times?)");
        if (b._bytes > MaxBytes)
            throw new IOException($"reading {file} goes past {MaxBytes >> 20} MB of content in one load (fragments that include each other many times?)");
    }

    /// <summary>Enters a template being loaded; the error text when that nests too deep, else null.</summary>
    internal static string? EnterTemplate(string path)
    {
        var b = _current;
        if (b == null) return null;
        if (b._depth >= MaxTemplateDepth) return $"template \"{path}\" nests more than {MaxTemplateDepth} templates deep";
        b._depth++;
        return null;
    }

    internal static void LeaveTemplate() { if (_current is { } b && b._depth > 0) b._depth--; }

    /// <summary>Objects an instance of <paramref name="o"/> builds, templates expanded (each template counted once, then remembered).</summary>
    internal static long CountObjects(PObject o)
    {
        long n = o.Template != null ? CountTemplate(o.Template) : 1;
        foreach (var c in o.Children)
        {
            n += CountObjects(c);
            if (n > MaxObjects) return n;
        }
        return n;
    }

    internal static long CountTemplate(TemplateModel t)
    {
        if (Expanded.TryGetValue(t, out var box)) return box.Value;
        long n = CountObjects(t.Root);
        Expanded.AddOrUpdate(t, new StrongBox<long>(n));
        return n;
    }

    /// <summary>The error text when the roots build too many objects, else null.</summary>
    internal static string? TooManyObjects(IEnumerable<PObject> roots, string what)
    {
        long n = 0;
        foreach (var r in roots)
        {
            n += CountObjects(r);
            if (n > MaxObjects)
                return $"{what} would build more than {MaxObjects} objects (templates that instance each other many times?)";
        }
        return null;
    }

    /// <summary>
    /// A bad template's errors as the file that instances it reports them: its own errors only, not
    /// again all those of the templates below it (an instance error quoted twice per level doubles
    /// with every level), and at most a few kilobytes.
    /// </summary>
    public static string Summary(ContentException e)
    {
        const int MaxChars = 4000;
        var sb = new System.Text.StringBuilder();
        int shown = 0;
        foreach (var err in e.Errors)
        {
            var line = err.ToString();
            int nl = line.IndexOf('\n');
            if (nl >= 0) line = line[..nl] + " ...";
            if (sb.Length + line.Length > MaxChars) break;
            if (sb.Length > 0) sb.Append('\n');
            sb.Append(line);
            shown++;
        }
        if (shown < e.Errors.Count) sb.Append($"\n(and {e.Errors.Count - shown} more)");
        return sb.ToString();
    }

    sealed class Scope : IDisposable
    {
        bool _done;
        public void Dispose() { if (_done) return; _done = true; _current = null; }
    }

    sealed class Joined : IDisposable
    {
        public static readonly Joined Instance = new();
        public void Dispose() { }
    }
}
