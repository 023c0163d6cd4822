using RailOps.Game;

namespace RailOps.Tests.Tools;

/// <summary>
/// A track end lying almost on an inner point of another line gives two rows in the switch table: a
/// switchable one for the inner point and a fixed one for the end, called the tail. is_switch holds
/// a point's row, or -10 where it has none.
/// </summary>
public class SwitchDetectionTests
{
    /// <summary>A through line (0,0)..(0,40) and a candidate line whose first point sits dx beside (0,10).</summary>
    static PathAnalizeSave Pair(double dx, bool candidateIsEnd, bool innerIsEnd)
    {
        var r = new RawExport();
        // The point at (0,10) is either the second of five, linked on both sides, or the first of
        // four and so an end itself. Leaving out (0,0) also moves the side line's first index from
        // 5 to 4, which the test allows for.
        var main = innerIsEnd ? r.Line(0, 0, (0, 10), (0, 20), (0, 30), (0, 40)) : r.Line(0, 0, (0, 0), (0, 10), (0, 20), (0, 30), (0, 40));
        var side = r.Line(0, 1, (dx, 10), (5, 20), (5, 30));
        r[side[2]].path = 2;
        // An extra point linked in front gives the side line's first point two neighbours, so it
        // is no longer a track end although it lies just as close.
        if (!candidateIsEnd) { int extra = r.Add(-5, 0); r[side[0]].prev = extra; r[extra].next = side[0]; }
        var t = new PathAnalizeSave();
        t.readFile(r.Text());
        t.pathAnalizer();
        return t;
    }

    /// <summary>
    /// The distance limit lies above 0.014, and 0.015 is already too far. Closeness alone isn't
    /// enough: exactly one of the two points must be a track end.
    /// </summary>
    [Theory]
    [InlineData(0.014, true, false, true)]
    [InlineData(0.015, true, false, false)]
    [InlineData(0.014, true, true, false)]   // both are track ends
    [InlineData(0.014, false, false, false)] // neither is
    public void A_track_end_close_to_an_inner_point_makes_a_switch_pair(double dx, bool candidateIsEnd, bool innerIsEnd, bool pair)
    {
        var t = Pair(dx, candidateIsEnd, innerIsEnd);
        int through = innerIsEnd ? 0 : 1;
        int tail = innerIsEnd ? 4 : 5;
        Assert.Equal(pair, t.is_switch[through] != -10);
        Assert.Equal(pair, t.is_switch[tail] != -10);
        // S counts one row beyond the switches, so a single pair gives 2 + 1 = 3 and a track
        // without switches gives 1.
        Assert.Equal(pair ? 3 : 1, t.S);
        if (pair)
        {
            Assert.True(t.switch_switcheable[t.is_switch[through]]);
            Assert.False(t.switch_switcheable[t.is_switch[tail]]);
            Assert.Equal(tail, t.switch_point[through]);
        }
    }

    /// <summary>
    /// Each pair found at point 1 claims a new row, so the second pair moves it from row 0 to row 1
    /// and row 0 stays unused. The two rows claimed for point 1, one for each tail and the closing
    /// row make S = 5. Code that loops over the rows must therefore cope with an empty one in the
    /// middle.
    /// </summary>
    [Fact]
    public void A_point_close_to_two_track_ends_takes_its_second_pair_and_leaves_an_empty_row()
    {
        var r = new RawExport();
        r.Line(0, 0, (0, 0), (0, 10), (0, 20), (0, 30), (0, 40));
        var a = r.Line(0, 1, (0, 10), (5, 20), (5, 30));
        var b = r.Line(0, 2, (0, 10), (-5, 20), (-5, 30));
        r[a[2]].path = 3; r[b[2]].path = 4;
        var t = new PathAnalizeSave();
        t.readFile(r.Text());
        t.pathAnalizer();
        Assert.Equal(1, t.is_switch[1]);
        Assert.Equal((a[0], b[0]), (t.switch_point[1], t.switch_point2[1]));
        Assert.Equal(5, t.S);
        Assert.DoesNotContain(0, t.is_switch);
        Assert.Equal((0, 0, false), (t.switch_point_number[0], t.switch_increment[0], t.switch_switcheable[0]));
    }

