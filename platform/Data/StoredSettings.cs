using System.Text.Json;

namespace RailOps.Platform;

/// <summary>
/// The key-value store of stored settings (ints, floats and strings; int and float are distinct).
/// Reads and writes work on memory; <see cref="Save"/> writes the file atomically.
/// </summary>
public static class StoredSettings
{
    enum Kind { Int, Float, String }
    readonly record struct Entry(Kind kind, int i, float f, string s);
    static readonly Dictionary<string, Entry> values = new();
    static bool loaded;
    static string filePath;

    /// <summary>The settings file; by default "settings.json" in the user's data folder for the game.</summary>
    public static string FilePath
    {
        get => filePath ??= Path.Combine(UserData.Folder, "settings.json");
        set { filePath = value; loaded = false; readFailed = false; values.Clear(); }
    }
    /// <summary>Set when the stored file could not be read: it was kept aside under this name.</summary>
    public static string CorruptFileKeptAs { get; private set; }

    static void EnsureLoaded()
    {
        if (loaded) return;
        loaded = true;
        values.Clear();
        readFailed = false;
        CorruptFileKeptAs = null;
        var p = FilePath;
        if (!File.Exists(p)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(p));
            foreach (var prop in doc.RootElement.EnumerateObject())
            {
                var e = prop.Value;
                var kind = e.GetProperty("t").GetString();
                values[prop.Name] = kind switch
                {
                    "i" => new Entry(Kind.Int, e.GetProperty("v").GetInt32(), 0, null),
                    "f" => new Entry(Kind.Float, 0, ReadFloat(e.GetProperty("v")), null),
                    _ => new Entry(Kind.String, 0, 0, e.GetProperty("v").GetString() ?? ""),
                };
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or KeyNotFoundException or FormatException or OverflowException)
        {
            values.Clear();
            var aside = p + ".corrupt-" + DateTime.Now.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
            for (int n = 1; File.Exists(aside); n++) aside = p + ".corrupt-" + DateTime.Now.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture) + "-" + n;
            try { File.Move(p, aside, false); CorruptFileKeptAs = aside; }
            catch (Exception mv) when (mv is IOException or UnauthorizedAccessException) { aside = "(could not be moved: " + mv.Message + ")"; }
            Engine.Log($"stored settings: {p} could not be read ({ex.Message}); kept aside as {aside}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // unreadable for now (locked, no permission): start empty but never write over it
            values.Clear();
            readFailed = true;
            Engine.Log($"stored settings: {p} could not be read ({ex.Message}); changes will not be saved over it");
        }
        RemoveStaleTemporaries(p);
    }

    static bool readFailed;

    static float ReadFloat(JsonElement v) => v.ValueKind == JsonValueKind.String
        ? float.Parse(v.GetString()!, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture)
        : v.GetSingle();

    /// <summary>Temporary files a crash left behind next to the settings file.</summary>
    static void RemoveStaleTemporaries(string p)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(p))!;
            if (!Directory.Exists(dir)) return;
            foreach (var f in Directory.GetFiles(dir, "." + Path.GetFileName(p) + ".*.tmp")) File.Delete(f);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    public static int GetInt(string key, int defaultValue = 0) { EnsureLoaded(); return values.TryGetValue(key, out var e) && e.kind == Kind.Int ? e.i : defaultValue; }
    public static float GetFloat(string key, float defaultValue = 0f) { EnsureLoaded(); return values.TryGetValue(key, out var e) && e.kind == Kind.Float ? e.f : defaultValue; }
    public static string GetString(string key, string defaultValue = "") { EnsureLoaded(); return values.TryGetValue(key, out var e) && e.kind == Kind.String ? e.s : defaultValue; }
    public static void SetInt(string key, int v) { EnsureLoaded(); values[key] = new Entry(Kind.Int, v, 0, null); }
    public static void SetFloat(string key, float v) { EnsureLoaded(); values[key] = new Entry(Kind.Float, 0, v, null); }
    public static void SetString(string key, string v) { EnsureLoaded(); values[key] = new Entry(Kind.String, 0, 0, v ?? ""); }
    public static bool HasKey(string key) { EnsureLoaded(); return values.ContainsKey(key); }
    public static void DeleteKey(string key) { EnsureLoaded(); values.Remove(key); }
    public static void DeleteAll() { EnsureLoaded(); values.Clear(); }
    public static IEnumerable<string> Keys { get { EnsureLoaded(); return values.Keys.ToArray(); } }

    /// <summary>Writes every value to the file: a temporary file first, then a rename over the old one.</summary>
    public static void Save()
    {
        EnsureLoaded();
        var p = FilePath;
        if (readFailed) { Engine.Log($"stored settings: not saved, {p} could not be read at start"); return; }
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(p))!);
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (k, e) in values.OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(k);
                switch (e.kind)
                {
                    case Kind.Int: w.WriteString("t", "i"); w.WriteNumber("v", e.i); break;
                    case Kind.Float:
                        w.WriteString("t", "f");
                        // JSON has no NaN or infinities: those go as text
                        if (float.IsFinite(e.f)) w.WriteNumber("v", e.f); else w.WriteString("v", e.f.ToString(System.Globalization.CultureInfo.InvariantCulture));
                        break;
                    default: w.WriteString("t", "s"); w.WriteString("v", e.s); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        AtomicFile.WriteAllBytes(p, ms.ToArray());
    }

    /// <summary>Forgets the in-memory values so the next read loads the file again (tests).</summary>
    public static void Reload() { loaded = false; readFailed = false; values.Clear(); }
}

/// <summary>Writes that never leave a half-written file behind.</summary>
public static class AtomicFile
{
    /// <summary>Hook for tests: runs after the temporary file is written and before the rename.</summary>
    public static Action<string> BeforeRename;

    public static void WriteAllBytes(string path, byte[] data)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write))
            {
                fs.Write(data);
                fs.Flush(true);
            }
            BeforeRename?.Invoke(tmp);
            File.Move(tmp, path, true);
        }
        finally
        {
            if (File.Exists(tmp)) File.Delete(tmp);
        }
    }
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, new System.Text.UTF8Encoding(false).GetBytes(text));
}

/// <summary>The game's folder in the user's data folder (overridable for tests with RAILOPS_USER_DATA).</summary>
public static class UserData
{
    static string folder;
    public static string Folder
    {
        get
        {
            if (folder != null) return folder;
            var env = Environment.GetEnvironmentVariable("RAILOPS_USER_DATA");
            folder = !string.IsNullOrEmpty(env) ? env
                : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create), "RailOps");
            Directory.CreateDirectory(folder);
            return folder;
        }
        set { folder = value; if (value != null) Directory.CreateDirectory(value); }
    }
}
