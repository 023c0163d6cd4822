using System.Security.Cryptography;
using System.Text.Json;

namespace RailOps.Platform;

/// <summary>How a catalogue operation ended.</summary>
public enum OperationStatus { None, Succeeded, Failed }

/// <summary>Why a catalogue operation failed.</summary>
public enum CatalogueErrorKind
{
    /// <summary>The download or the cached copy failed (no answer, a broken or damaged file): clearing the cached copy and trying again may help.</summary>
    General,
    /// <summary>The catalogue offers nothing under that key.</summary>
    InvalidKey,
    /// <summary>The asset arrived but is not of the kind asked for (a text that is not UTF-8, a picture that is not a PNG).</summary>
    WrongKind,
}

public sealed class CatalogueException : Exception
{
    public readonly CatalogueErrorKind kind;
    public CatalogueException(CatalogueErrorKind kind, string message) : base(message) { this.kind = kind; }
}

/// <summary>One place of an asset in the catalogue.</summary>
public interface IResourceLocation
{
    string PrimaryKey { get; }
    Type ResourceType { get; }
}

/// <summary>One list of the catalogue's content: its keys, and the locations of each key's assets.</summary>
public interface IResourceLocator
{
    string LocatorId { get; }
    IEnumerable<object> Keys { get; }
    /// <summary>The locations of assets of that kind under the key; false when there are none.</summary>
    bool Locate(object key, Type type, out IList<IResourceLocation> locations);
}

/// <summary>
/// A pending catalogue operation. It completes on the main thread (its <see cref="Completed"/>
/// handlers run there, then a routine waiting on it goes on); an operation made to release itself
/// is no longer valid once its handlers have run.
/// </summary>
public class CatalogueOperation : CustomYieldInstruction
{
    bool released;
    internal readonly bool autoRelease;
    public bool IsDone { get; private set; }
    public OperationStatus Status { get; private set; }
    public Exception OperationException { get; private set; }
    public CatalogueOperation(bool autoRelease = false) { this.autoRelease = autoRelease; }
    public override bool keepWaiting => !IsDone;
    /// <summary>False once released.</summary>
    public bool IsValid() => !released;
    public void Release() => released = true;

    protected void Settle(OperationStatus status, Exception ex)
    {
        Status = status;
        OperationException = ex;
        IsDone = true;
    }
}

public sealed class CatalogueOperation<T> : CatalogueOperation
{
    public T Result { get; private set; }
    Action<CatalogueOperation<T>> completed;
    public CatalogueOperation(bool autoRelease = false) : base(autoRelease) { }

    /// <summary>Runs when the operation completes (at once, on adding, when it already has).</summary>
    public event Action<CatalogueOperation<T>> Completed
    {
        add { if (IsDone) value?.Invoke(this); else completed += value; }
        remove => completed -= value;
    }

    /// <summary>Completes the operation now (call on the main thread).</summary>
    public void Finish(T result, Exception error)
    {
        if (IsDone) return;
        Result = error == null ? result : default;
        Settle(error == null ? OperationStatus.Succeeded : OperationStatus.Failed, error);
        var handlers = completed;
        completed = null;
        try { handlers?.Invoke(this); }
        finally { if (autoRelease) Release(); }
    }

    /// <summary>
    /// Completes the operation on the main thread when the background work ends; <paramref name="onMain"/>,
    /// when given, turns the work's result into the operation's result there (before the handlers run).
    /// </summary>
    public static CatalogueOperation<T> FromTask<TWork>(Task<TWork> work, Func<TWork, T> onMain, bool autoRelease = false)
    {
        var op = new CatalogueOperation<T>(autoRelease);
        work.ContinueWith(t =>
        {
            var ex = t.IsFaulted ? t.Exception!.GetBaseException() : t.IsCanceled ? new CatalogueException(CatalogueErrorKind.General, "cancelled") : null;
            var value = ex == null ? t.Result : default;
            MainThread.Post(() =>
            {
                T result = default;
                Exception err = ex;
                if (err == null)
                {
                    try { result = onMain(value); }
                    catch (CatalogueException ce) { err = ce; }
                }
                op.Finish(result, err);
            });
        }, TaskScheduler.Default);
        return op;
    }

    public static CatalogueOperation<T> FromTask(Task<T> work, bool autoRelease = false) => FromTask(work, v => v, autoRelease);

