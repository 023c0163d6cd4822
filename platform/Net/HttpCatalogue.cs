using System.Text.Json;

namespace RailOps.Platform;

/// <summary>
/// A catalogue served over HTTPS: the manifest "catalog.json" and the asset files below one base
/// address. Downloads are checked against the manifest's size and SHA-256 and kept in a cache folder
/// under their hash, so a damaged or half-written file is never used and an unchanged asset is fetched
/// once. Without a connection the last manifest read stays in use, and cached assets still load.
/// </summary>
public sealed class HttpCatalogue : ManifestCatalogue
{
    readonly string baseUrl;
    readonly string cacheFolder;
    /// <param name="baseUrl">The https address of the catalogue's folder.</param>
    /// <param name="cacheFolder">Where downloads are kept.</param>
    public HttpCatalogue(string baseUrl, string cacheFolder)
    {
        this.baseUrl = baseUrl.EndsWith('/') ? baseUrl : baseUrl + "/";
        this.cacheFolder = Path.GetFullPath(cacheFolder);
        LoadCachedManifest();
    }

    string CachedManifestPath => Path.Combine(cacheFolder, RemoteCatalogue.ManifestFile);
    string CachedAssetPath(CatalogueManifest.Asset a) => Path.Combine(cacheFolder, a.sha256.ToLowerInvariant());

    void LoadCachedManifest()
    {
        try
        {
            if (!File.Exists(CachedManifestPath)) return;
            var text = File.ReadAllText(CachedManifestPath);
            manifest = CatalogueManifest.Parse(text);
            lastManifestText = text;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException) { manifest = new CatalogueManifest(); lastManifestText = null; }
    }

    static string EscapePath(string relative) => string.Join('/', relative.Split('/').Select(Uri.EscapeDataString));

    async Task<byte[]> Download(string relative, long cap)
    {
        var req = WebRequest.Get(baseUrl + EscapePath(relative));
        req.timeout = RemoteCatalogue.Timeout;
        req.maxReplyBytes = cap;
        req.SendWebRequest();
        await req.Completion.ConfigureAwait(false);
        if (req.result != WebRequestResult.Success)
            throw new CatalogueException(req.responseCode == 404 ? CatalogueErrorKind.InvalidKey : CatalogueErrorKind.General, "download failed: " + req.error);
        return req.data;
    }

    protected override Task<byte[]> ReadManifest() => Download(RemoteCatalogue.ManifestFile, RemoteCatalogue.MaxTextBytes);

    /// <summary>The manifest is kept for a start without a connection.</summary>
    protected override void ManifestRead(string text)
    {
        try { AtomicFile.WriteAllText(CachedManifestPath, text); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { /* works without the cache */ }
    }

    protected override async Task<byte[]> Fetch(CatalogueManifest.Asset a)
    {
        var cached = CachedAssetPath(a);
        try
        {
            if (File.Exists(cached))
            {
                var b = await File.ReadAllBytesAsync(cached).ConfigureAwait(false);
                // a cached file that no longer matches is a general failure: clearing the cache mends it
                CatalogueAssets.Verify(a, b);
                return b;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw new CatalogueException(CatalogueErrorKind.General, "the cached file could not be read"); }
        var data = await Download(a.file, a.type == "texture" ? RemoteCatalogue.MaxTextureBytes : RemoteCatalogue.MaxTextBytes).ConfigureAwait(false);
        CatalogueAssets.Verify(a, data);
        try { AtomicFile.WriteAllBytes(cached, data); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { /* used without caching */ }
        return data;
    }

    public override CatalogueOperation<bool> ClearDependencyCacheAsync(string key)
    {
        var a = manifest.Find(key);
        if (a == null) return CatalogueOperation<bool>.FromTask(Task.FromResult(true));
        var path = CachedAssetPath(a);
        return CatalogueOperation<bool>.FromTask(Task.Run(() =>
        {
            try { if (File.Exists(path)) File.Delete(path); return true; }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw new CatalogueException(CatalogueErrorKind.General, "the cached file could not be removed"); }
        }));
    }
}
