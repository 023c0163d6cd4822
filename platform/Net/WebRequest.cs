using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace RailOps.Platform;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress,
    /// <summary>The server answered with a success status.</summary>
    Success,
    /// <summary>No answer: no route, refused, TLS failure, timed out, or the reply broke off or was too large.</summary>
    ConnectionError,
    /// <summary>The server answered with an error status.</summary>
    ProtocolError,
}

/// <summary>
/// The game's HTTP client: HTTPS only, certificate checks always on (a test or a local server adds
/// the certificates it trusts to <see cref="TrustedCertificates"/>; nothing switches the checks off),
/// every request with a timeout and a cap on the reply's size. Request and reply bodies, headers and
/// addresses are never written to the log.
/// </summary>
public static class WebClient
{
    /// <summary>Timeout of a request that names none.</summary>
    public static TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);
    /// <summary>Largest reply body read by a request that names no cap of its own.</summary>
    public const long DefaultMaxReplyBytes = 1 << 20;

    static readonly object gate = new();
    static HttpClient client;
    static readonly List<X509Certificate2> trusted = new();

    /// <summary>Extra certificates accepted as trust anchors besides the system's (a local account server's own).</summary>
    public static IReadOnlyList<X509Certificate2> TrustedCertificates { get { lock (gate) return trusted.ToArray(); } }

    /// <summary>Trusts a certificate as a root for the servers the game talks to (its name must still match the address).</summary>
    public static void Trust(X509Certificate2 certificate)
    {
        if (certificate == null) return;
        lock (gate)
        {
            if (trusted.Exists(c => c.Thumbprint == certificate.Thumbprint)) return;
            trusted.Add(certificate);
        }
    }

    /// <summary>Trusts the certificate in a PEM or DER file; false (and nothing trusted) when the file is missing or unreadable.</summary>
    public static bool TrustFile(string path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return false;
        try
        {
            var bytes = File.ReadAllBytes(path);
            var text = Encoding.ASCII.GetString(bytes);
            var cert = text.Contains("-----BEGIN CERTIFICATE-----", StringComparison.Ordinal)
                ? X509Certificate2.CreateFromPem(text)
                : X509CertificateLoader.LoadCertificate(bytes);
            Trust(cert);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException or ArgumentException)
        {
            Engine.Log("web: the certificate file to trust could not be read");
            return false;
        }
    }

    /// <summary>Forgets the extra trusted certificates (tests).</summary>
    public static void ClearTrusted() { lock (gate) trusted.Clear(); }

    internal static HttpClient Client
    {
        get
        {
            lock (gate)
            {
                if (client != null) return client;
                var handler = new SocketsHttpHandler
                {
                    AllowAutoRedirect = false,
                    AutomaticDecompression = System.Net.DecompressionMethods.None,
                    PooledConnectionLifetime = TimeSpan.FromMinutes(5),
                    ConnectTimeout = TimeSpan.FromSeconds(10),
                    SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = Validate },
                };
                // each request carries its own timeout
                client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
                return client;
            }
        }
    }

    /// <summary>
    /// The system's checks decide; a chain that fails only because its root is unknown is accepted when
    /// it builds to one of the explicitly trusted certificates. A name mismatch is never accepted.
    /// </summary>
    static bool Validate(object sender, X509Certificate certificate, X509Chain chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None) return true;
        if (certificate == null || (errors & (SslPolicyErrors.RemoteCertificateNameMismatch | SslPolicyErrors.RemoteCertificateNotAvailable)) != 0) return false;
        X509Certificate2[] anchors;
        lock (gate) anchors = trusted.ToArray();
        if (anchors.Length == 0) return false;
        using var custom = new X509Chain();
        custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        custom.ChainPolicy.CustomTrustStore.AddRange(anchors);
        if (chain != null)
            foreach (var e in chain.ChainElements) custom.ChainPolicy.ExtraStore.Add(e.Certificate);
        var leaf = certificate as X509Certificate2 ?? X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        return custom.Build(leaf);
    }

    /// <summary>True when the address is absolute and uses https.</summary>
    public static bool IsHttps(string url) => Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Scheme == Uri.UriSchemeHttps;
}

/// <summary>
/// One HTTP request, sent once and awaited by a routine (yield the operation that
/// <see cref="SendWebRequest"/> returns). The outcome is read on the main thread once it is done.
/// </summary>
public sealed class WebRequest
{
    public readonly string method;
    public readonly string url;
    readonly byte[] body;
    readonly List<(string name, string value)> headers = new();
    public TimeSpan timeout = WebClient.DefaultTimeout;
    public long maxReplyBytes = WebClient.DefaultMaxReplyBytes;

