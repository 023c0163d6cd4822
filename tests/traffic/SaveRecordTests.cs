using System.Collections;
using System.Reflection;
using RailOps.Game;
using RailOps.Platform;
using static RailOps.Tests.Traffic.TrafficWorld;

namespace RailOps.Tests.Traffic;

/// <summary>A computer train's save record: every field comes back from a load into a fresh level, and
/// a load restarts exactly the routines the record says were running (crashed trains only their
/// hiding, rerail and hand-over), with the station stop restarted by the version rules.</summary>
public class SaveRecordTests
{
    /// <summary>A record of a train that has run a while with its lights on, a turned wagon and the step
    /// counts of finished routines.</summary>
    static DummyTrainData Saved(out GameData data)
    {
        Reset();
        DummyTrain dt = null;
        Load(At(3900), _ => dt = Dummy(1, At(1700), cars: 3));
        Steps(400);
        dt.TurnOnLights();
        dt.reverseByWagon(1);
        // the step counts a finished back-away, hand-over and rerail leave behind
        (dt.reverse_and_go_away_state, dt.convert_to_freetrain_state, dt.repair_train_state) = (4, 7, 15);
        Steps(20);
        data = new GameData();
        dt.SaveData(ref data);
        return data.DummyTrains["dummy_1"];
    }

    /// <summary>The record loaded into a fresh level's train of the same name (before it has run a step), and its record then.</summary>
    static (DummyTrain dt, DummyTrainData again) Reload(GameData data, Action<DummyTrainData> edit = null)
    {
        edit?.Invoke(data.DummyTrains["dummy_1"]);
        Reset();
        DummyTrain dt = null;
        Load(At(3900), _ => dt = Dummy(1, At(1700), cars: 3));
        dt.LoadData(ref data);
        var after = new GameData();
        dt.SaveData(ref after);
        return (dt, after.DummyTrains["dummy_1"]);
    }

    static readonly Lazy<(DummyTrainData first, DummyTrainData again)> roundTrip = new(() =>
    {
        var first = Saved(out var data);
        var text = SaveFile.Write(data);
        var (_, again) = Reload(SaveFile.Read(text));
        return (first, again);
    });

