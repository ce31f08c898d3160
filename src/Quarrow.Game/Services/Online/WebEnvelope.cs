using System.Security.Cryptography;
using System.Text;

namespace Quarrow.Game.Services.Online;

/// <summary>
/// The web API's envelope in both directions: UTF-8 JSON, AES-256-CBC with PKCS#7 padding under the shared key and
/// the fixed IV, standard Base64 with padding.
/// </summary>
public static class WebEnvelope
{
    public static string Encrypt(string input, string key, string iv)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.UTF8.GetBytes(input), Encoding.UTF8.GetBytes(iv), PaddingMode.PKCS7));
    }

    /// <summary>The JSON text; throws <see cref="FormatException"/> or <see cref="CryptographicException"/> when it is no envelope under the key.</summary>
    public static string Decrypt(string input, string key, string iv)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        var plain = aes.DecryptCbc(Convert.FromBase64String(input.Trim()), Encoding.UTF8.GetBytes(iv), PaddingMode.PKCS7);
        return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(plain);
    }

    public static bool TryDecrypt(string input, string key, string iv, out string json)
    {
        try
        {
            json = Decrypt(input, key, iv);
            return true;
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException or DecoderFallbackException)
        {
            json = "";
            return false;
        }
    }
}
