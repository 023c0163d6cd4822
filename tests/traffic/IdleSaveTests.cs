using System.Collections;
using System.Reflection;
using RailOps.Game;
using RailOps.Platform;
using RailOps.Tests.Trains;

namespace RailOps.Tests.Traffic;

/// <summary>The idle trains' save record: a round trip of every field through the save file, and the
/// load's handling of trains and records that do not fit.</summary>
public class IdleSaveTests
{
    const float Gap = 0.3f;

    static IdleSpec[] Specs() => new[]
    {
        new IdleSpec("FreeTrain_A", 100, IdleWorld.Cars(2), id: 11001),
        new IdleSpec("FreeTrain_B", 97, IdleWorld.Cars(2), 1000f - 28.4f - Gap - 970f, id: 11002),
        new IdleSpec("FreeTrain_C", 60, IdleWorld.Cars(3), id: 11003),
        new IdleSpec("FreeTrain_D", 40, IdleWorld.Cars(1), id: 11004),
    };

    static FreeTrain[] Trains() => Specs().Select(s => IdleWorld.Find(s.name)).ToArray();

    /// <summary>A and B coupled with the joint easing, C derailed and waiting for removal, D with odd states.</summary>
    static FreeTrain[] Play()
    {
        IdleWorld.Load(20, Specs());
        var t = Trains();
        var (a, b, c, d) = (t[0], t[1], t[2], t[3]);
        a.wagon_tc[1].col_gameObject = b.wagon_tc[0].gameObject;
        a.wagon_tc[1].col_point = a.pos_for_reverse;
        b.wagon_tc[0].col_gameObject = a.wagon_tc[1].gameObject;
        Assert.True(a.connect(1));
        c.crash_wagon(1);
        d.headlight_status = true;
        d.speed_sign = 1;
        d.bornWagonCount = 5;
        d.wagon_tc[0].userType = 3;
        d.wagon_tc[0].need_to_station = true;
        d.brake_on_braker_run(0.5f, d.pos);
        d.speed = 3f;
        TrainWorld.Steps(30);
        Assert.True(a.freetrain_move_to_right_distance_running);
        Assert.True(c.hide_train_running);
        return t;
    }

    static GameData Save(IEnumerable<FreeTrain> trains)
    {
        var g = new GameData();
        foreach (var t in trains) t.SaveData(ref g);
        // through the file as a player's save goes
        return SaveFile.Read(SaveFile.Write(g));
    }

    [Fact]
    public void Every_field_of_every_record_survives_save_and_load()
    {
        var first = Save(Play());
        // a fresh level, restored from the file: the trains start as in a loaded game (seed and livery
        // from the save by name), then the save manager restores them
        IdleWorld.Load(20, Specs());
        var fresh = Trains();
        var dpm = new GameObject("DataPersistenceManager").AddComponent<DataPersistenceManager>();
        dpm.gameData = first;
        controls.CTRL.loadedFromSave = true;
        foreach (var t in fresh) t.Start();
        // the save manager restores while the level build still holds the clock
        Time.timeScale = 0f;
        TrainWorld.Steps(1);
        foreach (var t in fresh) t.LoadData(ref first);
        var second = Save(fresh);
        Time.timeScale = 1f;
        Assert.Equal(first.FreeTrains.Keys.OrderBy(k => k), second.FreeTrains.Keys.OrderBy(k => k));
        foreach (var (name, r) in first.FreeTrains) SameRecord(name, r, second.FreeTrains[name]);
        Assert.False(fresh[1].enabled);
        Assert.Equal(4, fresh[0].Real_wagon_count);
        // the derailed train's wagon lies where it lay, and its removal counts its 20 s again
        // the joint goes on easing from where it was
        Assert.True(fresh[0].freetrain_move_to_right_distance_running);
        var c = fresh[2];
        Assert.True(c.wagon_tc[1].collided);
        Assert.Equal(first.FreeTrains["FreeTrain_C"].wagonRBPosition[1], c.wagon_tc[1].transform.position);
        Assert.True(c.hide_train_running);
        TrainWorld.Steps(900);
        Assert.True(c.enabled);
        Assert.True(c.wagon_tc[0].gameObject.activeSelf);
        TrainWorld.Steps(200);
        Assert.False(c.wagon_tc[0].gameObject.activeSelf);
    }

