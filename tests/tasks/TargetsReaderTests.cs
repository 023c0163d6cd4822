/*
 * Checks how target texts become Targets, from single line forms up to the choice of the text for
 * a level. A line holds type, station, path and object name, then an optional range and extension;
 * free play puts a start line before the targets, and free hunt also gets fixed slots added. Most
 * tests call Parse directly with a lookup that finds nothing, so they need no game objects. Those
 * that use objects, resources or settings reset the engine first, because that state is static.
 */
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Tasks;

public class TargetsReaderTests
{
    /// <summary>
    /// The index matters because mission time limits depend on the line's position. The padding
    /// lines carry no time limit, and the lookup returns null, so no object has to exist.
    /// </summary>
    static Targets One(string line, bool freePlay = false, int difficulty = 2, int index = 0)
    {
        // pad with lines before so the target sits at the wanted line index
        var text = string.Concat(Enumerable.Repeat("5:-1:-1:none\n", index)) + line;
        return TargetsReader.Parse(text, "targets/test_targets", false, false, difficulty, _ => null).targets[index];
    }

    /// <summary>
    /// The number of fields decides the form: five end in an extension, six in a range, seven in
    /// both, and with eight the range is kept but the extension is dropped. time|300|60|15 gives a
    /// limit of 300, a second limit of 300 - 60 = 240 and a fluctuation of 15; -100 means no limit.
    /// Type 101 is read as type 1 with the free part checked, and an unknown extension is ignored.
    /// </summary>
    [Theory]
    // line, type, station, path, start, end, limit, limit2, fluctuation, free part
    [InlineData("0:2:1:none", 0, 2, 1, 0f, 100f, -100f, -100f, 0f, false)]
    [InlineData("1:3:2:none:time|300|60|15", 1, 3, 2, 0f, 100f, 300f, 240f, 15f, false)]
    [InlineData("1:3:2:none:10:60", 1, 3, 2, 10f, 60f, -100f, -100f, 0f, false)]
    [InlineData("1:3:2:none:10.5:60:time|300|60|15", 1, 3, 2, 10.5f, 60f, 300f, 240f, 15f, false)]
    [InlineData("1:3:2:none:10:60:time|300|60|15:extra", 1, 3, 2, 10f, 60f, -100f, -100f, 0f, false)]
    [InlineData("101:3:-1:none:0:100", 1, 3, -1, 0f, 100f, -100f, -100f, 0f, true)]
    [InlineData("5:4:1:none:25:75\r", 5, 4, 1, 25f, 75f, -100f, -100f, 0f, false)]
    [InlineData("7:0:0:none:time|90.5|10|0\r", 7, 0, 0, 0f, 100f, 90.5f, 80.5f, 0f, false)]
    [InlineData("1:3:2:none:whatever", 1, 3, 2, 0f, 100f, -100f, -100f, 0f, false)]
    public void LineForms(string line, int type, int station, int path, float start, float end, float limit, float limit2, float fluct, bool freePart)
    {
        var t = One(line);
        Assert.Equal((type, station, path, start, end), (t.type, t.station, t.path, t.start, t.end));
        Assert.Equal((start, end), (t.start_checked, t.end_checked));
        Assert.Equal((limit, limit2, fluct, freePart), (t.timeLimit, t.timeLimit2, t.timeLimit_fluctuation, t.check_free_part));
        Assert.Equal((-100f, -1, -1, 0), (t.completeTime, t.train_id, t.wagonForFreetrainReference, t.direction));
        Assert.False(t.IsComplete);
        Assert.Null(t.extIntArray);
        Assert.Null(t.wagons_tc);
        Assert.Equal("none", t.targetString);
    }

