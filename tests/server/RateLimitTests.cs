/*
 * Checks the limits on requests per address and per account under load, then the sliding window
 * and the password hashing directly. The load tests raise one limit far out of reach so that the
 * other decides, send 1000 requests through Load and compare the tally of statuses. The server's
 * manual clock stands still meanwhile, so all requests fall into the same minute however long the
 * sending takes.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json;
using RailOps.Server;

namespace RailOps.Tests.Server;

public sealed class RateLimitTests
{
    static StringContent Json(object o) => new(JsonSerializer.Serialize(o), Encoding.UTF8, "application/json");

    /// <summary>A bounded load loop on loopback: <paramref name="count"/> requests, 32 at a time; the statuses seen.</summary>
    static async Task<ConcurrentDictionary<string, int>> Load(HttpClient http, int count, Func<int, HttpRequestMessage> make)
    {
        // Tallies by status code, or by a text for requests that got no reply. A stray failure
        // therefore adds a key, and the tests' check for exactly two keys catches it.
        var seen = new ConcurrentDictionary<string, int>();
        using var gate = new SemaphoreSlim(32);
        // Real time, not the server's clock: requests whose turn comes after 60 seconds are
        // tallied as "not sent", which ends a stalled run.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        var tasks = Enumerable.Range(0, count).Select(async i =>
        {
            await gate.WaitAsync();
            try
            {
                if (DateTime.UtcNow > deadline) { seen.AddOrUpdate("not sent", 1, (_, n) => n + 1); return; }
                using var reply = await http.SendAsync(make(i));
                seen.AddOrUpdate(((int)reply.StatusCode).ToString(), 1, (_, n) => n + 1);
            }
            catch (HttpRequestException ex) { seen.AddOrUpdate("error " + ex.HttpRequestError, 1, (_, n) => n + 1); }
            finally { gate.Release(); }
        });
        await Task.WhenAll(tasks);
        return seen;
    }

    [Fact]
    public async Task An_address_gets_60_requests_a_minute_under_a_thousand_and_nothing_fails_but_the_limit()
    {
        // The address limit stays at its default, and every request names a different account, so
        // the account limit plays no part.
        await using var server = new LoopbackServer(o => o.AccountRequestsPerMinute = 1000);
        using var http = server.Client();
        var seen = await Load(http, 1000, i => new HttpRequestMessage(HttpMethod.Post, "user/token") { Content = Json(new { email = $"n{i}@example.org", token = "t" }) });
        Assert.Equal(2, seen.Count);
        // 401 means that the request passed the limit and its made-up token was then refused; 1000
        // - 60 = 940 got no further than the limit.
        Assert.Equal(60, seen["401"]);
        Assert.Equal(940, seen["429"]);

        // the minute slides on: the address may ask again
        server.time.Advance(TimeSpan.FromSeconds(61));
        using var again = await http.SendAsync(new HttpRequestMessage(HttpMethod.Post, "user/token") { Content = Json(new { email = "n@example.org", token = "t" }) });
        Assert.Equal(HttpStatusCode.Unauthorized, again.StatusCode);
    }

    [Fact]
    public async Task An_account_gets_10_requests_a_minute_whatever_the_address_allows()
    {
        await using var server = new LoopbackServer(o => o.AddressRequestsPerMinute = 5000);
        using var http = server.Client();
        // Even and odd requests spell one address in different case. Were they counted as two
        // accounts, 20 would pass instead of 10.
        var seen = await Load(http, 1000, i => new HttpRequestMessage(HttpMethod.Post, "user/token") { Content = Json(new { email = i % 2 == 0 ? "one@example.org" : "ONE@example.org", token = "t" }) });
        Assert.Equal(2, seen.Count);
        Assert.Equal(10, seen["401"]);
        Assert.Equal(990, seen["429"]);
        // another account is not held up by it
        using var other = await http.SendAsync(new HttpRequestMessage(HttpMethod.Post, "user/token") { Content = Json(new { email = "two@example.org", token = "t" }) });
        Assert.Equal(HttpStatusCode.Unauthorized, other.StatusCode);
    }

    [Fact]
    public void The_sliding_minute_counts_only_accepted_requests()
    {
        var t = new ManualTime();
        var limiter = new RateLimiter(3, t.GetUtcNow);
        Assert.True(limiter.TryTake("k") && limiter.TryTake("k") && limiter.TryTake("k"));
        Assert.False(limiter.TryTake("k"));
        // The first three were taken at 0 seconds, so at 59.9 they still fill the window. The
        // other key has a count of its own.
        t.Advance(TimeSpan.FromSeconds(59.9));
        Assert.False(limiter.TryTake("k"));
        Assert.True(limiter.TryTake("other"));
        // At 60.1 seconds the first three have left the window, and a place is free again.
        t.Advance(TimeSpan.FromSeconds(0.2));
        Assert.True(limiter.TryTake("k"));
        // One of the three places was taken just before, so two tries can succeed and the third is
        // refused.
        Assert.False(limiter.TryTake("k") && limiter.TryTake("k") && limiter.TryTake("k"));
    }

    [Fact]
    public void Password_hashes_are_slow_salted_and_checked()
    {
        // The requested count of 1 is raised to 600000, as the prefix checked next shows.
        var a = Passwords.Hash("secret-one", 1);            // never fewer than the minimum
        Assert.StartsWith("pbkdf2-sha256$600000$", a);
        // The same password gives a different hash because of the salt, so hashes must be compared
        // through Verify and not as strings.
        Assert.NotEqual(a, Passwords.Hash("secret-one", 1));
        Assert.True(Passwords.Verify("secret-one", a));
        Assert.False(Passwords.Verify("secret-two", a));
        // A missing or malformed hash is answered with false, not with an exception.
        Assert.False(Passwords.Verify("secret-one", null));
        Assert.False(Passwords.Verify("secret-one", "plain text"));
    }
}
