using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Quarrow.ServerFuzz;

/// <summary>One generated request: its body, its content type (null: no header) and what kind of body it is.</summary>
public sealed record FuzzBody(byte[] Bytes, string? ContentType, string Kind, string? Query = null, string? Authorization = null);

/// <summary>
/// Makes hostile bodies from valid ones: random JSON trees, mutations of a valid body (text and structure), random
/// bytes, huge strings and numbers, deep nesting, and wrong content types. Seeded, so a failing body can be made again.
/// </summary>
public static class FuzzBodies
{
    private static readonly string[] s_contentTypes =
    [
        "application/json", "text/plain", "application/x-www-form-urlencoded", "multipart/form-data; boundary=x", "application/octet-stream",
        "application/json; charset=utf-16", "text/html", "application/jsonorvane", "image/png", "*/*", "x", "application/json; charset=\"",
    ];

    private static readonly string[] s_nastyStrings =
    [
        "", "\\ud800", "\\udc00x", "\\ud800\\ud800", "\\u0000", "\\uDFFF", "\\u", "\\x41", "\\", "\u00ff", "名", "🎮", "' OR 1=1 --", "%s%n", "\r\n", "\\/",
    ];

    /// <summary>A body for an endpoint whose valid body is <paramref name="valid"/>; <paramref name="seal"/> wraps JSON text as the endpoint expects it.</summary>
    public static FuzzBody Make(Random r, JsonObject valid, Func<string, string>? seal = null, string defaultType = "application/json")
    {
        var pick = r.Next(100);
        string kind;
        string? text = null;
        byte[]? raw = null;
        if (pick < 40)
        {
            kind = "mutation";
            text = Mutate(r, valid);
        }
        else if (pick < 55)
        {
            kind = "text mutation";
            raw = MutateBytes(r, Encoding.UTF8.GetBytes(valid.ToJsonString()));
        }
        else if (pick < 70)
        {
            kind = "random tree";
            text = RandomValue(r, 0, valid)?.ToJsonString() ?? "null";
            if (r.Next(4) == 0)
            {
                text = InjectEscapes(r, text);
            }
        }
        else if (pick < 78)
        {
            kind = "random bytes";
            raw = new byte[r.Next(0, r.Next(4) == 0 ? 70_000 : 600)];
            r.NextBytes(raw);
        }
        else if (pick < 86)
        {
            kind = "huge";
            text = Huge(r, valid);
        }
        else if (pick < 94)
        {
            kind = "deep";
            text = Deep(r);
        }
        else
        {
            kind = "valid";
            text = valid.ToJsonString();
        }

        // The endpoints behind an envelope see most of the bodies sealed (else the JSON reader behind it is never reached).
        if (seal is not null && text is not null && r.Next(5) != 0)
        {
            text = seal(text);
            kind += ", sealed";
        }

        var bytes = raw ?? Encoding.UTF8.GetBytes(text!);
        string? type = defaultType;
        if (r.Next(6) == 0)
        {
            type = r.Next(5) == 0 ? null : s_contentTypes[r.Next(s_contentTypes.Length)];
            kind += ", content type " + (type ?? "none");
        }

        return new FuzzBody(bytes, type, kind);
    }

    private static string Mutate(Random r, JsonObject valid)
    {
        var root = (JsonObject)valid.DeepClone();
        string text;
        for (int i = 0, n = 1 + r.Next(3); i < n; i++)
        {
            // Any object of the tree, so the inside of a batch is reached as well as its top.
            var objects = Objects(root).ToList();
            var o = objects[r.Next(objects.Count)];
            var keys = o.Select(p => p.Key).ToList();
            switch (r.Next(9))
            {
                case 0 when keys.Count > 0:
                    o.Remove(keys[r.Next(keys.Count)]);
                    break;
                case 1 when keys.Count > 0:
                    o[keys[r.Next(keys.Count)]] = RandomValue(r, 2, valid);
                    break;
                case 2:
                    o[RandomKey(r, valid)] = RandomValue(r, 2, valid);
                    break;
                case 3 when keys.Count > 0:
                    o[keys[r.Next(keys.Count)]] = HugeNumber(r);
                    break;
                default:
                    break;
            }
        }

        text = root.ToJsonString();
        switch (r.Next(5))
        {
            case 0:
                // A key twice: the writer above cannot make one, so it is spliced into the text.
                var keys = root.Select(p => p.Key).ToList();
                if (keys.Count > 0)
                {
                    var k = keys[r.Next(keys.Count)];
                    text = "{\"" + k + "\":" + (RandomValue(r, 3, valid)?.ToJsonString() ?? "null") + "," + text[1..];
                }

                break;
            case 1:
                text = InjectEscapes(r, text);
                break;
            default:
                break;
        }

        return text;
    }

    private static IEnumerable<JsonObject> Objects(JsonNode? n)
    {
        if (n is JsonObject o)
        {
            yield return o;
            foreach (var (_, v) in o)
            {
                foreach (var inner in Objects(v))
                {
                    yield return inner;
                }
            }
        }
        else if (n is JsonArray a)
        {
            foreach (var v in a)
            {
                foreach (var inner in Objects(v))
                {
                    yield return inner;
                }
            }
        }
    }

