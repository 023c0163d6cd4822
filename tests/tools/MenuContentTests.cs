using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Tools;

/// <summary>The menu's track and pictures are what their tools make from the repository.</summary>
public class MenuContentTests
{
    static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "levels", "level_menu.txt")) && File.Exists(Path.Combine(d.FullName, "README.md"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    [Fact]
    public void TheMenuTrackFilesAreWhatItsDescriptionMakes()
    {
        var root = RepoRoot();
        var b = LevelBuild.Make(File.ReadAllText(Path.Combine(root, "levels", "level_menu.txt")), "levels/level_menu.txt");
        Assert.True(b.Check.Ok, string.Join("\n", b.Check.Faults));
        var differing = b.Files.Where(f => !File.Exists(Path.Combine(root, f.Key)) || File.ReadAllText(Path.Combine(root, f.Key)) != f.Value).Select(f => f.Key).ToList();
        Assert.True(differing.Count == 0, "regenerate with 'dotnet run --project game -- design-level --level level_menu': " + string.Join(", ", differing));
    }

    [Fact]
    public void TheMenuPicturesAreWhatTheirToolMakes()
    {
        var root = RepoRoot();
        var files = MenuPictures.Make(Path.Combine(root, "data"));
        Assert.Equal(MissionScenes.Count, files.Keys.Count(k => k.StartsWith("data/textures/mission_")));
        Assert.Contains("data/Freeplay/level_1_map.png", files.Keys);
        var differing = files.Where(f => !File.Exists(Path.Combine(root, f.Key)) || !MenuPictures.SamePicture(File.ReadAllBytes(Path.Combine(root, f.Key)), f.Value)).Select(f => f.Key).ToList();
        Assert.True(differing.Count == 0, "regenerate with 'dotnet run --project game -- menu-pictures': " + string.Join(", ", differing));
    }

    [Fact]
    public void AMissionWithATrackPlanGetsItsPlanAndOneWithoutANumberedCard()
    {
        var plan = MenuPictures.TrackPlan("3\n0:0:0:0:-10:1:-10:-1:0:-1:1:0\n1:100:0:0:0:2:-10:-1:0:-1:1:0\n2:100:0:100:1:-10:-10:-1:0:-1:1:0\n", 4);
        var card = MenuPictures.Card(4);
        Assert.Equal(MenuPictures.Width * MenuPictures.Height, plan.Length);
        Assert.NotEqual(plan, card);
        // the plan's line crosses the middle of the picture's lower half, where the card draws its rails
        int bright(Color[] px) => px.Count(c => c.r > 0.9f && c.g > 0.9f && c.b > 0.9f);
        Assert.True(bright(plan) > 500);
        Assert.Equal(plan, MenuPictures.TrackPlan("3\n0:0:0:0:-10:1:-10:-1:0:-1:1:0\n1:100:0:0:0:2:-10:-1:0:-1:1:0\n2:100:0:100:1:-10:-10:-1:0:-1:1:0\n", 4));
    }
}
