using System.Runtime.InteropServices;

namespace Quarrow.Engine.IO;

/// <summary>
/// Whole-file writes that never leave a half-written file behind: the bytes go to a temporary file
/// beside the target, are flushed to the disk, and the temporary file is then renamed over the target.
/// On Unix the folder is flushed too, so the rename itself survives a power cut.
/// </summary>
public static class AtomicFile
{
    /// <summary>Writes the file; when <paramref name="keepBackup"/> is set, the previous copy is kept as path + ".bak".</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool keepBackup = false)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }

        if (keepBackup && File.Exists(path))
        {
            // On Unix this links the old file as the backup and renames the new one over it, so the
            // target name always holds a complete file.
            File.Replace(tmp, path, BackupPath(path), ignoreMetadataErrors: true);
        }
        else
        {
            File.Move(tmp, path, overwrite: true);
        }

        FlushDirectory(dir);
    }

    public static void WriteAllText(string path, string text, bool keepBackup = false) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text), keepBackup);

    /// <summary>The name the previous copy is kept under.</summary>
    public static string BackupPath(string path) => path + ".bak";

    /// <summary>Makes renames and creations in a folder durable (a no-op where the system has no such call).</summary>
    public static void FlushDirectory(string dir)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        var fd = Native.open(dir, 0);
        if (fd < 0)
        {
            return;
        }

        try
        {
            _ = Native.fsync(fd);
        }
        finally
        {
            _ = Native.close(fd);
        }
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc")]
        public static extern int close(int fd);
    }
}