    public static IEnumerable<object[]> Fields() => typeof(DummyTrainData).GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => new object[] { f.Name });

    [Theory]
    [MemberData(nameof(Fields))]
    public void Every_field_of_the_record_comes_back_from_a_load(string field)
    {
        var f = typeof(DummyTrainData).GetField(field);
        var (first, again) = roundTrip.Value;
        object a = f.GetValue(first), b = f.GetValue(again);
        if (a is IEnumerable ea && a is not string) Assert.Equal(ea.Cast<object>().ToArray(), ((IEnumerable)b).Cast<object>().ToArray());
        else if (a is Route ra) Assert.Equal(SaveFile.Write(new GameData { DummyTrains = new() { ["r"] = new DummyTrainData { route = ra } } }),
                                           SaveFile.Write(new GameData { DummyTrains = new() { ["r"] = new DummyTrainData { route = (Route)b } } }));
        else Assert.Equal(a, b);
    }

    [Fact]
    public void The_record_is_of_a_train_that_has_run()
    {
        var (first, _) = roundTrip.Value;
        Assert.True(first.speed > 1f && first.headlight_status && first.enabled);
        Assert.True(first.cur > At(1700));
        Assert.Contains(-1, first.wagon_reversed_int);
    }

    // the routines a load restarts: (what the record says, crashed, the routine's running flag or name, restarted)
    public static IEnumerable<object[]> Restarts() => new[]
    {
        new object[] { "emergency_stop_running", false, "Emergency_Stop", true },
        new object[] { "emergency_stop_running", true, "Emergency_Stop", false },
        new object[] { "hide_train_running", true, "Hide_Train_After_Collision", true },
        new object[] { "ask_reverse_action_running", false, "ask_reverse_action_coroutine", true },
        new object[] { "reverse_and_go_away_running", false, "reverse_and_go_away", true },
        new object[] { "reverse_and_go_away_running", true, "reverse_and_go_away", false },
        new object[] { "dummy_go_to_line_running", false, "dummy_go_to_line", true },
        new object[] { "dummy_go_to_line_running", true, "dummy_go_to_line", false },
        new object[] { "convert_to_freetrain_running", true, "convert_to_freetrain", true },
        new object[] { "check_collision_running", false, "Check_Collision_Stop", false },
    };

    [Theory]
    [MemberData(nameof(Restarts))]
    public void A_load_restarts_what_the_record_says_was_running(string flag, bool crashed, string routine, bool restarted)
    {
        Saved(out var data);
        var (dt, _) = Reload(data, r =>
        {
            typeof(DummyTrainData).GetField(flag).SetValue(r, true);
            r.train_collided = crashed;
            (r.reverse_and_go_away_state_start, r.convert_to_freetrain_start_state) = (2, 0);
        });
        Assert.Equal(restarted, Routines.IsRunning(dt, routine));
    }

    [Fact]
    public void The_back_away_resumes_from_its_saved_step_and_then_not_the_request()
    {
        Saved(out var data);
        var (dt, _) = Reload(data, r => { r.reverse_and_go_away_running = true; r.ask_reverse_action_running = true; r.reverse_and_go_away_state_start = 4; });
        Assert.True(Routines.IsRunning(dt, "reverse_and_go_away"));
        Assert.False(Routines.IsRunning(dt, "ask_reverse_action_coroutine"));
        // resumed past its turn, its checks and its second turn: it ends after one frame (counter 4)
        bool reversed = dt.reversed;
        Steps(3);
        Assert.Equal(reversed, dt.reversed);
        Assert.False(dt.reverse_and_go_away_running);
        Assert.Equal(4, dt.reverse_and_go_away_state);
    }

    [Theory]
    // a train saved standing at a station starts its stop again (the record's station flag decides;
    // saves before 0.863 also look for station ends within 3 points both ways, which a train in the
    // middle of a long platform does not have)
    [InlineData(true, 1f, true)]
    [InlineData(false, 1f, false)]
    [InlineData(false, 0.8f, false)]
    public void A_train_saved_at_a_station_starts_its_stop_again(bool stationFlag, float version, bool stopping)
    {
        Reset();
        DummyTrain dt = null;
        Load(At(3900), _ => dt = Dummy(1, At(250), cars: 2));
        for (int i = 0; i < 6000 && !dt.station_loading; i++) Steps(1);
        Assert.True(dt.station_loading, "the train stopped at West");
        var data = new GameData();
        dt.SaveData(ref data);
        var r = data.DummyTrains["dummy_1"];
        r.station = stationFlag;
        data.version = version;
        Reset();
        Load(At(3900), _ => dt = Dummy(1, At(250), cars: 2));
        // the save manager holds the loaded record (and its version)
        new GameObject("DataPersistenceManager").AddComponent<DataPersistenceManager>().gameData = data;
        Engine.Step(Time.fixedDeltaTime);
        dt.LoadData(ref data);
        Assert.Equal(stopping, Routines.IsRunning(dt, "Station_Stop"));
    }
    [Fact]
    public void A_train_saved_waiting_to_leave_a_station_still_waits_after_the_load()
    {
        // the save manager restores the trains before the network's holdings: a stop resumed past its
        // doors must not take its way out in that gap, while the block ahead is held by somebody else
        Reset();
        DummyTrain dt = null;
        Load(At(3900), _ => dt = Dummy(1, At(250), cars: 2));
        for (int i = 0; i < 6000 && !dt.station_loading; i++) Steps(1);
        Assert.True(dt.station_loading, "the train stopped at West");
        Net.reserve(dt.next_block_point, 77);
        for (int i = 0; i < 6000 && dt.Station_Stop_state < 4; i++) Steps(1);
        Steps(10);
        Assert.True(dt.Station_Stop_state == 4 && dt.station && !dt.reserved, "it closed its doors and waits for the block ahead");
        var data = new GameData();
        dt.SaveData(ref data);
        Net.SaveData(ref data);
        data = SaveFile.Read(SaveFile.Write(data));

        Reset();
        Load(At(3900), _ => dt = Dummy(1, At(250), cars: 2));
        new GameObject("DataPersistenceManager").AddComponent<DataPersistenceManager>().gameData = data;
        Engine.Step(Time.fixedDeltaTime);
        Net.restart();
        dt.LoadData(ref data);
        Net.LoadData(ref data);
        Steps(20);
        Assert.True(dt.station && !dt.reserved, "still in its stop, the way out not taken");
        Assert.Equal(77, Net.checkoccupator_and_reservator(dt.next_block_point, out _));
    }
}
