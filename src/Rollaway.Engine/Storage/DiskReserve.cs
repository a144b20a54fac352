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
    // The volume's handle is kept with the figure: a log line in the middle of play looks again now and then
    // and must not make one each time.
    static readonly Dictionary<string, (long Checked, bool Room, DriveInfo? Drive)> Cache = new(StringComparer.Ordinal);

    /// <summary>True when logs and analytics may still write into <paramref name="folder"/>.</summary>
    public static bool HasRoom(string folder)
    {
        long now = Environment.TickCount64;
        DriveInfo? drive = null;
        lock (Gate)
        {
            if (Cache.TryGetValue(folder, out var c))
            {
                if (now - c.Checked < 500) return c.Room;
                drive = c.Drive;
            }
        }
        long? free = drive != null ? FreeBytesOf(drive) : null;
        if (free == null) free = FreeBytes(folder, out drive);
        bool room = free is not { } f || f >= ReserveBytes;
        lock (Gate) Cache[folder] = (now, room, drive);
        return room;
    }

    /// <summary>Free bytes on the folder's volume for this user; null when it cannot be told.</summary>
    public static long? FreeBytes(string folder) => FreeBytes(folder, out _);

    // The volume is handed back only for a folder that exists (a missing one is answered for by a parent,
    // which may sit on another volume once the folder is made).
    static long? FreeBytes(string folder, out DriveInfo? kept)
    {
        kept = null;
        try
        {
            var full = Path.GetFullPath(folder);
            bool exists = true;
            while (!Directory.Exists(full))
            {
                exists = false;
                var up = Path.GetDirectoryName(full);
                if (up == null) return null;
                full = up;
            }
            // statvfs on Unix answers for the volume holding any path; Windows wants the drive root.
            var drive = new DriveInfo(OperatingSystem.IsWindows() ? Path.GetPathRoot(full)! : full);
            long free = drive.AvailableFreeSpace;
            if (exists) kept = drive;
            return free;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
    }

    static long? FreeBytesOf(DriveInfo drive)
    {
        try { return drive.AvailableFreeSpace; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
    }

    /// <summary>Forgets the looked-up figures (tests).</summary>
    public static void Reset() { lock (Gate) Cache.Clear(); }
}
