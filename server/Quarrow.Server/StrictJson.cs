using System.Text.Json;
using System.Text.Unicode;

namespace Quarrow.Server;

/// <summary>
/// The one reader of every JSON body the server takes. A body passes only when it is valid UTF-8, valid JSON within
/// the depth limit, has no key twice in one object, and every text in it (keys and values) decodes to real Unicode
/// without U+0000 and within the length limit. After that the endpoints can read any string without a surprise:
/// what the readers of System.Text.Json would throw on later (a lone surrogate, a duplicate key) is refused here.
/// </summary>
public static class StrictJson
{
    public const int DefaultMaxDepth = 16;

    public const int DefaultMaxString = 16 * 1024;

    /// <summary>The parsed document, or null with <paramref name="error"/> saying why (short, fit for one log line).</summary>
    public static JsonDocument? Parse(ReadOnlyMemory<byte> utf8, out string error, int maxDepth = DefaultMaxDepth, int maxString = DefaultMaxString)
    {
        if (!Utf8.IsValid(utf8.Span))
        {
            error = "the body is not valid UTF-8";
            return null;
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(utf8, new JsonDocumentOptions { MaxDepth = maxDepth, AllowDuplicateProperties = false });
        }
        catch (JsonException e)
        {
            error = "the body is not JSON: " + Short(e.Message);
            return null;
        }
        catch (InvalidOperationException)
        {
            // The check for repeated keys decodes every key, and a key with a lone surrogate escape cannot be.
            error = "a key is no valid Unicode (a lone surrogate escape)";
            return null;
        }

        if (Check(doc.RootElement, maxString) is { } why)
        {
            doc.Dispose();
            error = why;
            return null;
        }

        error = "";
        return doc;
    }

    /// <summary>Text of the body's bytes when they are strict UTF-8, else null.</summary>
    public static string? Text(ReadOnlySpan<byte> utf8) => Utf8.IsValid(utf8) ? System.Text.Encoding.UTF8.GetString(utf8) : null;

    // Depth is bounded by the parser's limit, so the recursion is too.
    private static string? Check(JsonElement e, int maxString)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    if (CheckText(() => p.Name, maxString) is { } bad)
                    {
                        return "a key " + bad;
                    }

                    if (Check(p.Value, maxString) is { } inner)
                    {
                        return inner;
                    }
                }

                return null;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                {
                    if (Check(item, maxString) is { } inner)
                    {
                        return inner;
                    }
                }

                return null;
            case JsonValueKind.String:
                return CheckText(() => e.GetString()!, maxString) is { } text ? "a string " + text : null;
            default:
                return null;
        }
    }

    private static string? CheckText(Func<string> read, int maxString)
    {
        string s;
        try
        {
            s = read();
        }
        catch (InvalidOperationException)
        {
            return "is no valid Unicode (a lone surrogate escape)";
        }

        if (s.Length > maxString)
        {
            return $"is longer than {maxString} characters";
        }

        // PostgreSQL's text cannot hold U+0000, and no field of ours has a use for it.
        return s.Contains('\0', StringComparison.Ordinal) ? "holds U+0000" : null;
    }

    private static string Short(string message)
    {
        var cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        var s = cut > 0 ? message[..cut] : message;
        return s.Length > 160 ? s[..160] : s;
    }
}
