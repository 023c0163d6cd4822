/*
 * Tests saves as named files in a folder: SaveFiles checks a name, turns it into a path ending in
 * .qrx, and writes, reads, lists or deletes there. Writing goes through a temporary file that is
 * renamed at the end, so several tests break that path and check that the old save survives and no
 * leftovers remain. SaveFiles.Folder and AtomicFile.BeforeRename are static, so the constructor
 * points the folder at a fresh directory and Dispose resets both.
 */
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Frontend;

public sealed class SaveFilesTests : IDisposable
{
    /// <summary>
    /// The save folder lies one level below this directory, so a name that climbs out with "../"
    /// would still land where the tests can see it and Dispose removes it.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "railops-saves-" + Guid.NewGuid().ToString("N"));

    public SaveFilesTests() { SaveFiles.Folder = Path.Combine(dir, "saves"); Directory.CreateDirectory(SaveFiles.Folder); }
    /// <summary>
    /// The hook has to be cleared, or a test that makes it throw would break the writes of later
    /// tests.
    /// </summary>
    public void Dispose() { SaveFiles.Folder = null; AtomicFile.BeforeRename = null; Directory.Delete(dir, true); }

    /// <summary>
    /// Null and "" count as Empty, but blanks alone are Refused. CON, NUL, COM1 and the like are
    /// Windows device names in any letter case and with any extension, also with superscript
    /// digits; "console" and "COM10" only resemble them. The escapes U+202E, U+2067 and U+200F are
    /// invisible direction marks that can make a name look different from what it is.
    /// </summary>
    [Theory]
    [InlineData("my game", SaveNameCheck.Ok)]
    [InlineData("Игра 2", SaveNameCheck.Ok)]
    [InlineData("v1.2", SaveNameCheck.Ok)]
    [InlineData("", SaveNameCheck.Empty)]
    [InlineData(null, SaveNameCheck.Empty)]
    [InlineData("   ", SaveNameCheck.Refused)]
    [InlineData("../outside", SaveNameCheck.Refused)]
    [InlineData("..", SaveNameCheck.Refused)]
    [InlineData("a..b", SaveNameCheck.Refused)]
    [InlineData("sub/dir", SaveNameCheck.Refused)]
    [InlineData("sub\\dir", SaveNameCheck.Refused)]
    [InlineData("/etc/passwd", SaveNameCheck.Refused)]
    [InlineData("C:game", SaveNameCheck.Refused)]
    [InlineData("what?", SaveNameCheck.Refused)]
    [InlineData("tab\there", SaveNameCheck.Refused)]
    [InlineData(".hidden", SaveNameCheck.Refused)]
    [InlineData("trailing.", SaveNameCheck.Refused)]
    [InlineData("trailing ", SaveNameCheck.Refused)]
    [InlineData("CON", SaveNameCheck.Refused)]
    [InlineData("nul.txt", SaveNameCheck.Refused)]
    [InlineData("Com1", SaveNameCheck.Refused)]
    [InlineData("console", SaveNameCheck.Ok)]
    [InlineData("COM\u00B9", SaveNameCheck.Refused)]
    [InlineData("lpt\u00B3.x", SaveNameCheck.Refused)]
    [InlineData("CONIN$", SaveNameCheck.Refused)]
    [InlineData("conout$", SaveNameCheck.Refused)]
    [InlineData(" leading", SaveNameCheck.Refused)]
    [InlineData("game\u202Eexe.qrx", SaveNameCheck.Refused)]
    [InlineData("\u2067name", SaveNameCheck.Refused)]
    [InlineData("a\u200Fb", SaveNameCheck.Refused)]
    [InlineData("x\u0085y", SaveNameCheck.Refused)]
    [InlineData("COM10", SaveNameCheck.Ok)]
    public void SaveNames(string name, SaveNameCheck expected)
    {
        Assert.Equal(expected, SaveFiles.CheckName(name, out var reason));
        // A reason is given for refused names only; an empty name returns null here.
        Assert.Equal(expected == SaveNameCheck.Refused, reason != null);
        // An accepted name must lead to a file directly inside the folder. Empty and refused names
        // both throw, null included, so PathFor cannot be used to get past the check.
        if (expected == SaveNameCheck.Ok) Assert.Equal(SaveFiles.Folder, Path.GetDirectoryName(SaveFiles.PathFor(SaveFiles.Folder, name)));
        else Assert.Throws<ArgumentException>(() => SaveFiles.PathFor(SaveFiles.Folder, name));
    }

