namespace Quarrow.Game.Data;

/// <summary>
/// A shipped table or map file could not be decoded: names the file and the byte at which reading stopped.
/// </summary>
public sealed class DataFormatException : IOException
{
    public DataFormatException(string fileName, long position, string detail, Exception? inner = null)
        : base($"{fileName}: malformed data at byte {position}: {detail}", inner)
    {
        FileName = fileName;
        Position = position;
    }

    /// <summary>For faults whose detail already names the position (a damaged LZ4 frame).</summary>
    public DataFormatException(string fileName, string detail, Exception? inner = null)
        : base($"{fileName}: malformed data: {detail}", inner)
    {
        FileName = fileName;
        Position = -1;
    }

    public string FileName { get; }

    public long Position { get; }
}

/// <summary>Decoded tables that break a rule the game relies on (a repeated id, a missing variant).</summary>
public sealed class DataException : Exception
{
    public DataException(string message)
        : base(message)
    {
    }
}
