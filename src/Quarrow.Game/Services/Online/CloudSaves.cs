using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quarrow.Engine;
using Quarrow.Game.Player;

namespace Quarrow.Game.Services.Online;

/// <summary>What a cloud slot says about itself; the data travels with it once read.</summary>
/// <param name="Revision">The slot's revision on the server (not the save file's own version): a write must name it.</param>
/// <param name="Device">The name of the computer that wrote it.</param>
public sealed record SavedGameMetadata(string Description, DateTimeOffset CommittedAt, long Revision, string Device = "")
{
    internal byte[]? Data { get; init; }
}

/// <summary>Why a cloud call did not do what was asked.</summary>
public enum CloudFailure
{
    None,

    /// <summary>No answer, or not the service's own: the network or the server is down.</summary>
    Offline,

    /// <summary>The server refused this computer's id and secret: its link was taken back, or the secret is wrong.</summary>
    NotLinked,

    /// <summary>The address would carry credentials in the clear beyond this machine: nothing was sent.</summary>
    Insecure,

    /// <summary>The slot moved on since this computer last saw it.</summary>
    Conflict,

    /// <summary>No live transfer code matches what was typed.</summary>
    WrongCode,

    /// <summary>Too many tries from here: wait a minute.</summary>
    TooManyTries,
}

/// <summary>The answer of a cloud call: the slot (when there is one), why it failed, and a status for the log.</summary>
public readonly record struct CloudResult(SavedGameMetadata? Slot, CloudFailure Failure, string Status)
{
    public bool Ok => Failure == CloudFailure.None;

    public void Deconstruct(out SavedGameMetadata? slot, out string status)
    {
        slot = Slot;
        status = Status;
    }
}

/// <summary>
/// The installation's side of the saved-game service: its account (an id and a secret the server gave it, or one a
/// transfer code linked it to, kept in a device-only file beside the saves and sent only in the Basic credentials of
/// a request, and only over https or to this machine), the revision of the slot it last saw, and the slot
/// "savegame". A save names that revision, so the server refuses it when another computer saved since. Every call
/// answers a failure rather than throwing.
/// </summary>
public sealed class CloudSaves
{
    public const string SlotName = "savegame";
    public const string AccountFileName = "cloudaccount";
    public const int MaxDeviceNameLength = 32;
    private const int MaxSlotBytes = 4 * 1024 * 1024;

    private readonly Uri _base;
    private readonly string _accountFile;
    private readonly HttpClient _http;
    private readonly string _defaultDeviceName;
    private Kept _kept;

    /// <param name="defaultDeviceName">This computer's name until the player gives it one (the host name by default).</param>
    /// <param name="handler">The HTTP handler (tests hand in one that trusts their own certificate).</param>
    public CloudSaves(string baseUrl, string accountFile, TimeSpan? timeout = null, string? defaultDeviceName = null, HttpMessageHandler? handler = null)
    {
        _base = new Uri(baseUrl.EndsWith('/') ? baseUrl : baseUrl + "/");
        _accountFile = accountFile;
        _http = handler is null ? new HttpClient() : new HttpClient(handler);
        _http.Timeout = timeout ?? TimeSpan.FromSeconds(20);
        _http.MaxResponseContentBufferSize = 3 * MaxSlotBytes;
        _defaultDeviceName = CleanName(defaultDeviceName ?? Environment.MachineName) is { Length: > 0 } n ? n : "Computer";
        _kept = ReadKept();
        IsSecure = IsSafeForCredentials(_base);
        if (!IsSecure)
        {
            Log.Warning($"GpgsManager: the saved-game address {_base.Scheme}://{_base.Host} is neither https nor this machine; the account's secret is not sent there");
        }
    }

    /// <summary>The account id (for the log and tests); never the secret.</summary>
    public string? AccountId => _kept.Id;

    public bool IsSignedIn => _kept.Id is not null;

    /// <summary>Whether credentials may go to the address: https, or plain http to a loopback address.</summary>
    public bool IsSecure { get; }

    /// <summary>The slot's revision this computer last saved or loaded (null: it has seen none).</summary>
    public long? SeenRevision => _kept.Revision;

    /// <summary>The transfer code this computer asked for last, kept to be shown again.</summary>
    public string? KeptLinkCode => _kept.Code;

