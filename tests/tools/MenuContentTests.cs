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
    public void TheMenuPicturesAreServedAsResourcesFromTheTrackPlans()
    {
        Engine.Reset();
        Resources.ClearOverrides();
        MenuPictures.Register();
        var map = Resources.Load<Sprite>("Freeplay/level_1_map");
        Assert.NotNull(map);
        Assert.Equal((MenuPictures.Width, MenuPictures.Height), (map.texture.width, map.texture.height));
        // mission 3 plays on the shared map map_yard: its picture is that map's plan with its number
        var picture = Resources.Load<Texture2D>("textures/mission_3_menu_map");
        var expected = new Texture2D(MenuPictures.Width, MenuPictures.Height);
        expected.SetPixels(MenuPictures.TrackPlan(Resources.LoadText("terrain/map_yard_path").text, 3, Resources.LoadText("terrain/map_yard_stations")?.text));
        Assert.Equal(expected.GetPixels(), picture.GetPixels());
        Assert.Equal(MissionScenes.Count, MenuPictures.Make().Keys.Count(k => k.StartsWith("mission_")));
    }

    [Fact]
    public void AMissionWithATrackPlanOrAMapGetsItsPlanAndOneWithoutANumberedCard()
    {
        const string Track = "3\n0:0:0:0:-10:1:-10:-1:0:-1:1:0\n1:100:0:0:0:2:-10:-1:0:-1:1:0\n2:100:0:100:1:-10:-10:-1:0:-1:1:0\n";
        Color[] card, plan, onMap;
        try
        {
            // no scene line for the mission: a card
            Resources.SetText("missions", "");
            card = MenuPictures.Mission(4);
            Resources.SetText("terrain/mission_4_path", Track);
            plan = MenuPictures.Mission(4);
            // a scene line on a shared map whose targets are there: that map's plan
            Resources.ClearOverrides();
            Resources.SetText("missions", "4:tiny_map:EMU_4:1:1");
            Resources.SetText("terrain/tiny_map_path", Track);
            Resources.SetText(TargetsReader.MissionResource("mission_4"), "");
            onMap = MenuPictures.Mission(4);
        }
        finally { Resources.ClearOverrides(); }
        Assert.Equal(MenuPictures.Card(4), card);
        Assert.Equal(plan, onMap);
        Assert.Equal(MenuPictures.Width * MenuPictures.Height, plan.Length);
        Assert.NotEqual(plan, card);
        // the plan's line crosses the middle of the picture's lower half, where the card draws its rails
        int bright(Color[] px) => px.Count(c => c.r > 0.9f && c.g > 0.9f && c.b > 0.9f);
        Assert.True(bright(plan) > 500);
        Assert.Equal(plan, MenuPictures.TrackPlan(Track, 4));
    }
    [Fact]
    public void APlanMarksTheTracksEndsAndNotTheFillerPointsThatKeepPinnedNumbers()
    {
        // points 0-1-2 make a track; 3 and 4 are fillers linked to nothing, as pins leave them
        const string Track = "5\n0:0:0:0:-10:1:-10:-1:0:-1:1:0\n1:100:0:0:0:2:-10:-1:0:-1:1:0\n2:200:0:0:1:-10:-10:-1:0:-1:1:0\n"
            + "3:50:0:0:-10:-10:-10:-1:0:-1:1:0\n4:150:0:0:-10:-10:-10:-1:0:-1:1:0\n";
        var plan = new RailOps.Game.TrackPlan(Track);
        Assert.Equal(new[] { new Vector3(0, 0, 0), new Vector3(200, 0, 0) }, plan.Ends);
        Assert.Equal(2, plan.Segments.Count);
    }
}