    [Fact]
    public void EveryTargetTypeReadsWithItsParameters()
    {
        int[] types = { -100, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15 };
        // Station i and path -i make each line distinct, so a lost or swapped line shows, and
        // negative paths must come through unchanged.
        var text = string.Join("\n", types.Select((t, i) => $"{t}:{i}:{-i}:none:5:95"));
        var read = TargetsReader.Parse(text, "t", false, false, 2, _ => null).targets;
        Assert.Equal(types, read.Select(t => t.type).ToArray());
        Assert.Equal(Enumerable.Range(0, types.Length).ToArray(), read.Select(t => t.station).ToArray());
        Assert.Equal(Enumerable.Range(0, types.Length).Select(i => -i).ToArray(), read.Select(t => t.path).ToArray());
        Assert.All(read, t => Assert.Equal((5f, 95f, false), (t.start, t.end, t.check_free_part)));
    }

    /// <summary>
    /// At line index 4 difficulty 0 adds 4 × 40 = 160 and difficulty 1 adds 4 × 20 = 80, while 2
    /// adds nothing; 5 is treated like 0. The margin of 60 is taken off after the bonus, so 380
    /// gives 320.
    /// </summary>
    [Theory]
    [InlineData(0, 460f, 400f)]
    [InlineData(1, 380f, 320f)]
    [InlineData(2, 300f, 240f)]
    [InlineData(5, 460f, 400f)]
    public void MissionTimeLimitsGrowWithTheLineIndexByDifficulty(int difficulty, float limit, float limit2)
    {
        var t = One("1:3:2:none:10:60:time|300|60|15", difficulty: difficulty, index: 4);
        Assert.Equal((limit, limit2, 15f), (t.timeLimit, t.timeLimit2, t.timeLimit_fluctuation));
    }

    /// <summary>
    /// Difficulties 0 and 1 would lengthen a mission's limits but leave these alone. The start line
    /// is no target, so the fifth line is target 3.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void FreePlayTimeLimitsHaveNoBonus(int difficulty)
    {
        var text = "10:12:1\n5:1:1:none\n5:1:1:none\n5:1:1:none\n1:3:2:none:10:60:time|300|60|15";
        var t = TargetsReader.Parse(text, "Freeplay/x", true, false, difficulty, _ => null).targets[3];
        Assert.Equal((300f, 240f, 15f), (t.timeLimit, t.timeLimit2, t.timeLimit_fluctuation));
    }

    /// <summary>
    /// The leading word is dropped and the numbers keep their order. A sort extension takes the
    /// place of a time extension, so both limits stay at -100.
    /// </summary>
    [Fact]
    public void SortExtensionGivesTheSortArray()
    {
        var t = One("10:-1:-1:hump_train:sort|-1|3|-1");
        Assert.Equal(new[] { -1, 3, -1 }, t.extIntArray);
        Assert.Equal((-100f, -100f), (t.timeLimit, t.timeLimit2));
        Assert.Equal("hump_train", t.targetString);
    }

    /// <summary>
    /// A name that isn't found is no error: the object is null and the name stays in targetString,
    /// where the resolver can still read it as an expression.
    /// </summary>
    [Fact]
    public void ObjectsAreFoundByNameWhenRead()
    {
        Engine.Reset();
        var idle = new GameObject("idle_7");
        var r = TargetsReader.Parse("2:-1:-1:idle_7\n2:-1:-1:missing\n2:-1:-1:none", "t", false, false, 2);
        Assert.Same(idle, r.targets[0].gameobject);
        Assert.Null(r.targets[1].gameobject);
        Assert.Equal("missing", r.targets[1].targetString);
        Assert.Null(r.targets[2].gameobject);
    }

    /// <summary>
    /// Line endings and blank lines at the end must not change the result. In the start line the
    /// last number is the increment and those before it are the start points, the first of which is
    /// also startPoint.
    /// </summary>
    [Theory]
    [InlineData("10:12:14:-1\n2:-1:-1:idle_1")]
    [InlineData("10:12:14:-1\n2:-1:-1:idle_1\n")]
    [InlineData("10:12:14:-1\r\n2:-1:-1:idle_1\r\n")]
    [InlineData("10:12:14:-1\n2:-1:-1:idle_1\n\n")]
    public void FreeHuntTextGetsItsFixedSlots(string text)
    {
        var r = TargetsReader.Parse(text, "Freeplay/level_free_hunt", true, true, 0, _ => null);
        Assert.Equal(new[] { 2, -100, -100, 12, 11, 8 }, r.targets.Select(t => t.type).ToArray());
        // Trimmed, so the row with \r\n endings passes whether or not the name keeps its carriage
        // return.
        Assert.Equal("idle_1", r.targets[0].targetString.TrimEnd('\r'));
        Assert.All(r.targets.Skip(1), t => Assert.Equal("none", t.targetString));
        Assert.True(r.hasStartLine);
        Assert.Equal((10, -1), (r.startPoint, r.startIncrement));
        Assert.Equal(new[] { 10, 12, 14 }, r.startPoints);
    }

