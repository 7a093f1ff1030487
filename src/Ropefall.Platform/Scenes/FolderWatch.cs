using System.Runtime.InteropServices;

namespace Ropefall.Platform.Scenes;

/// <summary>
/// Tells a content cache whether anything happened in the folders its files lie in since it
/// last looked, so that a warm load need not read the time and size of every held file (one
/// system call each, the larger part of a warm reload). On Linux one inotify descriptor serves
/// the whole process; elsewhere, or when the system refuses, nothing is watched and every load
/// looks at every file.
/// </summary>
/// <remarks>
/// The kernel queues an event as a change is made, so a change finished before a load begins is
/// always seen by it: a file written in place, touched, saved by renaming a new one over it,
/// created, deleted or renamed in a watched folder. A file reached through a symbolic link, or
/// one with other hard links (written under another name), raises nothing in its folder, so
/// <see cref="CanTrust"/> refuses it and a cache holding one looks at every file on every load.
/// A watched folder that is deleted or moved is forgotten, and watched again by its path.
/// Thread-safe: the caches of loops on several threads (the tests) share it.
/// </remarks>
internal static class FolderWatch
{
    private static readonly Lock _lock = new();
    private static int _fd = -2; // -2: not started; -1: unavailable
    private static readonly Dictionary<string, int> _watchOf = new(StringComparer.Ordinal);
    private static readonly Dictionary<int, string> _folderOf = new();
    private static readonly Dictionary<string, long> _lastChange = new(StringComparer.Ordinal);
    private static long _sequence; // grows by one for each read that found queued events
    private static long _overflowAt = -1;
    private static readonly byte[] _events = new byte[16 * 1024];
    private static readonly byte[] _status = new byte[256];

    private const int NonBlocking = 0x800, CloseOnExec = 0x80000;
    private const uint Modify = 0x2, Attrib = 0x4, CloseWrite = 0x8, MovedFrom = 0x40, MovedTo = 0x80, Create = 0x100, Delete = 0x200;
    private const uint DeleteSelf = 0x400, MoveSelf = 0x800, Unmount = 0x2000, Overflow = 0x4000, Ignored = 0x8000, OnlyDir = 0x01000000;
    private const uint Changes = Modify | Attrib | CloseWrite | MovedFrom | MovedTo | Create | Delete | DeleteSelf | MoveSelf;

    /// <summary>Watches a folder from now on (a folder watched already is one watch); false when it cannot be watched.</summary>
    public static bool Watch(string folder)
    {
        lock (_lock)
        {
            if (_watchOf.ContainsKey(folder)) return true;
            if (!Started()) return false;
            int wd = inotify_add_watch(_fd, folder, Changes | OnlyDir);
            if (wd < 0) return false;
            // The same folder under another path (a link) comes back with the same number.
            if (_folderOf.TryGetValue(wd, out var other)) _watchOf.Remove(other);
            _watchOf[folder] = wd;
            _folderOf[wd] = folder;
            return true;
        }
    }

    /// <summary>Takes in what the kernel queued and returns a mark: changes seen later are after it.</summary>
    public static long Mark()
    {
        lock (_lock)
        {
            Drain();
            return _sequence;
        }
    }

    /// <summary>True when the folder is watched and nothing happened in it after <paramref name="mark"/>
    /// (as far as the last <see cref="Mark"/> took in).</summary>
    public static bool QuietSince(string folder, long mark)
    {
        lock (_lock)
            return _overflowAt <= mark && _watchOf.ContainsKey(folder) && _lastChange.GetValueOrDefault(folder, -1) <= mark;
    }

    /// <summary>Whether a change to this file shows in its folder's events: a plain file with no other name.</summary>
    public static bool CanTrust(string file)
    {
        lock (_lock)
        {
            if (!Started()) return false;
            try
            {
                // statx's record has the same layout everywhere: links at byte 16, the file's type at 28.
                if (statx(-100, file, 0x100 /* do not follow a link */, 0x3 /* type, links */, _status) != 0) return false;
                uint links = BitConverter.ToUInt32(_status, 16);
                int type = BitConverter.ToUInt16(_status, 28) & 0xF000;
                return type == 0x8000 && links == 1;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return false;
            }
        }
    }

    private static bool Started()
    {
        if (_fd != -2) return _fd >= 0;
        _fd = -1;
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            _fd = inotify_init1(NonBlocking | CloseOnExec);
            if (_fd < 0) _fd = -1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _fd = -1;
        }
        return _fd >= 0;
    }

    private static void Drain()
    {
        if (_fd < 0) return;
        bool any = false;
        while (true)
        {
            nint n = read(_fd, _events, _events.Length);
            if (n <= 0)
            {
                // Nothing queued (or interrupted): what was queued is taken in. Any other error
                // leaves the queue unread, so no folder can be called quiet again.
                int errno = n < 0 ? Marshal.GetLastPInvokeError() : 0;
                if (n < 0 && errno != 11 /* again */ && errno != 4 /* interrupted */)
                {
                    _sequence++;
                    _overflowAt = long.MaxValue;
                }
                break;
            }
            if (!any)
            {
                _sequence++;
                any = true;
            }
            for (int at = 0; at + 16 <= n;)
            {
                int wd = BitConverter.ToInt32(_events, at);
                uint mask = BitConverter.ToUInt32(_events, at + 4);
                int nameLength = BitConverter.ToInt32(_events, at + 12);
                at += 16 + nameLength;
                if ((mask & Overflow) != 0)
                {
                    _overflowAt = _sequence;
                    continue;
                }
                if (!_folderOf.TryGetValue(wd, out var folder)) continue;
                _lastChange[folder] = _sequence;
                if ((mask & (Ignored | DeleteSelf | MoveSelf | Unmount)) != 0)
                {
                    // The watch no longer stands for the path: forget it, so the path is watched afresh.
                    if ((mask & Ignored) == 0) _ = inotify_rm_watch(_fd, wd);
                    _folderOf.Remove(wd);
                    _watchOf.Remove(folder);
                }
            }
        }
    }

    // CA2101 wants Unicode strings for Windows; these are Linux calls, whose paths are UTF-8.
#pragma warning disable CA2101, SYSLIB1054
    [DllImport("libc", SetLastError = true)] private static extern int inotify_init1(int flags);
    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)] private static extern int inotify_add_watch(int fd, string path, uint mask);
    [DllImport("libc", SetLastError = true)] private static extern int inotify_rm_watch(int fd, int wd);
    [DllImport("libc", SetLastError = true)] private static extern nint read(int fd, byte[] buffer, nint count);
    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)] private static extern int statx(int dirfd, string path, int flags, uint mask, byte[] buffer);
#pragma warning restore CA2101, SYSLIB1054
}
