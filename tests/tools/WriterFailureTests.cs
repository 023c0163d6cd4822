/*
 * Runs the design-level, derive-track and generate-sounds commands against a folder that refuses
 * writes. Each failure test plants old files where the command writes, takes a snapshot, runs the
 * command with its error output captured, and hands both to one shared check of the exit code, the
 * message and the files. The old files must be in place before the snapshot, and the snapshot
 * before the run. A last test covers how generate-sounds reads its options.
 */
using RailOps.Game;

namespace RailOps.Tests.Tools;

/// <summary>
/// Each tool's writer on a disk that fails under it (read-only, or full part-way through the set):
/// the command ends in its own one-line error, every old file is byte-identical afterwards and no
/// temporary is left.
/// </summary>
public class WriterFailureTests
{

    /// <summary>
    /// Any kind other than "read-only" gives the full disk. The free space and the number of the
    /// failing write matter only there; the read-only folder ignores both.
    /// </summary>
    static FailingFolder Disk(string kind, Action<string> fill, long freeBytes, int injectedFailAtWrite = 2) =>
        kind == "read-only" ? FailingFolder.ReadOnly(fill) : FailingFolder.Full(fill, freeBytes, injectedFailAtWrite);

    /// <summary>
    /// Puts each file's own relative path into its text, so old files that ended up swapped would
    /// show as changed, not only overwritten ones.
    /// </summary>
    static void WriteOld(string root, IEnumerable<string> relPaths)
    {
        foreach (var rel in relPaths)
        {
            var p = Path.Combine(root, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            File.WriteAllText(p, "old " + rel + "\n");
        }
    }

    /// <summary>
    /// Console.Error belongs to the whole process, so the finally puts it back even when the
    /// command throws; otherwise later output would go into this writer.
    /// </summary>
    static (int rc, string err) Run(ICommand cmd, params string[] args)
    {
        var err = new StringWriter();
        var saved = Console.Error;
        Console.SetError(err);
        try { return (cmd.Run(args), err.ToString()); }
        finally { Console.SetError(saved); }
    }

    /// <summary>
    /// Exit code 1 is the failed write, as against 2 for a bad option. The names are compared
    /// before the bytes, so a missing or extra file fails there and the lookup by name below cannot
    /// miss.
    /// </summary>
    static void AssertUntouched(FailingFolder disk, Dictionary<string, byte[]> before, int rc, string err, string tool)
    {
        Assert.True(rc == 1, $"{disk.How}: {tool} returned {rc}: {err}");
        Assert.StartsWith(tool + ": ", err);
        Assert.Single(err.TrimEnd().Split('\n'));
        var after = disk.Snapshot();
        Assert.Equal(before.Keys.Order(), after.Keys.Order());            // nothing new: no temporary, no set-aside file
        foreach (var (k, v) in before) Assert.True(v.AsSpan().SequenceEqual(after[k]), $"{disk.How}: {k} changed");
    }

    [Theory]
    [InlineData("read-only")]
    [InlineData("full")]
    public void Design_level_keeps_every_old_file(string kind)
    {
        var desc = File.ReadAllText(Path.Combine(RepoFiles.Root, "levels", "level_1.txt"));
        // The level is built in memory first to learn which files the command will write, so the
        // old files sit at exactly those paths.
        var targets = LevelBuild.Make(desc, "levels/level_1.txt").Files.Keys.ToList();
        using var disk = Disk(kind, root =>
        {
            Directory.CreateDirectory(Path.Combine(root, "levels"));
            File.WriteAllText(Path.Combine(root, "levels", "level_1.txt"), desc);
            WriteOld(root, targets);
        }, freeBytes: 64 << 10);
        var before = disk.Snapshot();
        var (rc, err) = Run(new DesignLevelCommand(), "--level", "level_1", "--root", disk.Path);
        AssertUntouched(disk, before, rc, err, "design-level");
    }

    [Theory]
    [InlineData("read-only")]
    [InlineData("full")]
    public void Derive_track_keeps_every_old_file(string kind)
    {
        var raw = RawExport.PassingLoop();
        var input = Directory.CreateTempSubdirectory("derive-in").FullName;
        try
        {
            File.WriteAllText(Path.Combine(input, "path.txt"), raw.Text());
            File.WriteAllText(Path.Combine(input, "stations.txt"), "S:1:3\nS:1:11");
            var path = new PathAnalizeSave { levelName = "lv" }.Derive(raw.Text(), "S:1:3\nS:1:11", null).Path;
            // room for the new path file but not for the stations file after it
            long room = (path.Length + 4095) / 4096 * 4096;
            // The room is the path text's length rounded up to whole blocks of 4096: a length of
            // 5000 gives 9095 / 4096 = 2 blocks, 8192. The first write then fits and the second is
            // the one to fail, when one output is already complete.
            using var disk = Disk(kind, root => WriteOld(root, new[] { "lv_path.txt", "lv_stations.txt" }), room, injectedFailAtWrite: 2);
            var before = disk.Snapshot();
            var (rc, err) = Run(new DeriveTrackCommand(), "--level", "lv", "--in", input, "--out", disk.Path);
            AssertUntouched(disk, before, rc, err, "derive-track");
        }
        finally { Directory.Delete(input, true); }
    }

    [Theory]
    [InlineData("read-only")]
    [InlineData("full")]
    public void Generate_sounds_keeps_every_old_clip_and_the_catalogue(string kind)
    {
        // Recipes may name the same clip file, so Distinct keeps each path once. The catalogue
        // goes last.
        var names = SoundRecipes.All.Select(e => Path.Combine("sounds", e.file + ".wav")).Distinct().Append("Sounds.json");
        using var disk = Disk(kind, root => WriteOld(root, names), freeBytes: 1 << 20, injectedFailAtWrite: 10);
        var before = disk.Snapshot();
        var (rc, err) = Run(new GenerateSoundsCommand(), "--data", disk.Path);
        AssertUntouched(disk, before, rc, err, "generate-sounds");
    }

    [Fact]
    public void Generate_sounds_takes_its_folder_only_from_the_option()
    {
        var cwd = Directory.GetCurrentDirectory();
        // "--datafolder" begins with the real option "--data", so matching by prefix would accept
        // it. The folder checks show that option text is not taken as a folder name either.
        var (rc, err) = Run(new GenerateSoundsCommand(), "--datafolder");
        Assert.Equal(2, rc);
        Assert.Contains("unknown option --datafolder", err);
        Assert.False(Directory.Exists(Path.Combine(cwd, "--datafolder")));
        Assert.Equal(2, Run(new GenerateSoundsCommand(), "--data").rc);
        Assert.Equal(0, Run(new GenerateSoundsCommand(), "--help").rc);
        Assert.False(Directory.Exists(Path.Combine(cwd, "--help")));
    }
}
