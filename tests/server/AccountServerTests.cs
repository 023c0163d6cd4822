/*
 * Checks the account server from outside, through real HTTPS requests, and then looks into its
 * store, database files and captured log. xUnit makes a new instance of the class for each test,
 * so InitializeAsync gives every test a server, a client and an address of its own, and
 * DisposeAsync takes them down. The tests go through Send, or its shortcut Post, and usually begin
 * with SignUpAndIn, which yields the access and refresh tokens. Time stands still unless a test
 * moves server.time, so token lifetimes are checked without waiting.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using RailOps.Server;

namespace RailOps.Tests.Server;

public sealed class AccountServerTests : IAsyncLifetime
{
    LoopbackServer server;
    HttpClient http;
    /// <summary>
    /// Eight random hex digits keep the address apart from those of other tests. It is all lower
    /// case, so ToUpperInvariant in the first test gives a different spelling of the same account.
    /// </summary>
    readonly string email = "driver" + Guid.NewGuid().ToString("N")[..8] + "@example.org";
    /// <summary>
    /// Long enough for the server's sign-up rule, which refuses "abc". The clear-text test searches
    /// for this value, so it has to be distinctive enough not to turn up in the store or log by
    /// chance.
    /// </summary>
    const string Password = "shunting42";

    /// <summary>
    /// The server comes first because the client needs its final address and certificate, both
    /// known once the LoopbackServer constructor returns.
    /// </summary>
    public Task InitializeAsync()
    {
        // the limits have tests of their own; here every endpoint is asked many times
        server = new LoopbackServer(o => { o.AccountRequestsPerMinute = 1000; o.AddressRequestsPerMinute = 1000; });
        http = server.Client();
        return Task.CompletedTask;
    }

    /// <summary>
    /// The client goes first, so that its open connections are closed before the server is asked to
    /// stop.
    /// </summary>
    public async Task DisposeAsync()
    {
        http.Dispose();
        await server.DisposeAsync();
    }

    /// <summary>
    /// Sends one request and returns its status with the parsed body. It does not throw on an error
    /// status, so the tests can compare refusals as plainly as successes. The path is relative to
    /// the client's base address and takes no leading slash.
    /// </summary>
    async Task<(HttpStatusCode status, JsonElement body)> Send(HttpMethod method, string path, object body = null, string bearer = null, HttpClient client = null)
    {
        using var msg = new HttpRequestMessage(method, path);
        // A string goes out as it stands, still labelled as JSON, which is how the tests send
        // malformed bodies such as "not json". Other objects are serialized, their property names
        // becoming the field names.
        if (body != null) msg.Content = new StringContent(body as string ?? JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");
        if (bearer != null) msg.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        using var reply = await (client ?? http).SendAsync(msg);
        var text = await reply.Content.ReadAsStringAsync();
        // Clone gives an element that does not depend on its JsonDocument. An empty reply yields a
        // default element, on which GetProperty throws, so callers read fields just where a body
        // is expected.
        return (reply.StatusCode, text.Length > 0 ? JsonDocument.Parse(text).RootElement.Clone() : default);
    }

    /// <summary>
    /// The tuple has no names here, so callers read the status as Item1, whereas Send's result
    /// offers it as status.
    /// </summary>
    Task<(HttpStatusCode, JsonElement)> Post(string path, object body, string bearer = null) => Send(HttpMethod.Post, path, body, bearer);

    /// <summary>
    /// Creates the account and signs in once. A second call for the same address would fail at the
    /// sign-up with Conflict; a test that wants another session of the account posts to user/signin
    /// itself.
    /// </summary>
    async Task<(string access, string refresh)> SignUpAndIn(string who = null, string password = Password)
    {
        who ??= email;
        var (s, _) = await Post("user/signup", new { email = who, password });
        Assert.Equal(HttpStatusCode.OK, s);
        var (s2, b) = await Post("user/signin", new { email = who, password });
        Assert.Equal(HttpStatusCode.OK, s2);
        return (b.GetProperty("accessToken").GetString(), b.GetProperty("refreshToken").GetString());
    }

    [Fact]
    public async Task Every_account_endpoint_answers_its_success_and_error_statuses()
    {
        // Makes sure that the run uses the database it was asked to: PostgreSQL when the
        // environment variable is set, SQLite otherwise.
        Assert.Equal(!string.IsNullOrEmpty(LoopbackServer.PostgresConnection), server.Store.IsPostgres);
        var (access, refresh) = await SignUpAndIn();
        // The cases run in this order against one server and share the tokens taken above, so a
        // new case must not retire them or change the password. The upload case leaves the record
        // that is read back after the loop. The forged token keeps the form of the real one and
        // differs in its last three characters, so it is the signature that has to give it away.
        var cases = new (string what, HttpMethod method, string path, object body, string bearer, HttpStatusCode expect)[]
        {
            ("sign-up again", HttpMethod.Post, "user/signup", new { email, password = Password }, null, HttpStatusCode.Conflict),
            ("sign-up in capitals is the same account", HttpMethod.Post, "user/signup", new { email = email.ToUpperInvariant(), password = Password }, null, HttpStatusCode.Conflict),
            ("sign-up with a short password", HttpMethod.Post, "user/signup", new { email = "x" + email, password = "abc" }, null, HttpStatusCode.BadRequest),
            ("sign-up with a bad address", HttpMethod.Post, "user/signup", new { email = "no-at-sign.org", password = Password }, null, HttpStatusCode.BadRequest),
            ("sign-up with no body", HttpMethod.Post, "user/signup", "not json", null, HttpStatusCode.BadRequest),
            ("sign-in with a wrong password", HttpMethod.Post, "user/signin", new { email, password = "wrong-one" }, null, HttpStatusCode.Unauthorized),
            ("sign-in of nobody", HttpMethod.Post, "user/signin", new { email = "nobody@example.org", password = Password }, null, HttpStatusCode.Unauthorized),
            ("refresh", HttpMethod.Post, "user/token", new { email, token = refresh }, null, HttpStatusCode.OK),
            ("refresh with a wrong token", HttpMethod.Post, "user/token", new { email, token = refresh + "x" }, null, HttpStatusCode.Unauthorized),
            ("refresh with another account's address", HttpMethod.Post, "user/token", new { email = "nobody@example.org", token = refresh }, null, HttpStatusCode.Unauthorized),
            ("download", HttpMethod.Get, "user/posts", null, access, HttpStatusCode.OK),
            ("download without a token", HttpMethod.Get, "user/posts", null, null, HttpStatusCode.Unauthorized),
            ("download with a forged token", HttpMethod.Get, "user/posts", null, access[..^3] + "abc", HttpStatusCode.Unauthorized),
            ("download with the refresh token", HttpMethod.Get, "user/posts", null, refresh, HttpStatusCode.Unauthorized),
            ("upload", HttpMethod.Post, "user/posts", new { mission_complete = 3, score = 700, trains = "EMU_4:2" }, access, HttpStatusCode.OK),
            ("upload without a token", HttpMethod.Post, "user/posts", new { mission_complete = 3, score = 700, trains = "" }, null, HttpStatusCode.Unauthorized),
            ("upload that is not a record", HttpMethod.Post, "user/posts", "[1,2]", access, HttpStatusCode.BadRequest),
            ("reset request of an account", HttpMethod.Post, "user/reset_password_request", new { email, password = "" }, null, HttpStatusCode.OK),
            ("reset request of nobody is answered alike", HttpMethod.Post, "user/reset_password_request", new { email = "nobody@example.org", password = "" }, null, HttpStatusCode.OK),
            ("reset request with a bad address", HttpMethod.Post, "user/reset_password_request", new { email = "nobody", password = "" }, null, HttpStatusCode.BadRequest),
            ("change with a wrong old password", HttpMethod.Post, "user/change_password", new { email, password = "wrong-one", newpassword = "another42" }, null, HttpStatusCode.Unauthorized),
            ("change to a short password", HttpMethod.Post, "user/change_password", new { email, password = Password, newpassword = "abc" }, null, HttpStatusCode.BadRequest),
            ("sign-out with a wrong token", HttpMethod.Delete, "user/logout", new { email, token = "nothing" }, null, HttpStatusCode.Unauthorized),
            ("an unknown path", HttpMethod.Get, "user/anything", null, null, HttpStatusCode.NotFound),
        };
        // The text of the case goes into the failure message, since a bare pair of statuses would
        // not tell which row failed.
        foreach (var c in cases)
        {
            var (status, _) = await Send(c.method, c.path, c.body, c.bearer);
            Assert.True(c.expect == status, c.what + ": " + status);
        }
        Assert.Equal(1, server.Store.Count("reset_requests"));     // recorded for the real account only

        // The access token still works after all the refused requests, and the record holds what
        // the accepted upload sent; the refused uploads left no trace.
        var (st, body) = await Send(HttpMethod.Get, "user/posts", null, access);
        Assert.Equal(HttpStatusCode.OK, st);
        Assert.Equal((3, 700, "EMU_4:2"), (body.GetProperty("mission_complete").GetInt32(), body.GetProperty("score").GetInt32(), body.GetProperty("trains").GetString()));

        // sign-out retires the refresh token and with it the access tokens made from it
        Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Delete, "user/logout", new { email, token = refresh })).status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post("user/token", new { email, token = refresh })).Item1);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Send(HttpMethod.Get, "user/posts", null, access)).status);
    }

    [Fact]
    public async Task Access_tokens_expire_after_15_minutes_and_refresh_tokens_after_90_days()
    {
        // Both lifetimes count from this sign-in, as the clock moves just by the Advance calls
        // below.
        var (access, refresh) = await SignUpAndIn();
        server.time.Advance(TimeSpan.FromMinutes(14));
        Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Get, "user/posts", null, access)).status);
        // 14 + 1.5 = 15.5 minutes since the sign-in, just past the 15 allowed.
        server.time.Advance(TimeSpan.FromMinutes(1.5));
        Assert.Equal(HttpStatusCode.Unauthorized, (await Send(HttpMethod.Get, "user/posts", null, access)).status);

        // the refresh token stays valid when used, and its reply carries no new one
        var (s, b) = await Post("user/token", new { email, token = refresh });
        Assert.Equal(HttpStatusCode.OK, s);
        Assert.Equal("", b.GetProperty("refreshToken").GetString());
        Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Get, "user/posts", null, b.GetProperty("accessToken").GetString())).status);
        // A little over 89 days since the sign-in, so the refresh token is still within its 90.
        server.time.Advance(TimeSpan.FromDays(89));
        Assert.Equal(HttpStatusCode.OK, (await Post("user/token", new { email, token = refresh })).Item1);
        // Now about 90.1 days since the sign-in, but 1.1 days since the last use. The refusal
        // shows that using a refresh token does not extend its life.
        server.time.Advance(TimeSpan.FromDays(1.1));
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post("user/token", new { email, token = refresh })).Item1);
    }

    [Fact]
    public async Task A_token_signed_by_another_server_is_refused()
    {
        var (access, _) = await SignUpAndIn();
        await using var other = new LoopbackServer();
        using var otherHttp = other.Client();
        // The request goes through the other server's client, because a client is bound to one
        // base address and one trusted certificate. Both servers accept the same form of token;
        // what differs is the server that issued it.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Send(HttpMethod.Get, "user/posts", null, access, otherHttp)).status);
    }

    [Fact]
    public async Task A_password_change_retires_the_other_devices_and_keeps_the_asking_one()
    {
        // The two sign-ins stand for two devices of one account: A with access and refreshA, B
        // with refreshB.
        var (access, refreshA) = await SignUpAndIn();
        var (_, b) = await Post("user/signin", new { email, password = Password });
        var refreshB = b.GetProperty("refreshToken").GetString();
        // The access token sent along identifies device A as the asking one. That is why refreshA
        // survives in the next check and refreshB does not.
        Assert.Equal(HttpStatusCode.OK, (await Post("user/change_password", new { email, password = Password, newpassword = "newer-secret" }, access)).Item1);
        Assert.Equal(HttpStatusCode.OK, (await Post("user/token", new { email, token = refreshA })).Item1);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post("user/token", new { email, token = refreshB })).Item1);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post("user/signin", new { email, password = Password })).Item1);
        Assert.Equal(HttpStatusCode.OK, (await Post("user/signin", new { email, password = "newer-secret" })).Item1);

        // without an access token nobody is known as the asking device: every refresh token retires
        Assert.Equal(HttpStatusCode.OK, (await Post("user/change_password", new { email, password = "newer-secret", newpassword = "newest-secret" })).Item1);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Post("user/token", new { email, token = refreshA })).Item1);
    }

    [Fact]
    public async Task Uploads_only_add_missions_and_liveries_and_take_the_newest_points()
    {
        var (access, _) = await SignUpAndIn();
        // Uploads a record and reads it back, so the result is the state the server merged, not an
        // echo of the request. The server outlives the calls, so each expectation below builds on
        // the uploads before it and their order matters.
        async Task<(int, long, string)> Upload(int m, long s, string t)
        {
            Assert.Equal(HttpStatusCode.OK, (await Post("user/posts", new { mission_complete = m, score = s, trains = t }, access)).Item1);
            var (_, b) = await Send(HttpMethod.Get, "user/posts", null, access);
            return (b.GetProperty("mission_complete").GetInt32(), b.GetProperty("score").GetInt64(), b.GetProperty("trains").GetString());
        }
        // Groups are a name followed by its liveries, separated by colons. The server hands the
        // liveries back sorted, so "EMU_4:p1:2" returns as "EMU_4:2:p1".
        Assert.Equal((12, 5000L, "EMU_4:2:p1 LOCO_DIESEL:3"), await Upload(12, 5000, "EMU_4:p1:2 LOCO_DIESEL:3"));
        // a device behind the others cannot take anything away; its points are the newest
        Assert.Equal((12, 40L, "EMU_4:2:p1 LOCO_DIESEL:3"), await Upload(2, 40, ""));
        // Missions keep the larger of 12 and 3, and livery 4 joins 2 and p1 in the existing group
        // instead of replacing them.
        Assert.Equal((12, 40L, "EMU_4:2:4:p1 LOCO_DIESEL:3"), await Upload(3, 40, "EMU_4:4"));
        // out-of-range numbers are clamped; hostile groups are dropped, the good ones kept
        Assert.Equal((28, 999_999_999L, "Available_Points:1 EMU_4:2:4:p1 LOCO_DIESEL:3 LOCO_ELECTRIC:p2"),
            await Upload(500, 99_999_999_999L, "LOCO_ELECTRIC:p2 Available:Points EMU_4 ../x:1 MissionComplete:28:x Available_Points:1"));
        // Negative numbers are held at the lower bound: the points become 0, while missions stay
        // at the 28 already reached. Null liveries count as none sent and remove nothing.
        Assert.Equal((28, 0L, "Available_Points:1 EMU_4:2:4:p1 LOCO_DIESEL:3 LOCO_ELECTRIC:p2"), await Upload(-4, -10, null));
    }

    [Fact]
    public async Task No_password_or_token_is_stored_or_logged_in_the_clear()
    {
        // The calls that follow take a password or token through sign-up, sign-in, change,
        // refresh, download and sign-out, including a failed sign-in, so that each of these paths
        // has its chance to store or log one.
        var (access, refresh) = await SignUpAndIn();
        await Post("user/change_password", new { email, password = Password, newpassword = "second-secret" }, access);
        await Post("user/signin", new { email, password = "wrong-secret" });
        await Post("user/reset_password_request", new { email, password = "" });
        await Post("user/token", new { email, token = refresh });
        await Send(HttpMethod.Get, "user/posts", null, access);
        await Send(HttpMethod.Delete, "user/logout", new { email, token = refresh });

        // The middle part of the access token is searched for by itself too, so that a token
        // written without its signature is also noticed.
        var secrets = new[] { Password, "second-secret", "wrong-secret", refresh, access, access.Split('.')[1] };
        var stored = string.Join("\n", server.Store.AllText());
        // Proves that the dump has content; without it the searches below would pass on an empty
        // text.
        Assert.Contains(email, stored);
        foreach (var s in secrets) Assert.DoesNotContain(s, stored);
        if (!server.Store.IsPostgres)
        {
            // Closes the idle pooled connections, so that they do not hold the database files
            // while these are read.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // The pattern also takes in the files SQLite keeps beside the database, such as a
            // write-ahead log, where recent rows may still be. Latin1 turns each byte into one
            // character, so ASCII text can be found within binary pages.
            var bytes = string.Join("", Directory.GetFiles(server.dataFolder, "accounts.db*").Select(f => Encoding.Latin1.GetString(File.ReadAllBytes(f))));
            Assert.Contains(email, bytes);
            foreach (var s in secrets) Assert.DoesNotContain(s, bytes);
        }
        var log = string.Join("\n", server.log.lines);
        // As with the address above, this shows that the log was captured at all before the
        // absences are checked.
        Assert.Contains("signed in", log);
        foreach (var s in secrets) Assert.DoesNotContain(s, log);
        // The scheme name would appear if an Authorization header were logged whole.
        Assert.DoesNotContain("Bearer", log);
    }

    [Fact]
    public async Task The_advert_settings_and_the_catalogue_are_served()
    {
        var ads = await http.GetStringAsync("interstitialAds_v7.html");
        // One number or two separated by a colon, such as "7" or "7:2.5", with nothing around
        // them, not even a line break before them.
        Assert.Matches("^[0-9.]+(:[0-9.]+)?$", ads);
        using var cat = await http.GetAsync("catalogue/catalog.json");
        Assert.Equal(HttpStatusCode.OK, cat.StatusCode);
        // The slashes are escaped because a plain "../" would be resolved by the client's Uri
        // before sending, and the server would not see the attempt to leave the folder.
        using var outside = await http.GetAsync("catalogue/..%2F..%2Fappsettings.json");
        Assert.Equal(HttpStatusCode.NotFound, outside.StatusCode);
    }
}
