using System.Runtime.InteropServices;

namespace Quarrow.Engine.IO;

/// <summary>What stands at a path, links followed.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,

    /// <summary>A FIFO, a device, a socket (or a link to one): opening it may block, reading it may never end.</summary>
    Special,
}

/// <summary>
/// Reads of files the game did not necessarily write itself (saves, preferences, tables, maps): only
/// regular files are opened, and at most a fixed number of bytes is read whatever size the file system
/// reports (a link to an endless device reports a few bytes or none).
/// </summary>
public static class BoundedFile
{
    private const int ModeTypeMask = 0xF000; // S_IFMT
    private const int ModeRegular = 0x8000; // S_IFREG
    private const int ModeDirectory = 0x4000; // S_IFDIR

    /// <summary>The kind of what stands at <paramref name="path"/>; links are followed (a dangling one is missing).</summary>
    public static FileKind GetKind(string path)
    {
        if (Directory.Exists(path))
        {
            return FileKind.Directory;
        }

        if (!File.Exists(path))
        {
            return FileKind.Missing;
        }

        return UnixMode(path) is { } mode && (mode & ModeTypeMask) != ModeRegular
            ? (mode & ModeTypeMask) == ModeDirectory ? FileKind.Directory : FileKind.Special
            : FileKind.Regular;
    }

    /// <summary>
    /// All bytes of a regular file of at most <paramref name="maxBytes"/>. A missing file throws
    /// <see cref="FileNotFoundException"/>; anything that is not a regular file, or is longer, throws
    /// <see cref="InvalidDataException"/> before more than the cap has been read.
    /// </summary>
    public static byte[] ReadAllBytes(string path, int maxBytes)
    {
        switch (GetKind(path))
        {
            case FileKind.Missing:
                throw new FileNotFoundException($"{Path.GetFileName(path)} does not exist", path);
            case FileKind.Directory:
                throw new InvalidDataException($"{Path.GetFileName(path)} is a folder, not a file");
            case FileKind.Special:
                throw new InvalidDataException($"{Path.GetFileName(path)} is not a regular file (a FIFO, a device or a link to one); it is not read");
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        var reported = SafeLength(stream);
        if (reported > maxBytes)
        {
            throw new InvalidDataException($"{Path.GetFileName(path)} is {reported} bytes, more than the {maxBytes} it may be; it is not read");
        }

        // The reported size only sizes the first buffer: the cap holds whatever the file really gives.
        var buffer = new byte[(int)Math.Clamp(reported + 1, 1, (long)maxBytes + 1)];
        var filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                if (buffer.Length > maxBytes)
                {
                    throw new InvalidDataException($"{Path.GetFileName(path)} is larger than {maxBytes} bytes; it is not read");
                }

                Array.Resize(ref buffer, (int)Math.Min((long)maxBytes + 1, Math.Max(4096L, buffer.Length * 2L)));
            }

            var n = stream.Read(buffer, filled, buffer.Length - filled);
            if (n == 0)
            {
                break;
            }

            filled += n;
        }

        if (filled > maxBytes)
        {
            throw new InvalidDataException($"{Path.GetFileName(path)} is larger than {maxBytes} bytes; it is not read");
        }

        return filled == buffer.Length ? buffer : buffer.AsSpan(0, filled).ToArray();
    }

    /// <summary>The text of a regular file of at most <paramref name="maxBytes"/> (UTF-8), as <see cref="ReadAllBytes"/>.</summary>
    public static string ReadAllText(string path, int maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        var start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        return System.Text.Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
    }

    private static long SafeLength(FileStream stream)
    {
        try
        {
            return stream.Length;
        }
        catch (IOException)
        {
            return 0;
        }
        catch (NotSupportedException)
        {
            return 0;
        }
    }

    /// <summary>st_mode of the file (links followed), or null where it cannot be asked.</summary>
    private static int? UnixMode(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return null;
        }

        // Offset of st_mode in the C library's struct stat.
        var offset = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 when OperatingSystem.IsLinux() => 24,
            Architecture.Arm64 when OperatingSystem.IsLinux() => 16,
            _ => -1,
        };
        if (offset < 0)
        {
            return null;
        }

        var buffer = new byte[256];
        try
        {
            if (Native.stat(path, buffer) != 0)
            {
                return null;
            }
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
        catch (DllNotFoundException)
        {
            return null;
        }

        return BitConverter.ToInt32(buffer, offset);
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] buffer);
    }
}
