using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace RailOps.Server;

/// <summary>
/// Password hashes: PBKDF2-SHA256 with a 16-byte random salt and at least 600,000 iterations,
/// stored as "pbkdf2-sha256$iterations$salt$hash" (base64). Checks compare in fixed time, and an
/// unknown account costs the same work as a known one.
/// </summary>
public static class Passwords
{
    public const int MinimumIterations = 600_000;
    const int SaltBytes = 16, HashBytes = 32;
    static readonly Lazy<string> dummy = new(() => Hash("not a password of anyone", MinimumIterations));

    public static string Hash(string password, int iterations)
    {
        iterations = Math.Max(iterations, MinimumIterations);
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
        return "pbkdf2-sha256$" + iterations + "$" + Convert.ToBase64String(salt) + "$" + Convert.ToBase64String(hash);
    }

    /// <summary>True when the password matches the stored hash; a null hash (no such account) is checked against a dummy so it takes as long.</summary>
    public static bool Verify(string password, string stored)
    {
        bool real = stored != null;
        var parts = (stored ?? dummy.Value).Split('$');
        if (parts.Length != 4 || parts[0] != "pbkdf2-sha256" || !int.TryParse(parts[1], out var iterations) || iterations < 1) return false;
        byte[] salt, expected;
        try { salt = Convert.FromBase64String(parts[2]); expected = Convert.FromBase64String(parts[3]); }
        catch (FormatException) { return false; }
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password ?? ""), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected) && real;
    }
}

/// <summary>
/// Tokens. A refresh token is 32 random bytes (base64url); only its SHA-256 is stored. An access
/// token is a signed record "payload.signature" (base64url JSON and HMAC-SHA256) naming the account,
/// the refresh token it came from, the e-mail and its expiry (15 minutes).
/// </summary>
public sealed class Tokens
{
    readonly byte[] key;
    readonly Func<DateTimeOffset> now;

    public Tokens(byte[] key, Func<DateTimeOffset> now)
    {
        if (key == null || key.Length < 32) throw new ArgumentException("the token key must have 32 bytes or more");
        this.key = key;
        this.now = now;
    }

    public sealed record Access(long account, long session, string email, long expires);

    public static string NewRefreshToken() => Base64Url(RandomNumberGenerator.GetBytes(32));
    public static string HashRefreshToken(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token ?? "")));

    public string Issue(long account, long session, string email)
    {
        var exp = now().Add(ServerOptions.AccessTokenLifetime).ToUnixTimeSeconds();
        var payload = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object> { ["typ"] = "access", ["uid"] = account, ["sid"] = session, ["eml"] = email, ["exp"] = exp });
        var p = Base64Url(payload);
        return p + "." + Base64Url(HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(p)));
    }

    /// <summary>The token's record when it is well formed, signed with this server's key and not expired; otherwise null.</summary>
    public Access Check(string token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 2048) return null;
        int dot = token.IndexOf('.');
        if (dot <= 0 || dot != token.LastIndexOf('.')) return null;
        var p = token[..dot];
        var sig = FromBase64Url(token[(dot + 1)..]);
        if (sig == null || !CryptographicOperations.FixedTimeEquals(sig, HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(p)))) return null;
        var payload = FromBase64Url(p);
        if (payload == null) return null;
        try
        {
            using var doc = JsonDocument.Parse(payload);
            var r = doc.RootElement;
            if (r.GetProperty("typ").GetString() != "access") return null;
            var a = new Access(r.GetProperty("uid").GetInt64(), r.GetProperty("sid").GetInt64(), r.GetProperty("eml").GetString(), r.GetProperty("exp").GetInt64());
            return a.expires > now().ToUnixTimeSeconds() ? a : null;
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException) { return null; }
    }

    static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    static byte[] FromBase64Url(string s)
    {
        var t = s.Replace('-', '+').Replace('_', '/');
        t += (t.Length % 4) switch { 2 => "==", 3 => "=", 0 => "", _ => "!" };
        try { return Convert.FromBase64String(t); }
        catch (FormatException) { return null; }
    }
}

/// <summary>
/// "At most N requests a minute" per key, over a sliding minute: a key keeps the times of its
/// accepted requests; refused ones are not counted.
/// </summary>
public sealed class RateLimiter
{
    readonly int limit;
    readonly Func<DateTimeOffset> now;
    readonly Dictionary<string, Queue<long>> windows = new();
    long lastSweep;

    public RateLimiter(int perMinute, Func<DateTimeOffset> now) { limit = perMinute; this.now = now; }

    public bool TryTake(string key)
    {
        long t = now().ToUnixTimeMilliseconds(), from = t - 60_000;
        lock (windows)
        {
            if (t - lastSweep > 60_000) Sweep(from, t);
            if (!windows.TryGetValue(key, out var q)) windows[key] = q = new Queue<long>();
            while (q.Count > 0 && q.Peek() <= from) q.Dequeue();
            if (q.Count >= limit) return false;
            q.Enqueue(t);
            return true;
        }
    }

    void Sweep(long from, long t)
    {
        lastSweep = t;
        foreach (var k in windows.Where(kv => kv.Value.Count == 0 || kv.Value.Last() <= from).Select(kv => kv.Key).ToList()) windows.Remove(k);
    }
}
