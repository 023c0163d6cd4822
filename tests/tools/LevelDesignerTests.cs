/*
 * Feeds short level descriptions to the designer and checks what comes out of good ones and how
 * faulty ones are refused. LevelDesignerTests mostly starts from the Small text and appends or
 * replaces a statement. Design turns the text into a raw path and station export plus data files,
 * PathAnalizeSave.Derive makes the final files from that export, and LevelCheck.Run judges the
 * network. Derive must run first and on the same tool object, because the check is given that tool
 * and the derived stations. DescriptionLineTests sends its own text through LevelBuild.Make to see
 * which description line a fault is reported at.
 */
using RailOps.Game;

namespace RailOps.Tests.Tools;

public class LevelDesignerTests
{
    /// <summary>A loop-free little level: a line between two buffer stops with a passing loop and one station.</summary>
    internal const string Small = @"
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

    /// <summary>
    /// Each call uses a fresh designer, so nothing carries over between descriptions. The name
    /// given here is the prefix that refusal messages must start with.
    /// </summary>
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
        // Track L leaves A at 800 and rejoins it at 1800, one switch at each end; the buffer ends
        // of A add none.
        Assert.Equal(2, check.Switches);
        // both buffer stops are terminals and signals; their dead-end points lead on into the line
        var lines = files.Path.Split('\n');
        Assert.EndsWith(":-10:0:0:0:0", lines[1]);
        Assert.All(Enumerable.Range(0, tool.N), p => Assert.True(tool.prev_point[p] >= 0 && tool.next_point[p] >= 0));
        // x is written negated in the raw export and back in world form by the tool
        Assert.StartsWith("0:-100:0:", lvl.PathTxt.Split('\n')[1]);
        // Track A begins at chainage 100 of an alignment that starts at the origin with heading
        // 90, which runs along x, so point 0 lies at x = 100.
        Assert.StartsWith("0:100:0:", lines[1]);
        // Points on the straight are 50 m apart from chainage 100, so 300 is the fifth of them,
        // index 4; the 1 after it is the direction. The target line follows as it was written.
        Assert.Equal("4:1\n0:1:-1:none", lvl.DataFiles["Freeplay/tiny_run.txt"]);   // the point nearest chainage 300, no line break at the end
    }

    /// <summary>
    /// The tests that compare committed files with a new build rely on this: output that varied
    /// from run to run would make them fail without any change to the description.
    /// </summary>
    [Fact]
    public void The_same_description_gives_the_same_bytes()
    {
        var a = Design(Small);
        var b = Design(Small);
        Assert.Equal(a.PathTxt, b.PathTxt);
        Assert.Equal(a.DataFiles, b.DataFiles);
    }

    /// <summary>
    /// Each row holds a label, a description with one mistake and a part of the expected message;
    /// an empty part accepts any message, so that row only asks for a refusal. A Replace that no
    /// longer finds its text leaves Small valid and the row then fails, so these rows must follow
    /// edits to Small. The positions are chosen to hit one rule: ten covered wagons measure 10 * 14
    /// + 9 * 0.4 = 143.6 m, so with the head at 900 the tail is at 756.4, across the switch at 800,
    /// and with the head at 200 it is at 56.4, before the track begins at 100.
    /// </summary>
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
        { "unknown statement", Small + "tunnel A 100\n", "unknown statement" },
        { "idle train over the buffer stop", Small + "idle FreeTrain_a covered 10 at A 200 dir 1\n", "overhangs track A" },
        { "idle train over a switch", Small + "idle FreeTrain_a covered 10 at A 900 dir 1\n", "of the switch on A at 800" },
        { "idle trains touching", Small + "idle FreeTrain_a covered 5 at A 2500 dir 1\nidle FreeTrain_b covered 5 at A 2430 dir 1\n", "within 10 m of idle train FreeTrain_a" },
        { "idle train without its name", Small + "idle yard covered 5 at A 2500 dir 1\n", "must contain" },
        { "idle train of an unknown template", Small + "idle FreeTrain_a boat 5 at A 2500 dir 1\n", "no idle-train template" },
        { "parked set mixed with wagons", Small + "idle FreeTrain_a emu 1 covered 2 at A 2500 dir 1\n", "holds no wagons" },
        { "parked units over the buffer stop", Small + "idle FreeTrain_a emu 3 at A 300 dir 1\n", "overhangs track A" },
        { "parked locomotive with wagons", Small + "idle M_loco diesel 1 covered 2 at A 2500 dir 1\n", "holds no wagons" },
        { "parked locomotives of two kinds", Small + "idle M_loco diesel 1 electric 1 at A 2500 dir 1\n", "one kind of locomotive" },
        { "parked locomotive beside a plough", Small + "idle M_loco diesel 1 plough 1 at A 2500 dir 1\n", "one kind of locomotive" },
        { "wagons named as no idle train", Small + "idle M_cars covered 2 at A 2500 dir 1\n", "must contain" },
        { "quoted name left open", Small + "idle \"FreeTrain_a (0) covered 5 at A 2500 dir 1\n", "no closing quote" },
        { "quote inside a word", Small + "idle FreeTrain_\"a\" covered 5 at A 2500 dir 1\n", "starts a word" },
        { "idle name with the files' separator", Small + "idle \"FreeTrain:a\" covered 5 at A 2500 dir 1\n", "holds no ':'" },
        { "idle train longer than the limit allows", Small + "idle FreeTrain_a covered 40 tank 20 at A 2800 dir 1\n", "longer than the 60-wagon limit" },
        // target lines the level cannot serve
        { "target at a station the level lacks", Small + "target 0:2:-1:none\n", "stations 1 to 1" },
        { "target on a track the station lacks", Small + "target 1:1:3:none\n", "has tracks 1 to 2, not 3" },
        { "pick-up of an idle train the level lacks", Small + "target 2:-1:-1:FreeTrain_x\n", "does not have" },
        { "delivery of more wagons than picked up", Small + "idle FreeTrain_a covered 3 at A 2500 dir 1\ntarget 2:-1:-1:FreeTrain_a\ntarget 1:1:2:Last|4\n", "holds 3 wagons" },
        { "delivery with nothing picked up before", Small + "target 1:1:2:Last\n", "none holds wagons" },
        { "first target taking the wagons of the one before", Small.Replace("target 0:1:-1:none", "target 1:1:2:Last|2"), "none holds wagons" },
        { "target of an unknown type", Small + "target 16:1:-1:none\n", "no target type 16" },
        { "target section beyond the track", Small + "target 5:1:1:none:10:120\n", "percentage of the track" },
        { "time limit without its numbers", Small + "target 0:1:-1:none:time|300\n", "time|LIMIT|MARGIN|SPREAD" },
    };

    [Fact]
    public void An_idle_train_stands_with_its_head_at_its_chainage_and_its_consist_behind()
    {
        // Three ways of placing a train: facing up the chainage with an automatic id, facing down
        // it with a given id, and by point number and offset instead of track and chainage.
        var lvl = Design(Small + "idle FreeTrain_a covered 5 tank 2 at A 2500 dir 1\nidle FreeTrain_b covered 3 at A 2300 dir -1 id 12345\nidle FreeTrain_c hopper 4 point 3 offset 1.5 dir 1\n");
        var lines = lvl.DataFiles["terrain/tiny_freetrains.txt"].TrimEnd('\n').Split('\n');
        Assert.Equal(3, lines.Length);
        var a = lines[0].Split(':');
        // The fields are name, point, direction, offset and id, then pairs of wagon template and
        // count. The point, index 1, is left out of the comparison.
        Assert.Equal(new[] { "FreeTrain_a", "1", "0", "10001", "vagon_kritii", "5", "vagon_cisterna", "2" }, a.Where((_, i) => i != 1).ToArray());
        // the head 2500 lies between the points at 2450 and 2500 ... on a point: no offset
        var b = lines[1].Split(':');
        // Field 2 is the direction and field 4 the id, here the one given in the description.
        Assert.Equal(("-1", "12345"), (b[2], b[4]));
        // The id is 10002 although this is the third train: a train with its own id does not use
        // up an automatic number.
        Assert.Equal("3:1:1.5:10002:vagon_hopper:4", string.Join(':', lines[2].Split(':').Skip(1)));
        // a consist kept together is marked at the end of its line
        var whole = Design(Small + "idle FreeTrain_a covered 5 at A 2500 dir 1 whole\n").DataFiles["terrain/tiny_freetrains.txt"].TrimEnd('\n');
        Assert.EndsWith(":vagon_kritii:5:whole", whole);
        // Seven wagons have six couplings of 0.4 m between them: 70 + 24.8 + 2.4 = 97.2 m.
        Assert.Equal(5 * 14 + 2 * 12.4 + 6 * 0.4, LevelDesigner.ConsistLength(new[] { ("vagon_kritii", 5), ("vagon_cisterna", 2) }), 4);
    }

    [Fact]
    public void A_quoted_idle_name_keeps_its_blanks_and_brackets_into_the_files_and_targets()
    {
        // Quotes are needed only in the idle statement, where blanks separate words. In a target
        // the name is the field after the last colon, so it is written bare and must match the
        // idle name exactly, blank and brackets included. The extra blanks after the second
        // closing quote must not end up in the name or the consist.
        var lvl = Design(Small + "idle \"FreeTrain_v7_hopper (0)\" hopper 3 at A 2500 dir 1\nidle \"FreeTrain_v4_kritii (0)\"   covered 2 at A 2300 dir 1\ntarget 2:-1:-1:FreeTrain_v7_hopper (0)\n");
        var lines = lvl.DataFiles["terrain/tiny_freetrains.txt"].TrimEnd('\n').Split('\n');
        Assert.Equal(new[] { "FreeTrain_v7_hopper (0)", "FreeTrain_v4_kritii (0)" }, lines.Select(l => l.Split(':')[0]));
        Assert.EndsWith(":vagon_hopper:3", lines[0]);
        Assert.EndsWith("2:-1:-1:FreeTrain_v7_hopper (0)", lvl.DataFiles["Freeplay/tiny_run.txt"]);
    }

    [Fact]
    public void A_parked_set_of_drivable_vehicles_is_written_as_its_set_kind_and_measured_by_its_cars()
    {
        // The number counts whole sets, not cars. Two emu units are 198.8 m long and reach back
        // from 2500 to 2301.2, which leaves the plough at 2250 well outside the 10 m that idle
        // trains must keep between them.
        var lvl = Design(Small + "idle FreeTrain_units emu 2 at A 2500 dir 1\nidle FreeTrain_plough plough 1 at A 2250 dir 1\n");
        var lines = lvl.DataFiles["terrain/tiny_freetrains.txt"].TrimEnd('\n').Split('\n');
        Assert.EndsWith(":set_EMU_4:2", lines[0]);
        Assert.EndsWith(":set_SNOWPLOUGH:1", lines[1]);
        // two four-car units: eight cars of 24.5 m and seven couplings
        Assert.Equal(8 * 24.5 + 7 * 0.4, LevelDesigner.ConsistLength(new[] { ("set_EMU_4", 2) }), 3);
    }

    [Fact]
    public void A_parked_locomotive_keeps_the_name_it_is_given_and_is_measured_by_its_sections()
    {
        // Neither name contains FreeTrain. That is accepted for locomotives, while the careless
        // rows show wagons under such a name being refused.
        var lvl = Design(Small + "idle \"M_2te_v2 (0)\" diesel 2 at A 2500 dir 1\nidle M_chs electric 1 at A 2250 dir 1\n");
        var lines = lvl.DataFiles["terrain/tiny_freetrains.txt"].TrimEnd('\n').Split('\n');
        Assert.StartsWith("M_2te_v2 (0):", lines[0]);
        Assert.EndsWith(":set_LOCO_DIESEL:2", lines[0]);
        Assert.EndsWith(":set_LOCO_ELECTRIC:1", lines[1]);
        // two diesel sections of 18 m and one coupling; one electric of 20 m
        Assert.Equal(2 * 18 + 0.4, LevelDesigner.ConsistLength(new[] { ("set_LOCO_DIESEL", 2) }), 3);
        // A single vehicle has no coupling, so the length is that of the vehicle alone.
        Assert.Equal(20, LevelDesigner.ConsistLength(new[] { ("set_LOCO_ELECTRIC", 1) }), 3);
    }

    /// <summary>
    /// A mistake may surface at three stages, and each has its own way out: the designer throws
    /// LevelDesignException, the derivation throws TrackDataException, and the check returns a list
    /// of faults. The test accepts whichever comes, provided the expected words are in it.
    /// </summary>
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
            // A failed assertion here throws an exception type that neither catch below handles,
            // so it still fails the test.
            Assert.False(check.Ok, what + ": passed the check");
            Assert.Contains(check.Faults, f => f.Contains(message));
        }
        catch (LevelDesignException e)
        {
            // A refusal by the designer must also begin with the name of the description; the
            // derivation's message below is checked for its words only.
            Assert.True(e.Message.Contains(message) && e.Message.StartsWith("tiny.txt:"), $"{what}: {e.Message}");
        }
        catch (TrackDataException e)
        {
            Assert.True(e.Message.Contains(message), $"{what}: {e.Message}");
        }
    }
    /// <summary>Numbers a typo or a damaged file may put in a description, each on the line given: refused with that line, before any work.</summary>
    public static TheoryData<string, string, int, string> Hostile => new()
    {
        { "point spacing of a micrometre", Small.Replace("spacing 50 20 12", "spacing 0.000001 20 12"), 3, "spacing straight" },
        { "no point spacing", Small.Replace("spacing 50 20 12", "spacing 0 20 12"), 3, "spacing straight" },
        { "infinite spacing", Small.Replace("spacing 50 20 12", "spacing Infinity 20 12"), 3, "not a finite number" },
        { "a curve turning NaN degrees", Small.Replace("straight 3000", "straight 3000\n  curve 3000 NaN"), 7, "not a finite number" },
        { "a straight of a million km", Small.Replace("straight 3000", "straight 1e9"), 6, "straight length" },
        { "an alignment growing past 100 km", Small.Replace("straight 3000", "straight 60000\n  straight 60000"), 7, "longer than" },
        { "houses kept 45 km from the line", Small + "scenery houses 40 45000 250\n", 15, "scenery near" },
        { "trees nearer than they are far", Small + "scenery trees 40 300 250\n", 15, "farthest distance" },
        { "a million trees", Small + "scenery trees 1000000 30 300\n", 15, "scenery trees" },
        { "a negative platform side", Small.Replace("side -1", "side -3"), 12, "platform side" },
        { "a signal at -Infinity", Small.Replace("signal A 700 1900", "signal A -Infinity 1900"), 9, "not a finite number" },
        { "a station of type 7", Small.Replace("station S type 1", "station S type 7"), 10, "station type" },
        { "a fractional mark", Small.Replace("order up elec 2 begin buffer", "order up elec 2.5 begin buffer"), 7, "whole number" },
        { "a level named into another folder", Small.Replace("level tiny", "level ../../etc"), 2, "letters, digits and underscores" },
        { "a task named into another folder", Small.Replace("freeplay run", "freeplay ../run"), 13, "letters, digits and underscores" },
        { "a water tile far out", Small + "water 100000 0 5\n", 15, "water tile" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_number_is_refused_with_its_line(string what, string text, int line, string message)
    {
        // Only Design runs, so a number that got as far as the derivation or the check would fail
        // the test. Throws wants exactly this exception type, so a parsing or overflow exception
        // does not pass either.
        var e = Assert.Throws<LevelDesignException>(() => Design(text));
        Assert.True(e.Line == line && e.Message.Contains(message), $"{what}: {e.Message}");
    }

    [Fact]
    public void A_description_asking_for_too_many_points_stops_at_the_limit()
    {
        // 95 km of track at one point a metre: far more than the derivation's limit
        var text = Small.Replace("straight 3000", "straight 99000").Replace("spacing 50 20 12", "spacing 1 20 12")
            .Replace("track A main 0 100 2900", "track A main 0 100 95000");
        // The alignment is kept at 99 km, below the 100 km length limit, so that the count of
        // points is what stops the design: track A alone asks for about 94,900 of them.
        var e = Assert.Throws<LevelDesignException>(() => Design(text));
        Assert.Contains($"more than {LevelDescriptionRules.MaxPoints} points", e.Message);
    }

    [Fact]
    public void Every_number_level_1_reads_has_a_rule()
    {
        // the table names a range for every value the designer reads by name; level_1 reads most of them
        var text = File.ReadAllText(Path.Combine(RepoFiles.Root, "levels", "level_1.txt"));
        // The result is not needed; the design only has to finish without an exception.
        new LevelDesigner("levels/level_1.txt").Design(text);
        // The key is passed as the message, so a range with its ends swapped is reported by name.
        Assert.All(LevelDescriptionRules.Ranges, r => Assert.True(r.Value.Min <= r.Value.Max, r.Key));
    }

}

/// <summary>Faults of a description named at the description's own line, not at the raw export's.</summary>
public class DescriptionLineTests
{
    const string Line = "level t\nseed 1\nspacing 50 20 12\ndeadend_exit A 2000\nalignment main 0 0 90\n  straight 4200\nheight main 0 0  4200 0\n"
        + "track A main 0 100 4100 mark 1 order up elec 2 begin buffer finish buffer\nsignal A 1000 2500\n"
        + "station West type 1\n  platform A 300 800 side 1\n";

    [Theory]
    [InlineData("track A main 0 100 4100 mark 1 order up elec 2 begin buffer finish buffer", "track A main 0 100 4100 mark 1 order up elec 2 begin buffer", 8, "needs both ends")]
    [InlineData("signal A 1000 2500", "signal A 1000 2500\nstation West type 2\n  platform A 3000 3500 side 1", 12, "station West is defined twice (first on line 10)")]
    public void The_fault_names_the_description_line(string from, string to, int line, string rule)
    {
        var e = Assert.Throws<LevelDesignException>(() => LevelBuild.Make(Line.Replace(from, to), "levels/t.txt"));
        Assert.Contains("levels/t.txt:" + line + ":", e.Message);
        Assert.Contains(rule, e.Message);
    }

    [Fact]
    public void A_derivation_fault_in_the_raw_export_is_traced_to_the_track_that_made_the_point()
    {
        // a switch code at a point without a switch: only the derivation can tell
        var e = Assert.Throws<LevelDesignException>(() => LevelBuild.Make(Line + "code A 2000 3\n", "levels/t.txt"));
        Assert.Contains("levels/t.txt:8: track A at chainage 2000:", e.Message);
        Assert.Contains("without a switch", e.Message);
    }
}