    /// <summary>Replaces the inside of a random string with a nasty escape (a lone surrogate, U+0000, a broken escape).</summary>
    private static string InjectEscapes(Random r, string text)
    {
        var quotes = new List<int>();
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == '"' && (i == 0 || text[i - 1] != '\\'))
            {
                quotes.Add(i);
            }
        }

        if (quotes.Count < 2)
        {
            return text;
        }

        var at = quotes[r.Next(quotes.Count - 1)] + 1;
        return text[..at] + s_nastyStrings[r.Next(s_nastyStrings.Length)] + text[at..];
    }

    private static byte[] MutateBytes(Random r, byte[] b)
    {
        var list = new List<byte>(b);
        for (int i = 0, n = 1 + r.Next(8); i < n && list.Count > 0; i++)
        {
            var at = r.Next(list.Count);
            switch (r.Next(4))
            {
                case 0:
                    list[at] = (byte)r.Next(256);
                    break;
                case 1:
                    list.RemoveAt(at);
                    break;
                case 2:
                    list.Insert(at, (byte)"{}[]\",:\\0123456789-+.eEtrufalsn \xff\xc0\x80"[r.Next(34)]);
                    break;
                default:
                    list.RemoveRange(at, list.Count - at);
                    break;
            }
        }

        return [.. list];
    }

    private static string RandomKey(Random r, JsonObject valid)
    {
        var keys = valid.Select(p => p.Key).ToList();
        return r.Next(3) switch
        {
            0 when keys.Count > 0 => keys[r.Next(keys.Count)],
            1 => "reportid",
            _ => RandomString(r, 8),
        };
    }

    private static JsonNode? RandomValue(Random r, int depth, JsonObject valid)
    {
        var limit = depth > 5 ? 6 : 8;
        switch (r.Next(limit))
        {
            case 0:
                return null;
            case 1:
                return r.Next(2) == 0;
            case 2:
                return r.Next(3) switch { 0 => r.Next(), 1 => -r.Next(), _ => r.NextDouble() * 1e6 };
            case 3:
                return RandomString(r, r.Next(3) == 0 ? 200 : 12);
            case 4:
                return HugeNumber(r);
            case 5:
                return Convert.ToHexStringLower(Guid.NewGuid().ToByteArray());
            case 6:
                var a = new JsonArray();
                for (int i = 0, n = r.Next(5); i < n; i++)
                {
                    a.Add(RandomValue(r, depth + 1, valid));
                }

                return a;
            default:
                var o = new JsonObject();
                for (int i = 0, n = r.Next(6); i < n; i++)
                {
                    o[RandomKey(r, valid)] = RandomValue(r, depth + 1, valid);
                }

                return o;
        }
    }

    private static JsonNode HugeNumber(Random r) => r.Next(6) switch
    {
        0 => JsonValue.Create(long.MaxValue),
        1 => JsonValue.Create(int.MaxValue + 1L),
        2 => JsonValue.Create(-1),
        3 => JsonValue.Create(double.MaxValue),
        4 => JsonNode.Parse("1" + new string('0', r.Next(20, 400)))!,
        _ => JsonNode.Parse("1e" + r.Next(300, 100000).ToString(CultureInfo.InvariantCulture))!,
    };

    private static string RandomString(Random r, int max)
    {
        var sb = new StringBuilder();
        for (int i = 0, n = r.Next(max + 1); i < n; i++)
        {
            sb.Append(r.Next(10) switch
            {
                0 => (char)r.Next(0x20, 0xd7ff),
                1 => (char)r.Next(1, 0x20),
                _ => (char)r.Next('a', 'z' + 1),
            });
        }

        return sb.ToString();
    }

    private static string Huge(Random r, JsonObject valid)
    {
        var o = (JsonObject)valid.DeepClone();
        var keys = o.Select(p => p.Key).ToList();
        var key = keys.Count > 0 && r.Next(3) != 0 ? keys[r.Next(keys.Count)] : RandomKey(r, valid);
        var size = r.Next(3) switch { 0 => r.Next(100, 5000), 1 => r.Next(60_000, 70_000), _ => r.Next(5000, 40_000) };
        o[key] = r.Next(2) == 0 ? new string((char)('a' + r.Next(26)), size) : JsonNode.Parse("9" + new string('9', Math.Min(size, 20_000)))!;
        return o.ToJsonString();
    }

    private static string Deep(Random r)
    {
        var depth = r.Next(3) == 0 ? r.Next(1000, 20_000) : r.Next(5, 80);
        var sb = new StringBuilder();
        var objects = r.Next(2) == 0;
        for (var i = 0; i < depth; i++)
        {
            sb.Append(objects ? "{\"events\":" : "[");
        }

        sb.Append('1');
        if (r.Next(4) != 0)
        {
            for (var i = 0; i < depth; i++)
            {
                sb.Append(objects ? '}' : ']');
            }
        }

        return sb.ToString();
    }
}