    Task task;
    volatile bool done;
    public WebRequestResult result { get; private set; } = WebRequestResult.InProgress;
    /// <summary>The reply's HTTP status, 0 when none arrived.</summary>
    public long responseCode { get; private set; }
    /// <summary>The reply body as bytes (empty when none).</summary>
    public byte[] data { get; private set; } = Array.Empty<byte>();
    /// <summary>A short description of a failure, without addresses or bodies.</summary>
    public string error { get; private set; }
    public bool isDone => done;
    /// <summary>The reply body as UTF-8 text.</summary>
    public string text => Encoding.UTF8.GetString(data);

    public WebRequest(string method, string url, byte[] body = null)
    {
        this.method = method;
        this.url = url;
        this.body = body;
    }

    public static WebRequest Get(string url) => new("GET", url);
    /// <summary>A request with a JSON body (UTF-8, "Content-Type: application/json").</summary>
    public static WebRequest Json(string method, string url, string json)
    {
        var r = new WebRequest(method, url, json == null ? null : new UTF8Encoding(false).GetBytes(json));
        r.SetRequestHeader("Content-Type", "application/json");
        return r;
    }

    public void SetRequestHeader(string name, string value) => headers.Add((name, value));

    /// <summary>Starts the request; yield the returned wait in a routine.</summary>
    public WebRequestWait SendWebRequest()
    {
        if (task == null) task = Run();
        return new WebRequestWait(this);
    }

    /// <summary>The running request as a task (tools and tests that are not routines).</summary>
    public Task Completion => task ?? Task.CompletedTask;

    async Task Run()
    {
        try
        {
            if (!WebClient.IsHttps(url)) { Finish(WebRequestResult.ConnectionError, 0, "only https addresses are used"); return; }
            using var cts = new CancellationTokenSource(timeout);
            using var msg = new HttpRequestMessage(new HttpMethod(method), url);
            string contentType = null;
            foreach (var (n, v) in headers)
            {
                if (string.Equals(n, "Content-Type", StringComparison.OrdinalIgnoreCase)) { contentType = v; continue; }
                msg.Headers.TryAddWithoutValidation(n, v);
            }
            if (body != null)
            {
                msg.Content = new ByteArrayContent(body);
                msg.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType ?? "application/octet-stream");
            }
            else if (contentType != null && method != "GET")
            {
                msg.Content = new ByteArrayContent(Array.Empty<byte>());
                msg.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
            }
            using var reply = await WebClient.Client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            long status = (long)reply.StatusCode;
            if (reply.Content.Headers.ContentLength is long announced && announced > maxReplyBytes)
            {
                Finish(WebRequestResult.ConnectionError, status, "the reply is larger than allowed");
                return;
            }
            await using var stream = await reply.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            using var ms = new MemoryStream();
            var buf = new byte[16384];
            while (true)
            {
                int n = await stream.ReadAsync(buf, cts.Token).ConfigureAwait(false);
                if (n == 0) break;
                if (ms.Length + n > maxReplyBytes) { Finish(WebRequestResult.ConnectionError, status, "the reply is larger than allowed"); return; }
                ms.Write(buf, 0, n);
            }
            data = ms.ToArray();
            if (reply.IsSuccessStatusCode) Finish(WebRequestResult.Success, status, null);
            else Finish(WebRequestResult.ProtocolError, status, "HTTP " + status);
        }
        catch (OperationCanceledException) { Finish(WebRequestResult.ConnectionError, responseCode, "timed out"); }
        catch (HttpRequestException ex) { Finish(WebRequestResult.ConnectionError, 0, ex.HttpRequestError.ToString()); }
        catch (IOException) { Finish(WebRequestResult.ConnectionError, responseCode, "the connection broke off"); }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or UriFormatException)
        {
            Finish(WebRequestResult.ConnectionError, 0, "the request could not be made");
        }
    }

    void Finish(WebRequestResult r, long status, string err)
    {
        responseCode = status;
        error = err;
        result = r;
        done = true;
    }
}

/// <summary>A routine's wait for a web request.</summary>
public sealed class WebRequestWait : CustomYieldInstruction
{
    public readonly WebRequest request;
    public WebRequestWait(WebRequest r) { request = r; }
    public override bool keepWaiting => !request.isDone;
}
