using System.Text.Json.Serialization;

namespace Quarrow.Game.Services.Online;

/// <summary>One banner: the address opened when it is touched and the address of its picture.</summary>
public sealed class VanteraBannerData
{
    public string adlink { get; set; } = "";

    public string adimgurl { get; set; } = "";

    /// <summary>The picture's file in the cache folder: the MD5 of its address.</summary>
    [JsonIgnore]
    public string PictureFileName => BannerPicture.Md5Sum(adimgurl);

    /// <summary>The sprite name under which the desktop layer draws the downloaded picture.</summary>
    [JsonIgnore]
    public string SpriteName => BannerManager.DownloadedSpritePrefix + PictureFileName;
}

/// <summary>The promotion service's configuration of the game.</summary>
public sealed class VanteraConfig
{
    public int goldBonusPercent { get; set; }

    public int adshowplaycount { get; set; }

    public VanteraBannerData[] androad { get; set; } = [];

    public VanteraBannerData[] iosad { get; set; } = [];

    public int result { get; set; }

    public int cfgver { get; set; }

    public long time { get; set; }
}

public sealed class BannerInternalRequest
{
    public string market_div { get; set; } = "AOS";

    public string bundle_id { get; set; } = "";

    public string nation { get; set; } = "AA";
}

public sealed class BannerInternalBanner
{
    public int banner_seq_app { get; set; }

    public string? market_div { get; set; }

    public string? bundle_id { get; set; }

    public string? use_yn { get; set; }

    public int sort_period { get; set; }

    public string? app_url { get; set; }

    public string? banner_url { get; set; }

    public string? target_url { get; set; }

    public string? start_date { get; set; }

    public string? expire_date { get; set; }
}

public sealed class BannerInternalResData
{
    public BannerInternalBanner[]? BANNERS { get; set; }
}

public sealed class BannerInternalResponse
{
    public BannerInternalResData? RESDATA { get; set; }

    public string? STATUS { get; set; }
}
