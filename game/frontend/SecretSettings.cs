using System.Text;
using System.Text.Json;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// The account's secrets ("Token", "EMail"): kept out of the plain settings file, in a file of their
/// own that only the user may read. Values are never logged or shown by this store.
/// </summary>
public static class SecretSettings
{
    static readonly Dictionary<string, string> values = new();
    static bool loaded;
    static string filePath;

    public static string FilePath
    {
        get => filePath ??= Path.Combine(RailOps.Platform.UserData.Folder, "account.secret");
        set { filePath = value; loaded = false; values.Clear(); }
    }

    static void EnsureLoaded()
    {
        if (loaded) return;
        loaded = true;
        values.Clear();
        var p = FilePath;
        if (!File.Exists(p)) return;
        try
        {
            TightenMode(p);
            using var doc = JsonDocument.Parse(File.ReadAllText(p, Encoding.UTF8));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return;
            foreach (var prop in doc.RootElement.EnumerateObject())
                if (prop.Value.ValueKind == JsonValueKind.String) values[prop.Name] = prop.Value.GetString();
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            // an unreadable secrets file signs the player out; the contents are not reported
            values.Clear();
        }
    }

    public static bool HasKey(string key) { EnsureLoaded(); return values.ContainsKey(key); }
    public static string GetString(string key, string defaultValue = "") { EnsureLoaded(); return values.TryGetValue(key, out var v) ? v : defaultValue; }
    public static void SetString(string key, string value) { EnsureLoaded(); values[key] = value ?? ""; }
    public static void DeleteKey(string key) { EnsureLoaded(); values.Remove(key); }
    public static void DeleteAll() { EnsureLoaded(); values.Clear(); }

    /// <summary>Writes the secrets: a temporary file made readable by the user only, then renamed over the old one.</summary>
    public static void Save()
    {
        EnsureLoaded();
        var p = Path.GetFullPath(FilePath);
        var dir = Path.GetDirectoryName(p)!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, "." + Path.GetFileName(p) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var fs = new FileStream(tmp, options))
            using (var w = new Utf8JsonWriter(fs))
            {
                w.WriteStartObject();
                foreach (var (k, v) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal)) w.WriteString(k, v);
                w.WriteEndObject();
                w.Flush();
                fs.Flush(true);
            }
            File.Move(tmp, p, true);
            TightenMode(p);
        }
        finally
        {
            if (File.Exists(tmp)) File.Delete(tmp);
        }
    }

    static void TightenMode(string p)
    {
        if (OperatingSystem.IsWindows()) return; // the user's profile folder is private to the user there
        var want = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (File.GetUnixFileMode(p) != want) File.SetUnixFileMode(p, want);
    }

    /// <summary>Forgets the in-memory values so the next read loads the file again (tests).</summary>
    public static void Reload() { loaded = false; values.Clear(); }
}
