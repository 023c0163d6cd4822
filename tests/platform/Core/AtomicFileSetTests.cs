/*
 * Checks that committing a set of files either replaces all of them or leaves the folder exactly
 * as it was, and that temporary file names are told apart from ordinary ones. Tests work in a
 * fresh temp folder and compare a name-to-content snapshot of the whole tree, so a leftover
 * temporary would show as an extra entry. Failures are injected through the static
 * AtomicFileSet.BeforeStep hook, which Dispose clears so that it cannot fire in a later test.
 */
using RailOps.Platform;

namespace RailOps.Tests.Platform.Core;

public sealed class AtomicFileSetTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("railops-set").FullName;

    public void Dispose()
    {
        AtomicFileSet.BeforeStep = null;
        Directory.Delete(dir, true);
    }

    AtomicFileSet Set()
    {
        var s = new AtomicFileSet();
        s.AddText(Path.Combine(dir, "a.txt"), "new a");
        s.AddText(Path.Combine(dir, "sub", "deeper", "b.txt"), "new b");   // a folder that does not exist yet
        s.AddText(Path.Combine(dir, "c.txt"), "new c");                     // replaces an old file
        return s;
    }

    Dictionary<string, string> Files() =>
        Directory.GetFiles(dir, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(dir, f), File.ReadAllText);

    [Fact]
    public void A_committed_set_replaces_every_file_and_leaves_no_temporary()
    {
        File.WriteAllText(Path.Combine(dir, "a.txt"), "old a");
        Set().Commit();
        Assert.Equal(new Dictionary<string, string> { ["a.txt"] = "new a", [Path.Combine("sub", "deeper", "b.txt")] = "new b", ["c.txt"] = "new c" }, Files());
    }

    [Theory]
    [InlineData("write", 0)] [InlineData("write", 1)] [InlineData("write", 2)]
    [InlineData("move", 0)] [InlineData("move", 1)] [InlineData("move", 2)]
    public void A_failure_at_any_step_leaves_every_old_file_and_nothing_else(string failStep, int failAt)
    {
        File.WriteAllText(Path.Combine(dir, "a.txt"), "old a");
        File.WriteAllText(Path.Combine(dir, "c.txt"), "old c");
        var before = Files();
        int seen = 0;
        // Only steps of the chosen kind are counted: with ("move", 1) the hook lets writes
        // through, the first move sees 0 and passes, and the second throws.
        AtomicFileSet.BeforeStep = (step, path) => { if (step == failStep && seen++ == failAt) throw new IOException("disk full"); };
        var e = Assert.Throws<IOException>(() => Set().Commit());
        Assert.Equal("disk full", e.Message);
        Assert.Equal(before, Files());
        Assert.False(Directory.Exists(Path.Combine(dir, "sub")));   // folders it made are gone again
    }

    [Fact]
    public void Temporary_names_are_recognised_and_others_are_not()
    {
        Assert.True(AtomicFileSet.IsTemporaryName(".save.qrx.0123456789abcdef0123456789abcdef.tmp"));
        Assert.True(AtomicFileSet.IsTemporaryName(".level_1_path.txt.0123456789abcdef0123456789abcdef.old"));
        Assert.False(AtomicFileSet.IsTemporaryName("save.qrx"));
        Assert.False(AtomicFileSet.IsTemporaryName(".save.qrx.tmp"));
        // Upper-case hex is refused, although the length and shape are otherwise right.
        Assert.False(AtomicFileSet.IsTemporaryName(".save.qrx.0123456789ABCDEF0123456789abcdef.tmp"));
    }
}
