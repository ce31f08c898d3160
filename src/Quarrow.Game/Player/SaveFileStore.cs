using Quarrow.Engine;
using Quarrow.Engine.IO;

namespace Quarrow.Game.Player;

/// <summary>Which copy a load used.</summary>
public enum SaveFileSource
{
    /// <summary>Neither the file nor its last good copy was there.</summary>
    None,

    /// <summary>The file itself.</summary>
    Main,

    /// <summary>The last good copy, because the file was missing or unreadable.</summary>
    Backup,

    /// <summary>Something was there but nothing of it could be read.</summary>
    Unreadable,
}

/// <summary>
/// One crash-safe saved file: loads it (or its last good copy), sets unreadable files aside under a
/// reserved name instead of overwriting them, writes it atomically with the previous copy kept as
/// the backup, and retries a failed write after a growing wait. It knows nothing of what the bytes mean.
/// </summary>
public sealed class SaveFileStore
{
    /// <summary>Frames to wait before the next try after a failed write grow up to this.</summary>
    public const int MaxRetryDelayFrames = 600;

    private readonly string _name;
    private bool _untrusted;
    private int _retryDelay;
    private int _retryWait;

    /// <param name="name">The name the log uses ("/upd").</param>
    /// <param name="path">Where the file lives.</param>
    /// <param name="brokenPath">Where unreadable copies are moved (".1", ".2" … added, never overwritten).</param>
    public SaveFileStore(string name, string path, string brokenPath)
    {
        _name = name;
        Path = path;
        BrokenPath = brokenPath;
    }

    public string Name => _name;

    public string Path { get; }

    public string BackupPath => AtomicFile.BackupPath(Path);

    public string TemporaryPath => Path + ".tmp";

    public string BrokenPath { get; }

    public bool IsDirty { get; private set; }

    /// <summary>Completed writes.</summary>
    public int WriteCount { get; private set; }

    /// <summary>Failed writes since the last one that worked.</summary>
    public int ConsecutiveFailures { get; private set; }

    /// <summary>The file itself was there but could not be read (and was set aside) at the last load.</summary>
    public bool MainWasDamaged { get; private set; }

    /// <summary>The warnings and errors of the last load (each also in the log).</summary>
    public IReadOnlyList<string> Problems => _problems;

    private readonly List<string> _problems = [];

    /// <summary>
    /// The file was written by a newer build: nothing is written over it, nor turned into the backup, until
    /// the next load. Changes stay in memory (the run plays on a copy).
    /// </summary>
    public bool IsKept { get; private set; }

    public void MarkDirty() => IsDirty = true;

    /// <summary>Keeps the loaded file as it is for the rest of the run; <paramref name="reason"/> goes to the log and the problems.</summary>
    public void KeepAsItIs(string reason)
    {
        IsKept = true;
        IsDirty = false;
        Problem(reason, error: false);
    }

    private void Problem(string message, bool error = true)
    {
        _problems.Add(message);
        if (error)
        {
            Log.Error(message);
        }
        else
        {
            Log.Warning(message);
        }
    }

