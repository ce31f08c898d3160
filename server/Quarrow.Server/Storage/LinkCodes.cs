using System.Security.Cryptography;
using System.Text;

namespace Quarrow.Server.Storage;

/// <summary>
/// Transfer codes: sixteen characters from an alphabet without look-alikes (no 0/O, 1/I/L), shown as four groups of
/// four. The first five characters are the lookup part (kept hashed), the whole code's hash is compared in constant time.
/// </summary>
public static class LinkCodes
{
    public const string Alphabet = "23456789ABCDEFGHJKMNPQRSTUVWXYZ";
    public const int Length = 16;
    private const int LookupLength = 5;

    public static string New()
    {
        var chars = new char[Length];
        for (var i = 0; i < Length; i++)
        {
            chars[i] = Alphabet[RandomNumberGenerator.GetInt32(Alphabet.Length)];
        }

        return new string(chars);
    }

    /// <summary>"ABCD-EFGH-JKMN-PQRS".</summary>
    public static string Format(string code) => string.Join('-', Enumerable.Range(0, Length / 4).Select(g => code.Substring(g * 4, 4)));

    /// <summary>The code as typed, without separators and in capitals; null when it cannot be a code.</summary>
    public static string? Normalise(string? typed)
    {
        if (typed is null || typed.Length > 64)
        {
            return null;
        }

        var sb = new StringBuilder(Length);
        foreach (var ch in typed)
        {
            if (ch is '-' or ' ')
            {
                continue;
            }

            var up = char.ToUpperInvariant(ch);
            if (!Alphabet.Contains(up, StringComparison.Ordinal))
            {
                return null;
            }

            sb.Append(up);
        }

        return sb.Length == Length ? sb.ToString() : null;
    }

    public static string Lookup(string code) => Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes("lookup:" + code[..LookupLength])));
}
