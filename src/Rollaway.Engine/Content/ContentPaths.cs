namespace Rollaway.Engine.Content;

/// <summary>Keeps resource paths, addresses' files and scene names inside the content folder.</summary>
public static class ContentPaths
{
    /// <summary>Checks a relative, '/'-separated content path; returns null when fine, else the reason.</summary>
    public static string? Problem(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "the path is empty";
        if (path.Contains('\\')) return $"\"{path}\" uses '\\': content paths use '/'";
        if (path.StartsWith('/') || System.IO.Path.IsPathRooted(path) || path.Contains(':')) return $"\"{path}\" is absolute: content paths are relative to the content folder";
        foreach (var ch in path) if (char.IsControl(ch)) return $"\"{path}\" contains a control character";
        foreach (var seg in path.Split('/'))
        {
            if (seg.Length == 0) return $"\"{path}\" has an empty segment";
            if (seg == ".." || seg == ".") return $"\"{path}\" leaves the content folder ('{seg}' is not allowed)";
            if (seg.Trim().Length != seg.Length) return $"\"{path}\" has a segment with leading or trailing spaces";
        }
        return null;
    }

    /// <summary>The full file path of <paramref name="relative"/> under <paramref name="folder"/>; throws if it escapes.</summary>
    public static string Resolve(string folder, string relative, string suffix)
    {
        var problem = Problem(relative);
        if (problem != null) throw new ArgumentException($"Bad content path: {problem}.");
        var baseFull = System.IO.Path.GetFullPath(folder);
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(baseFull, relative + suffix));
        var prefix = baseFull.EndsWith(System.IO.Path.DirectorySeparatorChar) ? baseFull : baseFull + System.IO.Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal)) throw new ArgumentException($"Bad content path: \"{relative}\" leaves the content folder.");
        return full;
    }
}
