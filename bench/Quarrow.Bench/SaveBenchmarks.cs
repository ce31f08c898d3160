using System.Buffers;
using BenchmarkDotNet.Attributes;
using Quarrow.Engine;
using Quarrow.Game.Player;

namespace Quarrow.Bench;

/// <summary>
/// Saving a full player record: 1000 cleared stages, 120 balls, the items, the logs, the per-mode counters
/// and 100 queued reports. Goal: one save of both files within 2 ms.
/// </summary>
[MemoryDiagnoser]
public class SaveBenchmarks
{
    private string _dir = "";
    private PlayerSaves _saves = null!;

    private UserData _data => _saves.Profile;
    private readonly ArrayBufferWriter<byte> _buffer = new(64 * 1024);

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _dir = Path.Combine(Path.GetTempPath(), "quarrow-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        _saves = PlayerSaves.Load(new UserDataEnvironment
        {
            ResolveDataPath = name => Path.Combine(_dir, name.TrimStart('/')),
            Preferences = new MemoryPreferenceStore(),
            DeviceUniqueIdentifier = () => "0123456789abcdef0123456789abcdef",
            DiceRandom = _ => false,
        });
        for (var i = 0; i < 1000; i++)
        {
            _data.RecordStageClear(i, 1 + (i % 3), k => $"STG{k:0000}");
        }

        for (var b = 1; b <= 120; b++)
        {
            _data.GrantBall($"BAL{b:000}");
        }

        for (var l = 0; l < 20; l++)
        {
            _data.SetLogValue($"Log{l:00}", l * 1000L);
        }

        var queue = _data.LocalOnlyData.RequestQueue!.Items;
        for (var q = 0; q < 100; q++)
        {
            queue.Enqueue(new PackedWebAPIRequestQueueItem
            {
                URL = "LevelSet",
                Method = "POST",
                BodyJsonString = new string('x', 400),
            });
        }

        _saves.SaveNow();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, recursive: true);

    /// <summary>Encoding the main record only.</summary>
    [Benchmark]
    public int SerializeMainRecord()
    {
        _buffer.ResetWrittenCount();
        PackedDataSerializer.WriteUserData(_buffer, _data.Data);
        return _buffer.WrittenCount;
    }

    /// <summary>What the end of a frame does after a change: both files encoded and written crash-safely.</summary>
    [Benchmark]
    public bool SaveBothFiles()
    {
        _data.PropertyChanged();
        _data.DirtyLocalOnlyData();
        _saves.SaveIfDirty();
        return _saves.IsDirtyUserData;
    }

    /// <summary>The main file alone, written crash-safely.</summary>
    [Benchmark]
    public bool SaveMainFile() => _saves.SaveRawData();
}