    public static CatalogueOperation<T> Failed(Exception ex)
    {
        var op = new CatalogueOperation<T>();
        MainThread.Post(() => op.Finish(default, ex));
        return op;
    }
}

/// <summary>
/// A catalogue of downloadable assets by key (extra liveries and their textures), with a local
/// cache. The game reaches it through <see cref="RemoteCatalogue.Current"/>.
/// </summary>
public interface IRemoteCatalogue
{
    /// <summary>Fetches the catalogue's content lists; the result names the lists that changed since the last check.</summary>
    CatalogueOperation<List<string>> CheckForCatalogUpdates(bool autoReleaseHandle = true);
    /// <summary>The content lists as last read (empty before the first check).</summary>
    IEnumerable<IResourceLocator> ResourceLocators { get; }
    CatalogueOperation<TextAsset> LoadTextAsync(string key);
    CatalogueOperation<Texture2D> LoadTextureAsync(string key);
    /// <summary>Drops the cached download of the key's asset, so the next load fetches it again.</summary>
    CatalogueOperation<bool> ClearDependencyCacheAsync(string key);
}

/// <summary>The game's remote catalogue and its key scheme.</summary>
public static class RemoteCatalogue
{
    /// <summary>The catalogue in use; one without content until the game sets another.</summary>
    public static IRemoteCatalogue Current = new EmptyCatalogue();
    /// <summary>Folder prefix shared by the extra-livery list and the livery textures.</summary>
    public static string Prefix = "liveries/";
    public const string ManifestFile = "catalog.json";
    /// <summary>Largest catalogue list or text asset read.</summary>
    public const long MaxTextBytes = 1 << 20;
    /// <summary>Largest texture read.</summary>
    public const long MaxTextureBytes = 16 << 20;
    /// <summary>Timeout of one catalogue download.</summary>
    public static TimeSpan Timeout = TimeSpan.FromSeconds(30);

    /// <summary>The key of the extra-livery list.</summary>
    public static string LiveryListKey => Prefix + "trains.JSON";
    /// <summary>The key of a remote livery's texture: version above 1000, texture (part) name.</summary>
    public static string LiveryTextureKey(int version, string textureName) => Prefix + "trains/p" + Invariant.Format(version - 1000) + "/" + textureName + ".png";
}

/// <summary>A catalogue that offers nothing: every check finds no lists, every load fails as an unknown key.</summary>
public sealed class EmptyCatalogue : IRemoteCatalogue
{
    public CatalogueOperation<List<string>> CheckForCatalogUpdates(bool autoReleaseHandle = true)
        => CatalogueOperation<List<string>>.FromTask(Task.FromResult(new List<string>()), autoReleaseHandle);
    public IEnumerable<IResourceLocator> ResourceLocators => Array.Empty<IResourceLocator>();
    public CatalogueOperation<TextAsset> LoadTextAsync(string key) => CatalogueOperation<TextAsset>.Failed(new CatalogueException(CatalogueErrorKind.InvalidKey, "no catalogue"));
    public CatalogueOperation<Texture2D> LoadTextureAsync(string key) => CatalogueOperation<Texture2D>.Failed(new CatalogueException(CatalogueErrorKind.InvalidKey, "no catalogue"));
    public CatalogueOperation<bool> ClearDependencyCacheAsync(string key) => CatalogueOperation<bool>.FromTask(Task.FromResult(true));
}

/// <summary>
/// The catalogue's manifest, "catalog.json" at its root: content lists ("locators"), each a list of
/// assets with their key, kind ("text" or "texture"), file path below the root, size and SHA-256.
/// A texture is offered in two forms, as a texture and as a sprite cut from it, so each texture key
/// has two texture locations.
/// </summary>
public sealed class CatalogueManifest
{
    public sealed class Asset { public string key; public string type; public string file; public long size; public string sha256; }
    public sealed class List { public string id; public Asset[] assets = Array.Empty<Asset>(); }
    public int format = 1;
    public List[] locators = Array.Empty<List>();

