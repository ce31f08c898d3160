using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quarrow.Engine;
using Quarrow.Game.Player;

namespace Quarrow.Game.Services.Online;

/// <summary>What a cloud slot says about itself; the data travels with it once read.</summary>
public sealed record SavedGameMetadata(string Description, DateTimeOffset CommittedAt, long Version)
{
    internal byte[]? Data { get; init; }
}

/// <summary>
/// The installation's side of the saved-game service: its account (an id and a secret the server gave it,
/// kept in a device-only file beside the saves and sent only in the Basic credentials of a request), and the
/// slot "savegame". Every call answers null or false on any failure; none throws.
/// </summary>
public sealed class CloudSaves
{
    public const string SlotName = "savegame";
    public const string AccountFileName = "cloudaccount";
    private const int MaxSlotBytes = 4 * 1024 * 1024;

    private readonly Uri _base;
    private readonly string _accountFile;
    private readonly HttpClient _http;
    private (string Id, string Secret)? _account;

    public CloudSaves(string baseUrl, string accountFile, TimeSpan? timeout = null)
    {
        _base = new Uri(baseUrl.EndsWith('/') ? baseUrl : baseUrl + "/");
        _accountFile = accountFile;
        _http = new HttpClient { Timeout = timeout ?? TimeSpan.FromSeconds(20), MaxResponseContentBufferSize = 3 * MaxSlotBytes };
    }

    /// <summary>The account id (for the log and tests); never the secret.</summary>
    public string? AccountId => _account?.Id;

    public bool IsSignedIn => _account is not null;

    /// <summary>Signs in with the kept account, or asks the server for one and keeps it.</summary>
    public async Task<bool> LoginAsync()
    {
        if (_account is not null)
        {
            return true;
        }

        if (ReadAccount() is { } kept)
        {
            _account = kept;
            return true;
        }

        try
        {
            using var res = await _http.PostAsync(new Uri(_base, "saves/accounts"), null).ConfigureAwait(false);
            if (!res.IsSuccessStatusCode)
            {
                Log.Warning($"GpgsManager: sign-in refused (HTTP {(int)res.StatusCode})");
                return false;
            }

            var o = JsonNode.Parse(await res.Content.ReadAsStringAsync().ConfigureAwait(false)) as JsonObject;
            if (o?["id"]?.GetValue<string>() is not { Length: > 0 } id || o["secret"]?.GetValue<string>() is not { Length: > 0 } secret)
            {
                Log.Warning("GpgsManager: sign-in answered no account");
                return false;
            }

            WriteAccount(id, secret);
            _account = (id, secret);
            Log.Info($"GpgsManager: signed in as a new account {id[..Math.Min(8, id.Length)]}");
            return true;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"GpgsManager: sign-in failed: {e.Message}");
            return false;
        }
    }

    /// <summary>Commits the bytes to the slot; answers the committed slot, or null with the reason in <paramref name="status"/>.</summary>
    public async Task<(SavedGameMetadata? Slot, string Status)> CommitAsync(byte[] data, string description)
    {
        if (_account is not { } a)
        {
            return (null, "not signed in");
        }

        try
        {
            var body = new JsonObject { ["description"] = description, ["data"] = Convert.ToBase64String(data) }.ToJsonString();
            using var req = Request(HttpMethod.Put, a, new StringContent(body, Encoding.UTF8, "application/json"));
            using var res = await _http.SendAsync(req).ConfigureAwait(false);
            if (!res.IsSuccessStatusCode)
            {
                return (null, $"HTTP {(int)res.StatusCode}");
            }

            var o = JsonNode.Parse(await res.Content.ReadAsStringAsync().ConfigureAwait(false))!;
            return (new SavedGameMetadata(description, DateTimeOffset.FromUnixTimeMilliseconds((long)o["committedAt"]!), (long)o["version"]!), "success");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException or NullReferenceException or FormatException)
        {
            return (null, e.Message);
        }
    }

    /// <summary>Opens the slot: the newest committed copy with its bytes, or null with the reason.</summary>
    public async Task<(SavedGameMetadata? Slot, string Status)> OpenAsync()
    {
        if (_account is not { } a)
        {
            return (null, "not signed in");
        }

        try
        {
            using var req = Request(HttpMethod.Get, a, null);
            using var res = await _http.SendAsync(req).ConfigureAwait(false);
            if (res.StatusCode == HttpStatusCode.NotFound)
            {
                return (null, "no saved game");
            }

            if (!res.IsSuccessStatusCode)
            {
                return (null, $"HTTP {(int)res.StatusCode}");
            }

            var o = JsonNode.Parse(await res.Content.ReadAsStringAsync().ConfigureAwait(false))!;
            var data = Convert.FromBase64String((string)o["data"]!);
            var slot = new SavedGameMetadata((string?)o["description"] ?? "", DateTimeOffset.FromUnixTimeMilliseconds((long)o["committedAt"]!), (long)o["version"]!) { Data = data };
            return (slot, "success");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException or NullReferenceException or FormatException)
        {
            return (null, e.Message);
        }
    }

    private HttpRequestMessage Request(HttpMethod method, (string Id, string Secret) a, HttpContent? content)
    {
        var req = new HttpRequestMessage(method, new Uri(_base, "saves/" + SlotName)) { Content = content };
        req.Headers.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes(a.Id + ":" + a.Secret)));
        return req;
    }

    private (string, string)? ReadAccount()
    {
        try
        {
            if (!File.Exists(_accountFile))
            {
                return null;
            }

            var o = JsonNode.Parse(File.ReadAllText(_accountFile)) as JsonObject;
            return o?["id"]?.GetValue<string>() is { Length: > 0 } id && o["secret"]?.GetValue<string>() is { Length: > 0 } secret ? (id, secret) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            Log.Warning($"GpgsManager: the kept account is unreadable ({e.Message}); signing in anew");
            return null;
        }
    }

    private void WriteAccount(string id, string secret)
    {
        var text = new JsonObject { ["id"] = id, ["secret"] = secret }.ToJsonString();
        var tmp = _accountFile + ".tmp";
        File.WriteAllText(tmp, text);
        if (!OperatingSystem.IsWindows())
        {
            // Only the player may read the secret.
            File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        File.Move(tmp, _accountFile, overwrite: true);
    }

    /// <summary>
    /// Puts a cloud copy in place of the local data, but only once it has been decoded, upgraded and checked
    /// (in a copy): first the current data is written to "cloudbackup" (its previous copy kept as the backup
    /// file's own backup). Bytes that fail leave everything as it was and answer false.
    /// </summary>
    public static bool Restore(PlayerSaves user, byte[] bytes, string backupPath)
    {
        if (!user.CanReadExternal(bytes, out var problem))
        {
            Log.Error($"GpgsManager: the cloud copy was refused ({problem}); the local data is untouched");
            return false;
        }

        try
        {
            Quarrow.Engine.IO.AtomicFile.WriteAllBytes(backupPath, user.GetThePackedUserData(), keepBackup: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("GpgsManager: the local data could not be backed up, so the cloud copy was not loaded", e);
            return false;
        }

        return user.LoadRawDataExternal(bytes);
    }
}
