using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Quarrow.Server.Storage;

namespace Quarrow.Server.Tests;

/// <summary>The real server, started in this process on a free loopback port, over a fresh database.</summary>
public sealed class RunningServer : IAsyncDisposable, IDisposable
{
    private readonly WebApplication _app;
    private readonly TestDatabase _db;

    private RunningServer(WebApplication app, TestDatabase db, string address)
    {
        _app = app;
        _db = db;
        Address = address;
    }

    /// <summary>"http://127.0.0.1:PORT" (https for an https server).</summary>
    public string Address { get; }

    public int Port => new Uri(Address).Port;

    public LevelReportStore Reports => _app.Services.GetRequiredService<LevelReportStore>();

    public EventStore Events => _app.Services.GetRequiredService<EventStore>();

    public SavedGameStore SavedGames => _app.Services.GetRequiredService<SavedGameStore>();

    /// <summary>The certificate of an https server (made by the test for it), else null.</summary>
    public X509Certificate2? Certificate { get; private init; }

    /// <summary>An HTTP handler that trusts this server's own certificate and no other.</summary>
    public HttpMessageHandler TrustingHandler()
    {
        var thumbprint = Certificate?.Thumbprint;
        return new HttpClientHandler
        {
            ServerCertificateCustomValidationCallback = (_, cert, _, errors) =>
                errors == System.Net.Security.SslPolicyErrors.None || (thumbprint is not null && cert?.Thumbprint == thumbprint),
        };
    }

    public ServerSettings Settings { get; private init; } = new();

    /// <param name="port">0 for any free port; a fixed one to come back on the same address after a stop.</param>
    /// <param name="configure">Changes to the settings; the rate limits are off unless a test turns them on here.</param>
    public static async Task<RunningServer> StartAsync(string kind = "sqlite", Action<WebApplication>? front = null, int port = 0, TestDatabase? db = null, string? contentDir = null,
        Func<ServerSettings, ServerSettings>? configure = null, bool https = false)
    {
        db ??= await TestDatabase.CreateAsync(kind);
        X509Certificate2? certificate = null;
        string? certificateFile = null;
        if (https)
        {
            // A certificate of our own for 127.0.0.1, as an operator's would be, kept beside the database.
            using var key = RSA.Create(2048);
            var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            var names = new SubjectAlternativeNameBuilder();
            names.AddIpAddress(System.Net.IPAddress.Loopback);
            request.CertificateExtensions.Add(names.Build());
            using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1));
            certificateFile = Path.Combine(Directory.CreateTempSubdirectory("quarrow-cert-").FullName, "server.pfx");
            await File.WriteAllBytesAsync(certificateFile, made.Export(X509ContentType.Pfx, "test"));
            certificate = X509CertificateLoader.LoadCertificate(made.Export(X509ContentType.Cert));
        }

        var settings = new ServerSettings
        {
            Urls = $"{(https ? "https" : "http")}://127.0.0.1:{port}",
            CertificatePath = certificateFile ?? "",
            CertificateKey = https ? "test" : "",
            DataDir = db.DataDir,
            Postgres = db.PostgresConnectionString ?? "",
            ContentDir = contentDir ?? new ServerSettings().ContentDir,
            RateLimits = false,
        };
        settings = configure?.Invoke(settings) ?? settings;
        var app = await ServerApp.BuildAsync(settings, front);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new RunningServer(app, db, address.Replace("localhost", "127.0.0.1", StringComparison.Ordinal)) { Settings = settings, Certificate = certificate };
    }

    /// <summary>
    /// Stops at once (requests in flight are cut off, as when the process is killed) but keeps the database, so a
    /// new server can be started over it.
    /// </summary>
    public async Task<TestDatabase> StopKeepingDataAsync()
    {
        try
        {
            await _app.StopAsync(new CancellationTokenSource(TimeSpan.FromMilliseconds(200)).Token);
        }
        catch (OperationCanceledException)
        {
        }

        await _app.DisposeAsync();
        return _db;
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        try
        {
            await _app.StopAsync(new CancellationTokenSource(TimeSpan.FromSeconds(5)).Token);
        }
        catch (OperationCanceledException)
        {
        }

        await _app.DisposeAsync();
        await _db.DisposeAsync();
    }
}
