/*
 * Tests how PathAnalizer writes its occupancy, reservations, thrown switches and target queue into
 * a GameData record and restores them. The round trips save one fixture network, restart a second
 * one, load the record into it and compare the two through Snapshot. Other tests hand-build
 * records, to check what loading derives from them and that a bad one is refused without changing
 * the network.
 */
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Network;

public class NetworkSaveTests
{
    public NetworkSaveTests() { Engine.Reset(); }

    /// <summary>
    /// The tests add entries straight into the record's collections, so they are set up here before
    /// use.
    /// </summary>
    static GameData Fresh() { var d = new GameData(1f, "fixture", "task", "train", 0, 0, 0, 0, 0, 0); d.ItitArrays(); return d; }

    /// <summary>
    /// Joins the arrays into one text so that two networks compare by content. The target queue is
    /// not included, which is why the round trips check it separately.
    /// </summary>
    static object Snapshot(PathAnalizer pa) => string.Join("|",
        string.Join(",", pa.blocks), string.Join(",", pa.blocks_reserve), string.Join(",", pa.paths), string.Join(",", pa.paths_reserve),
        string.Join(",", pa.switch_state), string.Join(",", pa.switch_last_switcher), string.Join(",", pa.next_point), string.Join(",", pa.prev_point));

    [Fact]
    public void RoundTripWithAThrownSwitchInAComplexBlockWhosePathWasHeld()
    {
        var pa = Fixture.Load();
        pa.occupy(21, 16000);                                // the player's train on the main path, switches straight
        pa.occupy(52, 3);                                    // a computer train on the other track
        pa.reserve(44, 4);
        pa.occupy_by_blocker(30);
        pa.switch_switch_to_state(Fixture.SwX1, 1, 16000);   // thrown: the main path's holder takes the block whole
        pa.switch_switch_to_state(Fixture.SwD, 1, 5);
        // Repeating the throw with the same state must neither turn the switch back nor save it
        // twice: SwD appears once in the lists below.
        pa.switch_switch_to_state(Fixture.SwD, 1, 5);
        pa.targets_queue[0] = new Targets_Queue { type = 2, target_number = 3, fade_time = 0.5f };
        pa.last_type = 2; pa.target_number_cur = 0; pa.target_number_last_added = 0;
        Assert.Equal(16000, pa.blocks[Fixture.ComplexBlock]);

        var data = Fresh();
        pa.SaveData(ref data);
        // The two lists run in parallel: entry 0 says SwX1 was thrown by 16000, entry 1 says SwD
        // was thrown by 5.
        Assert.Equal(new List<int> { Fixture.SwX1, Fixture.SwD }, data.switch_state);      // fixed junctions are not saved
        Assert.Equal(new List<int> { 16000, 5 }, data.switch_last_switcher);
        // The dictionaries map an index to its holder and leave out free entries, so a block
        // absent from the record is a free one.
        Assert.Equal(new Dictionary<int, int> { [Fixture.ComplexBlock] = 16000 }, data.blocks);
        Assert.Equal(new Dictionary<int, int> { [2] = 4 }, data.blocks_reserve);
        // The blocker placed at point 30 is stored as holder 200000 of path 10.
        Assert.Equal(new Dictionary<int, int> { [Fixture.PathMain] = 16000, [Fixture.PathT] = 3, [10] = 200000 }, data.paths);
        Assert.Empty(data.paths_reserve);
        Assert.Equal((2, 0, 0), (data.PA_last_type, data.PA_target_number_cur, data.PA_target_number_last_added));
        Assert.Equal(60, data.PA_targets_queue.Length);
        // The record owns its queue entries; sharing them would let later play alter a saved
        // state.
        Assert.NotSame(pa.targets_queue[0], data.PA_targets_queue[0]);

        // a fresh level: restart, then the record
        var other = Fixture.Load();
        other.restart();
        other.LoadData(ref data);
        Assert.Equal(Snapshot(pa), Snapshot(other));
        // Loading must also relink the track: with SwX1 thrown, point 22 leads to 60.
        Assert.Equal((1, 60), (other.switch_state[Fixture.SwX1], other.next_point[22]));
        Assert.Equal(16000, other.switch_last_switcher[Fixture.SwX1]);
        // The saved values were 2, 0 and 0, yet the loaded network stands at 0, -1 and -1; only
        // the queue entries come back.
        Assert.Equal((0, -1, -1), (other.last_type, other.target_number_cur, other.target_number_last_added));
        Assert.Equal((2, 3, 0.5f), (other.targets_queue[0].type, other.targets_queue[0].target_number, other.targets_queue[0].fade_time));
    }