    [Fact]
    public void A_point_close_to_three_track_ends_is_a_data_error()
    {
        var r = new RawExport();
        r.Line(0, 0, (0, 0), (0, 10), (0, 20), (0, 30), (0, 40));
        foreach (var dx in new[] { 5.0, -5.0, 10.0 }) r.Line(0, 1, (0, 10), (dx, 20), (dx, 30));
        var t = new PathAnalizeSave();
        t.readFile(r.Text());
        var e = Assert.Throws<TrackDataException>(() => t.pathAnalizer());
        Assert.Equal(("path.txt", 3), (e.File, e.Line));
        Assert.Contains("three track ends", e.Rule);
    }

    /// <summary>
    /// A tail lacks one link, and it gets the through line's point on the side away from its own
    /// neighbour, so a walk runs on without turning back. Tail 20 lies on ring point 5 with its
    /// neighbour towards 6, so its prev becomes 4. The increment is 1 where loop and ring are
    /// numbered the same way and -1 where they run against each other.
    /// </summary>
    [Theory]
    // loop numbered along the ring: the first tail has no prev link, its neighbour lies on the ring's next side
    [InlineData(false, 20, 4, 1, false)]
    // the last tail has no next link, its neighbour lies on the ring's prev side
    [InlineData(false, 25, 11, 1, true)]
    // loop numbered against the ring: the first tail sits at ring point 10 with its neighbour on the prev side
    [InlineData(true, 20, 11, -1, false)]
    [InlineData(true, 25, 4, -1, true)]
    public void A_tail_is_relinked_onto_the_through_line(bool reversed, int tail, int linkedTo, int increment, bool viaNext)
    {
        var r = RawExport.PassingLoop();
        if (reversed)
        {
            // renumber the loop 20..25 in the opposite direction
            var pos = Enumerable.Range(20, 6).Select(i => (r[i].x, r[i].z)).Reverse().ToArray();
            // Only the coordinates change places while the links stay, which turns the numbering
            // against the ring. The positions were copied to an array first, as this loop
            // overwrites the points they came from.
            for (int k = 0; k < 6; k++) { r[20 + k].x = pos[k].Item1; r[20 + k].z = pos[k].Item2; }
            // Point 23 now lies where 22 lay, so the -1 mark moves with the place and not with the
            // number.
            r[22].block = 1; r[23].block = -1;
        }
        var t = new PathAnalizeSave();
        t.readFile(r.Text());
        t.pathAnalizer();
        Assert.Equal(linkedTo, viaNext ? t.next_point[tail] : t.prev_point[tail]);
        Assert.Equal(increment, t.switch_increment[t.is_switch[tail]]);
        Assert.Equal(1, t.switch_state[t.is_switch[tail]]);
    }

    [Fact]
    public void A_switchable_switch_knows_its_targets_facing_direction_and_neighbours()
    {
        var t = RawExport.Derive(RawExport.PassingLoop(), out var files);
        int w5 = t.is_switch[5], w10 = t.is_switch[10];
        // Target 0 is the way straight on and target 1 the branch. The switch at 5 opens towards
        // rising numbers (6 or 21, direction 1), the one at 10 towards falling ones (9 or 24,
        // direction -1).
        Assert.Equal((6, 21, 1), (t.switch_targets[w5][0], t.switch_targets[w5][1], t.switch_dir[w5]));
        Assert.Equal((9, 24, -1), (t.switch_targets[w10][0], t.switch_targets[w10][1], t.switch_dir[w10]));
        Assert.Equal((2, 1), (t.switch_pre_semaphore_point[w5], t.switch_pre_semaphore_point_increment[w5]));
        Assert.Equal((12, -1), (t.switch_pre_semaphore_point[w10], t.switch_pre_semaphore_point_increment[w10]));
        Assert.Equal(21, t.switch_point_to_shock[w5]);
        Assert.Equal(-1, t.switch_next_path[w5]);   // the loop's first path runs up to its signal
        // a fixed junction faces the way its relinked link leaves it
        Assert.Equal((-1, 1), (t.switch_dir[t.is_switch[20]], t.switch_dir[t.is_switch[25]]));
        // one more row than switches; the last is all zero and "False"
        var lines = files.Path.Split('\n');
        // The file holds the point count, then N point lines, so the switch count has index N + 1
        // and the last of its s rows index N + 1 + s.
        int s = int.Parse(lines[t.N + 1]);
        Assert.Equal(t.S, s);
        Assert.Equal($"{s - 1}:0:0:False:0:False:0:0:0:0:0:0:0:0:0:0:0:0", lines[t.N + 1 + s]);
    }
}

