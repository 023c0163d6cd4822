/*
 * Rebuilds each named map in memory from its description and compares the result as text with the
 * files in the repository, so a changed description or generator fails here until the files are
 * regenerated.
 */
using RailOps.Game;

namespace RailOps.Tests.Tools;

/// <summary>The mission maps' packaged files are what the level designer makes of their descriptions.</summary>
public class MissionMapTests
{
    [Theory]
    [InlineData("mission_d")]
    [InlineData("mission_c")]
    [InlineData("mission_g")]
    [InlineData("mission_f")]
    [InlineData("mission_e")]
    [InlineData("mission_i")]
    [InlineData("mission_h")]
    [InlineData("mission_j")]
    public void A_mission_maps_files_are_what_its_description_makes(string level)
    {
        var root = RepoFiles.Root;
        var b = LevelBuild.Make(File.ReadAllText(Path.Combine(root, "levels", level + ".txt")), $"levels/{level}.txt");
        Assert.True(b.Check.Ok, string.Join("\n", b.Check.Faults));
        // A missing file counts as differing, and the text must match exactly, line endings
        // included; files the build doesn't produce are not looked at.
        var differing = b.Files.Where(f => !File.Exists(Path.Combine(root, f.Key)) || File.ReadAllText(Path.Combine(root, f.Key)) != f.Value).Select(f => f.Key).ToList();
        Assert.True(differing.Count == 0, $"regenerate with 'dotnet run --project game -- design-level --level {level}': " + string.Join(", ", differing));
    }
}
