using System.Runtime.InteropServices;

namespace BibleQuiz.Engine;

/// <summary>Flushes a folder's entries (a rename into it) to the disk, where the system allows it.</summary>
public static class DirectorySync
{
    const int ReadOnly = 0, Directory = 0x10000; // O_RDONLY, O_DIRECTORY on Linux

    public static void Flush(string folder)
    {
        // Windows commits a rename's folder entry itself; elsewhere the folder is opened and synced.
        if (OperatingSystem.IsWindows()) return;
        int fd = open(folder, ReadOnly | (OperatingSystem.IsLinux() ? Directory : 0));
        if (fd < 0) return;
        try { fsync(fd); }
        finally { close(fd); }
    }

    // Strings go to the C library as UTF-8 on these systems.
    [DllImport("libc", SetLastError = true)]
    static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    static extern int fsync(int fd);

    [DllImport("libc")]
    static extern int close(int fd);
}
