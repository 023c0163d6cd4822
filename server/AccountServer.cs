/*
 * Builds the game's HTTPS account server as an ASP.NET Core application. Build prepares the
 * settings, data folder, store, token signer and certificate in that order, then maps routes as
 * closures that share the store, one clock and two rate limiters. A /user request first passes the
 * per-address limiter. Routes that name the account in their body then go through AccountRequest,
 * while the progress routes go through Authorised and a bearer token. AccountRequest and Session
 * write the refusal themselves and hand back null, so a handler that gets null must only return;
 * Authorised leaves the 401 to its caller.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Options;

namespace RailOps.Server;

/// <summary>Request and reply bodies, exactly as the game writes and reads them.</summary>
public sealed class UserLogin { public string email; public string password; }
/// <summary>
/// In the reply to /user/token the refreshToken is an empty string; only sign-in hands one out.
/// </summary>
public sealed class LoginData { public string accessToken; public string refreshToken; }
/// <summary>
/// Here token is the refresh token, never the access token, which travels in the Authorization
/// header.
/// </summary>
public sealed class LogoutAndRefreshData { public string email; public string token; }
public sealed class ChangePasswordData { public string email; public string password; public string newpassword; }
public sealed class UserData { public int mission_complete; public long score; public string trains; }

/// <summary>
/// The game's account server: sign-up, sign-in, token refresh, password reset request and change,
/// sign-out, and progress download and upload, over HTTPS; it also serves the advert-settings text
/// and the livery catalogue. Requests to the account are limited per account and per address.
/// </summary>
public static class AccountServer
{
    /// <summary>
    /// 16384 bytes. Kestrel enforces it while the body is read, and Read also tests the declared
    /// length beforehand.
    /// </summary>
    public const int MaxBodyBytes = 16 * 1024;
    /// <summary>
    /// Lengths count UTF-16 characters. The minimum binds new passwords only; sign-in takes any
    /// non-empty password up to the maximum.
    /// </summary>
    public const int MaxEmailLength = 254, MaxPasswordLength = 256, MinPasswordLength = 6;

    /// <summary>
    /// The body types have public fields rather than properties, so without IncludeFields they
    /// would be read as blanks and written as {}. No naming policy keeps names such as
    /// mission_complete exactly as declared.
    /// </summary>
    static readonly JsonSerializerOptions Json = new() { IncludeFields = true, PropertyNamingPolicy = null };

    /// <summary>Makes the server (not yet started). <paramref name="configure"/> may change the settings; <paramref name="time"/> replaces the clock (tests).</summary>
    public static WebApplication Build(string[] args, Action<ServerOptions> configure = null, TimeProvider time = null, Action<ILoggingBuilder> logging = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        // Later sources win. Adding this file again places it above the builder's own sources, so
        // the environment and then the command line are added after it to stay on top.
        builder.Configuration.AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true);
        builder.Configuration.AddEnvironmentVariables().AddCommandLine(args ?? Array.Empty<string>());
        var options = builder.Configuration.GetSection("Server").Get<ServerOptions>() ?? new ServerOptions();
        // Runs after the settings are bound and before anything uses them, so its changes win
        // everywhere, including the data folder and the token key.
        configure?.Invoke(options);
        logging?.Invoke(builder.Logging);

        var dataFolder = options.ResolvedDataFolder;
        Directory.CreateDirectory(dataFolder);
        var clock = time ?? TimeProvider.System;
        var store = new AccountStore(options.Database, dataFolder);
        // Must come before any request, since the handlers use the store directly.
        store.Migrate();
        // Tokens, limiters and session times read the same clock, so a test that moves it moves
        // them all together.
        var tokens = new Tokens(TokenKey(options, dataFolder), clock.GetUtcNow);

        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(tokens);
        builder.Services.AddSingleton(clock);

        var cert = string.IsNullOrWhiteSpace(options.CertificatePath)
            ? DevCertificate.LoadOrCreate(dataFolder)
            : X509CertificateLoader.LoadPkcs12FromFile(options.CertificatePath, options.CertificatePassword);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = MaxBodyBytes;
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
            foreach (var url in options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var u = new Uri(url);
                if (u.Scheme != Uri.UriSchemeHttps) throw new InvalidOperationException("the account server listens on https addresses only: " + url);
                // Uri.Host keeps the brackets of an IPv6 address, so they are trimmed before
                // parsing. "localhost" means the IPv4 loopback only, and any other host name makes
                // Parse throw.
                var ip = u.Host == "localhost" ? IPAddress.Loopback : IPAddress.Parse(u.Host.Trim('[', ']'));
                k.Listen(ip, u.Port, l => { l.Protocols = HttpProtocols.Http1AndHttp2; l.UseHttps(cert); });
            }
        });

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("RailOps.Server");
        var byAddress = new RateLimiter(options.AddressRequestsPerMinute, clock.GetUtcNow);
        var byAccount = new RateLimiter(options.AccountRequestsPerMinute, clock.GetUtcNow);

        // every account request counts against its address first
        app.Use(async (ctx, next) =>
        {
            // Whole path segments are compared, so /user/signin counts and /username does not.
            // Being middleware, it refuses before a handler reads the body or touches the store.
            // Requests without a remote address share the key "?".
            if (ctx.Request.Path.StartsWithSegments("/user") && !byAddress.TryTake(ctx.Connection.RemoteIpAddress?.ToString() ?? "?"))
            {
                await Status(ctx, 429, "too many requests");
                return;
            }
            await next();
        });

        // Unix time in seconds, the unit of each time given to the store.
        long Now() => clock.GetUtcNow().ToUnixTimeSeconds();

        // a request that names its account in the body: read, checked (400) and counted against the account (429)
        async Task<(T body, string email)> AccountRequest<T>(HttpContext ctx, Func<T, string> emailOf, Func<T, bool> valid) where T : class
        {
            var body = await Read<T>(ctx);
            var email = body == null ? null : Email(emailOf(body));
            // A null body leaves email null, so the test stops before valid is called and the
            // validators never meet a null body.
            if (email == null || !valid(body)) { await Status(ctx, 400, "bad request"); return (null, null); }
            if (!byAccount.TryTake(email)) { await Status(ctx, 429, "too many requests"); return (null, null); }
            return (body, email);
        }
        static bool TokenShaped(string t) => !string.IsNullOrEmpty(t) && t.Length <= 512;

        // the session of the refresh token a body names, or null (answered 401)
        async Task<(AccountStore.Account, long)?> Session(HttpContext ctx, string email, string token)
        {
            var acc = store.FindAccount(email);
            // The store is searched by the token's hash within this account, so a token presented
            // with another account's address finds nothing. An unknown account and an unknown
            // token get the same 401.
            var session = acc == null ? null : store.FindSession(acc.id, Tokens.HashRefreshToken(token), Now());
            if (session == null) { await Status(ctx, 401, "not signed in"); return null; }
            return (acc, session.Value);
        }

        // ---- accounts ----
        app.MapPost("/user/signup", async ctx =>
        {
            var (body, email) = await AccountRequest<UserLogin>(ctx, b => b.email, b => PasswordAcceptable(b.password));
            if (body == null) return;
            // The hash is computed before CreateAccount is called, so a duplicate sign-up costs as
            // much hashing as a new one. A false result means the address is taken.
            if (!store.CreateAccount(email, Passwords.Hash(body.password, options.PasswordIterations), Now())) { await Status(ctx, 409, "the account exists"); return; }
            log.LogInformation("account created");
            await Reply(ctx, 200, new { });
        });

        app.MapPost("/user/signin", async ctx =>
        {
            // Only emptiness and length are tested, not the rule for new passwords: a
            // three-character password reaches Verify and gets 401 rather than 400.
            var (body, email) = await AccountRequest<UserLogin>(ctx, b => b.email, b => !string.IsNullOrEmpty(b.password) && b.password.Length <= MaxPasswordLength);
            if (body == null) return;
            var acc = store.FindAccount(email);
            // For an unknown account the hash passed is null. Verify has to return false for that,
            // because acc is used below without another check.
            if (!Passwords.Verify(body.password, acc?.passwordHash)) { log.LogInformation("sign-in refused"); await Status(ctx, 401, "wrong e-mail or password"); return; }
            var refresh = Tokens.NewRefreshToken();
            // The store receives only the hash, and the plain token exists just in this reply. The
            // returned session id goes into the access token, tying it to this sign-in.
            var session = store.AddRefreshToken(acc.id, Tokens.HashRefreshToken(refresh), Now(), Now() + (long)ServerOptions.RefreshTokenLifetime.TotalSeconds);
            log.LogInformation("signed in: account {Account}", acc.id);
            await Reply(ctx, 200, new LoginData { accessToken = tokens.Issue(acc.id, session, acc.email), refreshToken = refresh });
        });

        app.MapPost("/user/token", async ctx =>
        {
            var (body, email) = await AccountRequest<LogoutAndRefreshData>(ctx, b => b.email, b => TokenShaped(b.token));
            // A null body ends the test before Session runs, so a second reply is never written.
            // The pattern fails on a null session and otherwise unpacks the account and session
            // id.
            if (body == null || await Session(ctx, email, body.token) is not var (acc, session)) return;
            // the refresh token stays valid when used: the game keeps the one it has
            await Reply(ctx, 200, new LoginData { accessToken = tokens.Issue(acc.id, session, acc.email), refreshToken = "" });
        });

        app.MapDelete("/user/logout", async ctx =>
        {
            var (body, email) = await AccountRequest<LogoutAndRefreshData>(ctx, b => b.email, b => TokenShaped(b.token));
            if (body == null || await Session(ctx, email, body.token) is not var (acc, session)) return;
            // Authorised looks the session up on each call, so access tokens issued for it stop
            // working on the progress routes too, even before they expire.
            store.DeleteSession(session);
            log.LogInformation("signed out: account {Account}", acc.id);
            await Reply(ctx, 200, new { });
        });

        app.MapPost("/user/reset_password_request", async ctx =>
        {
            // UserLogin serves for its email field alone; a password in the body is ignored.
            var (body, email) = await AccountRequest<UserLogin>(ctx, b => b.email, _ => true);
            if (body == null) return;
            // the same answer whether or not the account exists; no mail service: the request is recorded
            var acc = store.FindAccount(email);
            if (acc != null) store.RecordResetRequest(acc.id, Now());
            log.LogInformation("password reset request recorded");
            await Reply(ctx, 200, new { });
        });

        app.MapPost("/user/change_password", async ctx =>
        {
            var (body, email) = await AccountRequest<ChangePasswordData>(ctx, b => b.email,
                b => !string.IsNullOrEmpty(b.password) && b.password.Length <= MaxPasswordLength && PasswordAcceptable(b.newpassword));
            if (body == null) return;
            var acc = store.FindAccount(email);
            // As at sign-in, a null hash has to fail here, since acc is used next.
            if (!Passwords.Verify(body.password, acc?.passwordHash)) { await Status(ctx, 401, "wrong e-mail or password"); return; }
            store.SetPassword(acc.id, Passwords.Hash(body.newpassword, options.PasswordIterations));
            // every other device signs in again; the one that asked (named by its access token, if it sent one) stays signed in
            var asking = tokens.Check(Bearer(ctx));
            // With a token naming session 4 of this account, session 4 is kept. With no valid
            // token, or one belonging to another account, null is passed and no session is singled
            // out to keep.
            store.DeleteOtherSessions(acc.id, asking != null && asking.account == acc.id ? asking.session : null);
            log.LogInformation("password changed: account {Account}", acc.id);
            await Reply(ctx, 200, new { });
        });

        // ---- progress ----
        Tokens.Access Authorised(HttpContext ctx)
        {
            // A valid token is not enough: its session must still be in the store, which is what
            // lets sign-out and password change take effect at once.
            var a = tokens.Check(Bearer(ctx));
            return a != null && store.SessionExists(a.session, Now()) ? a : null;
        }

        app.MapGet("/user/posts", async ctx =>
        {
            var a = Authorised(ctx);
            if (a == null) { await Status(ctx, 401, "not signed in"); return; }
            // The address comes from the token and draws on the same limiter as the routes that
            // name it in the body.
            if (!byAccount.TryTake(a.email)) { await Status(ctx, 429, "too many requests"); return; }
            var p = store.GetProgress(a.account);
            await Reply(ctx, 200, new UserData { mission_complete = p.mission_complete, score = p.score, trains = p.trains });
        });

        app.MapPost("/user/posts", async ctx =>
        {
            var a = Authorised(ctx);
            // RefuseUploads answers exactly like a missing sign-in and leaves downloads working.
            // It is tested before the limiter, so such refusals use none of the account's
            // allowance.
            if (a == null || options.RefuseUploads) { await Status(ctx, 401, "not signed in"); return; }
            if (!byAccount.TryTake(a.email)) { await Status(ctx, 429, "too many requests"); return; }
            var body = await Read<UserData>(ctx);
            // Missing trains counts as length 0 and is passed on as an empty string, so the store
            // is not given null.
            if (body == null || (body.trains?.Length ?? 0) > Progress.MaxTrainsLength) { await Status(ctx, 400, "bad request"); return; }
            store.MergeProgress(a.account, new Progress.Record(body.mission_complete, body.score, body.trains ?? ""), Now());
            await Reply(ctx, 200, new { });
        });

        // ---- advert settings and the livery catalogue ----
        var content = options.ResolvedContentFolder;
        app.MapGet("/interstitialAds_v7.html", async ctx =>
        {
            var f = Path.Combine(content, "interstitialAds_v7.html");
            // Looked up on each request, so the file can be added or replaced while the server
            // runs.
            if (!File.Exists(f)) { await Status(ctx, 404, "not found"); return; }
            ctx.Response.ContentType = "text/plain; charset=utf-8";
            await ctx.Response.SendFileAsync(f);
        });
        var catalogue = Path.Combine(content, "catalogue");
        // PhysicalFileProvider throws on a missing folder. The test is made once, so a folder
        // created later is not served until the server is built again.
        if (Directory.Exists(catalogue))
        {
            var types = new FileExtensionContentTypeProvider();
            types.Mappings[".JSON"] = "application/json";
            app.UseStaticFiles(new StaticFileOptions
            {
                FileProvider = new PhysicalFileProvider(catalogue),
                RequestPath = "/catalogue",
                ContentTypeProvider = types,
                ServeUnknownFileTypes = false,
            });
        }

        // The default fallback pattern skips paths whose last segment looks like a file name.
        // Static files depend on that, because their middleware ignores a request that already has
        // an endpoint; a catch-all pattern here would hide the catalogue.
        app.MapFallback(ctx => Status(ctx, 404, "not found"));
        return app;
    }

    /// <summary>The addresses the started server listens on.</summary>
    public static IReadOnlyCollection<string> Addresses(WebApplication app) =>
        app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToArray() ?? Array.Empty<string>();

    /// <summary>
    /// The setting wins, then the saved file, then a new random key. A different key makes access
    /// tokens already issued fail their check.
    /// </summary>
    static byte[] TokenKey(ServerOptions o, string dataFolder)
    {
        if (!string.IsNullOrWhiteSpace(o.TokenKey))
        {
            var k = Convert.FromBase64String(o.TokenKey);
            // A short key in the settings stops the start instead of falling back to the file; 32
            // bytes take 44 base64 characters.
            if (k.Length < 32) throw new InvalidOperationException("Server:TokenKey must hold 32 bytes or more");
            return k;
        }
        var path = Path.Combine(dataFolder, "token-key");
        if (File.Exists(path))
        {
            var k = File.ReadAllBytes(path);
            // A file with fewer than 32 bytes falls through and is replaced by a new key.
            if (k.Length >= 32) return k;
        }
        var key = RandomNumberGenerator.GetBytes(32);
        // Saved before use, so the next start reads the same key and earlier tokens still verify.
        DevCertificate.WritePrivate(path, key);
        return key;
    }

    static string Bearer(HttpContext ctx)
    {
        // A missing header becomes an empty string and so gives null, which Tokens.Check has to
        // accept. The 7 skips "Bearer ", matched with exact case.
        var h = ctx.Request.Headers.Authorization.ToString();
        return h.StartsWith("Bearer ", StringComparison.Ordinal) ? h[7..].Trim() : null;
    }

    /// <summary>A well-formed address (no blank, longer than 5, with "@" and "."), in lower case; null otherwise.</summary>
    static string Email(string e)
    {
        if (string.IsNullOrEmpty(e) || e.Length > MaxEmailLength || e.Length <= 5 || e.Any(char.IsWhiteSpace) || e.Any(char.IsControl)) return null;
        int at = e.IndexOf('@');
        if (at <= 0 || at != e.LastIndexOf('@') || !e.Contains('.')) return null;
        // The lower-case form is what the store and the account limiter are given, so each
        // spelling reaches the same account.
        return e.ToLowerInvariant();
    }

    static bool PasswordAcceptable(string p) => p != null && p.Length >= MinPasswordLength && p.Length <= MaxPasswordLength && !p.Any(char.IsWhiteSpace);

    static async Task<T> Read<T>(HttpContext ctx) where T : class
    {
        // A chunked body declares no length and passes this test; Kestrel's own limit then throws
        // during reading, which ends as null below. Callers turn null into 400.
        if (ctx.Request.ContentLength is > MaxBodyBytes) return null;
        try { return await JsonSerializer.DeserializeAsync<T>(ctx.Request.Body, Json, ctx.RequestAborted); }
        catch (JsonException) { return null; }
        catch (Microsoft.AspNetCore.Http.BadHttpRequestException) { return null; }
        catch (IOException) { return null; }
    }

    static Task Reply(HttpContext ctx, int status, object body)
    {
        // Status and headers have to be set before the write, which starts the response.
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json";
        // Replies can carry tokens and progress, so caches are told not to keep them.
        ctx.Response.Headers.CacheControl = "no-store";
        return ctx.Response.WriteAsync(JsonSerializer.Serialize(body, body.GetType(), Json));
    }

    /// <summary>
    /// Refusals share one shape, for example {"error":"bad request"}.
    /// </summary>
    static Task Status(HttpContext ctx, int status, string message) => Reply(ctx, status, new Dictionary<string, string> { ["error"] = message });
}