/// <summary>
/// Blocks and paths are input here: the tests number them by hand on the raw points, so a test that
/// moves or adds a signal must also renumber the stretches it cuts.
/// </summary>
public class BlockAndSignalTests
{
    [Fact]
    public void A_block_is_complex_only_when_two_of_its_paths_each_touch_signals_twice()
    {
        // passing loop with its own signal: the loop's two paths touch a signal once each
        var simple = RawExport.Derive(RawExport.PassingLoop(), out var f1);
        Assert.True(simple.block_simple[1]);
        Assert.Contains("\n1:True:2\n", f1.Path);

        // signals right at both switches and none on the loop: ring and loop both run signal to signal
        var r = RawExport.PassingLoop();
        // The old marks must go before the new signals are set, or this loop would wipe those out
        // as well.
        for (int i = 0; i < r.Points.Count; i++) if (r[i].block == -1) r[i].block = 1;
        r.Signal(4, 11, 17);
        // This stretch runs from signal 17 across the ring's closing link to signal 4, hence 18
        // and 19 together with 0 to 3.
        foreach (var i in new[] { 0, 1, 2, 3, 18, 19 }) { r[i].block = 0; r[i].path = 0; }
        foreach (var i in new[] { 12, 13, 14, 15, 16 }) { r[i].block = 2; r[i].path = 4; }
        foreach (var i in Enumerable.Range(20, 6)) r[i].path = 2;
        var complex = RawExport.Derive(r, out var f2);
        Assert.False(complex.block_simple[1]);
        Assert.Contains($"\n1:False:2:{complex.is_switch[5]}:{complex.is_switch[10]}:2:1:2\n", f2.Path);
    }

    [Fact]
    public void A_signal_lists_one_alternative_per_facing_switch_of_its_chain_plus_one()
    {
        // ring with a loop (tail at 5, back at 11) and on the loop a second branch (tail at loop point z=70, back at z=100)
        var r = new RawExport();
        var ring = r.Line(0, 0, Enumerable.Range(0, 30).Select(i => (0.0, 10.0 * i)).ToArray());
        r.Close(ring[^1], ring[0]);
        foreach (var i in ring.Where(i => i >= 3 && i <= 14)) r[i].path = 1;
        foreach (var i in ring.Where(i => i >= 16)) { r[i].block = 2; r[i].path = 5; }
        // The loop leaves the ring at point 5 and returns at 11; the side branch leaves the loop
        // at loop[2] and returns at loop[5]. Shared coordinates, not links, make these the
        // switches.
        var loop = r.Line(1, 2, (0, 50), (4, 60), (4, 70), (4, 80), (4, 90), (4, 100), (0, 110));   // 30..36
        var side = r.Line(1, 3, (4, 70), (8, 80), (8, 90), (4, 100));                               // 37..40
        foreach (var i in ring.Where(i => i >= 3 && i <= 14)) r[i].block = 1;
        r[loop[4]].path = 4; r[loop[5]].path = 4; r[loop[6]].path = 4;
        r[side[2]].path = 6; r[side[3]].path = 6;
        r.Signal(2, 15, loop[4], side[1]);
        var t = RawExport.Derive(r, out _, "S:1:3\nS:1:12");
        int k = t.semaphore[2];
        // From signal 2, straight on at 5 leads to 15; the branch at 5 leads to loop[2], where
        // straight on reaches loop[4] and the branch side[1]. Two facing switches thus give three
        // alternatives, and the trailing ones on the way add none.
        Assert.Equal(new[] { 15, loop[4], side[1] }, t.semaphore_next[k]);
        Assert.Equal(new[] { t.is_switch[5], t.is_switch[loop[2]] }, t.semaphore_switches_next[k]);
        Assert.Equal(new[] { 16, loop[5], side[2] }, t.semaphore_next_block_point[k]);
        Assert.All(t.semaphore_increment_change_next[k], Assert.False);
        // a signal whose walk meets no facing switch has one alternative and no switches
        int k15 = t.semaphore[15];
        Assert.Single(t.semaphore_next[k15]);
        Assert.Empty(t.semaphore_switches_next[k15]);
    }