    /// <summary>
    /// Loads the file, then its last good copy; each copy that <paramref name="decode"/> rejects (by
    /// throwing) is set aside. Anything but a regular file in the place of the file, its last good copy
    /// or its temporary file (a folder, a FIFO, a device, a link to one) is set aside first: left
    /// there, it could hang the read or make every save fail.
    /// </summary>
    public T? Load<T>(Func<byte[], T> decode, out SaveFileSource source)
        where T : class
    {
        MainWasDamaged = false;
        IsKept = false;
        _problems.Clear();
        var somethingFound = false;
        foreach (var (path, label) in new[] { (Path, _name), (BackupPath, $"the last good copy of {_name}"), (TemporaryPath, $"{_name}.tmp") })
        {
            switch (BoundedFile.GetKind(path))
            {
                case FileKind.Directory:
                    Problem($"UserData: {label} is a folder (or a link to one), not a file; it is set aside");
                    SetAside(path);
                    somethingFound |= path != TemporaryPath;
                    MainWasDamaged |= path == Path;
                    break;
                case FileKind.Special:
                    Problem($"UserData: {label} is not a regular file (a FIFO, a device or a link to one); it is set aside");
                    SetAside(path);
                    somethingFound |= path != TemporaryPath;
                    MainWasDamaged |= path == Path;
                    break;
            }
        }

        foreach (var candidate in new[] { Path, BackupPath })
        {
            if (!File.Exists(candidate))
            {
                continue;
            }

            somethingFound = true;
            try
            {
                var data = decode(BoundedFile.ReadAllBytes(candidate, PackedDataSerializer.MaxUncompressedLength));
                if (candidate == Path)
                {
                    source = SaveFileSource.Main;
                }
                else
                {
                    Problem($"UserData: using the last good copy of {_name}", error: false);
                    source = SaveFileSource.Backup;
                }

                return data;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                var which = candidate == Path ? _name : $"the last good copy of {_name}";
                Problem($"UserData: {which} is unreadable ({e.GetType().Name}: {e.Message}); it is set aside");
                MainWasDamaged |= candidate == Path;
                SetAside(candidate);
            }
        }

        source = somethingFound ? SaveFileSource.Unreadable : SaveFileSource.None;
        return null;
    }

    /// <summary>Writes the bytes when the file is marked changed and no retry wait is running.</summary>
    public void SaveIfDirty(Func<ReadOnlyMemory<byte>> encode)
    {
        if (!IsDirty)
        {
            return;
        }

        if (IsKept)
        {
            IsDirty = false;
            return;
        }

        if (_retryWait > 0)
        {
            _retryWait--;
            return;
        }

        if (Write(encode))
        {
            IsDirty = false;
            _retryDelay = 0;
            ConsecutiveFailures = 0;
        }
        else
        {
            _retryDelay = Math.Min(MaxRetryDelayFrames, Math.Max(1, _retryDelay * 2));
            _retryWait = _retryDelay;
        }
    }

    /// <summary>Drops a running retry wait, so the next <see cref="SaveIfDirty"/> writes at once.</summary>
    public void EndRetryWait() => _retryWait = 0;

    /// <summary>Writes the bytes now; false (logged) when the write failed.</summary>
    public bool Write(Func<ReadOnlyMemory<byte>> encode)
    {
        if (IsKept)
        {
            Log.Warning($"UserData: {_name} belongs to a newer version of the game and is not written over");
            return false;
        }

        try
        {
            var bytes = encode();

            // A file that could not be read nor moved aside must not become the last good copy.
            AtomicFile.WriteAllBytes(Path, bytes.Span, keepBackup: !_untrusted);
            _untrusted = false;
            WriteCount++;
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            ConsecutiveFailures++;
            Log.Error($"UserData: saving {_name} failed, will try again", e);
            return false;
        }
    }

    /// <summary>Moves an unreadable file (or a folder in its place) out of the way, never over an earlier one.</summary>
    private void SetAside(string path)
    {
        var target = BrokenPath;
        for (var n = 1; File.Exists(target) || Directory.Exists(target) || new FileInfo(target).LinkTarget is not null; n++)
        {
            target = $"{BrokenPath}.{n}";
        }

        try
        {
            // Moving a link to a folder renames the link itself; the folder it points at stays where it is.
            if (Directory.Exists(path))
            {
                Directory.Move(path, target);
            }
            else
            {
                File.Move(path, target);
            }

            Problem($"UserData: the unreadable file was kept as {System.IO.Path.GetFileName(target)}", error: false);
        }
        catch (Exception e)
        {
            // Left in place, it must at least not become the backup of the next save.
            _untrusted |= path == Path;
            Problem($"UserData: the unreadable file could not be set aside: {e.Message}");
        }
    }
}
