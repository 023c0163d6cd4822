using System.Globalization;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>The outcome of checking a save name typed by the player.</summary>
public enum SaveNameCheck { Ok, Empty, Refused }

/// <summary>
/// Save files in the save folder: names typed by the player become file names here, so a name can
/// never point outside the folder, and writes go through a temporary file so a failed write keeps
/// the old save.
/// </summary>
public static class SaveFiles
{
    public const string Extension = ".qrx";
    public const int MaxNameLength = 64;

    static string folder;
    /// <summary>The folder of the saves: "saves" in the game's user data folder (made on the first save) unless set, e.g. by tests.</summary>
    public static string Folder { get => folder ?? Path.Combine(RailOps.Platform.UserData.Folder, "saves"); set => folder = value; }

    static readonly string[] Reserved =
    {
        "CON", "PRN", "AUX", "NUL",
        "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
        // the system also reserves the superscript digits and the console's own names
        "COM\u00B9", "COM\u00B2", "COM\u00B3", "LPT\u00B9", "LPT\u00B2", "LPT\u00B3", "CONIN$", "CONOUT$",
    };

    /// <summary>Marks that turn the direction of text round: a list entry holding one reads as another name.</summary>
    static bool Bidirectional(char c) => c is '\u200E' or '\u200F' or '\u061C' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');
    const string Forbidden = "/\\:*?\"<>|";

    /// <summary>Checks a typed name; <paramref name="reason"/> says why a name is refused.</summary>
    public static SaveNameCheck CheckName(string name, out string reason)
    {
        reason = null;
        if (string.IsNullOrEmpty(name)) return SaveNameCheck.Empty;
        if (name.Trim().Length == 0) { reason = "the name is only blanks"; return SaveNameCheck.Refused; }
        if (name.Length > MaxNameLength) { reason = $"the name is longer than {MaxNameLength} characters"; return SaveNameCheck.Refused; }
        foreach (var c in name)
        {
            if (c < 0x20 || (c >= 0x7F && c <= 0x9F)) { reason = "the name holds a control character"; return SaveNameCheck.Refused; }
            if (Bidirectional(c)) { reason = "the name holds a mark that turns the text's direction"; return SaveNameCheck.Refused; }
            if (Forbidden.IndexOf(c) >= 0) { reason = $"the name may not hold the character {c}"; return SaveNameCheck.Refused; }
        }
        if (name.Contains("..")) { reason = "the name may not hold \"..\""; return SaveNameCheck.Refused; }
        if (name[0] == '.') { reason = "the name may not start with a dot"; return SaveNameCheck.Refused; }
        if (char.IsWhiteSpace(name[0])) { reason = "the name may not start with a blank"; return SaveNameCheck.Refused; }
        if (name[^1] == '.' || char.IsWhiteSpace(name[^1])) { reason = "the name may not end with a dot or a blank"; return SaveNameCheck.Refused; }
        var stem = name.Split('.')[0].TrimEnd();
        foreach (var r in Reserved)
            if (string.Equals(stem, r, StringComparison.OrdinalIgnoreCase)) { reason = $"the name {r} is reserved by the system"; return SaveNameCheck.Refused; }
        return SaveNameCheck.Ok;
    }

    /// <summary>The file of a save name inside <paramref name="dir"/>; throws for a name that is refused.</summary>
    public static string PathFor(string dir, string name)
    {
        var check = CheckName(name, out var reason);
        if (check != SaveNameCheck.Ok) throw new ArgumentException(reason ?? "the name is empty");
        var root = Path.GetFullPath(dir);
        var full = Path.GetFullPath(Path.Combine(root, name + Extension));
        if (!string.Equals(Path.GetDirectoryName(full), root.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal))
            throw new ArgumentException("the name leads outside the save folder");
        return full;
    }

    /// <summary>The error window's text of a failed save operation: the dictionary text of the operation
    /// ("saveError", "loadError", "deleteError"), a line break and the failure's message.</summary>
    public static string FailureText(string operationKey, string message) =>
        (LocalDictionary.dictionary.TryGetValue(operationKey, out var t) ? t : operationKey) + "\n" + message;

    public static bool Exists(string name) =>
        CheckName(name, out _) == SaveNameCheck.Ok && File.Exists(PathFor(Folder, name));

    /// <summary>Writes the record under the name. False with a message when the name is refused or the write fails.</summary>
    public static bool TryWrite(string name, GameData data, out string error)
    {
        try
        {
            var bytes = SaveFile.WriteBytes(data);
            Directory.CreateDirectory(Folder);
            AtomicFile.WriteAllBytes(PathFor(Folder, name), bytes);
            error = null;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = ex.Message;
            return false;
        }
    }

    /// <summary>Reads the save of that name. False with a message for a missing, unreadable or broken file.</summary>
    public static bool TryRead(string name, out GameData data, out string error)
    {
        data = null;
        try
        {
            var p = PathFor(Folder, name);
            var info = new FileInfo(p);
            if (!info.Exists) { error = $"the save {name} does not exist"; return false; }
            if (info.Length > SaveFile.MaxTextLength) { error = $"the save {name} is too large ({info.Length} bytes)"; return false; }
            return SaveFile.TryRead(File.ReadAllText(p, System.Text.Encoding.UTF8), out data, out error);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = ex.Message;
            return false;
        }
    }

    /// <summary>Deletes the save of that name. False with a message when it cannot.</summary>
    public static bool TryDelete(string name, out string error)
    {
        try
        {
            File.Delete(PathFor(Folder, name));
            error = null;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = ex.Message;
            return false;
        }
    }

    /// <summary>
    /// Removes the temporary files that a save killed mid-write leaves beside its file (each about the
    /// size of a save); the save manager calls it when it starts. Returns how many it removed.
    /// </summary>
    public static int RemoveStaleTemporaries()
    {
        int removed = 0;
        try
        {
            if (!Directory.Exists(Folder)) return 0;
            foreach (var f in Directory.GetFiles(Folder, ".*" + Extension + ".*"))
            {
                var name = Path.GetFileName(f);
                if (!AtomicFileSet.IsTemporaryName(name) || !name[1..^37].EndsWith(Extension, StringComparison.Ordinal)) continue;
                try { File.Delete(f); removed++; }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return removed;
    }

    /// <summary>The saves in the folder, names without extension, in the file system's order, with their
    /// last-write times ("dd.MM.yyyy HH:mm", local time).</summary>
    public static string[] List(out string[] timeList)
    {
        if (!Directory.Exists(Folder)) { timeList = Array.Empty<string>(); return Array.Empty<string>(); }
        var files = Directory.GetFiles(Folder, "*" + Extension).Where(f => string.Equals(Path.GetExtension(f), Extension, StringComparison.Ordinal)).ToArray();
        timeList = files.Select(f => File.GetLastWriteTime(f).ToString("dd.MM.yyyy HH:mm", CultureInfo.InvariantCulture)).ToArray();
        return files.Select(Path.GetFileNameWithoutExtension).ToArray();
    }
}