    [Fact]
    public void Station_borders_get_their_sign_and_terminals_keep_their_fields()
    {
        var r = RawExport.PassingLoop();
        foreach (var (i, trk) in new[] { (13, 1), (16, 1) })
        {
            // Both ends go in with border 1; the sign in the output comes from whether another end
            // is found ahead.
            r[i].block = -1; r[i].border = 1; r[i].type = 2; r[i].side = -1; r[i].num = 1; r[i].trk = trk;
        }
        r[17].block = 0;
        // The two station ends cut points 14 and 15 off from their surroundings, so these get a
        // block and a path of their own.
        r[14].path = 5; r[15].path = 5; r[14].block = 3; r[15].block = 3;
        r[0].special = 10; r[0].block = -1; r[19].path = 6; r[18].path = 6; r[1].path = 7;
        var t = RawExport.Derive(r, out var files, "S:1:13\nS:1:16");
        var lines = files.Path.Split('\n');
        Assert.EndsWith(":1:2:-1:1:1", lines[1 + 13]);      // the other end lies 3 points ahead
        Assert.EndsWith(":-1:2:-1:1:1", lines[1 + 16]);     // nothing within 11 points ahead
        Assert.EndsWith(":-10:0:0:0:0", lines[1 + 0]);      // a terminal point, with its four station fields
        Assert.Equal(12, lines[1 + 5].Split(':').Length);   // border 0: no station fields
    }

    /// <summary>
    /// A plain point has 12 fields, so the underground value becomes the 13th; at a terminal it
    /// follows the four station fields. Readers must know that the level has a metro to tell these
    /// layouts apart.
    /// </summary>
    [Fact]
    public void A_metro_level_writes_the_underground_value_after_the_station_fields_or_the_border()
    {
        var r = RawExport.PassingLoop();
        foreach (var p in r.Points) p.underground = "2.5";
        r[0].special = 10; r[0].block = -1; r[19].path = 6; r[18].path = 6; r[1].path = 7;
        var t = new PathAnalizeSave { levelName = "test", metroOnMap = true };
        var files = t.Derive(r.Text(), "S:1:3\nS:1:11", null);
        var lines = files.Path.Split('\n');
        Assert.EndsWith(":-10:0:0:0:0:2.5", lines[1 + 0]);
        Assert.EndsWith(":1:0:2.5", lines[1 + 5]);
        Assert.Equal(13, lines[1 + 5].Split(':').Length);
    }
}

public class StationListAndRetarderTests
{
    /// <summary>
    /// Each output row holds the station's number, its count of end values, the ends in pairs per
    /// track and the usage after "!". Station A has two tracks and so 4 values, 10:20 and 30:0,
    /// where 0 fills in for the missing second end. A last line without "!" gives usage 0, even if
    /// an earlier line named one.
    /// </summary>
    [Theory]
    [InlineData("A:1:10\nA:1:20\nA:2:30\nB:1:40!2", "2\n1:4:10:20:30:0!0\n2:2:40:0!2")]
    [InlineData("A:1:10!3\nA:1:20\n", "1\n1:2:10:20!0")]           // the last line decides the usage
    [InlineData("D:1:5\r\nD:1:6!1\r\n", "1\n1:2:5:6!1")]
    public void The_station_list_is_built_from_the_track_ends(string input, string expected)
    {
        var t = new PathAnalizeSave { N = 100 };
        Assert.Equal(expected, t.StationProcessing(input));
    }

    [Theory]
    [InlineData("A:51:10", 1, "above 50")]
    [InlineData("A:1:10\nA:x:11", 2, "track number")]
    [InlineData("A:1:10\nA:1:500", 2, "not a point")]
    public void A_bad_station_line_is_a_data_error_naming_its_line(string input, int line, string rule)
    {
        var t = new PathAnalizeSave { N = 100 };
        var e = Assert.Throws<TrackDataException>(() => t.StationProcessing(input));
        Assert.Equal(("stations.txt", line), (e.File, e.Line));
        Assert.Contains(rule, e.Rule);
    }

    [Fact]
    public void More_than_160_stations_is_a_data_error()
    {
        var t = new PathAnalizeSave { N = 1000 };
        var text = string.Join("\n", Enumerable.Range(0, 161).Select(i => $"S{i}:1:{i}"));
        Assert.Equal(161, Assert.Throws<TrackDataException>(() => t.StationProcessing(text)).Line);
    }

