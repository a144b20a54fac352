namespace Rollaway.Engine.Storage;

/// <summary>
/// Progress comes first on a small or full disk: the log and analytics stop writing while the data
/// folder's volume has less than <see cref="ReserveBytes"/> free, so the store always finds room for
/// its next write. Free space is looked up at most every half second per folder.
/// </summary>
public static class DiskReserve
{
    /// <summary>Free space kept for the store (a few of its writes with their temporary copies).</summary>
    public static long ReserveBytes = 96 * 1024;

    static readonly object Gate = new();
    static readonly Dictionary<string, (long Checked, bool Room)> Cache = new(StringComparer.Ordinal);

    /// <summary>True when logs and analytics may still write into <paramref name="folder"/>.</summary>
    public static bool HasRoom(string folder)
    {
        long now = Environment.TickCount64;
        lock (Gate)
        {
            if (Cache.TryGetValue(folder, out var c) && now - c.Checked < 500) return c.Room;
        }
        bool room = FreeBytes(folder) is not { } free || free >= ReserveBytes;
        lock (Gate) Cache[folder] = (now, room);
        return room;
    }

    /// <summary>Free bytes on the folder's volume for this user; null when it cannot be told.</summary>
    public static long? FreeBytes(string folder)
    {
        try
        {
            var full = Path.GetFullPath(folder);
            while (!Directory.Exists(full))
            {
                var up = Path.GetDirectoryName(full);
                if (up == null) return null;
                full = up;
            }
            // statvfs on Unix answers for the volume holding any path; Windows wants the drive root.
            var drive = new DriveInfo(OperatingSystem.IsWindows() ? Path.GetPathRoot(full)! : full);
            return drive.AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
    }

    /// <summary>Forgets the looked-up figures (tests).</summary>
    public static void Reset() { lock (Gate) Cache.Clear(); }
}
