using System.Text;

namespace RailOps.Platform;

/// <summary>A text resource: the file's text exactly as stored (UTF-8, line ends untouched).</summary>
public sealed class TextAsset
{
    public string name { get; }
    public string text { get; }
    public byte[] bytes { get; }
    public TextAsset(string name, byte[] bytes) { this.name = name; this.bytes = bytes; text = Utf8NoBom(bytes); }
    public TextAsset(string name, string text) { this.name = name; this.text = text; bytes = Encoding.UTF8.GetBytes(text); }
    static string Utf8NoBom(byte[] b)
    {
        int off = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(b, off, b.Length - off);
    }
    public override string ToString() => text;
}

/// <summary>
/// Resources packaged with the game, by path below the data folder ("terrain/level_1_path").
/// Backslashes and forward slashes both work; an absent resource, or one of another kind, reads as null.
/// </summary>
public static class Resources
{
    static string root;
    /// <summary>The data folder: "data" next to the executable unless set.</summary>
    public static string DataRoot
    {
        get => root ??= FindDataRoot();
        set { root = value; cache.Clear(); }
    }
    static readonly Dictionary<string, object> cache = new(StringComparer.OrdinalIgnoreCase);
    static readonly Dictionary<Type, Func<string, object>> loaders = new();
    static readonly Dictionary<string, TextAsset> overrides = new(StringComparer.OrdinalIgnoreCase);

    static string FindDataRoot()
    {
        var env = Environment.GetEnvironmentVariable("RAILOPS_DATA");
        if (!string.IsNullOrEmpty(env)) return env;
        var beside = Path.Combine(AppContext.BaseDirectory, "data");
        if (Directory.Exists(beside)) return beside;
        // walk up to the repository's data folder (tests, tools)
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var cand = Path.Combine(d.FullName, "data");
            if (Directory.Exists(cand) && File.Exists(Path.Combine(d.FullName, "README.md"))) return cand;
        }
        return beside;
    }

    public static string Normalize(string path) => (path ?? "").Replace('\\', '/').Trim('/');

    /// <summary>Registers how a kind of resource is made from a path (textures, sounds, materials...).</summary>
    public static void RegisterLoader<T>(Func<string, T> loader) where T : class => loaders[typeof(T)] = p => loader(p);

    /// <summary>Puts a text resource in memory in place of a file (tests and generated data).</summary>
    public static void SetText(string path, string text) { overrides[Normalize(path)] = new TextAsset(Path.GetFileName(Normalize(path)), text); }
    public static void ClearOverrides() { overrides.Clear(); cache.Clear(); }

    /// <summary>The full file path of a resource: the path itself, or with a known extension added.</summary>
    public static string FindFile(string path, params string[] extensions)
    {
        var rel = Normalize(path);
        if (rel.Length == 0 || !Inside(rel)) return null;
        var full = Path.Combine(DataRoot, rel);
        if (File.Exists(full)) return full;
        foreach (var ext in extensions.Length > 0 ? extensions : DefaultTextExt)
            if (File.Exists(full + ext)) return full + ext;
        return null;
    }
    /// <summary>A resource path never leaves the data folder (no "..", no rooted path).</summary>
    static bool Inside(string rel)
    {
        if (Path.IsPathRooted(rel) || rel.Contains(':')) return false;
        foreach (var seg in rel.Split('/')) if (seg == "..") return false;
        return true;
    }
    static readonly string[] DefaultTextExt = { ".txt", ".json", ".bytes", ".csv" };

    public static TextAsset LoadText(string path)
    {
        var n = Normalize(path);
        if (overrides.TryGetValue(n, out var o)) return o;
        var f = FindFile(n);
        if (f == null) return null;
        try { return new TextAsset(Path.GetFileNameWithoutExtension(f), File.ReadAllBytes(f)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>A resource of the given kind, or null when absent or of another kind.</summary>
    public static T Load<T>(string path) where T : class
    {
        var n = Normalize(path);
        if (typeof(T) == typeof(TextAsset)) return LoadText(n) as T;
        if (typeof(T) == typeof(GameObject)) return Engine.LoadTemplate(n) as T;
        var key = typeof(T).FullName + "|" + n;
        if (cache.TryGetValue(key, out var c)) return c as T;
        if (!loaders.TryGetValue(typeof(T), out var l)) return null;
        object r;
        try { r = l(n); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or FormatException or ArgumentException or NotSupportedException)
        {
            Engine.Log($"resource \"{n}\" ({typeof(T).Name}) could not be loaded: {ex.Message}");
            r = null;
        }
        if (r != null) cache[key] = r;
        return r as T;
    }

    /// <summary>Every resource of a kind directly under a folder, in file-name order.</summary>
    public static T[] LoadAll<T>(string folder) where T : class => LoadAllNamed<T>(folder).Select(x => x.asset).ToArray();

    /// <summary>Every resource of a kind directly under a folder with its name (the file name without extension), in name order.</summary>
    public static (string name, T asset)[] LoadAllNamed<T>(string folder) where T : class
    {
        var dir = Path.Combine(DataRoot, Normalize(folder));
        if (!Inside(Normalize(folder)) || !Directory.Exists(dir)) return Array.Empty<(string, T)>();
        var r = new List<(string, T)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in Directory.GetFiles(dir).OrderBy(x => x, StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(f);
            if (!seen.Add(name)) continue;            // "a.png" and "a.txt" are one resource "a"
            var x = Load<T>(Normalize(folder) + "/" + name);
            if (x != null) r.Add((name, x));
        }
        return r.ToArray();
    }

    /// <summary>Reads a packaged plain file (UTF-8) in the background; the task's result is null when absent.</summary>
    public static Task<string> ReadPlainFileAsync(string path)
    {
        var n = Normalize(path);
        if (overrides.TryGetValue(n, out var o)) return Task.FromResult(o.text);
        var f = FindFile(n, "");
        if (f == null) return Task.FromResult<string>(null);
        return ReadOrNull(f);
    }
    static async Task<string> ReadOrNull(string f)
    {
        try { return await File.ReadAllTextAsync(f, new UTF8Encoding(false)).ConfigureAwait(false); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }
}