    /// <summary>
    /// A hump: a lead (0..11, downhill along +1) splits at 5 into a second line (12..18) that splits again at 15
    /// (19..23); all three sorting tracks run into a long flat return line (24..173) that closes on the lead.
    /// </summary>
    static PathAnalizeSave Hump()
    {
        var r = new RawExport();
        var lead = r.Line(0, 0, Enumerable.Range(0, 12).Select(i => (0.0, 10.0 * i)).ToArray());
        foreach (var i in lead) r[i].y = 20 - i;
        var m1 = r.Line(0, 1, (0, 50), (4, 60), (8, 70), (8, 80), (8, 90), (8, 100), (8, 110));
        // Heights agree where the lines meet: lead point 5 lies at 20 - 5 = 15, where this line
        // starts, and its fourth point at 15 - 3 = 12, where the next one starts.
        for (int k = 0; k < m1.Length; k++) r[m1[k]].y = 15 - k;
        var m2 = r.Line(0, 2, (8, 80), (12, 90), (16, 100), (16, 110), (16, 120));
        for (int k = 0; k < m2.Length; k++) r[m2[k]].y = 12 - k;
        var back = r.Line(0, 3, Enumerable.Range(0, 150).Select(i => (40.0, 10.0 * i)).ToArray());
        r.Close(back[^1], lead[0]);
        r[lead[^1]].next = back[0]; r[back[0]].prev = lead[^1];
        // back[0] has room for one prev link, which the lead holds, so the other two tracks join
        // it by their next links alone.
        r[m1[^1]].next = back[0];
        r[m2[^1]].next = back[0];
        var t = new PathAnalizeSave { levelName = "hump" };
        t.readFile(r.Text());
        t.pathAnalizer();
        return t;
    }

    [Fact]
    public void Retarders_get_levels_controlled_switches_and_a_state_per_cut_type()
    {
        var t = Hump();
        // Each pair takes two rows, so the pair at 5 fills rows 0 and 1 and the switch at 15 gets
        // row 2.
        Assert.Equal((0, 2), (t.is_switch[5], t.is_switch[15]));
        var text = t.BrakersProcessing("1\n3\n10\n14\n17\n22\n0:1:2:0:1\n33:50");
        // A retarder row holds the point, the row of the switch it controls, its level and one
        // state for each cut-type point 10, 17 and 22. Retarder 14 controls row 2, the switch at
        // 15: point 10 is out of its reach (2), 17 lies straight on (0) and 22 on the branch (1).
        Assert.Equal(string.Join("\n",
            "3",
            "1:0:0:0:1:1",        // most retarders downhill: level 0; straight for the first cut type, thrown for the others
            "3:0:1:0:1:1",
            "14:2:1:2:0:1",       // not uphill of the first cut type within 99 steps: state 2
            "0:1:2:0:1",          // cut-type line, copied
            "-1:0:0:0",           // no station border below any cut type
            "33:50"), text);
    }

    /// <summary>
    /// Points 8 and 10 both lie on the lead beyond its switch at 5, so the walk between them finds
    /// nothing to control. The error comes before the unreadable lines x and y matter.
    /// </summary>
    [Fact]
    public void A_retarder_route_without_any_switch_is_a_data_error()
    {
        var t = Hump();
        var e = Assert.Throws<TrackDataException>(() => t.BrakersProcessing("8\n10\nx\ny"));
        Assert.Equal(("hump_brakers.txt", 1), (e.File, e.Line));
        Assert.Contains("meets no switch", e.Rule);
    }
}

public class DerivationFaultTests
{
    /// <summary>
    /// Builds a fresh loop for each case, so one fault can't leak into the next.
    /// </summary>
    static string Mutated(Action<RawExport> change) { var r = RawExport.PassingLoop(); change(r); return r.Text(); }

    public static TheoryData<string, string, int, string> Faults => new()
    {
        { "special code at a plain point", Mutated(r => r[7].special = 3), 9, "special point 3 stands at a point without a switch" },
        { "open end of the ring", Mutated(r => { r[19].next = -10; r[0].prev = -10; }), 2, "point 0: a walk steps off the track" },
        { "not a number", Mutated(r => r[3].z = double.NaN), 5, "field 3" },
        { "too many lines", "2\n" + string.Join("\n", Mutated(_ => { }).Split('\n').Skip(1).Take(3)), 4, "more point lines" },
    };

