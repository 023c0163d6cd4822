using RailOps.Game;

namespace RailOps.Tests.Tools;

public class LevelDesignerTests
{
    /// <summary>A loop-free little level: a line between two buffer stops with a passing loop and one station.</summary>
    const string Small = @"
level tiny
spacing 50 20 12
deadend_exit A 700 A 1900
alignment main 0 0 90
  straight 3000
track A main 0 100 2900 mark 1 order up elec 2 begin buffer finish buffer
track L main 6 900 1700 mark 1 order up elec 2 begin A 800 finish A 1800
signal A 700 1900 1000 1600
station S type 1
  platform A 1100 1500 side 1
  platform L 1100 1500 side -1
freeplay run start A 300 dir 1
target 0:1:-1:none
";

    static DesignedLevel Design(string text) => new LevelDesigner("tiny.txt").Design(text);

    [Fact]
    public void A_small_level_derives_and_passes_the_network_check()
    {
        var lvl = Design(Small);
        var tool = new PathAnalizeSave { levelName = "tiny" };
        var files = tool.Derive(lvl.PathTxt, lvl.StationsTxt, null);
        var check = LevelCheck.Run(tool, files.Stations);
        Assert.True(check.Ok, string.Join("\n", check.Faults));
        Assert.Equal("S:1:", lvl.StationsTxt[..4]);
        Assert.EndsWith("!0\n", lvl.StationsTxt);
        Assert.Equal(2, check.Switches);
        // both buffer stops are terminals and signals; their dead-end points lead on into the line
        var lines = files.Path.Split('\n');
        Assert.EndsWith(":-10:0:0:0:0", lines[1]);
        Assert.All(Enumerable.Range(0, tool.N), p => Assert.True(tool.prev_point[p] >= 0 && tool.next_point[p] >= 0));
        // x is written negated in the raw export and back in world form by the tool
        Assert.StartsWith("0:-100:0:", lvl.PathTxt.Split('\n')[1]);
        Assert.StartsWith("0:100:0:", lines[1]);
        Assert.Equal("4:1\n0:1:-1:none", lvl.DataFiles["Freeplay/tiny_run.txt"]);   // the point nearest chainage 300, no line break at the end
    }

    [Fact]
    public void The_same_description_gives_the_same_bytes()
    {
        var a = Design(Small);
        var b = Design(Small);
        Assert.Equal(a.PathTxt, b.PathTxt);
        Assert.Equal(a.DataFiles, b.DataFiles);
    }

    public static TheoryData<string, string, string> Careless => new()
    {
        { "two facing switches in line", Small + "track M main -6 1000 1080 mark 1 order up elec 2 begin A 900 finish buffer\n", "facing switches for" },
        { "switch at a signal", Small.Replace("finish A 1800", "finish A 1900"), "is a signal and cannot carry a switch" },
        { "two tails on one point", Small + "track M main -6 900 1700 mark 1 order up elec 2 begin A 800 finish A 1850\n", "already takes a switch tail" },
        { "switch on an end point", Small.Replace("begin A 800", "begin A 100"), "" },
        { "no dead-end exit", Small.Replace("deadend_exit A 700 A 1900", ""), "deadend_exit" },
        { "signal inside a platform", Small.Replace("signal A 700 1900 1000 1600", "signal A 700 1900 1000 1600 1300"), "inside the station track" },
        { "platform too long for 11 steps", Small.Replace("platform A 1100 1500 side 1", "platform A 1100 1500 side 1 steps 12"), "2 to 11 point steps" },
        { "two signals side by side", Small.Replace("signal A 700 1900 1000 1600", "signal A 700 1900 1000 1600 1050"), "two signals next to each other" },
        { "station on a curve", Small.Replace("straight 3000", "straight 1200\n  curve 2000 10\n  straight 1500"), "straight" },
        { "unknown statement", Small + "bridge A 100\n", "unknown statement" },
    };

    [Theory]
    [MemberData(nameof(Careless))]
    public void A_careless_description_is_refused_before_or_by_the_check(string what, string text, string message)
    {
        try
        {
            var lvl = Design(text);
            var tool = new PathAnalizeSave { levelName = "tiny" };
            var files = tool.Derive(lvl.PathTxt, lvl.StationsTxt, null);
            var check = LevelCheck.Run(tool, files.Stations);
            Assert.False(check.Ok, what + ": passed the check");
            Assert.Contains(check.Faults, f => f.Contains(message));
        }
        catch (LevelDesignException e)
        {
            Assert.True(e.Message.Contains(message) && e.Message.StartsWith("tiny.txt:"), $"{what}: {e.Message}");
        }
        catch (TrackDataException e)
        {
            Assert.True(e.Message.Contains(message), $"{what}: {e.Message}");
        }
    }
}
