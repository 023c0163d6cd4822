namespace RailOps.Platform;

/// <summary>
/// Writes a set of files all or nothing. Every new file goes to a temporary file beside its target
/// first; only when all of them are written are they moved into place, each old file set aside until
/// every move has succeeded. On any failure the temporaries are removed and every old file is put
/// back as it was, so a full disk, a read-only folder or a locked file leaves the set old and whole.
/// </summary>
public sealed class AtomicFileSet
{
    /// <summary>Hook for tests: runs before each step, with the step ("write", "move") and the target's full path.</summary>
    public static Action<string, string> BeforeStep;

    readonly List<(string path, byte[] data)> files = new();

    public int Count => files.Count;

    public void Add(string path, byte[] data)
    {
        var full = Path.GetFullPath(path);
        if (files.Any(f => string.Equals(f.path, full, StringComparison.Ordinal))) throw new ArgumentException($"{path} is in the set twice");
        files.Add((full, data));
    }

    public void AddText(string path, string text) => Add(path, new System.Text.UTF8Encoding(false).GetBytes(text));

    /// <summary>True for a file name the set's temporaries and set-aside old files use.</summary>
    public static bool IsTemporaryName(string fileName) =>
        fileName.StartsWith('.') && (fileName.EndsWith(".tmp", StringComparison.Ordinal) || fileName.EndsWith(".old", StringComparison.Ordinal))
        && fileName.Length > 38 && fileName[^37] == '.' && IsHex(fileName.AsSpan(fileName.Length - 36, 32));

    static bool IsHex(ReadOnlySpan<char> s)
    {
        foreach (var c in s) if (!(c is >= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        return true;
    }

    static string Beside(string path, string kind) =>
        Path.Combine(Path.GetDirectoryName(path)!, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N") + kind);

    /// <summary>Writes the whole set; throws the first failure's exception after putting every old file back.</summary>
    public void Commit()
    {
        var temps = new string[files.Count];
        var aside = new string[files.Count];
        var placed = new bool[files.Count];
        var madeDirs = new List<string>();
        try
        {
            for (int i = 0; i < files.Count; i++)
            {
                var (path, data) = files[i];
                var dir = Path.GetDirectoryName(path)!;
                MakeFolder(dir, madeDirs);
                BeforeStep?.Invoke("write", path);
                temps[i] = Beside(path, ".tmp");
                using var fs = new FileStream(temps[i], FileMode.CreateNew, FileAccess.Write);
                fs.Write(data);
                fs.Flush(true);
            }
            for (int i = 0; i < files.Count; i++)
            {
                var path = files[i].path;
                BeforeStep?.Invoke("move", path);
                if (File.Exists(path))
                {
                    aside[i] = Beside(path, ".old");
                    File.Move(path, aside[i]);
                }
                File.Move(temps[i], path);
                temps[i] = null;
                placed[i] = true;
            }
        }
        catch
        {
            Undo(temps, aside, placed, madeDirs);
            throw;
        }
        foreach (var a in aside) TryDelete(a);
    }

    void Undo(string[] temps, string[] aside, bool[] placed, List<string> madeDirs)
    {
        for (int i = files.Count - 1; i >= 0; i--)
        {
            var path = files[i].path;
            try
            {
                if (placed[i]) File.Delete(path);
                if (aside[i] != null && File.Exists(aside[i])) File.Move(aside[i], path, true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            TryDelete(temps[i]);
        }
        for (int i = madeDirs.Count - 1; i >= 0; i--)
            try { Directory.Delete(madeDirs[i]); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Makes a folder and any missing parents, noting which it made so a failure can remove them again.</summary>
    static void MakeFolder(string dir, List<string> made)
    {
        var missing = new Stack<string>();
        for (var d = dir; !string.IsNullOrEmpty(d) && !Directory.Exists(d); d = Path.GetDirectoryName(d)) missing.Push(d);
        while (missing.Count > 0)
        {
            var d = missing.Pop();
            Directory.CreateDirectory(d);
            made.Add(d);
        }
    }

    static void TryDelete(string f)
    {
        if (f == null) return;
        try { File.Delete(f); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
