/*
 * Pins down the text format of a save: how SaveFile turns a GameData tree into JSON and back, and
 * how it refuses bad input. Write and WriteBytes are checked against exact text and against the
 * fixture full_save.qrx, which the truncation test also reads. Read gives the tree back, while
 * TryRead reports a failure as false, null data and a message. WriteObject and ReadObject apply
 * the same rules to other types, which lets small classes such as ByteHolder and Node test arrays
 * and back references on their own.
 */
using System.Text;
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Frontend;

public class SaveFileTests
{
    [Fact]
    public void FullRecordRoundTripsAndMatchesTheExpectedFileByteForByte()
    {
        var g = SaveFiller.FullRecord();
        var bytes = SaveFile.WriteBytes(g);
        var expectedPath = SaveFiller.Fixture("full_save.qrx");
        // With this variable set to 1 the fixture is replaced by the present output, so the
        // comparison below then holds by itself and only the round trip still tests something. Set
        // it after an intended format change and look at the difference in the file.
        if (Environment.GetEnvironmentVariable("RAILOPS_WRITE_FIXTURES") == "1") File.WriteAllBytes(expectedPath, bytes);
        Assert.Equal(File.ReadAllBytes(expectedPath), bytes);

        var back = SaveFile.Read(Encoding.UTF8.GetString(bytes));
        SaveFiller.AssertSameTree(g, back);
        // Writing the tree that was read must give the same bytes, so nothing the writer puts out
        // is lost or altered by reading.
        Assert.Equal(bytes, SaveFile.WriteBytes(back));
    }

    [Fact]
    public void EncodingFollowsTheFileRules()
    {
        var text = SaveFile.Write(SaveFiller.FullRecord());
        var bytes = Encoding.UTF8.GetBytes(text);
        // GetBytes adds no byte order mark of its own, so this checks that the text does not begin
        // with one.
        Assert.False(bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF);
        Assert.DoesNotContain("\r", text);
        Assert.StartsWith("{\n  \"version\": 0.834,\n  \"level\": \"level_forest\",\n", text);
        // Integer keys become quoted strings, as JSON demands, and are not sorted: 12 comes before
        // -4 and 2.
        Assert.Contains("\n  \"blocks\": {\n    \"12\": 3,\n    \"-4\": 7,\n    \"2\": 0\n  },\n", text);
        // JSON has no numbers for NaN and the infinities, so they are written as strings. A whole
        // float keeps its ".0", as in 3.0 below.
        Assert.Contains("\n  \"timer\": \"NaN\",\n  \"score\": \"Infinity\",\n", text);
        Assert.Contains("\n  \"offsetX\": \"-Infinity\",\n  \"offsetY\": 1E-05,\n", text);
        Assert.Contains("\n  \"cruise_control_speed\": 3.0,\n", text);
        // members appear in declaration order, each on its own line at the first level
        var names = typeof(GameData).GetFields().Select(f => f.Name).ToArray();
        // Keeps the lines with exactly two spaces before a quote, which are the members of the top
        // level, and cuts out the name from index 3 up to the next quote. Deeper members have more
        // spaces and drop out.
        var lines = text.Split('\n').Where(l => l.StartsWith("  \"") && !l.StartsWith("   ")).Select(l => l[3..l.IndexOf('"', 3)]).ToArray();
        Assert.Equal(names, lines);
        // Adding or removing a field of GameData fails here; the fixture has to be written again
        // as well, since each field appears in the text.
        Assert.Equal(99, names.Length);
    }