    public static CatalogueManifest Parse(string json)
    {
        var m = JsonRecords.FromJson<CatalogueManifest>(json) ?? throw new JsonException("empty catalogue list");
        m.locators ??= Array.Empty<List>();
        foreach (var l in m.locators)
        {
            if (l == null || string.IsNullOrEmpty(l.id)) throw new JsonException("a catalogue list without an id");
            l.assets ??= Array.Empty<Asset>();
            foreach (var a in l.assets)
            {
                if (a == null || string.IsNullOrEmpty(a.key) || string.IsNullOrEmpty(a.file) || a.type is not ("text" or "texture"))
                    throw new JsonException("a catalogue asset needs a key, a file and a kind");
                if (!IsSafeRelativePath(a.file)) throw new JsonException("a catalogue asset's file must lie below the catalogue");
                if (a.sha256 == null || a.sha256.Length != 64) throw new JsonException("a catalogue asset needs its SHA-256");
                long cap = a.type == "texture" ? RemoteCatalogue.MaxTextureBytes : RemoteCatalogue.MaxTextBytes;
                if (a.size < 0 || a.size > cap) throw new JsonException("a catalogue asset is larger than allowed");
            }
        }
        return m;
    }

    /// <summary>A relative path of plain segments ("trains/p1/hull.png"): no root, drive, "." or "..".</summary>
    public static bool IsSafeRelativePath(string p)
    {
        if (string.IsNullOrEmpty(p) || p.Contains('\\') || p.Contains(':') || p.StartsWith('/')) return false;
        foreach (var seg in p.Split('/'))
            if (seg.Length == 0 || seg == "." || seg == ".." || seg.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return false;
        return true;
    }

    public Asset Find(string key)
    {
        foreach (var l in locators) foreach (var a in l.assets) if (a.key == key) return a;
        return null;
    }

    public static string Sha256(byte[] b) => Convert.ToHexStringLower(SHA256.HashData(b));
}

/// <summary>The locations and lists of a manifest.</summary>
sealed class ManifestLocation : IResourceLocation
{
    public string PrimaryKey { get; init; }
    public Type ResourceType { get; init; }
    public override string ToString() => PrimaryKey + " (" + ResourceType.Name + ")";
}

sealed class ManifestLocator : IResourceLocator
{
    readonly CatalogueManifest.List list;
    public ManifestLocator(CatalogueManifest.List l) { list = l; }
    public string LocatorId => list.id;
    public IEnumerable<object> Keys => list.assets.Select(a => (object)a.key);
    public bool Locate(object key, Type type, out IList<IResourceLocation> locations)
    {
        var found = new List<IResourceLocation>();
        foreach (var a in list.assets)
        {
            if (!Equals(a.key, key)) continue;
            if (a.type == "texture" && (type == typeof(Texture2D) || type == typeof(Texture) || type == typeof(Sprite)))
            {
                found.Add(new ManifestLocation { PrimaryKey = a.key, ResourceType = typeof(Texture2D) });
                found.Add(new ManifestLocation { PrimaryKey = a.key, ResourceType = typeof(Sprite) });
            }
            else if (a.type == "text" && (type == typeof(TextAsset) || type == typeof(object)))
                found.Add(new ManifestLocation { PrimaryKey = a.key, ResourceType = typeof(TextAsset) });
        }
        locations = found.Count > 0 ? found : null;
        return found.Count > 0;
    }
}

/// <summary>Shared checks of an asset's bytes and its decoding.</summary>
static class CatalogueAssets
{
    public static void Verify(CatalogueManifest.Asset a, byte[] bytes)
    {
        if (bytes.LongLength != a.size || !string.Equals(CatalogueManifest.Sha256(bytes), a.sha256, StringComparison.OrdinalIgnoreCase))
            throw new CatalogueException(CatalogueErrorKind.General, "the downloaded file does not match the catalogue");
    }

    public static TextAsset Text(CatalogueManifest.Asset a, byte[] bytes)
    {
        if (a.type != "text") throw new CatalogueException(CatalogueErrorKind.WrongKind, "not a text asset");
        try { return new TextAsset(Path.GetFileName(a.file), new System.Text.UTF8Encoding(false, true).GetString(bytes)); }
        catch (System.Text.DecoderFallbackException) { throw new CatalogueException(CatalogueErrorKind.WrongKind, "the text is not UTF-8"); }
    }

