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

    /// <summary>Largest single content file read (the biggest shipped one is a small fraction of it).</summary>
    public const long MaxFileBytes = 32L << 20;

    /// <summary>
    /// Reads a content file that must lie inside <paramref name="root"/>: links on the way are followed
    /// only while they stay inside it, and only a regular file is opened (a FIFO or a device would hang
    /// the reader or never end). Throws <see cref="IOException"/> with the reason otherwise, so callers
    /// report it as a content error like any unreadable file.
    /// </summary>
    public static byte[] ReadFile(string root, string fullPath, long maxBytes = MaxFileBytes)
    {
        var real = CheckInside(root, fullPath);
        var bytes = ReadRegular(real, Describe(root, fullPath), maxBytes);
        ContentBudget.CountFile(Describe(root, fullPath), bytes.Length);
        return bytes;
    }

    /// <summary>
    /// A path read from content (a UI sprite, say) resolved inside <paramref name="root"/>; null and the
    /// reason when it is not a relative path that stays inside.
    /// </summary>
    public static string? ResolveInside(string? root, string relative, out string? problem)
    {
        problem = Problem(relative);
        if (problem != null) return null;
        if (root == null) { problem = $"\"{relative}\" cannot be found: there is no content folder"; return null; }
        try
        {
            var full = Resolve(root, relative, "");
            CheckInside(root, full);
            return full;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    static string Describe(string root, string fullPath) =>
        System.IO.Path.GetRelativePath(System.IO.Path.GetFullPath(root), System.IO.Path.GetFullPath(fullPath)).Replace('\\', '/');

    // The file's real path, after checking that it and every link on the way stay inside the root.
    static string CheckInside(string root, string fullPath)
    {
        var rootFull = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(root));
        var realRoot = RealDirectory(rootFull);
        var full = System.IO.Path.GetFullPath(fullPath);
        var rel = System.IO.Path.GetRelativePath(rootFull, full);
        var shown = rel.Replace('\\', '/');
        if (rel == ".." || rel.StartsWith(".." + System.IO.Path.DirectorySeparatorChar, StringComparison.Ordinal) || System.IO.Path.IsPathRooted(rel))
            throw new IOException($"\"{full}\" is outside the content folder");
        var cur = realRoot;
        foreach (var seg in rel.Split(System.IO.Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            cur = System.IO.Path.Combine(cur, seg);
            FileSystemInfo? target = null;
            var info = new FileInfo(cur);
            if (info.LinkTarget != null) target = info.ResolveLinkTarget(returnFinalTarget: true);
            if (target == null) continue;
            var t = System.IO.Path.GetFullPath(target.FullName);
            if (!IsUnder(realRoot, t)) throw new IOException($"\"{shown}\" is a link that leads outside the content folder");
            cur = t;
        }
        return cur;
    }

    static string RealDirectory(string dir)
    {
        try
        {
            var info = new DirectoryInfo(dir);
            var target = info.LinkTarget != null ? info.ResolveLinkTarget(returnFinalTarget: true) : null;
            return System.IO.Path.TrimEndingDirectorySeparator(target?.FullName ?? dir);
        }
        catch (IOException) { return dir; }
    }

    static bool IsUnder(string root, string path) =>
        path.Length > root.Length && path.StartsWith(root, StringComparison.Ordinal) && path[root.Length] == System.IO.Path.DirectorySeparatorChar;

    static byte[] ReadRegular(string real, string shown, long maxBytes)
    {
        if (Directory.Exists(real)) throw new IOException($"{shown} is a folder, not a file");
        if (OperatingSystem.IsWindows())
        {
            var len = new FileInfo(real).Length;
            if (len > maxBytes) throw new IOException($"{shown} is {len} bytes, more than the {maxBytes} a content file may have");
            return File.ReadAllBytes(real);
        }
        // Opened without blocking: a FIFO would otherwise wait for a writer forever.
        int fd = NativeOpen(real, OpenReadOnlyNonBlocking);
        if (fd < 0)
        {
            if (!File.Exists(real)) throw new FileNotFoundException($"no file {shown}");
            throw new IOException($"cannot open {shown} (error {System.Runtime.InteropServices.Marshal.GetLastPInvokeError()})");
        }
        using var handle = new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true);
        using var fs = new FileStream(handle, FileAccess.Read, 1);
        // Pipes and sockets cannot seek; devices report no size. Either way it is no content file.
        if (!fs.CanSeek) throw new IOException($"{shown} is not a regular file");
        long length = fs.Length;
        if (length > maxBytes) throw new IOException($"{shown} is {length} bytes, more than the {maxBytes} a content file may have");
        var bytes = new byte[length];
        int read = 0;
        while (read < bytes.Length)
        {
            int n = fs.Read(bytes, read, bytes.Length - read);
            if (n == 0) break;
            read += n;
        }
        return read == bytes.Length ? bytes : bytes[..read];
    }

    static int OpenReadOnlyNonBlocking => OperatingSystem.IsMacOS() ? 0x4 | 0x1000000 : 0x800 | 0x80000; // O_NONBLOCK | O_CLOEXEC

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "open", SetLastError = true)]
    static extern int NativeOpen([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int flags);
}