    /// <summary>Equal, positions to a hundredth (the joint eases between the last laying and the save).</summary>
    static bool Same(object x, object y) => (x, y) switch
    {
        (Vector3 u, Vector3 v) => (u - v).magnitude < 0.01f,
        (float u, float v) => MathF.Abs(u - v) < 1e-5f,
        _ => Equals(x, y),
    };

    static void SameRecord(string name, FreeTrainData a, FreeTrainData b)
    {
        foreach (var f in typeof(FreeTrainData).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var x = f.GetValue(a);
            var y = f.GetValue(b);
            string where = name + "." + f.Name;
            // the load lays the consist again, which takes its tail point afresh (in the same block)
            if (f.Name == "lastpoint") { Assert.Equal(PathAnalizer.PA.points_block[(int)x], PathAnalizer.PA.points_block[(int)y]); continue; }
            if (x is IEnumerable xs && x is not string)
            {
                Assert.True(y is IEnumerable, where);
                var xa = xs.Cast<object>().ToArray();
                var ya = ((IEnumerable)y).Cast<object>().ToArray();
                Assert.True(xa.Length == ya.Length, where + " length");
                for (int i = 0; i < xa.Length; i++) Assert.True(Same(xa[i], ya[i]), $"{where}[{i}]: {xa[i]} != {ya[i]}");
            }
            else Assert.True(x == null && y == null || Same(x, y), $"{where}: {x} != {y}");
        }
    }

    [Fact]
    public void A_level_idle_train_missing_from_the_save_vanishes()
    {
        IdleWorld.Load(20, Specs());
        var g = Save(Trains().Take(2));
        var d = Trains()[3];
        d.LoadData(ref g);
        Assert.False(d.enabled);
        Assert.True(d.train_collided);
        Assert.False(d.wagon_tc[0].gameObject.activeSelf);
    }

    [Theory]
    [InlineData("id")]
    [InlineData("ring")]
    [InlineData("count")]
    public void A_record_that_does_not_fit_stops_the_load_and_changes_nothing(string fault)
    {
        IdleWorld.Load(20, Specs());
        var g = Save(Trains());
        var r = g.FreeTrains["FreeTrain_C"];
        switch (fault)
        {
            case "id": r.wagon_id[1] = 999_999; break;
            case "ring": r.points_passed = r.points_passed.Concat(new[] { 1, 2 }).ToArray(); r.points_passed_increment = r.points_passed_increment.Concat(new[] { 1, 1 }).ToArray(); break;
            case "count": r.Real_wagon_count = 500; break;
        }
        var c = Trains()[2];
        var before = (c.pos, c.cur, c.Real_wagon_count, c.enabled, (int[])c.points_passed.Clone(), c.wagon_tc[1]);
        r.pos = new Vector3(5, 5, 5);
        var e = Assert.Throws<SaveFileException>(() => c.LoadData(ref g));
        Assert.Contains("FreeTrain_C", e.Message);
        Assert.Equal(before.pos, c.pos);
        Assert.Equal(before.cur, c.cur);
        Assert.Equal(before.Item5, c.points_passed);
        Assert.Same(before.Item6, c.wagon_tc[1]);
        Assert.True(c.enabled);
    }
}

/// <summary>The save round trip of level_1's idle trains: a joint easing after two consists coupled, and a derailed consist waiting to be taken off.</summary>
public class Level1IdleSaveTests
{
    /// <summary>Two covered wagons put 0.3 behind the yard's hopper consist on Y3 (as if rolled there), registered like the level's.</summary>
    static FreeTrain CutBehind(FreeTrain yard)
    {
        int q = yard.points_passed[yard.sec_point];
        int inc = yard.points_passed_increment[yard.sec_point];
        var pa = PathAnalizer.PA;
        var cut = FreeTrainTemplates.Create("FreeTrain_cut", new[] { ("vagon_kritii", 2) }, q, inc, (pa.points[q] - yard.pos_for_reverse).magnitude - 0.3f, 10099);
        TrainWorld.Steps(1);
        cut.set_wagons_ids();
        cut.AddWagonsToDictionary(controls.CTRL.wagon_tc_dictionary);
        return cut;
    }