    [Fact]
    public void RefusedNameWritesNothingAnywhere()
    {
        Assert.False(SaveFiles.TryWrite("../escaped", new GameData(), out var error));
        Assert.Contains("may not", error);
        // Searches from the parent of the save folder, since "../escaped" would end up there.
        Assert.Empty(Directory.GetFiles(dir, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void WriteReadListDelete()
    {
        var g = new GameData(0.9f, "level_1", "free_hunt", "loco", 1, 1, 0, 0, 0, 0);
        g.ItitArrays();
        g.blocks[12] = 3;
        Assert.True(SaveFiles.TryWrite("first", g, out _));
        Assert.True(SaveFiles.TryWrite("second", g, out _));
        Assert.True(SaveFiles.Exists("first"));
        Assert.Contains("\"12\": 3", File.ReadAllText(Path.Combine(SaveFiles.Folder, "first.qrx")));

        Assert.True(SaveFiles.TryRead("first", out var back, out _));
        Assert.Equal(3, back.blocks[12]);
        Assert.Equal("level_1", back.level);

        var names = SaveFiles.List(out var times);
        // Sorted before comparing, so the test does not depend on the order in which List returns
        // the names.
        Assert.Equal(new[] { "first", "second" }, names.OrderBy(n => n).ToArray());
        Assert.All(times, t => Assert.Matches(@"^\d\d\.\d\d\.\d{4} \d\d:\d\d$", t));

        Assert.True(SaveFiles.TryDelete("first", out _));
        Assert.True(SaveFiles.TryDelete("second", out _));
        Assert.Empty(SaveFiles.List(out times));
        Assert.Empty(times);
    }

    [Fact]
    public void FailedWriteKeepsTheOldSave()
    {
        var old = new GameData { level = "old" };
        Assert.True(SaveFiles.TryWrite("slot", old, out _));
        var before = File.ReadAllBytes(Path.Combine(SaveFiles.Folder, "slot.qrx"));
        // Fails the write at the last moment, when the new content exists only in the temporary
        // file. The text of the exception becomes the reported error.
        AtomicFile.BeforeRename = _ => throw new IOException("disk full");
        Assert.False(SaveFiles.TryWrite("slot", new GameData { level = "new" }, out var error));
        Assert.Equal("disk full", error);
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(SaveFiles.Folder, "slot.qrx")));
        // Only slot.qrx may remain, so the failed write has to remove its temporary file.
        Assert.Single(Directory.GetFiles(SaveFiles.Folder));
    }

    [Fact]
    public void BrokenOrMissingSaveReadsAsAnError()
    {
        // Ends in the middle of a member name, as a write that was cut short would.
        File.WriteAllText(Path.Combine(SaveFiles.Folder, "cut.qrx"), "{\n  \"version\": 0.9,\n  \"lev");
        Assert.False(SaveFiles.TryRead("cut", out var data, out var error));
        Assert.Null(data);
        Assert.Contains("not a valid save", error);
        Assert.False(SaveFiles.TryRead("nothing", out _, out error));
        Assert.Contains("does not exist", error);
        // A refused name comes back as false as well, although PathFor throws for it.
        Assert.False(SaveFiles.TryRead("../cut", out _, out error));
    }
    [Fact]
    public void The_save_manager_clears_what_a_save_killed_mid_write_left_behind()
    {
        Assert.True(SaveFiles.TryWrite("slot", new GameData { level = "level_1" }, out _));
        var folder = SaveFiles.Folder;
        // what a kill between writing and renaming leaves: the temporary of a save, about its size
        var stale = Path.Combine(folder, ".slot.qrx." + Guid.NewGuid().ToString("N") + ".tmp");
        // Only the first 100 bytes are kept, so the leftover would not load as a save.
        File.WriteAllBytes(stale, File.ReadAllBytes(Path.Combine(folder, "slot.qrx"))[..100]);
        // files that are not a save's temporaries stay
        var keep = new[] { ".notes.txt", "slot.qrx.bak", ".settings.json." + Guid.NewGuid().ToString("N") + ".tmp" }.Select(n => Path.Combine(folder, n)).ToArray();
        // The kept names each miss one part of the pattern: no .tmp ending and no id, no leading
        // dot, or a temporary of a file that is not a .qrx.
        foreach (var k in keep) File.WriteAllText(k, "x");

        Engine.Reset();
        new GameObject("DataPersistenceManager").AddComponent<DataPersistenceManager>();
        // The manager does its clearing within its first frame, so a single step is enough.
        Engine.Step(1f / 30f);

        Assert.False(File.Exists(stale));
        Assert.All(keep, k => Assert.True(File.Exists(k), k));
        Assert.Equal(new[] { "slot" }, SaveFiles.List(out _));
        Assert.True(SaveFiles.TryRead("slot", out var back, out _));
        Assert.Equal("level_1", back.level);
    }
    [Theory]
    [InlineData("read-only")]
    [InlineData("full")]
    public void A_save_on_a_failing_disk_reports_the_error_and_keeps_the_old_save(string kind)
    {
        var old = SaveFile.WriteBytes(new GameData { level = "old" });
        // Puts the old save in place by a plain file write, passed as a callback so that it is
        // part of setting up the failing folder.
        void Fill(string d) => File.WriteAllBytes(Path.Combine(d, "slot.qrx"), old);
        using var disk = kind == "read-only" ? FailingFolder.ReadOnly(Fill) : FailingFolder.Full(Fill, 4096, injectedFailAtWrite: 1);
        // Replaces the folder set by the constructor; Dispose later resets it and deletes the
        // unused directory.
        SaveFiles.Folder = disk.Path;
        var big = SaveFiller.FullRecord(trains: 20, wagons: 10);     // far larger than the room left
        Assert.False(SaveFiles.TryWrite("slot", big, out var error), disk.How);
        Assert.False(string.IsNullOrEmpty(error));
        Assert.Equal(old, File.ReadAllBytes(Path.Combine(disk.Path, "slot.qrx")));
        // Neither kind of failure may leave a temporary file beside the old save.
        Assert.Equal(new[] { "slot.qrx" }, disk.Snapshot().Keys);
    }
}
