namespace Quarrow.Game.Services.Online;

// The records the maker's web API declares beside "LevelSet". The game reads none of them today; they are kept with
// their JSON names so a later operation can use them as they stand.

public class RequestDataBase
{
}

public sealed class RequestData : RequestDataBase
{
    public string? muid { get; set; }
    public string? userkey { get; set; }
    public string? platform { get; set; }
    public string? nation { get; set; }
    public string? nickname { get; set; }
    public string? todayscore { get; set; }
    public string? tankskin { get; set; }
    public string? version { get; set; }
    public string? imgurl { get; set; }
    public string? userdata { get; set; }
    public string? totalscore { get; set; }
}

public sealed class GIFTITEM
{
    public int seq { get; set; }
    public string? name { get; set; }
    public int count { get; set; }
}

public sealed class RESDATA
{
    public List<GIFTITEM>? gift { get; set; }
    public string? muid { get; set; }
    public int result { get; set; }
    public string? error { get; set; }
}

public sealed class ResponseData
{
    public RESDATA? RESDATA { get; set; }
    public bool STATUS { get; set; }
    public int CODE { get; set; }
}

public sealed class RESDATA_ITEM
{
    public string? muid { get; set; }
    public uint nation { get; set; }
    public string? platform { get; set; }
    public string? nickname { get; set; }
    public int todayscore { get; set; }
    public int bestscore { get; set; }
    public int lastscore { get; set; }
    public string? gamedate { get; set; }
    public string? updatedate { get; set; }
    public string? createdate { get; set; }
    public string? userkey { get; set; }
    public string? userdata { get; set; }
    public string? imgurl { get; set; }
}

public sealed class RESDATA_MYITEM
{
    public float percentage { get; set; }
    public string? mybestscore { get; set; }
    public string? myrankscore { get; set; }
}

public sealed class USERDAYRANK
{
    public string? gamedate { get; set; }
    public string? muid { get; set; }
    public string? nickname { get; set; }
    public uint nation { get; set; }
    public int todayscore { get; set; }
    public int tankskin { get; set; }
}

public sealed class RESDATA_GIFT
{
    public string? seq { get; set; }
    public string? name { get; set; }
    public int count { get; set; }
}

public sealed class RESDATA_RANK
{
    public USERDAYRANK[]? USERDAYRANK { get; set; }
    public RESDATA_ITEM[]? USERRANK { get; set; }
    public RESDATA_MYITEM? MYRANK { get; set; }
    public RESDATA_ITEM? MYINFO { get; set; }
    public RESDATA_GIFT[]? gift { get; set; }
    public string? muid { get; set; }
    public int result { get; set; }
}

/// <summary>A dictionary written as two parallel lists for field-based JSON; read back pairwise up to the shorter list.</summary>
public sealed class Serialization<TKey, TValue>
    where TKey : notnull
{
    private Dictionary<TKey, TValue> _target;

    public Serialization()
        : this([])
    {
    }

    public Serialization(Dictionary<TKey, TValue> target) => _target = target;

    public List<TKey> keys { get; set; } = [];

    public List<TValue> values { get; set; } = [];

    /// <summary>Fills the two lists from the dictionary, in its order (before writing).</summary>
    public void OnBeforeSerialize()
    {
        keys = [.. _target.Keys];
        values = [.. _target.Values];
    }

    /// <summary>Builds a new dictionary from the pairs (after reading).</summary>
    public void OnAfterDeserialize()
    {
        var count = Math.Min(keys.Count, values.Count);
        _target = new Dictionary<TKey, TValue>(count);
        for (var i = 0; i < count; i++)
        {
            _target[keys[i]] = values[i];
        }
    }

    public Dictionary<TKey, TValue> ToDictionary() => _target;
}
