/*
 * Checks how the track and station text files become the tables of PathAnalizer, and how a broken
 * file is refused. Tests start from the Fixture network, alter a field or a line, and pass the
 * text through Fixture.Load or straight to ReadTrackFiles on a bare component before looking at
 * the tables. The broken-file theories take rows from static generators that also work out which
 * line the TrackFileException must name. Those numbers rest on the fixture's sizes (73 points, 11
 * switch rows, 9 blocks, 14 signals), so resizing the fixture means changing the offsets here too.
 */
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Network;

public class TrackFileReaderTests
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so this reset runs before
    /// every load. The static row generators do not go through it; they only build text.
    /// </summary>
    public TrackFileReaderTests() { Engine.Reset(); }

    [Fact]
    public void FixtureFillsEveryTableOfTheModel()
    {
        var pa = Fixture.Load();
        Assert.Equal(73, pa.points.Length);
        Assert.Equal(new Vector3(100, 0, 10), pa.points[42]);
        Assert.Equal((2, 41), (pa.prev_point[40], pa.next_point[40]));
        Assert.Equal(Fixture.SwA, pa.is_switch[3]);
        // Two markers mean "none" in the point tables: -10 for no switch, -1 for no path, block or
        // signal. Signal point 5 shows the second: it has signal 1 but lies in no path and no
        // block, while point 22 has both and no signal.
        Assert.Equal(-10, pa.is_switch[4]);
        Assert.Equal((Fixture.PathMain, Fixture.ComplexBlock, -1), (pa.points_path[22], pa.points_block[22], pa.semaphore[22]));
        Assert.Equal((-1, -1, 1), (pa.points_path[5], pa.points_block[5], pa.semaphore[5]));
        // signal points carry one limit entry (no limit), other points none
        Assert.Equal(new[] { -1 }, pa.speed_limit_in_block[5]);
        Assert.Equal(new[] { -1 }, pa.speed_limit_in_block_init[5]);
        // Equal contents are not enough here: the current limits and the initial ones must be
        // separate arrays, or writing a new limit into one would change the other as well.
        Assert.NotSame(pa.speed_limit_in_block[5], pa.speed_limit_in_block_init[5]);
        Assert.Empty(pa.speed_limit_in_block[6]);
        // electricity: the depot has none
        Assert.Equal((1f, (byte)1), (pa.electricity[10], pa.electricity_type[10]));
        Assert.Equal((0f, (byte)0), (pa.electricity[66], pa.electricity_type[66]));
        // station ends keep their four fields; a buffer stop's fields are skipped
        Assert.Equal((1, 1, 1, 1, 1), (pa.station_border[5], pa.station_type[5][0], pa.station_side[5][0], pa.station_number[5][0], pa.station_path_number[5][0]));
        Assert.Equal((-1, 2, -1), (pa.station_border[46], pa.station_path_number[46][0], pa.station_side[46][0]));
        Assert.Equal(-10, pa.station_border[64]);
        Assert.Empty(pa.station_type[64]);
        Assert.Empty(pa.station_number[6]);
        Assert.All(pa.entrance_blocker, b => Assert.Equal(255, b));
        Assert.All(pa.underground, u => Assert.Equal(0f, u));

        // switches, with the derivation tool's trailing empty row
        Assert.Equal(11, pa.switch_state.Length);
        // Switch D shows why increment and direction are separate columns. It faces trains moving
        // with +1 (direction 1), but its branch is numbered the other way, so a train going from
        // 36 to 71 continues with increment -1. The targets are in state order: 37 at state 0, 71
        // at state 1.
        Assert.Equal((36, -1, true, (byte)0, 1), (pa.switch_point_number[Fixture.SwD], pa.switch_increment[Fixture.SwD], pa.switch_switcheable[Fixture.SwD], pa.switch_state[Fixture.SwD], pa.switch_dir[Fixture.SwD]));
        Assert.Equal(new[] { 37, 71 }, pa.switch_targets[Fixture.SwD]);
        Assert.Equal((33, 12, 70, 7, (byte)1), (pa.switch_pre_semaphore_point[Fixture.SwD], pa.switch_next_path[Fixture.SwD], pa.switch_point_to_shock[Fixture.SwD], pa.switch_block[Fixture.SwD], pa.switch_to_station_type_3[Fixture.SwD]));
        // A fixed junction sits in the same table as the real switches, told apart by being not
        // switchable and by its constant state 1.
        Assert.Equal((false, (byte)1), (pa.switch_switcheable[Fixture.JD], pa.switch_state[Fixture.JD]));
        // Row 10 is the empty trailing row. It loads with direction 0, although a 0 in the
        // direction field of switch row 0 is refused in BrokenFiles, so a stricter check must
        // still let this row through.
        Assert.Equal((false, (byte)0, 0), (pa.switch_switcheable[10], pa.switch_state[10], pa.switch_dir[10]));
        Assert.All(pa.switch_last_switcher, s => Assert.Equal(-1, s));
        Assert.All(pa.switch_station_points, s => Assert.Empty(s));

        // blocks and paths start free; only the double-track block is complex
        Assert.Equal(9, pa.blocks.Length);
        Assert.Equal(14, pa.paths.Length);
        Assert.All(pa.blocks.Concat(pa.blocks_reserve).Concat(pa.paths).Concat(pa.paths_reserve), v => Assert.Equal(-1, v));
        Assert.Equal(new[] { true, true, true, true, true, false, true, true, true }, pa.block_simple);
        Assert.Empty(pa.block_switches[0]);                 // a simple block's line holds only its count
        Assert.Equal(new[] { Fixture.SwX1, Fixture.SwX2 }, pa.block_switches[Fixture.ComplexBlock]);
        Assert.Equal(new[] { Fixture.PathMain, Fixture.PathT, Fixture.PathCross }, pa.block_paths[Fixture.ComplexBlock]);

        // signals: signal 0 (point 0) has the station's two tracks ahead, chosen by switch A
        Assert.Equal(14, pa.semaphore_next.Length);
        // The two lists run in step: alternative 0 ends at signal point 5 and its block begins at
        // 6, alternative 1 ends at 42 with its block at 43. The order follows the state of switch
        // A, where straight leads over 4 to 5 and thrown leads over 41 to 42.
        Assert.Equal(new[] { 5, 42 }, pa.semaphore_next[0]);
        Assert.Equal(new[] { 6, 43 }, pa.semaphore_next_block_point[0]);
        Assert.Equal(new[] { Fixture.SwA }, pa.semaphore_switches_next[0]);
        Assert.Equal(new[] { 33 }, pa.semaphore_prev[0]);
        Assert.Empty(pa.semaphore_switches_prev[0]);
        // The signal at 33 has switch D ahead. Going straight keeps the increment, so the first
        // entry is false; the depot branch reverses it, so the second is true.
        Assert.Equal(new[] { false, true }, pa.semaphore_increment_change_next[pa.semaphore[33]]);

        // stations and their track points (lower end + 1)
        Assert.Equal(new[] { 5, 9, 42, 46 }, pa.stations[0]);
        Assert.Equal(new[] { 0, 1 }, pa.station_usage);
        // Worked out from the station ends: tracks 5-9 and 42-46 of station 1 give 5 + 1 = 6 and
        // 42 + 1 = 43, and the depot's lower end 65 gives 66. The next array names the station of
        // each entry, counted from 1.
        Assert.Equal(new[] { 6, 43, 66 }, pa.stationPoints);
        Assert.Equal(new[] { 1, 1, 2 }, pa.stationPointsNum);

        // route-search work arrays sized by points
        Assert.Equal(73, pa.pathfind_point_num.Length);
        // The weights are one flat array with four slots per point, while came_from is
        // two-dimensional with four columns, so the two are indexed differently.
        Assert.Equal(73 * 4, pa.pathfind_point_weight.Length);
        Assert.Equal(4, pa.pathfind_point_came_from.GetLength(1));
        Assert.Equal(73, pa.pathfind_point_added.Length);
    }

    [Fact]
    public void CrlfLineEndsAndTrailingBlankLinesReadTheSame()
    {
        var t = Fixture.Build();
        var lf = Fixture.Load(t);
        var crlf = Fixture.Load(t, "\r\n");
        var pa = new GameObject("p").AddComponent<Fixture.Bare>();
        // Blank lines after the last record are accepted, even with mixed line ends, whereas a
        // blank line between records is an error (see "blank line inside" in BrokenFiles).
        pa.ReadTrackFiles(t.PathText() + "\n\n", t.StationsText() + "\r\n");
        foreach (var other in new[] { crlf, pa })
        {
            Assert.Equal(lf.points, other.points);
            Assert.Equal(lf.station_usage, other.station_usage);
            Assert.Equal(lf.semaphore_next_block_point.SelectMany(x => x), other.semaphore_next_block_point.SelectMany(x => x));
            Assert.Equal(lf.block_paths.SelectMany(x => x), other.block_paths.SelectMany(x => x));
        }
    }

    /// <summary>
    /// The value's position in the line depends on the border field: directly after it for an
    /// ordinary point, four fields later for a station end or buffer stop. Each kind gets its own
    /// number, and the last assertion checks that the station fields of point 5 have not shifted.
    /// </summary>
    [Fact]
    public void MetroLevelReadsTheUndergroundValueAfterTheStationFields()
    {
        var t = Fixture.Build();
        t.Metro = true;
        t.P[64].under = -7.5f;   // buffer stop: four station fields, then the value
        t.P[10].under = -3.2f;   // ordinary point: the value right after the border
        t.P[5].under = -1.5f;    // station end
        var pa = Fixture.Load(t);
        Assert.Equal(-7.5f, pa.underground[64]);
        Assert.Empty(pa.station_type[64]);
        Assert.Equal(-3.2f, pa.underground[10]);
        Assert.Equal(-1.5f, pa.underground[5]);
        Assert.Equal(1, pa.station_number[5][0]);
    }

    /// <summary>
    /// The number after "!" is the usage, and leaving it out gives 0. Station 2 has to stay in the
    /// text because point 65 names it. Station 1 may list points 1 and 2 here, so its ends are not
    /// compared with the station fields in the path file.
    /// </summary>
    [Theory]
    [InlineData("2\n1:2:1:2\n2:2:65:69\n", 0)]
    [InlineData("2\n1:2:1:2!1\n2:2:65:69\n", 1)]
    [InlineData("2\n1:2:1:2!0\n2:2:65:69", 0)]
    [InlineData("2\r\n1:2:1:2!12\r\n2:2:65:69!1\r\n", 12)]
    public void StationUsageFollowsTheBang(string stations, int usage)
    {
        var pa = new GameObject("p").AddComponent<Fixture.Bare>();
        pa.ReadTrackFiles(Fixture.Build().PathText(), stations);
        Assert.Equal(usage, pa.station_usage[0]);
        Assert.Equal(new[] { 1, 2 }, pa.stations[0]);
    }

    [Fact]
    public void SideStationLevelReadsClassSevenSwitchesAndGuards()
    {
        var t = Fixture.Build();
        t.SideStations = true;
        // switch B leads into the station from its upper end: a class-7 switch with its station points
        var b = t.S[Fixture.SwB];
        b.cls = 7; b.stationPoints = new[] { 8, 45 }; b.split = 1; b.stType = 2;
        // a guard on block 3 (the throat behind station 1), its points 10 and 47
        t.Guards.Add((3, new[] { 10, 47 }, new[] { 15 }, new[] { 8, 45 }));
        var pa = Fixture.Load(t);
        Assert.Equal(new[] { 8, 45 }, pa.switch_station_points[Fixture.SwB]);
        Assert.Equal(new[] { 1 }, pa.switch_station_points_start_index[Fixture.SwB]);
        Assert.Equal(new byte[] { 2 }, pa.switch_to_station_type[Fixture.SwB]);
        Assert.Empty(pa.switch_station_points[Fixture.SwA]);
        var g = Assert.Single(pa.stationBlockers);
        Assert.Equal(3, g.block);
        Assert.Equal(new[] { 10, 47 }, g.points);
        Assert.Equal(new[] { 15 }, g.entrancePoints);
        Assert.Equal(new[] { 8, 45 }, g.stationPoints);
        // Each guarded point holds the index of its guard, here 0 for the first one, and 255 means
        // no guard. Zero is therefore a real guard and must not be read as "none".
        Assert.Equal((byte)0, pa.entrance_blocker[10]);
        Assert.Equal((byte)0, pa.entrance_blocker[47]);
        Assert.Equal((byte)255, pa.entrance_blocker[11]);
        // The guard must hold the very arrays of the model, not copies, otherwise it would keep
        // seeing the free state from load time after blocks or paths are taken.
        Assert.Same(pa.blocks, g.blocks);
        Assert.Same(pa.paths_reserve, g.paths_reserve);
        Assert.Equal(0, g.needEarlyReserve);   // the signal behind 10 (point 9) has no facing switch
    }

    [Fact]
    public void GuardReservesEarlyBehindASingleClassSevenSwitchToATypeTwoStation()
    {
        var t = Fixture.Build();
        t.SideStations = true;
        // the signal at point 0 has one facing switch (A) ahead; make A the class-7 switch of a type-2 station
        var a = t.S[Fixture.SwA];
        a.cls = 7; a.stationPoints = new[] { 6, 43 }; a.split = 1; a.stType = 2; a.same = false;
        t.Guards.Add((0, new[] { 1 }, new[] { 39 }, new[] { 6, 43 }));
        var pa = Fixture.Load(t);
        Assert.Equal(2, pa.stationBlockers[0].needEarlyReserve);

        // The same builder is loaded twice with one flag changed, which shows that the flag alone
        // turns early reserving off for this guard.
        t.S[Fixture.SwA].same = true;
        Assert.Equal(0, Fixture.Load(t).stationBlockers[0].needEarlyReserve);
    }

    public static IEnumerable<object[]> BrokenFiles()
    {
        var good = Fixture.Build().PathText();
        // The good text ends with a line break, so Split leaves one empty item at the end. That
        // makes lines.Length the 1-based number of the first line after the data: 112 real lines
        // give 113, the number expected for extra lines and for a file that ends too soon.
        var lines = good.Split('\n');
        string With(int line, string text) { var c = (string[])lines.Clone(); c[line] = text; return string.Join("\n", c); }
        string Field(int line, int field, string value)
        {
            var f = lines[line].Split(':'); f[field] = value; return With(line, string.Join(":", f));
        }
        int pointLine(int p) => 1 + p;             // 0-based line index in the file
        int switchLine(int w) => 1 + 73 + 1 + w;
        int blockLine(int b) => 1 + 73 + 1 + 11 + 2 + b;
        int signalLine(int s) => 1 + 73 + 1 + 11 + 2 + 9 + 1 + s;
        // (name, path text, line number expected in the message (1-based), words expected)
        yield return new object[] { "point count not a number", With(0, "x73"), 1, "not a whole number" };
        yield return new object[] { "point count larger than the lines", With(0, "80"), 0, "" };
        yield return new object[] { "short point line", With(pointLine(4), "4:80:0:0:3:5:-10:0"), pointLine(4) + 1, "fields" };
        yield return new object[] { "link to a missing point", Field(pointLine(4), 5, "99"), pointLine(4) + 1, "point 99" };
        // A decimal comma must fail. A parser that allows group separators would take "8,0" as 80
        // and move the point without any error.
        yield return new object[] { "bad coordinate", Field(pointLine(4), 1, "8,0"), pointLine(4) + 1, "not a number" };
        // This and the next three rows use the table size itself, the first number out of range:
        // 11 switch rows allow 0 to 10, 9 blocks allow 0 to 8.
        yield return new object[] { "switch number beyond the table", Field(pointLine(4), 6, "11"), pointLine(4) + 1, "switch 11" };
        yield return new object[] { "block number beyond the table", Field(pointLine(4), 8, "9"), pointLine(4) + 1, "block 9" };
        yield return new object[] { "path number beyond the table", Field(pointLine(4), 7, "14"), pointLine(4) + 1, "path 14" };
        yield return new object[] { "signal number beyond the table", Field(pointLine(4), 9, "14"), pointLine(4) + 1, "signal 14" };
        yield return new object[] { "station border 2", Field(pointLine(4), 11, "2"), pointLine(4) + 1, "border" };
        yield return new object[] { "station end without its fields", With(pointLine(5), "5:100:0:0:4:6:-10:-1:-1:1:1:1"), pointLine(5) + 1, "fields" };
        yield return new object[] { "boolean spelt 1", Field(switchLine(0), 3, "1"), switchLine(0) + 1, "True" };
        yield return new object[] { "switch target missing", Field(switchLine(0), 8, "-10"), switchLine(0) + 1, "point -10" };
        yield return new object[] { "switch direction 0", Field(switchLine(0), 9, "0"), switchLine(0) + 1, "direction" };
        yield return new object[] { "switch class 12", Field(switchLine(0), 17, "12"), switchLine(0) + 1, "class" };
        yield return new object[] { "switch in a missing block", Field(switchLine(0), 16, "30"), switchLine(0) + 1, "block 30" };
        yield return new object[] { "complex block lists a missing switch", With(blockLine(5), "5:False:2:2:16:3:7:8:9"), blockLine(5) + 1, "switch 16" };
        yield return new object[] { "complex block lists a missing path", With(blockLine(5), "5:False:2:2:6:3:7:8:20"), blockLine(5) + 1, "path 20" };
        yield return new object[] { "complex block count too high", With(blockLine(5), "5:False:2:2:6:4:7:8:9"), blockLine(5) + 1, "fields" };
        yield return new object[] { "signal alternatives short", With(signalLine(0), "0:1:2:33:False:32:5:False:6"), signalLine(0) + 1, "fields" };
        yield return new object[] { "signal alternatives too long", With(signalLine(1), lines[signalLine(1)] + ":3"), signalLine(1) + 1, "fields" };
        yield return new object[] { "signal without alternatives", With(signalLine(1), "1:0:1:9:False:10"), signalLine(1) + 1, "alternative" };
        yield return new object[] { "signal to a missing point", Field(signalLine(1), 3, "500"), signalLine(1) + 1, "point 500" };
        yield return new object[] { "blank line inside", With(pointLine(10), ""), pointLine(10) + 1, "empty line" };
        yield return new object[] { "extra lines at the end", good + "1:2:3\n", lines.Length, "more lines" };
        yield return new object[] { "file cut short", string.Join("\n", lines.Take(signalLine(5))), signalLine(5) + 1, "ends" };
        // counts that would size tables past memory: refused before anything is made for them
        yield return new object[] { "a billion points", With(0, "1000000000"), lines.Length, "ends" };
        // Adding to this count overflows: 2147483647 + 1 wraps to -2147483648 in an int, and a
        // length check built on that sum would pass. The plain "fields" error must come out
        // instead.
        yield return new object[] { "a signal with the most alternatives an int holds", Field(signalLine(1), 2, "2147483647"), signalLine(1) + 1, "fields" };
        yield return new object[] { "a complex block with the most switches an int holds", With(blockLine(5), "5:False:2147483647:6:3:7:8:9"), blockLine(5) + 1, "fields" };
        yield return new object[] { "a complex block with the most paths an int holds", With(blockLine(5), "5:False:2:2:6:2147483647:7:8:9"), blockLine(5) + 1, "fields" };
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void BrokenPathFileStopsWithTheFileAndLine(string name, string text, int line, string words)
    {
        var pa = new GameObject("p").AddComponent<Fixture.Bare>();
        var ex = Assert.Throws<TrackFileException>(() => pa.ReadTrackFiles(text, Fixture.Build().StationsText(), "terrain/lvl_path", "terrain/lvl_stations"));
        Assert.Equal("terrain/lvl_path", ex.File);
        if (line > 0) Assert.Equal(line, ex.Line);
        Assert.Contains("terrain/lvl_path", ex.Message);
        Assert.Contains(words, ex.Message);
        Assert.Empty(pa.points);                // nothing half-read is left behind
        Assert.Empty(pa.switch_state);
        // The name only labels the row in test output; this assertion uses it because xUnit's
        // analyzer warns about unused theory parameters.
        Assert.True(name.Length > 0);
    }

    public static IEnumerable<object[]> BrokenSideStationFiles()
    {
        // Each case needs its own builder, since the cases change switches and guards in place.
        TrackBuilder Side()
        {
            var t = Fixture.Build();
            t.SideStations = true;
            var b = t.S[Fixture.SwB];
            b.cls = 7; b.stationPoints = new[] { 8, 45 }; b.split = 1; b.stType = 2;
            t.Guards.Add((3, new[] { 10, 47 }, new[] { 15 }, new[] { 8, 45 }));
            return t;
        }
        int switchLine = 1 + 1 + 73 + 1 + Fixture.SwB;      // 1-based line of switch B
        int guardLine = 1 + 73 + 1 + 11 + 2 + 9 + 1 + 14 + 1 + 1;
        var t1 = Side(); t1.S[Fixture.SwB].split = 3;
        yield return new object[] { t1.PathText(), switchLine, "split index" };
        var t2 = Side(); t2.S[Fixture.SwB].stationPoints = new[] { 8, 450 };
        yield return new object[] { t2.PathText(), switchLine, "point 450" };
        var t3 = Side(); t3.Guards[0] = (30, new[] { 10 }, new[] { 15 }, new[] { 8 });
        yield return new object[] { t3.PathText(), guardLine, "block 30" };
        var t4 = Side(); t4.Guards[0] = (3, new[] { 10, 470 }, new[] { 15 }, new[] { 8 });
        yield return new object[] { t4.PathText(), guardLine, "point 470" };
        var t5 = Side(); var text = t5.PathText().Split('\n'); text[guardLine - 1] = "3:5:10:47";
        yield return new object[] { string.Join("\n", text), guardLine, "fields" };
        var t6 = Side(); text = t6.PathText().Split('\n'); text[guardLine - 2] = "2";
        yield return new object[] { string.Join("\n", text), guardLine + 1, "ends" };
    }

    [Theory]
    [MemberData(nameof(BrokenSideStationFiles))]
    public void BrokenSideStationDataStopsWithTheLine(string text, int line, string words)
    {
        var pa = new GameObject("p").AddComponent<Fixture.Bare>();
        // Must be set before the read, as it tells the reader to expect the station fields on
        // switches and the guard section after the signals.
        pa.sidePassengerStations = true;
        var ex = Assert.Throws<TrackFileException>(() => pa.ReadTrackFiles(text, Fixture.Build().StationsText(), "terrain/lvl_path", "terrain/lvl_stations"));
        Assert.Equal(line, ex.Line);
        Assert.Contains(words, ex.Message);
        Assert.Empty(pa.stationBlockers);
    }

    [Theory]
    [InlineData("3\n1:2:5:9\n2:2:65:69!1\n", 4, "ends")]            // count says 3 stations
    [InlineData("2\n1:4:5:9:42:46\n", 3, "ends")]
    [InlineData("1\n1:4:5:9:42:46\n2:2:65:69\n", 3, "more lines")]
    [InlineData("2\n1:3:5:9:42\n2:2:65:69\n", 2, "even")]
    [InlineData("2\n1:4:5:9:42\n2:2:65:69\n", 2, "end points")]
    [InlineData("2\n1:4:5:9:42:460\n2:2:65:69\n", 2, "point 460")]
    [InlineData("2\n1:4:5:9:42:46!x\n2:2:65:69\n", 2, "usage")]
    [InlineData("", 1, "ends")]
    [InlineData("1000000000\n1:2:5:9\n", 3, "ends")]
    public void BrokenStationFileStopsWithTheFileAndLine(string text, int line, string words)
    {
        var pa = new GameObject("p").AddComponent<Fixture.Bare>();
        var ex = Assert.Throws<TrackFileException>(() => pa.ReadTrackFiles(Fixture.Build().PathText(), text, "terrain/lvl_path", "terrain/lvl_stations"));
        Assert.Equal("terrain/lvl_stations", ex.File);
        Assert.Equal(line, ex.Line);
        Assert.Contains(words, ex.Message);
    }

    [Fact]
    public void AStationEndNamingAStationTheStationFileLacksIsReportedOnItsPointLine()
    {
        var pa = new GameObject("p").AddComponent<Fixture.Bare>();
        var ex = Assert.Throws<TrackFileException>(() => pa.ReadTrackFiles(Fixture.Build().PathText(), "1\n1:4:5:9:42:46\n", "terrain/lvl_path", "terrain/lvl_stations"));
        // The path file is named although the station file is the shorter one, because the
        // reference that cannot be resolved stands on the point's line: one count line plus points
        // 0 to 65 gives 67.
        Assert.Equal(("terrain/lvl_path", 67), (ex.File, ex.Line));   // point 65, the depot's lower end
        Assert.Contains("station 2", ex.Message);
    }
}
