using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quarrow.Server;

/// <summary>
/// The promotion content folder: "vantera/NAME.json" (a configuration per id), "house/banners.json" (the house
/// banners) and "banners/NAME.png" (the pictures). "{base}" in the JSON files stands for this server's own address,
/// so the shipped content works on whatever port the server listens on.
/// </summary>
public sealed class BannerContent(string root)
{
    public string? Config(string cfg, string baseAddress)
    {
        if (!ServerApp.SafeName().IsMatch(cfg))
        {
            return null;
        }

        var path = Path.Combine(root, "vantera", cfg + ".json");
        return File.Exists(path) ? File.ReadAllText(path).Replace("{base}", baseAddress, StringComparison.Ordinal) : null;
    }

    /// <summary>The house banners in use, without the asking game's own (nobody needs an advert for the game they play).</summary>
    public string HouseBanners(string bundleId, string nation, string baseAddress)
    {
        var list = new JsonArray();
        var path = Path.Combine(root, "house", "banners.json");
        if (File.Exists(path) && JsonNode.Parse(File.ReadAllText(path).Replace("{base}", baseAddress, StringComparison.Ordinal)) is JsonArray all)
        {
            foreach (var b in all.OfType<JsonObject>())
            {
                var use = b["use_yn"]?.GetValueKind() == JsonValueKind.String && (string)b["use_yn"]! == "Y";
                var own = b["bundle_id"]?.GetValueKind() == JsonValueKind.String && (string)b["bundle_id"]! == bundleId;
                var nations = b["nations"] as JsonArray;
                var here = nations is null || nations.Any(n => n?.GetValueKind() == JsonValueKind.String && (string)n! == nation);
                if (use && !own && here)
                {
                    var copy = (JsonObject)b.DeepClone();
                    copy.Remove("nations");
                    list.Add(copy);
                }
            }
        }

        return new JsonObject { ["RESDATA"] = new JsonObject { ["BANNERS"] = list }, ["STATUS"] = "Y" }.ToJsonString();
    }

    public (string Path, string ContentType)? Picture(string name)
    {
        if (!ServerApp.SafePictureName().IsMatch(name))
        {
            return null;
        }

        var path = Path.Combine(root, "banners", name);
        return File.Exists(path) ? (path, name.EndsWith(".png", StringComparison.Ordinal) ? "image/png" : "image/jpeg") : null;
    }
}
