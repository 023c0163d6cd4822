using System.Diagnostics;
using RailOps.Platform;

namespace RailOps.Tests;

/// <summary>
/// A folder whose writes fail the way a player's or an author's disk does: mounted read-only, or
/// full. Where the machine lets the tests mount a small memory file system (root with mount rights)
/// the failure is real; otherwise a read-only folder comes from its permissions (not for root, who
/// writes anyway) and the rest from a write failure injected into <see cref="AtomicFileSet"/>.
/// <see cref="How"/> says which one a test got. The old files are written by the fill action first.
/// </summary>
public sealed class FailingFolder : IDisposable
{
    public string Path { get; }
    public string How { get; private set; }
    bool mounted;

    FailingFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "railops-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    static bool IsRoot => Environment.UserName == "root";

    static int Run(string file, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.WaitForExit(10_000);
            return p.HasExited ? p.ExitCode : -1;
        }
        catch (System.ComponentModel.Win32Exception) { return -1; }
    }

    bool Mount(long bytes) =>
        IsRoot && OperatingSystem.IsLinux() && (mounted = Run("mount", "-t", "tmpfs", "-o", $"size={bytes}", "tmpfs", Path) == 0);

    /// <summary>A folder holding what fill writes, then made read-only.</summary>
    public static FailingFolder ReadOnly(Action<string> fill)
    {
        var f = new FailingFolder();
        if (f.Mount(64L << 20))
        {
            fill(f.Path);
            if (Run("mount", "-o", "remount,ro", f.Path) != 0) throw new InvalidOperationException("could not remount read-only");
            f.How = "read-only file system";
            return f;
        }
        fill(f.Path);
        if (!IsRoot && !OperatingSystem.IsWindows())
        {
            foreach (var d in Directory.GetDirectories(f.Path, "*", SearchOption.AllDirectories).Append(f.Path))
                File.SetUnixFileMode(d, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            f.How = "read-only folder";
            return f;
        }
        f.Inject(_ => new UnauthorizedAccessException("Access to the path is denied (injected)"), failAtWrite: 1);
        f.How = "injected read-only failure";
        return f;
    }

    /// <summary>A folder holding what fill writes, on a file system with only about freeBytes left.</summary>
    public static FailingFolder Full(Action<string> fill, long freeBytes, int injectedFailAtWrite = 2)
    {
        var f = new FailingFolder();
        if (f.Mount(16L << 20))
        {
            fill(f.Path);
            long avail = new DriveInfo(f.Path).AvailableFreeSpace;
            using (var fs = new FileStream(System.IO.Path.Combine(f.Path, "filler"), FileMode.CreateNew))
            {
                var chunk = new byte[4096];
                for (long left = avail - freeBytes; left > 0; left -= chunk.Length) fs.Write(chunk, 0, (int)Math.Min(chunk.Length, left));
            }
            f.How = "full file system";
            return f;
        }
        fill(f.Path);
        f.Inject(p => new IOException("No space left on device (injected): " + p), injectedFailAtWrite);
        f.How = "injected full disk";
        return f;
    }

    void Inject(Func<string, Exception> failure, int failAtWrite)
    {
        int writes = 0;
        var root = Path;
        AtomicFileSet.BeforeStep = (step, p) =>
        {
            if (step == "write" && p.StartsWith(root, StringComparison.Ordinal) && ++writes >= failAtWrite) throw failure(p);
        };
        // writers of a single file fail before their rename
        AtomicFile.BeforeRename = tmp => { if (tmp.StartsWith(root, StringComparison.Ordinal)) throw failure(tmp); };
    }

    /// <summary>Every file below the folder (but the filler) with its bytes.</summary>
    public Dictionary<string, byte[]> Snapshot() =>
        Directory.GetFiles(Path, "*", SearchOption.AllDirectories)
            .Where(p => System.IO.Path.GetFileName(p) != "filler")
            .ToDictionary(p => System.IO.Path.GetRelativePath(Path, p), File.ReadAllBytes);

    public void Dispose()
    {
        AtomicFileSet.BeforeStep = null;
        AtomicFile.BeforeRename = null;
        if (mounted) Run("umount", "-l", Path);
        try
        {
            if (!IsRoot && !OperatingSystem.IsWindows())
                foreach (var d in Directory.GetDirectories(Path, "*", SearchOption.AllDirectories).Append(Path))
                    File.SetUnixFileMode(d, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.Delete(Path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
