using System.Security.Cryptography;
using System.Text;

namespace Quarrow.Server;

/// <summary>
/// The game's wire format in both directions: UTF-8 JSON, AES-256-CBC with PKCS#7 padding under the shared
/// key and fixed IV, then standard Base64. The game has its own copy of these few lines; the tests talk
/// to this server with the real game client, so the two cannot drift apart unnoticed.
/// </summary>
public sealed class Envelope
{
    private readonly byte[] _key;
    private readonly byte[] _iv;

    public Envelope(string key, string iv)
    {
        _key = Encoding.UTF8.GetBytes(key ?? "");
        _iv = Encoding.UTF8.GetBytes(iv ?? "");
        if (_key.Length != 32)
        {
            throw new ArgumentException("the API key must be 32 bytes of UTF-8 (32 ASCII characters)");
        }

        if (_iv.Length != 16)
        {
            throw new ArgumentException("the API IV must be 16 bytes of UTF-8 (16 ASCII characters)");
        }
    }

    public string Seal(string json)
    {
        using var aes = Aes.Create();
        aes.Key = _key;
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(json), _iv, PaddingMode.PKCS7));
    }

    /// <summary>The JSON text, or null when <paramref name="base64"/> is no envelope under our key.</summary>
    public string? TryOpen(string base64)
    {
        try
        {
            using var aes = Aes.Create();
            aes.Key = _key;
            var plain = aes.DecryptCbc(Convert.FromBase64String(base64.Trim()), _iv, PaddingMode.PKCS7);
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(plain);
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException)
        {
            return null;
        }
    }
}