    [Fact]
    public void VectorsAndRotationsCarryTheirDerivedMembers()
    {
        // a zero vector and a unit vector are their own normalized: it is left out
        var g = new GameData();
        var text = SaveFile.Write(g);
        // A missing array, an empty table and an empty array stay distinct in the text: null, {}
        // and [].
        Assert.Contains("\n  \"addedTrainsGameobjectNames\": null,\n", text);
        Assert.Contains("\n  \"DummyTrains\": {},\n", text);
        Assert.Contains("\n  \"switch_state\": [],\n", text);
        Assert.Contains("  \"train_averagePos_save\": {\n    \"x\": 0.0,\n    \"y\": 0.0,\n    \"z\": 0.0,\n    \"magnitude\": 0.0,\n    \"sqrMagnitude\": 0.0\n  },\n", text);
        Assert.Contains("  \"train_averageQuat_save\": {\n    \"x\": 0.0,\n    \"y\": 0.0,\n    \"z\": 0.0,\n    \"w\": 0.0,\n    \"eulerAngles\": {\n", text);

        // For (3, 4, 0) the squared length is 9 + 16 = 25 and the length 5, so normalized is (0.6,
        // 0.8, 0). That is a unit vector and gets no normalized of its own, which ends the nesting
        // after one level.
        var v = SaveFile.WriteObject(new Vector3(3, 4, 0));
        Assert.Equal("{\n  \"x\": 3.0,\n  \"y\": 4.0,\n  \"z\": 0.0,\n  \"normalized\": {\n    \"x\": 0.6,\n    \"y\": 0.8,\n    \"z\": 0.0,\n    \"magnitude\": 1.0,\n    \"sqrMagnitude\": 1.0\n  },\n  \"magnitude\": 5.0,\n  \"sqrMagnitude\": 25.0\n}", v);
        Assert.Equal(new Vector3(3, 4, 0), SaveFile.ReadObject<Vector3>(v));
    }

    [Fact]
    public void ReadingKeepsMadeValuesForMissingMembersAndSkipsUnknownOnes()
    {
        // Mixes unknown members, half-filled records and derived vector members that do not fit,
        // such as magnitude 99 for (1, 2, 3).
        var g = SaveFile.Read("{\"level\": \"l1\", \"mystery\": [1, {\"a\": 2}], \"route\": {\"currentPoint\": 4}, " +
                              "\"blocks\": {\"12\": 3}, \"addedTrainsGameobjectNames\": null, " +
                              "\"DummyTrains\": {\"d\": {\"speed_limit_in_block_cur\": 5}}, \"MainTrains\": {\"m\": {}}, \"FreeTrains\": {\"f\": {\"old_member\": 1}}, \"camera_transform_save_position\": [{\"x\": 1, \"y\": 2, \"z\": 3, \"magnitude\": 99, \"normalized\": {\"x\": 7}}], " +
                              "\"offsetX\": \"-Infinity\", \"offsetY\": \"NaN\", \"offsetXRain\": \"Infinity\", \"timer\": 12}");
        Assert.Equal("l1", g.level);
        // Members absent from the text keep what a new GameData holds, so an incomplete save still
        // loads with usable values. The same goes for the nested route below.
        Assert.Equal(60, g.Max_wagon_count);
        Assert.Equal(-1, g.lastActivePassenderTarget);
        Assert.Equal(3, g.freehunt_target_slots_last_index);
        Assert.Equal(-1, g.maintrainpoolCount);
        Assert.Null(g.task);
        Assert.Equal(0f, g.version);
        Assert.Null(g.addedTrainsGameobjectNames);
        Assert.Equal(3, g.blocks[12]);
        Assert.Equal(4, g.route.currentPoint);
        Assert.Equal(int.MaxValue, g.route.returnToSimpleMovementPoint);
        Assert.Equal(30, g.route.reserved_points.Length);
        // Records inside tables are also made with their defaults first: "m" is empty and "f" has
        // only an unknown member, so both keep them all, while "d" takes the 5 from the text and
        // keeps the rest.
        var m = g.MainTrains["m"];
        Assert.Equal((1f, -1, 1f), (m.resource, m.speed_limit_in_block_cur, m.reloadAnim));
        var f = g.FreeTrains["f"];
        Assert.Equal((-1, -1000, -1, -10001f, 1f), (f.seed, f.texture_version, f.bornWagonCount, f.start_speed, f.G_force_mult));
        var d = g.DummyTrains["d"];
        Assert.Equal((5, -1, 4f, 1), (d.speed_limit_in_block_cur, d.reserved_point, d.dist_to_semaphore, d.reverse_stop_points_to_skip));
        // Only x, y and z are taken; the wrong magnitude and normalized are ignored.
        Assert.Equal(new Vector3(1, 2, 3), g.camera_transform_save_position[0]);
        Assert.True(float.IsNegativeInfinity(g.offsetX) && float.IsNaN(g.offsetY) && float.IsPositiveInfinity(g.offsetXRain));
        Assert.Equal(12f, g.timer);
    }

