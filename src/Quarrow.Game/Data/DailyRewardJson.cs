/*
 * Turns a reward's JSON text into amounts by key in one pass: malformed JSON or a non-object root
 * throws a DataException naming the owner, while a bad single entry only logs a warning and is
 * left out.
 */
using System.Text.Json;
using Quarrow.Engine;

namespace Quarrow.Game.Data;

/// <summary>Decodes a daily reward's JSON object ({"gold": 100, "ITM002": 1}) into key → whole number.</summary>
public static class DailyRewardJson
{
    public static Dictionary<string, int> Parse(string? json, string owner)
    {
        var result = new Dictionary<string, int>(StringComparer.Ordinal);
        // Null or blank text means no reward, so it gives an empty dictionary, not an error.
        if (string.IsNullOrWhiteSpace(json))
        {
            return result;
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new DataException($"{owner}: the reward is not valid JSON: {e.Message}");
        }

        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new DataException($"{owner}: the reward must be a JSON object");
            }

            foreach (var property in document.RootElement.EnumerateObject())
            {
                // The kind test comes first because TryGetInt32 throws on a non-number; 1.5 or
                // 3000000000 makes it return false.
                if (property.Value.ValueKind == JsonValueKind.Number && property.Value.TryGetInt32(out var amount))
                {
                    // The indexer lets a repeated key overwrite, where Add would throw: {"gold":
                    // 1, "gold": 2} gives 2.
                    result[property.Name] = amount;
                }
                else
                {
                    Log.Warning($"{owner}: reward \"{property.Name}\" is not a whole number ({property.Value.GetRawText()}); ignored");
                }
            }
        }

        return result;
    }
}