    public static Texture2D Texture(CatalogueManifest.Asset a, byte[] bytes)
    {
        if (a.type != "texture") throw new CatalogueException(CatalogueErrorKind.WrongKind, "not a texture");
        try { return Texture2D.FromPng(bytes, Path.GetFileNameWithoutExtension(a.file)); }
        catch (Exception ex) when (ex is InvalidDataException or ArgumentException or IndexOutOfRangeException)
        {
            throw new CatalogueException(CatalogueErrorKind.WrongKind, "the picture is not a readable PNG");
        }
    }
}

/// <summary>
/// A catalogue described by a manifest: the check reads and parses "catalog.json" (the lists apply on the
/// main thread), loads find the asset in it and fetch its checked bytes in the background. The back ends
/// say where the manifest and the files come from.
/// </summary>
public abstract class ManifestCatalogue : IRemoteCatalogue
{
    protected CatalogueManifest manifest = new();
    protected string lastManifestText;

    public IEnumerable<IResourceLocator> ResourceLocators => manifest.locators.Select(l => (IResourceLocator)new ManifestLocator(l)).ToArray();

    /// <summary>The manifest's bytes (a <see cref="CatalogueException"/> when they cannot be had).</summary>
    protected abstract Task<byte[]> ReadManifest();
    /// <summary>A manifest was read and parsed (before it applies).</summary>
    protected virtual void ManifestRead(string text) { }
    /// <summary>The asset's bytes, checked against the manifest.</summary>
    protected abstract Task<byte[]> Fetch(CatalogueManifest.Asset a);
    public abstract CatalogueOperation<bool> ClearDependencyCacheAsync(string key);

    public CatalogueOperation<List<string>> CheckForCatalogUpdates(bool autoReleaseHandle = true)
    {
        async Task<(string, CatalogueManifest)> Work()
        {
            var bytes = await ReadManifest().ConfigureAwait(false);
            string text;
            CatalogueManifest m;
            try
            {
                text = new System.Text.UTF8Encoding(false, true).GetString(bytes);
                m = CatalogueManifest.Parse(text);
            }
            catch (Exception ex) when (ex is JsonException or System.Text.DecoderFallbackException)
            {
                throw new CatalogueException(CatalogueErrorKind.General, "the catalogue list is damaged");
            }
            ManifestRead(text);
            return (text, m);
        }
        return CatalogueOperation<List<string>>.FromTask(Task.Run(Work), r =>
        {
            var (text, m) = r;
            var changed = text == lastManifestText ? new List<string>() : m.locators.Select(l => l.id).ToList();
            lastManifestText = text;
            manifest = m;
            return changed;
        }, autoReleaseHandle);
    }

    public CatalogueOperation<TextAsset> LoadTextAsync(string key)
    {
        var a = manifest.Find(key);
        if (a == null) return CatalogueOperation<TextAsset>.Failed(new CatalogueException(CatalogueErrorKind.InvalidKey, "no such asset"));
        return CatalogueOperation<TextAsset>.FromTask(Task.Run(async () => CatalogueAssets.Text(a, await Fetch(a).ConfigureAwait(false))));
    }

    public CatalogueOperation<Texture2D> LoadTextureAsync(string key)
    {
        var a = manifest.Find(key);
        if (a == null) return CatalogueOperation<Texture2D>.Failed(new CatalogueException(CatalogueErrorKind.InvalidKey, "no such asset"));
        return CatalogueOperation<Texture2D>.FromTask(Task.Run(async () => CatalogueAssets.Texture(a, await Fetch(a).ConfigureAwait(false))));
    }
}

/// <summary>A catalogue read from a folder on this machine (the shipped catalogue, tests, a local copy).</summary>
public sealed class FolderCatalogue : ManifestCatalogue
{
    readonly string root;

    public FolderCatalogue(string root) { this.root = Path.GetFullPath(root); }

    static async Task<byte[]> ReadFile(string path, string what)
    {
        try { return await File.ReadAllBytesAsync(path).ConfigureAwait(false); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw new CatalogueException(CatalogueErrorKind.General, what + " could not be read"); }
    }

    protected override Task<byte[]> ReadManifest() => ReadFile(Path.Combine(root, RemoteCatalogue.ManifestFile), "the catalogue list");

    protected override async Task<byte[]> Fetch(CatalogueManifest.Asset a)
    {
        var b = await ReadFile(Path.Combine(root, a.file), "the asset").ConfigureAwait(false);
        CatalogueAssets.Verify(a, b);
        return b;
    }

    /// <summary>A folder has no cached downloads: always succeeds.</summary>
    public override CatalogueOperation<bool> ClearDependencyCacheAsync(string key) => CatalogueOperation<bool>.FromTask(Task.FromResult(true));
}