    [Fact]
    public void RepeatedTableKeysKeepTheFirstEntry()
    {
        // Holds for tables of records and of plain numbers: the second "ft" and the second "3" are
        // dropped without an error.
        var g = SaveFile.Read("{\"FreeTrains\": {\"ft\": {\"train_id\": 1}, \"ft\": {\"train_id\": 2}}, \"blocks\": {\"3\": 1, \"3\": 2}}");
        Assert.Equal(1, g.FreeTrains["ft"].train_id);
        Assert.Equal(1, g.blocks[3]);
    }

    /// <summary>
    /// Pairs a text with a part of the message it must cause. The messages name the path down to
    /// the bad value, such as route.point[1]. 99999999999 is whole but beyond an int, and 1e300 is
    /// beyond a float, whose largest value is about 3.4E38. A Max_wagon_count of 2000000000 does
    /// fit an int, so it is refused by a range check of its own.
    /// </summary>
    public static TheoryData<string, string> BrokenSaves => new()
    {
        { "", "not a valid save" },
        { "{\"level\": \"l1\", \"timer\": 1", "not a valid save" },
        { "just some words", "not a valid save" },
        { "[1, 2, 3]", "top level is not an object" },
        { "{\"timer\": \"soon\"}", "\"timer\" should be a number" },
        { "{\"score_add\": 1.5}", "\"score_add\" should be a whole number" },
        { "{\"score_add\": 99999999999}", "\"score_add\" should be a whole number" },
        { "{\"score_add\": null}", "\"score_add\" should be a whole number" },
        { "{\"level\": 3}", "\"level\" should be a string" },
        { "{\"crane_mode\": 1}", "\"crane_mode\" should be true or false" },
        { "{\"blocks\": [1, 2]}", "\"blocks\" should be an object" },
        { "{\"blocks\": {\"twelve\": 3}}", "key \"twelve\"" },
        { "{\"switch_state\": {\"a\": 1}}", "\"switch_state\" should be an array" },
        { "{\"points_passed_to_clean\": [[1, 2], [3]]}", "rows of different lengths" },
        { "{\"route\": {\"point\": [1, \"x\"]}}", "\"route.point[1]\" should be a whole number" },
        { "{\"MainTrains\": {\"m\": {\"resource\": true}}}", "\"MainTrains.m.resource\" should be a number" },
        { "{\"train_averagePos_save\": 5}", "should be a vector" },
        { "{\"timer\": 1e300}", "fits a float" },
        { "{\"Max_wagon_count\": 2000000000}", "Max_wagon_count 2000000000 is out of range" },
        { "{\"Max_wagon_count\": 0}", "out of range" },
    };

