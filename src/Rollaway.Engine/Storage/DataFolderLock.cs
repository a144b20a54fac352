using System.Globalization;
using System.Text;

namespace Rollaway.Engine.Storage;

/// <summary>
/// One game per data folder. The store, the log and the analytics database are each kept by one
/// process that rewrites them as it plays; two processes on one folder would overwrite each other's
/// progress. The holder keeps "rollaway.lock" open with an exclusive lock (flock on Unix, a share
/// lock on Windows), so the lock goes with the process however it ends, and writes its process id
/// into it so the one refused can say who holds the folder.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "rollaway.lock";

    FileStream? _stream;

    public string DataDirectory { get; }
    public string FilePath => Path.Combine(DataDirectory, FileName);

    DataFolderLock(string dir, FileStream stream) { DataDirectory = dir; _stream = stream; }

    /// <summary>
    /// Takes the folder, or returns null with <paramref name="holder"/> saying why not (another
    /// process holds it). A folder that cannot be created or written is not refused here: the store
    /// then plays in memory and says so itself.
    /// </summary>
    public static DataFolderLock? TryAcquire(string dataDirectory, out string? holder, out bool unavailable)
    {
        holder = null;
        unavailable = false;
        var dir = Path.GetFullPath(dataDirectory);
        var path = Path.Combine(dir, FileName);
        try
        {
            PrivateFiles.CreateDirectory(dir);
            var options = new FileStreamOptions
            {
                Mode = FileMode.OpenOrCreate,
                Access = FileAccess.ReadWrite,
                Share = FileShare.None,
            };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = PrivateFiles.FileMode;
            var fs = new FileStream(path, options);
            // The locked file cannot be read by the others (the lock covers reading too): the holder's
            // id goes next to it, a courtesy for the message of the one refused.
            try
            {
                var pidOptions = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.ReadWrite };
                if (!OperatingSystem.IsWindows()) pidOptions.UnixCreateMode = PrivateFiles.FileMode;
                using var pidFile = new FileStream(path + ".pid", pidOptions);
                pidFile.Write(Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return new DataFolderLock(dir, fs);
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            holder = ReadHolder(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            unavailable = true;
            return null;
        }
    }

    /// <summary>True when another process holds the folder (the lock is tried and let go at once).</summary>
    public static bool IsHeld(string dataDirectory, out string? holder)
    {
        holder = null;
        var path = Path.Combine(Path.GetFullPath(dataDirectory), FileName);
        if (!File.Exists(path)) return false;
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
            return false;
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            holder = ReadHolder(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    // The lock is taken: not a read-only disk or a missing folder, which only mean "cannot save".
    // Windows: ERROR_SHARING_VIOLATION / ERROR_LOCK_VIOLATION; Unix: the errno of a refused flock (EWOULDBLOCK).
    static bool IsSharingViolation(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33 : e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);

    /// <summary>"process 1234" when the holder wrote its id, else "another process".</summary>
    static string ReadHolder(string path)
    {
        try
        {
            using var fs = new FileStream(path + ".pid", FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var buf = new byte[32];
            int n = fs.Read(buf);
            var text = Encoding.ASCII.GetString(buf, 0, n).Trim();
            if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var pid)) return $"process {pid}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return "another process";
    }

    public void Dispose()
    {
        var s = Interlocked.Exchange(ref _stream, null);
        try { s?.Dispose(); } catch (IOException) { }
    }
}

/// <summary>The game's folders and files are the player's alone, whatever the umask says.</summary>
public static class PrivateFiles
{
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    public const UnixFileMode DirectoryMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Creates the folder (and its parents) readable and writable by the user only.</summary>
    public static void CreateDirectory(string dir)
    {
        if (Directory.Exists(dir)) return;
        if (OperatingSystem.IsWindows()) { Directory.CreateDirectory(dir); return; }
        var parent = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(dir));
        if (!string.IsNullOrEmpty(parent) && !Directory.Exists(parent)) Directory.CreateDirectory(parent);
        Directory.CreateDirectory(dir, DirectoryMode);
        // The mode given to mkdir is masked by the umask; set it outright.
        try { File.SetUnixFileMode(dir, DirectoryMode); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Takes group and other access away from an existing file (a store or token left loose).</summary>
    public static void Tighten(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            var mode = File.GetUnixFileMode(path);
            var loose = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
                        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
            if ((mode & loose) != 0) File.SetUnixFileMode(path, mode & ~loose);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Flushes a folder's entry list to disk, so a rename just made survives a power loss.</summary>
    public static void SyncDirectory(string dir)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        try
        {
            int fd = NativeOpen(dir, 0 /* O_RDONLY */);
            if (fd < 0) return;
            NativeFsync(fd);
            NativeClose(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "open", SetLastError = true)]
    static extern int NativeOpen([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, int flags);
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    static extern int NativeFsync(int fd);
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "close", SetLastError = true)]
    static extern int NativeClose(int fd);
}

/// <summary>Another game holds the data folder; the message says which and what to do.</summary>
public sealed class DataFolderInUseException(string dataDirectory, string holder)
    : Exception($"Data folder {dataDirectory} is in use by {holder} (another Rollaway game): quit it first, or pass another --data-dir.")
{
    public string DataDirectory { get; } = dataDirectory;
}
