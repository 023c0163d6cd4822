/*
 * Runs the command in-process on a temporary folder and checks its exit code together with what it
 * leaves on disk. Folders writes an undamaged export, a test may then spoil it, and Run returns
 * the code: 0 for success, 1 for faulty or missing input, 2 for bad usage. Tests that create
 * folders delete the root in a finally block, so a failed assertion leaves nothing behind.
 */
using System.Globalization;
using RailOps.Game;

namespace RailOps.Tests.Tools;

/// <summary>The "derive-track" verb of the game executable, on a folder with a small export.</summary>
public class DeriveTrackCommandTests
{
    /// <summary>
    /// Only the input folder is created. The output is just a path, so a test can tell from its
    /// absence that nothing was written. The export is written here, so later changes to raw reach
    /// the disk only if path.txt is written again.
    /// </summary>
    static (string input, string output, DirectoryInfo root) Folders(RawExport raw)
    {
        var root = Directory.CreateTempSubdirectory("derive-cmd");
        var input = Directory.CreateDirectory(Path.Combine(root.FullName, "in")).FullName;
        File.WriteAllText(Path.Combine(input, "path.txt"), raw.Text());
        File.WriteAllText(Path.Combine(input, "stations.txt"), "S:1:3\nS:1:11");
        return (input, Path.Combine(root.FullName, "out"), root);
    }

    /// <summary>
    /// A new command for each run, so a flag such as --metro can't carry over into the next one.
    /// </summary>
    static int Run(params string[] args) => new DeriveTrackCommand().Run(args);

    [Fact]
    public void The_command_writes_what_the_tool_derives_and_passes_the_level_flags()
    {
        var raw = RawExport.PassingLoop();
        raw[0].special = 10; raw[0].block = -1; raw[19].path = 6; raw[18].path = 6; raw[1].path = 7;
        foreach (var p in raw.Points) p.underground = "2.5";
        var (input, output, root) = Folders(raw);
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // a machine whose culture writes a decimal comma reads and writes the export the same way
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal(0, Run("--level", "lv", "--in", input, "--out", output, "--metro"));
            var path = File.ReadAllText(Path.Combine(output, "lv_path.txt"));
            // The same derivation called directly, with metroOnMap standing for --metro. The
            // stations text must stay equal to the one Folders writes, or the two results are no
            // longer comparable.
            var expected = new PathAnalizeSave { levelName = "lv", metroOnMap = true }.Derive(raw.Text(), "S:1:3\nS:1:11", null).Path;
            Assert.Equal(expected, path);
            Assert.EndsWith(":-10:0:0:0:0:2.5", path.Split('\n')[1]);
            // The input lines S:1:3 and S:1:11 become one station line with the track ends 3 and
            // 11, below a count of 1.
            Assert.Equal("1\n1:2:3:11!0", File.ReadAllText(Path.Combine(output, "lv_stations.txt")));

            // without --metro the extra column is not read and no underground value is written
            Assert.Equal(0, Run("--level", "lv", "--in", input, "--out", output));
            // This run writes over the first one's files, so the missing 2.5 also shows that old
            // output is replaced.
            Assert.EndsWith(":-10:0:0:0:0", File.ReadAllText(Path.Combine(output, "lv_path.txt")).Split('\n')[1]);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
            root.Delete(true);
        }
    }

    [Fact]
    public void A_fault_or_a_bad_option_leaves_the_output_folder_as_it_was()
    {
        var raw = RawExport.PassingLoop();
        raw[7].special = 3;   // a switch code at a point without a switch
        var (input, output, root) = Folders(raw);
        try
        {
            Assert.Equal(1, Run("--level", "lv", "--in", input, "--out", output));
            Assert.False(Directory.Exists(output) && Directory.EnumerateFileSystemEntries(output).Any());
            // An unknown option and a missing --out are usage errors (2), while an input folder
            // that doesn't exist counts as a failed run (1).
            Assert.Equal(2, Run("--level", "lv", "--in", input, "--out", output, "--fast"));
            Assert.Equal(2, Run("--level", "lv", "--in", input));
            Assert.Equal(1, Run("--level", "lv", "--in", Path.Combine(input, "missing"), "--out", output));
        }
        finally { root.Delete(true); }
    }
    /// <summary>
    /// Returns the spoiled text for path.txt. The first two cases also change the RawExport passed
    /// in.
    /// </summary>
    static string Damage(string what, RawExport r)
    {
        switch (what)
        {
            case "block as large as an int": r[7].block = int.MaxValue; return r.Text();
            case "path as large as an int": r[7].path = int.MaxValue; return r.Text();
            case "fewer point lines than the count": return string.Join("\n", r.Text().Split('\n')[..10]);
            default: return "1000000000" + r.Text()[r.Text().IndexOf('\n')..];     // a count of a billion points
        }
    }

    [Theory]
    [InlineData("block as large as an int", 9, "block 2147483647")]
    [InlineData("path as large as an int", 9, "path 2147483647")]
    [InlineData("fewer point lines than the count", 11, "ends after 9 of the")]
    [InlineData("a billion points", -1, "ends after")]
    public void A_damaged_export_ends_in_the_tools_own_error_and_writes_nothing(string what, int line, string words)
    {
        var raw = RawExport.PassingLoop();
        var (input, output, root) = Folders(raw);
        try
        {
            File.WriteAllText(Path.Combine(input, "path.txt"), Damage(what, raw));
            // The point lines are all there and only the count is wrong: they end at line Count +
            // 1, so the fault is reported one line further.
            if (line < 0) line = raw.Points.Count + 2;
            // The tool is called directly first, because the exit code alone doesn't show the line
            // and wording of the error.
            var e = Assert.Throws<TrackDataException>(() => new PathAnalizeSave { levelName = "lv", inputFolder = input, outputFolder = output }.MakeAll());
            Assert.True(e.Line == line && e.Message.Contains(words), $"{what}: {e.Message}");
            Assert.Equal(1, Run("--level", "lv", "--in", input, "--out", output));
            Assert.False(Directory.Exists(output));
        }
        finally { root.Delete(true); }
    }

    /// <summary>
    /// The cases are a --level without a value, an --in followed straight by another option, and a
    /// level name that would lead out of the output folder.
    /// </summary>
    [Theory]
    [InlineData("--level")]
    [InlineData("--level", "lv", "--in", "--out", "x")]
    [InlineData("--level", "../lv", "--in", "a", "--out", "b")]
    public void A_missing_or_unsafe_option_value_is_a_usage_error(params string[] args) => Assert.Equal(2, Run(args));
}