    [Fact]
    public void TheNetworkPartSurvivesTheSaveFile()
    {
        var pa = Fixture.Load();
        pa.occupy(52, 3);
        pa.switch_switch_to_state(Fixture.SwX2, 1, 3);
        pa.reserve(44, 4);
        pa.targets_queue[1] = new Targets_Queue { type = 1, target_number = 2, fade_time = 1.5f };
        var data = Fresh();
        pa.SaveData(ref data);
        // Passes the record through the file format, so a field lost in writing or reading shows
        // up as a snapshot difference.
        var read = SaveFile.Read(SaveFile.Write(data));
        var other = Fixture.Load();
        other.restart();
        other.LoadData(ref read);
        Assert.Equal(Snapshot(pa), Snapshot(other));
        Assert.Equal(1.5f, other.targets_queue[1].fade_time);
    }

    [Fact]
    public void LoadingAThrownSwitchGivesAPathHolderTheWholeBlock()
    {
        var pa = Fixture.Load();
        var data = Fresh();
        // Only the path is recorded as held, with no block entry. Holder 3 must gain the complex
        // block from the thrown switch alone.
        data.paths[Fixture.PathT] = 3;
        data.switch_state.Add(Fixture.SwX2);
        data.switch_last_switcher.Add(3);
        pa.LoadData(ref data);
        Assert.Equal(3, pa.blocks[Fixture.ComplexBlock]);
        Assert.Equal((1, 62), (pa.switch_state[Fixture.SwX2], pa.prev_point[55]));
        // a record without any network part (an old save) restores an empty network
        var empty = new GameData();
        // Null collections count as nothing saved, so the load succeeds and leaves each block at
        // -1, meaning free.
        empty.switch_state = null; empty.switch_last_switcher = null; empty.blocks = null;
        var p2 = Fixture.Load();
        p2.LoadData(ref empty);
        Assert.All(p2.blocks, b => Assert.Equal(-1, b));
    }

    /// <summary>
    /// Each row holds a label, an action that spoils a valid record, and words the error must
    /// contain. The indexes lie outside the fixture's ranges or name places without a movable
    /// switch.
    /// </summary>
    public static IEnumerable<object[]> BadRecords()
    {
        yield return new object[] { "block 9", (Action<GameData>)(d => d.blocks[9] = 1), "block 9" };
        yield return new object[] { "negative block", (Action<GameData>)(d => d.blocks_reserve[-1] = 1), "block -1" };
        yield return new object[] { "path 14", (Action<GameData>)(d => d.paths[14] = 1), "path 14" };
        yield return new object[] { "reserved path 40", (Action<GameData>)(d => d.paths_reserve[40] = 1), "path 40" };
        yield return new object[] { "switch 99", (Action<GameData>)(d => { d.switch_state.Add(99); d.switch_last_switcher.Add(1); }), "switch 99" };
        yield return new object[] { "negative switch", (Action<GameData>)(d => { d.switch_state.Add(-3); d.switch_last_switcher.Add(1); }), "switch -3" };
        yield return new object[] { "fixed junction", (Action<GameData>)(d => { d.switch_state.Add(Fixture.JD); d.switch_last_switcher.Add(1); }), "cannot be thrown" };
        yield return new object[] { "the empty row", (Action<GameData>)(d => { d.switch_state.Add(10); d.switch_last_switcher.Add(1); }), "cannot be thrown" };
        // The record already holds one switch with its switcher, so this makes two switches
        // against one switcher.
        yield return new object[] { "lengths differ", (Action<GameData>)(d => { d.switch_state.Add(Fixture.SwA); }), "last switchers" };
        // A null switch list is accepted by itself, but not while switchers are still listed.
        yield return new object[] { "switchers without switches", (Action<GameData>)(d => { d.switch_state = null; d.switch_last_switcher.Add(1); }), "last switchers" };
    }

    [Theory]
    [MemberData(nameof(BadRecords))]
    public void ABadRecordIsRefusedAndTheNetworkStaysAsItWas(string name, Action<GameData> spoil, string words)
    {
        var pa = Fixture.Load();
        pa.occupy(7, 2);
        // A held point and a thrown switch give the network a state of its own, so a reset to
        // empty would be noticed as well as a partial load.
        pa.switch_switch_to_state(Fixture.SwA, 1, 2);
        var before = Snapshot(pa);
        var data = Fresh();
        data.blocks[1] = 5;                                  // good entries before the bad one
        data.switch_state.Add(Fixture.SwB); data.switch_last_switcher.Add(5);
        spoil(data);
        // The record has to be checked in full before anything is applied; otherwise block 1 or
        // SwB would already have changed when the error is thrown.
        var ex = Assert.Throws<InvalidDataException>(() => pa.LoadData(ref data));
        Assert.Contains(words, ex.Message);
        Assert.StartsWith("save record", ex.Message);
        // The label is passed as the failure message, to tell which record got through.
        Assert.True(before.Equals(Snapshot(pa)), name);
    }
}
