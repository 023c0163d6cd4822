/*
 * Runs the real account server inside the test process and gives tests the means to steer and
 * observe it. The LoopbackServer constructor builds the app on a manual clock and a capturing log,
 * starts it, and then reads its address and certificate, from which Client makes a matching
 * HttpClient. Moving the clock shifts the time the server sees, unless the real clock was asked
 * for. DisposeAsync has to run at the end to stop the server and remove its data folder.
 */
using System.Collections.Concurrent;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using RailOps.Server;

namespace RailOps.Tests.Server;

/// <summary>A clock the tests move by hand.</summary>
public sealed class ManualTime : TimeProvider
{
    /// <summary>
    /// A fixed start for tests that use the clock alone; LoopbackServer sets the present time
    /// instead when it makes its own clock.
    /// </summary>
    public DateTimeOffset Now = new(2030, 5, 1, 12, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => Now;
    public void Advance(TimeSpan d) => Now += d;
}

/// <summary>Every log line the server writes, at every level.</summary>
public sealed class CapturedLog : ILoggerProvider
{
    /// <summary>
    /// A concurrent queue, because requests handled at the same time log from several threads.
    /// </summary>
    public readonly ConcurrentQueue<string> lines = new();
    public ILogger CreateLogger(string category) => new Logger(this, category);
    public void Dispose() { }
    sealed class Logger : ILogger
    {
        readonly CapturedLog owner; readonly string category;
        public Logger(CapturedLog o, string c) { owner = o; category = c; }
        /// <summary>
        /// Scope values are recorded as well, since a secret could reach a log through them. There
        /// is nothing to undo at the end of a scope, hence the null.
        /// </summary>
        public IDisposable BeginScope<TState>(TState state) where TState : notnull { owner.lines.Enqueue("scope " + state); return null; }
        public bool IsEnabled(LogLevel level) => true;
        /// <summary>
        /// The raw state is added after the formatted message and the exception, so that a search
        /// of the lines covers both forms.
        /// </summary>
        public void Log<TState>(LogLevel level, EventId id, TState state, Exception ex, Func<TState, Exception, string> formatter)
            => owner.lines.Enqueue(category + " " + level + " " + formatter(state, ex) + " " + ex + " " + state);
    }
}

/// <summary>
/// The account server started on a free loopback port over its own certificate, with its database
/// in a temporary folder (SQLite), or in the PostgreSQL database that RAILOPS_TEST_POSTGRES names
/// (emptied first). <see cref="Certificate"/> is what a client trusts to reach it.
/// </summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    /// <summary>
    /// The random name lets several servers run at once without sharing a database file or
    /// certificate.
    /// </summary>
    public readonly string dataFolder = Path.Combine(Path.GetTempPath(), "railops-server-" + Guid.NewGuid().ToString("N"));
    public readonly ManualTime time;
    public readonly CapturedLog log = new();
    public readonly WebApplication app;
    public readonly ServerOptions options;
    /// <summary>
    /// Scheme, host and the port really in use, without a trailing slash.
    /// </summary>
    public string Origin { get; }
    /// <summary>Requests that reached the endpoints (past the address limit), by "METHOD /path".</summary>
    public readonly ConcurrentDictionary<string, int> hits = new();
    public int Hits(string key) => hits.TryGetValue(key, out var n) ? n : 0;
    public X509Certificate2 Certificate { get; }
    public AccountStore Store => app.Services.GetRequiredService<AccountStore>();

    public static string PostgresConnection => Environment.GetEnvironmentVariable("RAILOPS_TEST_POSTGRES");

    /// <summary>
    /// Passing one clock to several servers lets them share a time. With useRealClock the server
    /// gets no clock from here, and advancing the time field has no effect on it.
    /// </summary>
    public LoopbackServer(Action<ServerOptions> configure = null, ManualTime clock = null, bool useRealClock = false)
    {
        time = clock ?? new ManualTime { Now = DateTimeOffset.UtcNow };
        Directory.CreateDirectory(dataFolder);
        if (!string.IsNullOrEmpty(PostgresConnection)) EmptyPostgres();
        ServerOptions seen = null;
        app = AccountServer.Build(Array.Empty<string>(), o =>
        {
            // Port 0 lets the system pick a free one, so the address can be read just after the
            // start.
            o.Urls = "https://127.0.0.1:0";
            o.DataFolder = dataFolder;
            o.Database = PostgresConnection ?? "";
            o.ContentFolder = Path.Combine(AppContext.BaseDirectory, "content");
            // Runs after the defaults above, so a test can override any of them; the options kept
            // are the ones it leaves behind.
            configure?.Invoke(o);
            seen = o;
        }, useRealClock ? null : time, l => { l.ClearProviders(); l.SetMinimumLevel(LogLevel.Trace); l.AddProvider(log); });
        options = seen;
        // Has to be added before the start. It comes behind the middleware that Build has added,
        // so a request answered there is not counted.
        app.Use(async (ctx, next) =>
        {
            hits.AddOrUpdate(ctx.Request.Method + " " + ctx.Request.Path, 1, (_, n) => n + 1);
            await next();
        });
        // A constructor cannot await, so it blocks until the server listens. The address and the
        // certificate file are read after that.
        app.StartAsync().GetAwaiter().GetResult();
        Origin = AccountServer.Addresses(app).First().TrimEnd('/');
        Certificate = X509CertificateLoader.LoadCertificateFromFile(Path.Combine(dataFolder, DevCertificate.PemName));
    }

    /// <summary>
    /// Removes the tables an earlier run left, so that old accounts cannot cause conflicts or wrong
    /// counts. IF EXISTS lets it pass on a new database.
    /// </summary>
    static void EmptyPostgres()
    {
        using var c = new Npgsql.NpgsqlConnection(PostgresConnection);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "DROP TABLE IF EXISTS reset_requests, progress, refresh_tokens, accounts CASCADE";
        cmd.ExecuteNonQuery();
    }

    /// <summary>An HTTP client that trusts this server's certificate and nothing else beyond the system's.</summary>
    public HttpClient Client()
    {
        var trusted = Certificate;
        var handler = new SocketsHttpHandler
        {
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, cert, chain, errors) =>
                {
                    // Accepted by the system's own trust, so no further check is needed.
                    if (errors == SslPolicyErrors.None) return true;
                    // A certificate for another host is refused even if its issuer is trusted.
                    // What remains is a chain the system does not know.
                    if ((errors & SslPolicyErrors.RemoteCertificateNameMismatch) != 0 || cert == null) return false;
                    using var custom = new X509Chain();
                    // The chain is built again with this server's certificate as the one accepted
                    // root. Revocation is not looked up, so the check needs no network.
                    custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
                    custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
                    custom.ChainPolicy.CustomTrustStore.Add(trusted);
                    return custom.Build(X509CertificateLoader.LoadCertificate(cert.GetRawCertData()));
                },
            },
        };
        // The trailing slash makes relative paths such as "user/signin" append to the origin.
        return new HttpClient(handler) { BaseAddress = new Uri(Origin + "/"), Timeout = TimeSpan.FromSeconds(20) };
    }

    /// <summary>
    /// The server stops before the pools are cleared, and the pools before the folder goes, because
    /// open database files can block the deletion. A folder that still cannot be deleted is left
    /// behind rather than failing the test.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(dataFolder, true); } catch (IOException) { }
    }
}