    /// <summary>This computer's name as the player set it, else the default.</summary>
    public string DeviceName
    {
        get => string.IsNullOrEmpty(_kept.Device) ? _defaultDeviceName : _kept.Device;
        set
        {
            _kept = _kept with { Device = CleanName(value) };
            TryWriteKept();
        }
    }

    /// <summary>https anywhere, plain http only to this machine.</summary>
    public static bool IsSafeForCredentials(Uri address) =>
        address.Scheme == Uri.UriSchemeHttps
        || (address.Scheme == Uri.UriSchemeHttp && (address.IsLoopback || (IPAddress.TryParse(address.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip))));

    /// <summary>A name without control characters, trimmed and cut to <see cref="MaxDeviceNameLength"/>.</summary>
    public static string CleanName(string? name)
    {
        var text = new string((name ?? "").Where(c => !char.IsControl(c)).ToArray()).Trim();
        return text.Length <= MaxDeviceNameLength ? text : text[..MaxDeviceNameLength].TrimEnd();
    }

    /// <summary>Signs in with the kept account, or asks the server for one and keeps it.</summary>
    public async Task<bool> LoginAsync() => (await SignInAsync().ConfigureAwait(false)).Ok;

    /// <summary>Signs in with the kept account, or asks the server for a new one and keeps it.</summary>
    public async Task<CloudResult> SignInAsync()
    {
        if (!IsSecure)
        {
            return Refused(CloudFailure.Insecure, "the address is not https");
        }

        if (_kept.Id is not null)
        {
            return new CloudResult(null, CloudFailure.None, "signed in");
        }

        try
        {
            using var res = await _http.PostAsync(new Uri(_base, "saves/accounts"), null).ConfigureAwait(false);
            if (!res.IsSuccessStatusCode)
            {
                Log.Warning($"GpgsManager: sign-in refused (HTTP {(int)res.StatusCode})");
                return new CloudResult(null, FailureOf(res.StatusCode), $"HTTP {(int)res.StatusCode}");
            }

            var o = JsonNode.Parse(await res.Content.ReadAsStringAsync().ConfigureAwait(false)) as JsonObject;
            if (o?["id"]?.GetValue<string>() is not { Length: > 0 } id || o["secret"]?.GetValue<string>() is not { Length: > 0 } secret)
            {
                Log.Warning("GpgsManager: sign-in answered no account");
                return new CloudResult(null, CloudFailure.Offline, "no account in the answer");
            }

            WriteKept(_kept with { Id = id, Secret = secret, Revision = null, Code = null });
            Log.Info($"GpgsManager: signed in as a new account {id[..Math.Min(8, id.Length)]}");
            return new CloudResult(null, CloudFailure.None, "signed in");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"GpgsManager: sign-in failed: {e.Message}");
            return new CloudResult(null, CloudFailure.Offline, e.Message);
        }
    }

    /// <summary>
    /// Commits the bytes over the revision this computer last saw (or over <paramref name="overRevision"/>, the one the
    /// player just looked at and chose to replace). A slot that moved on answers <see cref="CloudFailure.Conflict"/>.
    /// </summary>
    public async Task<CloudResult> CommitAsync(byte[] data, string description, long? overRevision = null)
    {
        if (Credentials() is not { } a)
        {
            return NotSignedIn();
        }

        try
        {
            var revision = overRevision ?? _kept.Revision;
            var body = new JsonObject
            {
                ["description"] = description,
                ["data"] = Convert.ToBase64String(data),
                ["revision"] = revision,
                ["device"] = DeviceName,
            }.ToJsonString();
            using var req = Request(HttpMethod.Put, "saves/" + SlotName, a, new StringContent(body, Encoding.UTF8, "application/json"));
            using var res = await _http.SendAsync(req).ConfigureAwait(false);
            if (!res.IsSuccessStatusCode)
            {
                return new CloudResult(null, FailureOf(res.StatusCode), $"HTTP {(int)res.StatusCode}");
            }

            var o = JsonNode.Parse(await res.Content.ReadAsStringAsync().ConfigureAwait(false))!;
            var slot = new SavedGameMetadata(description, DateTimeOffset.FromUnixTimeMilliseconds((long)o["committedAt"]!), (long)o["revision"]!, DeviceName);
            Seen(slot.Revision);
            return new CloudResult(slot, CloudFailure.None, "success");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException or NullReferenceException or FormatException)
        {
            return new CloudResult(null, CloudFailure.Offline, e.Message);
        }
    }

    /// <summary>Opens the slot: the newest committed copy with its bytes, or null with the reason.</summary>
    public async Task<CloudResult> OpenAsync()
    {
        if (Credentials() is not { } a)
        {
            return NotSignedIn();
        }

        try
        {
            using var req = Request(HttpMethod.Get, "saves/" + SlotName, a, null);
            using var res = await _http.SendAsync(req).ConfigureAwait(false);
            if (res.StatusCode == HttpStatusCode.NotFound)
            {
                return new CloudResult(null, CloudFailure.None, "no saved game");
            }

            if (!res.IsSuccessStatusCode)
            {
                return new CloudResult(null, FailureOf(res.StatusCode), $"HTTP {(int)res.StatusCode}");
            }

            var o = JsonNode.Parse(await res.Content.ReadAsStringAsync().ConfigureAwait(false))!;
            var data = Convert.FromBase64String((string)o["data"]!);
            var slot = new SavedGameMetadata((string?)o["description"] ?? "", DateTimeOffset.FromUnixTimeMilliseconds((long)o["committedAt"]!), (long)o["revision"]!, (string?)o["device"] ?? "") { Data = data };
            return new CloudResult(slot, CloudFailure.None, "success");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException or NullReferenceException or FormatException)
        {
            return new CloudResult(null, CloudFailure.Offline, e.Message);
        }
    }

    /// <summary>Asks for a new transfer code (the one before stops linking) and keeps it to be shown again.</summary>
    public async Task<(string? Code, CloudFailure Failure)> NewLinkCodeAsync()
    {
        if (Credentials() is not { } a)
        {
            return (null, NotSignedIn().Failure);
        }

        try
        {
            using var req = Request(HttpMethod.Post, "saves/link-code", a, null);
            using var res = await _http.SendAsync(req).ConfigureAwait(false);
            if (!res.IsSuccessStatusCode)
            {
                Log.Warning($"GpgsManager: no transfer code (HTTP {(int)res.StatusCode})");
                return (null, FailureOf(res.StatusCode));
            }

            var code = (string?)JsonNode.Parse(await res.Content.ReadAsStringAsync().ConfigureAwait(false))?["code"];
            if (LinkCode.Normalise(code) is null)
            {
                return (null, CloudFailure.Offline);
            }

            WriteKept(_kept with { Code = code });
            Log.Info("GpgsManager: a new transfer code was made; the one before links nothing now");
            return (code, CloudFailure.None);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"GpgsManager: no transfer code: {e.Message}");
            return (null, CloudFailure.Offline);
        }
    }

    /// <summary>
    /// Links this computer to the account of a transfer code: the server gives it its own id and secret for that
    /// account, which replace the kept ones (the local data stays as it is until the player loads).
    /// </summary>
    public async Task<CloudFailure> LinkAsync(string typedCode)
    {
        if (!IsSecure)
        {
            return Refused(CloudFailure.Insecure, "the address is not https").Failure;
        }

        if (LinkCode.Normalise(typedCode) is not { } code)
        {
            return CloudFailure.WrongCode;
        }

        try
        {
            var body = new JsonObject { ["code"] = code, ["name"] = DeviceName }.ToJsonString();
            using var res = await _http.PostAsync(new Uri(_base, "saves/link"), new StringContent(body, Encoding.UTF8, "application/json")).ConfigureAwait(false);
            if (!res.IsSuccessStatusCode)
            {
                Log.Warning($"GpgsManager: the transfer code was refused (HTTP {(int)res.StatusCode})");
                return res.StatusCode == HttpStatusCode.Forbidden ? CloudFailure.WrongCode : FailureOf(res.StatusCode);
            }

            var o = JsonNode.Parse(await res.Content.ReadAsStringAsync().ConfigureAwait(false)) as JsonObject;
            if (o?["id"]?.GetValue<string>() is not { Length: > 0 } id || o["secret"]?.GetValue<string>() is not { Length: > 0 } secret)
            {
                return CloudFailure.Offline;
            }

            WriteKept(_kept with { Id = id, Secret = secret, Revision = null, Code = null });
            Log.Info($"GpgsManager: this computer is linked to the account of the transfer code as {id[..Math.Min(8, id.Length)]}");
            return CloudFailure.None;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"GpgsManager: linking failed: {e.Message}");
            return CloudFailure.Offline;
        }
    }

    /// <summary>Notes that this computer now holds the slot's copy of <paramref name="revision"/> (after a load).</summary>
    public void Seen(long revision)
    {
        if (_kept.Revision != revision)
        {
            _kept = _kept with { Revision = revision };
            TryWriteKept();
        }
    }

    private (string Id, string Secret)? Credentials() =>
        IsSecure && _kept.Id is { } id && _kept.Secret is { } secret ? (id, secret) : null;

    private CloudResult NotSignedIn() => IsSecure ? new CloudResult(null, CloudFailure.Offline, "not signed in") : Refused(CloudFailure.Insecure, "the address is not https");

    private CloudResult Refused(CloudFailure failure, string status)
    {
        Log.Warning($"GpgsManager: nothing sent to {_base.Scheme}://{_base.Host}: credentials go only over https or to this machine");
        return new CloudResult(null, failure, status);
    }

    private static CloudFailure FailureOf(HttpStatusCode status) => status switch
    {
        HttpStatusCode.Unauthorized => CloudFailure.NotLinked,
        HttpStatusCode.PreconditionFailed => CloudFailure.Conflict,
        HttpStatusCode.TooManyRequests => CloudFailure.TooManyTries,
        _ => CloudFailure.Offline,
    };

    private HttpRequestMessage Request(HttpMethod method, string path, (string Id, string Secret) a, HttpContent? content)
    {
        var req = new HttpRequestMessage(method, new Uri(_base, path)) { Content = content };
        req.Headers.Authorization = new AuthenticationHeaderValue("Basic", Convert.ToBase64String(Encoding.UTF8.GetBytes(a.Id + ":" + a.Secret)));
        return req;
    }

    /// <summary>What the account file holds: the credentials, the revision last seen, the last transfer code, the computer's name.</summary>
    private readonly record struct Kept(string? Id, string? Secret, long? Revision, string? Code, string? Device);

    private Kept ReadKept()
    {
        try
        {
            if (!File.Exists(_accountFile))
            {
                return default;
            }

            if (JsonNode.Parse(File.ReadAllText(_accountFile)) is not JsonObject o)
            {
                return default;
            }

            var device = o["device"]?.GetValue<string>();
            var id = o["id"]?.GetValue<string>();
            var secret = o["secret"]?.GetValue<string>();
            if (id is not { Length: > 0 } || secret is not { Length: > 0 })
            {
                return new Kept(null, null, null, null, device);
            }

            return new Kept(id, secret, o["revision"]?.GetValue<long>(), o["code"]?.GetValue<string>(), device);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or FormatException)
        {
            Log.Warning($"GpgsManager: the kept account is unreadable ({e.Message}); signing in anew");
            return default;
        }
    }

    private void TryWriteKept()
    {
        try
        {
            WriteKept(_kept);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"GpgsManager: the account file could not be written: {e.Message}");
        }
    }

    private void WriteKept(Kept kept)
    {
        var o = new JsonObject();
        if (kept.Id is not null)
        {
            o["id"] = kept.Id;
            o["secret"] = kept.Secret;
        }

        if (kept.Revision is { } r)
        {
            o["revision"] = r;
        }

        if (kept.Code is not null)
        {
            o["code"] = kept.Code;
        }

        if (!string.IsNullOrEmpty(kept.Device))
        {
            o["device"] = kept.Device;
        }

        var tmp = _accountFile + ".tmp";
        File.WriteAllText(tmp, o.ToJsonString());
        if (!OperatingSystem.IsWindows())
        {
            // Only the player may read the secret.
            File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        File.Move(tmp, _accountFile, overwrite: true);
        _kept = kept;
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

/// <summary>Transfer codes as the player types them: sixteen characters without look-alikes, in four groups of four.</summary>
public static class LinkCode
{
    /// <summary>No 0/O and no 1/I/L: what is read off one screen is typed right on the other.</summary>
    public const string Alphabet = "23456789ABCDEFGHJKMNPQRSTUVWXYZ";
    public const int Length = 16;

    /// <summary>The sixteen characters in capitals without separators, or null when it is no code.</summary>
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

    /// <summary>What was typed so far in groups of four: "ABCD-EFGH-J".</summary>
    public static string Grouped(string typed)
    {
        var sb = new StringBuilder();
        for (var i = 0; i < typed.Length; i++)
        {
            if (i > 0 && i % 4 == 0)
            {
                sb.Append('-');
            }

            sb.Append(typed[i]);
        }

        return sb.ToString();
    }
}