    /// <summary>
    /// The empty slots go in directly after the first target, so the second written target moves
    /// from index 1 to 3, and the three fixed targets close the text.
    /// </summary>
    [Fact]
    public void FreeHuntExtensionKeepsFurtherTargetsAfterTheEmptySlots()
    {
        var text = TargetsReader.ExtendFreeHunt("1:1\n2:-1:-1:a\n1:2:1:none:0:50");
        Assert.Equal("1:1\n2:-1:-1:a\n-100:-1:-1:none\n-100:-1:-1:none\n1:2:1:none:0:50\n12:-1:-1:none\n11:-1:-1:none\n8:-1:-1:none", text);
    }

    /// <summary>
    /// Parse only returns the start line; HandToBuilder writes it to the builder and adds the train
    /// name and colour version, which come from the carrier.
    /// </summary>
    [Fact]
    public void StartLineGoesToTheLevelBuilderWithTheCarriersTrain()
    {
        Engine.Reset();
        var og = new GameObject("objects").AddComponent<ObjectsGenerator>();
        var carrier = new GameObject("Freeplay_link").AddComponent<Freeplay_link>();
        (carrier.train, carrier.train_color_version) = ("ED9M", 1002);
        var r = TargetsReader.Parse("44:51:1\n0:1:1:none", "Freeplay/x", true, false, 0, _ => null);
        TargetsReader.HandToBuilder(r, og, carrier);
        Assert.Equal((44, 1, "ED9M", 1002), (og.Main_train_start_point, og.Main_train_start_increment, og.Main_train_name, og.Main_train_color_version));
        Assert.Equal(new[] { 44, 51 }, og.Main_train_start_points);
        Assert.Single(r.targets);
    }

    public static TheoryData<string, bool, bool, string> BrokenTexts => new()
    {
        { "0:1:1:none\nx:1:1:none", false, false, "t.txt, line 2: the type \"x\" is not a whole number" },
        { "0:1:1:none\n0:1", false, false, "t.txt, line 2: a target line needs at least 4 fields" },
        { "0:one:1:none", false, false, "t.txt, line 1: the station \"one\" is not a whole number" },
        { "0:1:1.5:none", false, false, "t.txt, line 1: the path \"1.5\" is not a whole number" },
        { "1:1:1:none:ten:60", false, false, "t.txt, line 1: the start \"ten\" is not a number" },
        { "1:1:1:none:time|300|x|15", false, false, "t.txt, line 1: the time margin \"x\" is not a number" },
        { "1:1:1:none:time|300", false, false, "t.txt, line 1: the extension \"time|300\" should read" },
        { "10:1:1:a:sort|1|b", false, false, "t.txt, line 1: the sort type \"b\" is not a whole number" },
        { "0:1:1:none\n\n0:1:1:none", false, false, "t.txt, line 2: a target line needs at least 4 fields" },
        { "a:b\n0:1:1:none", true, false, "t.txt, line 1: start line field 1 \"a\" is not a whole number" },
        { "12\n0:1:1:none", true, false, "t.txt, line 1: the start line needs" },
        { "1:1\n2:-1:-1:a\n1:2:1:none:0:fifty", true, true, "t.txt, line 3: the end \"fifty\" is not a number" },
    };

    [Theory]
    [MemberData(nameof(BrokenTexts))]
    public void BrokenLinesNameTheFileAndTheLine(string text, bool freePlay, bool freeHunt, string message)
    {
        var ex = Assert.Throws<TargetsFileException>(() => TargetsReader.Parse(text, "t.txt", freePlay, freeHunt, 0, _ => null));
        Assert.StartsWith(message, ex.Message);
    }