    [Theory]
    [MemberData(nameof(BrokenSaves))]
    public void BrokenSavesFailWithAClearMessage(string text, string expected)
    {
        Assert.False(SaveFile.TryRead(text, out var data, out var error));
        Assert.Null(data);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void EveryTruncationOfAFullSaveFailsCleanly()
    {
        var text = File.ReadAllText(SaveFiller.Fixture("full_save.qrx"));
        // Tries lengths 0, 97, 194 and so on, which keeps the number of parses down. The bound
        // leaves out the cut that would drop only the last character.
        for (int cut = 0; cut < text.Length - 1; cut += 97)
        {
            Assert.False(SaveFile.TryRead(text[..cut], out var data, out var error), $"cut at {cut}");
            Assert.Null(data);
            Assert.False(string.IsNullOrEmpty(error));
        }
    }

    [Fact]
    public void DeepNestingAndHugeTextsAreRefused()
    {
        // The brackets are balanced, so it is the depth that gets refused, and as an ordinary
        // error instead of a stack overflow.
        Assert.False(SaveFile.TryRead(new string('[', 10000) + new string(']', 10000), out _, out var e1));
        Assert.Contains("not a valid save", e1);
        // One character over the limit. Blanks alone are no valid save either, so the "too large"
        // message shows that the length is checked before parsing.
        Assert.False(SaveFile.TryRead(new string(' ', SaveFile.MaxTextLength + 1), out _, out var e2));
        Assert.Contains("too large", e2);
    }

    [Fact]
    public void BytesAreBase64AndTwoDimensionalArraysAreRows()
    {
        // The bytes 0, 1, 254, 255 are chosen so that the Base64 text holds both + and /, which
        // must appear as they are, without escapes.
        var text = SaveFile.WriteObject(new ByteHolder { data = new byte[] { 0, 1, 254, 255 }, grid = new[,] { { 1, 2 }, { 3, 4 } } });
        Assert.Equal("{\n  \"data\": \"AAH+/w==\",\n  \"grid\": [\n    [\n      1,\n      2\n    ],\n    [\n      3,\n      4\n    ]\n  ]\n}", text);
        var back = SaveFile.ReadObject<ByteHolder>(text);
        Assert.Equal(new byte[] { 0, 1, 254, 255 }, back.data);
        Assert.Equal(new[,] { { 1, 2 }, { 3, 4 } }, back.grid);
    }

    /// <summary>
    /// The expected text lists data before grid, so the order of these fields matters.
    /// </summary>
    public class ByteHolder { public byte[] data; public int[,] grid; }

    /// <summary>
    /// Large whole values are written out with ".0" while 3.4028235E+38 keeps its exponent and gets
    /// none. "1E-45" is not exactly float.Epsilon, but the nearest float to it is.
    /// </summary>
    [Theory]
    [InlineData(1f, "1.0")]
    [InlineData(0.25f, "0.25")]
    [InlineData(1E-05f, "1E-05")]
    [InlineData(-0.1f, "-0.1")]
    [InlineData(123456790f, "123456790.0")]
    [InlineData(3.4028235E+38f, "3.4028235E+38")]
    [InlineData(float.Epsilon, "1E-45")]
    public void FloatsUseTheShortestFormThatReadsBack(float f, string expected)
    {
        var s = SaveFile.FormatFloat(f);
        Assert.Equal(expected, s);
        // Parsed with the invariant culture, because under a culture with a decimal comma the
        // point would be misread.
        Assert.Equal(f, float.Parse(s, System.Globalization.CultureInfo.InvariantCulture));
    }
}

public class SaveFileLoopTests
{
    /// <summary>
    /// The parent field makes a loop through children; followed blindly, writing would never end.
    /// </summary>
    public class Node { public string name; public Node parent; public List<Node> children = new(); }

    [Fact]
    public void AMemberPointingBackAtAnEnclosingRecordIsLeftOut()
    {
        var root = new Node { name = "root" };
        var child = new Node { name = "child", parent = root };
        root.children.Add(child);
        root.parent = null;
        var text = SaveFile.WriteObject(root);
        // The root's null parent is written as null, but the child's parent, which is the record
        // being written around it, is left out entirely.
        Assert.Equal("{\n  \"name\": \"root\",\n  \"parent\": null,\n  \"children\": [\n    {\n      \"name\": \"child\",\n      \"children\": []\n    }\n  ]\n}", text);
        var back = SaveFile.ReadObject<Node>(text);
        Assert.Equal("child", back.children[0].name);
        // The link is not rebuilt on reading, so the child comes back without a parent.
        Assert.Null(back.children[0].parent);
    }
}