    /// <summary>
    /// A failed run must leave the output folder as it was: the earlier path file keeps its text
    /// and no other file appears beside it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_data_error_names_file_line_and_rule_and_writes_nothing(string what, string path, int line, string rule)
    {
        var dir = Directory.CreateTempSubdirectory("derive");
        try
        {
            var input = Directory.CreateDirectory(Path.Combine(dir.FullName, "in")).FullName;
            var output = Directory.CreateDirectory(Path.Combine(dir.FullName, "out")).FullName;
            File.WriteAllText(Path.Combine(input, "path.txt"), path);
            File.WriteAllText(Path.Combine(input, "stations.txt"), "S:1:3\nS:1:11");
            File.WriteAllText(Path.Combine(output, "lv_path.txt"), "old");
            var tool = new PathAnalizeSave { inputFolder = input, outputFolder = output, levelName = "lv" };
            var e = Assert.Throws<TrackDataException>(() => tool.MakeAll());
            Assert.True(e.File == "path.txt" && e.Line == line && e.Rule.Contains(rule), $"{what}: {e.Message}");
            Assert.Equal("old", File.ReadAllText(Path.Combine(output, "lv_path.txt")));
            Assert.Equal(new[] { "lv_path.txt" }, Directory.GetFiles(output).Select(Path.GetFileName));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void The_tool_writes_the_three_files_and_brakers_only_with_a_retarder_list()
    {
        var dir = Directory.CreateTempSubdirectory("derive");
        try
        {
            var input = Directory.CreateDirectory(Path.Combine(dir.FullName, "in")).FullName;
            // This folder is not created here, so MakeAll has to make it.
            var output = Path.Combine(dir.FullName, "out");
            File.WriteAllText(Path.Combine(input, "path.txt"), RawExport.PassingLoop().Text());
            File.WriteAllText(Path.Combine(input, "stations.txt"), "S:1:3\nS:1:11");
            var tool = new PathAnalizeSave { inputFolder = input, outputFolder = output, levelName = "lv" };
            tool.MakeAll();
            // Without a retarder list in the input folder, just the path and station files are
            // written. The names are sorted because the order of a directory listing isn't
            // guaranteed.
            Assert.Equal(new[] { "lv_path.txt", "lv_stations.txt" }, Directory.GetFiles(output).Select(Path.GetFileName).Order());
            Assert.Equal("1\n1:2:3:11!0", File.ReadAllText(Path.Combine(output, "lv_stations.txt")));

            // The station list is required, unlike the retarder list: its absence raises a data
            // error that names the file.
            File.Delete(Path.Combine(input, "stations.txt"));
            var e = Assert.Throws<TrackDataException>(() => new PathAnalizeSave { inputFolder = input, outputFolder = output, levelName = "lv" }.MakeAll());
            Assert.Equal("stations.txt", e.File);
        }
        finally { dir.Delete(true); }
    }
}

public class WalkLimitTests
{
    /// <summary>A station end whose prev link leads into a ring of ten points without a border or a signal.</summary>
    static PathAnalizeSave EndIntoEndlessRing(int stationType, bool sideStations)
    {
        var r = new RawExport();
        int end = r.Add(0, -10);
        var ring = r.Line(0, 1, Enumerable.Range(0, 10).Select(i => (20 * Math.Sin(i * Math.PI / 5), 20 * Math.Cos(i * Math.PI / 5))).ToArray());
        r.Close(ring[^1], ring[0]);
        // The link goes one way: the ring point keeps its own neighbours, so a walk that enters
        // the ring circles in it and can stop only at its step limit.
        r[end].prev = ring[4];
        r[end].block = -1; r[end].border = 1; r[end].type = stationType; r[end].num = 1; r[end].trk = 1;
        var t = new PathAnalizeSave { sidePassengerStations = sideStations };
        t.readFile(r.Text());
        t.pathAnalizer();
        return t;
    }

    /// <summary>
    /// Reaching the limit must neither throw nor count a switch. Both walks leave their counts in
    /// the same array, so each gets a track of its own.
    /// </summary>
    [Fact]
    public void The_depot_and_side_station_walks_end_quietly_at_their_step_limit()
    {
        var depot = EndIntoEndlessRing(3, false);
        depot.Find_Switches_To_Station_Type_3();
        Assert.All(depot.switch_to_station_type_3, c => Assert.Equal(0, c));

        var side = EndIntoEndlessRing(2, true);
        side.Find_Switches_To_Station_Type_1_2();
        Assert.All(side.switch_to_station_type_3, c => Assert.Equal(0, c));
    }
}