    static List<FreeTrain> Level()
    {
        var trains = Level1IdleTests.Load();
        trains.Add(CutBehind(trains.First(t => t.name == "FreeTrain_yard_3")));
        return trains;
    }

    [Fact]
    public void A_level_1_game_with_an_easing_joint_and_a_derailed_train_restores_as_it_was_saved()
    {
        var trains = Level();
        var yard = trains.First(t => t.name == "FreeTrain_yard_3");
        var cut = trains.First(t => t.name == "FreeTrain_cut");
        var goods = trains.First(t => t.name == "FreeTrain_goods");
        int last = yard.Real_wagon_count - 1;
        yard.wagon_tc[last].col_gameObject = cut.wagon_tc[0].gameObject;
        yard.wagon_tc[last].col_point = yard.pos_for_reverse;
        cut.wagon_tc[0].col_gameObject = yard.wagon_tc[last].gameObject;
        Assert.True(yard.connect(last));
        goods.crash_wagon(3);
        TrainWorld.Steps(20);
        Assert.True(yard.freetrain_move_to_right_distance_running);
        var g = new GameData();
        foreach (var t in trains) t.SaveData(ref g);
        var saved = SaveFile.Read(SaveFile.Write(g));
        Assert.Equal(trains.Count, saved.FreeTrains.Count);
        Assert.True(saved.FreeTrains["FreeTrain_goods"].hide_train_running);
        Assert.NotEmpty(saved.FreeTrains["FreeTrain_yard_3"].first_axis_distance);

        // a fresh level_1 restored from it: the trains start as in a loaded game, then the save manager restores them
        var fresh = Level();
        var dpm = new GameObject("DataPersistenceManager").AddComponent<DataPersistenceManager>();
        dpm.gameData = saved;
        controls.CTRL.loadedFromSave = true;
        foreach (var t in fresh) t.Start();
        Time.timeScale = 0f;
        TrainWorld.Steps(1);
        foreach (var t in fresh) t.LoadData(ref saved);
        var again = new GameData();
        foreach (var t in fresh) t.SaveData(ref again);
        Time.timeScale = 1f;
        foreach (var (name, r) in saved.FreeTrains)
        {
            var b = again.FreeTrains[name];
            Assert.Equal(r.enabled, b.enabled);
            Assert.Equal(r.wagon_id, b.wagon_id);
            Assert.Equal(r.points_passed, b.points_passed);
            Assert.Equal(r.cur, b.cur);
            Assert.True((r.pos - b.pos).magnitude < 0.01f, name);
            Assert.Equal(r.wagon_collided, b.wagon_collided);
            Assert.Equal(r.first_axis_distance, b.first_axis_distance);
            Assert.Equal(r.seed, b.seed);
        }
        var yardAgain = fresh.First(t => t.name == "FreeTrain_yard_3");
        Assert.Equal(yard.Real_wagon_count, yardAgain.Real_wagon_count);
        Assert.True(yardAgain.freetrain_move_to_right_distance_running);
        Assert.False(fresh.First(t => t.name == "FreeTrain_cut").enabled);
        var goodsAgain = fresh.First(t => t.name == "FreeTrain_goods");
        Assert.True(goodsAgain.hide_train_running);
        Assert.True(goodsAgain.wagon_tc[3].collided);
        // the joint eases on and every gap ends at its length
        TrainWorld.Steps(600);
        Assert.False(yardAgain.freetrain_move_to_right_distance_running);
        int n = yardAgain.Real_wagon_count;
        Assert.Equal(yardAgain.wagon_tc[n - 3].third_axis + yardAgain.wagon_tc[n - 2].first_axis + 0.4f, yardAgain.first_axis_distance[n - 2]);
    }
}