    /// <summary>
    /// Power type 1 asks for the diesel text and 3 for the metro text, each falling back to the
    /// plain one if its variant is missing; 2 takes the plain text even when both exist.
    /// </summary>
    [Theory]
    // power type, variants present, expected resource
    [InlineData(1, "diesel metro", "Freeplay/level_a_cargo_diesel")]
    [InlineData(3, "diesel metro", "Freeplay/level_a_cargo_metro")]
    [InlineData(2, "diesel metro", "Freeplay/level_a_cargo")]
    [InlineData(1, "", "Freeplay/level_a_cargo")]
    [InlineData(3, "diesel", "Freeplay/level_a_cargo")]
    public void FreePlayTextFollowsThePowerType(int power, string variants, string expected)
    {
        Engine.Reset();
        // Without this, variants set by an earlier row could still be found in the rows that
        // expect the fallback.
        Resources.ClearOverrides();
        Resources.SetText("Freeplay/level_a_cargo", "1:1\n0:1:1:plain");
        if (variants.Contains("diesel")) Resources.SetText("Freeplay/level_a_cargo_diesel", "1:1\n0:1:1:diesel");
        if (variants.Contains("metro")) Resources.SetText("Freeplay/level_a_cargo_metro", "1:1\n0:1:1:metro");
        var carrier = new GameObject("Freeplay_link").AddComponent<Freeplay_link>();
        (carrier.task, carrier.train_power_type) = ("cargo", power);
        var r = TargetsReader.ReadForLevel("level_a", carrier);
        Assert.Equal(expected, r.source);
        // Each text names itself in its target, so this proves which one was parsed, not just
        // which name was reported.
        Assert.Equal(expected.Contains("diesel") ? "diesel" : expected.Contains("metro") ? "metro" : "plain", r.targets[0].targetString);
        Assert.True(r.freePlay);
        Assert.False(r.freeHunt);
    }

    [Fact]
    public void MissionWithoutCarrierReadsItsTargetsAndStoredDifficulty()
    {
        Engine.Reset();
        var dir = Path.Combine(Path.GetTempPath(), "railops-targets-" + Guid.NewGuid().ToString("N"));
        // A fresh temporary folder keeps the test away from any real settings file; it is deleted
        // at the end.
        StoredSettings.FilePath = Path.Combine(dir, "settings.json");
        try
        {
            StoredSettings.SetInt("Mission_Difficulty", 1);
            Resources.SetText("targets/mission_3_targets", "0:1:1:none:time|100|10|0\n0:2:1:none:time|100|10|0\n");
            var r = TargetsReader.ReadForLevel("mission_3", null);
            Assert.False(r.freePlay);
            Assert.False(r.hasStartLine);
            // The stored difficulty 1 adds 20 for each line index: 100 + 0 and 100 + 20.
            Assert.Equal(new[] { 100f, 120f }, r.targets.Select(t => t.timeLimit).ToArray());
            // A level with no targets text raises the same exception as a broken line.
            Assert.Throws<TargetsFileException>(() => TargetsReader.ReadForLevel("mission_99", null));
        }
        finally { StoredSettings.FilePath = Path.Combine(dir, "unused.json"); if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    /// <summary>
    /// The key free_hunt_2 both selects the text and switches on free hunt, so the single target
    /// grows to 1 + 2 + 3 = 6.
    /// </summary>
    [Fact]
    public void FreeHuntIsChosenByTheTaskKey()
    {
        Engine.Reset();
        Resources.SetText("Freeplay/level_b_free_hunt_2", "3:1\n2:-1:-1:a");
        var carrier = new GameObject("Freeplay_link").AddComponent<Freeplay_link>();
        carrier.task = "free_hunt_2";
        var r = TargetsReader.ReadForLevel("level_b", carrier, _ => null);
        Assert.True(r.freeHunt);
        Assert.Equal(6, r.targets.Length);
    }
}
