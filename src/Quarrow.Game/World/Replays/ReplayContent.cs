using System.Globalization;
using System.IO.Hashing;
using Quarrow.Engine.IO;
using Quarrow.Game.Data;

namespace Quarrow.Game.World.Replays;

/// <summary>
/// The digest of what a run is played on: the tables the play field reads (bricks, colours, balls, items, settings,
/// and the stage table of the variant or the endless table) and the map files (the stage's, or every endless one).
/// Texts, sounds and the shop are left out, so a new translation does not void the replays. A player's own stage
/// stands in for the stage table and map: its record and layout as the replay stores them.
/// </summary>
public static class ReplayContent
{
    public static ulong Digest(DataManager data, GameModeType mode, int variant, string? stageMap) => Digest(data, mode, variant, stageMap, null);

    /// <summary>The digest of a run on the player's own stage <paramref name="own"/>: the shared tables and the stage itself.</summary>
    public static ulong Digest(DataManager data, Player.PackStage own) => Digest(data, GameModeType.Normal, -1, null, ReplayFile.EncodeOwnStage(own));

    private static ulong Digest(DataManager data, GameModeType mode, int variant, string? stageMap, byte[]? ownStage)
    {
        ArgumentNullException.ThrowIfNull(data);
        var hash = new XxHash64();
        void Add(string name, ReadOnlySpan<byte> bytes)
        {
            hash.Append(System.Text.Encoding.UTF8.GetBytes(name));
            Span<byte> length = stackalloc byte[8];
            System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(length, bytes.Length);
            hash.Append(length);
            hash.Append(bytes);
        }

        foreach (var table in (ReadOnlySpan<RawDataBytesCollection>)[data.RawDataBlockCollection, data.RawDataBlockColorCollection, data.RawDataBallCollection, data.RawDataItemCollection, data.RawDataGameSettingCollection])
        {
            Add(table.Name, table.Bytes);
        }

        if (mode == GameModeType.Endless)
        {
            Add(data.RawDataEndlessStageCollection.Name, data.RawDataEndlessStageCollection.Bytes);
            foreach (var file in data.RawEndlessStageDataCollection.DataArray.Select(r => r?.MapFilePath).OfType<string>().Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal))
            {
                Add(file, MapBytes(data, DataManager.InifinityMapDataPathFormat, file));
            }
        }
        else if (ownStage is not null)
        {
            Add("ownstage", ownStage);
        }
        else
        {
            var stages = data.RawDataStageCollection;
            if ((uint)variant < (uint)stages.Length)
            {
                Add(stages[variant].Name, stages[variant].Bytes);
            }

            if (stageMap is not null)
            {
                Add(stageMap, MapBytes(data, DataManager.MapDataPathFormat, stageMap));
            }
        }

        return hash.GetCurrentHashAsUInt64();
    }

    /// <summary>The digest of a stage of the data's current variant, or of endless mode.</summary>
    public static ulong Digest(DataManager data, GameModeType mode, int stageIndex)
    {
        var stages = data.RawStageDataCollection.DataArray;
        var map = mode == GameModeType.Normal && (uint)stageIndex < (uint)stages.Length ? stages[stageIndex]?.MapFilePath : null;
        return Digest(data, mode, data.StageVariantIndex, map);
    }

    private static byte[] MapBytes(DataManager data, string format, string file)
    {
        try
        {
            return BoundedFile.ReadAllBytes(data.ResourceFile(string.Format(CultureInfo.InvariantCulture, format, file)), DataManager.MaxMapFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or DataException)
        {
            // A map that is not there digests as missing: the replay then names the content as different.
            return [];
        }
    }
}
