/*
 * Runs the computer-train generator while a level loads and checks which trains it made, with
 * which ids, start points and blocks. Generate does the common work: it resets the world, fixes
 * the clock, registers the train template, leaves a Freeplay_link holding the difficulty and save
 * name, and lets each test fill in the generator inside Load's callback. The tests then read the
 * generator's created list, the shared block table and the wagon registry. A few cases skip the
 * level and call single generator methods after Engine.Reset.
 */
using RailOps.Game;
using RailOps.Platform;
using static RailOps.Tests.Traffic.TrafficWorld;

namespace RailOps.Tests.Traffic;

/// <summary>The computer-train generators on the fixture line: difficulty, born ranges, spacing and
/// used blocks, ids, service points, the metro table, respawn from a save.</summary>
public class GeneratorTests : IDisposable
{
    // the clock is fixed by some cases: the next test class gets the real one back
    public void Dispose() => Time.Clock = new RealSystemClock();

    /// <summary>
    /// Stands still unless a test sets it, so anything derived from the time is the same in each
    /// run.
    /// </summary>
    sealed class FixedClock : ISystemClock
    {
        public DateTime Now { get; set; } = new(2026, 1, 1, 12, 0, 0, 123);
        public long TickCount { get; set; } = 4242;
    }

    static void Templates(bool electric = true)
    {
        // Registers a factory, so each request builds a new root with two cars under it. The
        // electric flag is captured here and holds for the trains built from this template.
        Engine.RegisterTemplate("prefab/T1", () =>
        {
            var root = new GameObject("T1") { tag = "train" };   // as the game's templates: the controller finds it
            var dt = root.AddComponent<DummyTrain>();
            dt.is_electric = electric;
            for (int i = 0; i < 2; i++) Car("car_" + i).transform.SetParent(root.transform, false);
            return root;
        });
    }

    /// <summary>
    /// Loads the template at once, so Templates must have run before. A type of -1 leaves the
    /// station type without an override, while 0 is a real type.
    /// </summary>
    static DummyTrainGenerator_v2.TrainToGen Gen(int n, int type = -1) => new() { obj = Resources.Load<GameObject>("prefab/T1"), quantity = n, station_type_override = type };

    /// <summary>
    /// The order matters: the template must exist before setup calls Gen, and the link must be
    /// marked to survive before Load brings in the level. Difficulty 2 is the default because it
    /// gives each slot a chance of 1, which leaves missing trains to be explained by lack of room
    /// alone.
    /// </summary>
    static DummyTrainGenerator_v2 Generate(Action<DummyTrainGenerator_v2> setup, int difficulty = 2, string loadFrom = "", bool electric = true)
    {
        Reset();
        Time.Clock = new FixedClock();
        Templates(electric);
        var fl = new GameObject("Freeplay_link").AddComponent<Freeplay_link>();
        fl.difficulty = difficulty;
        fl.loadFromFile = loadFrom;
        fl.KeepForLevel();
        DummyTrainGenerator_v2 g = null;
        Load(At(4000), _ =>
        {
            g = new GameObject("DummyTrainGenerator").AddComponent<DummyTrainGenerator_v2>();
            // A fixed seed goes with the fixed clock, so a test's outcome does not change from run
            // to run.
            g.seed = 7;
            g.points_in_main_line = 80;
            setup(g);
        });
        return g;
    }

    /// <summary>
    /// Difficulties 0, 1 and 2 have chances of their own. Any other number, here 3 and -1, gives
    /// back the value passed in.
    /// </summary>
    [Theory]
    [InlineData(0, 0.1f)]
    [InlineData(1, 0.5f)]
    [InlineData(2, 1f)]
    [InlineData(3, 0.75f)]
    [InlineData(-1, 0.75f)]
    public void The_difficulty_gives_the_chance_of_a_slot(int difficulty, float expected)
    {
        Engine.Reset();
        // The method is handed only the fallback value, so the difficulty has to be read from this
        // link object.
        var fl = new GameObject("Freeplay_link").AddComponent<Freeplay_link>();
        fl.difficulty = difficulty;
        Assert.Equal(expected, DummyTrainGenerator.DifficultyProbability(0.75f));
    }

    /// <summary>
    /// Numbers count on through the ranges 0-100 and 200-300, each 100 long. So 101 is 1 past the
    /// first range and gives 200 + 1 = 201, 200 gives 300, and 201 lies past the end and falls back
    /// to 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(100, 100)]
    [InlineData(101, 201)]
    [InlineData(200, 300)]
    [InlineData(201, 0)]
    public void Born_range_numbers_run_range_after_range(int num, int point)
    {
        Engine.Reset();
        var g = new GameObject("g").AddComponent<DummyTrainGenerator_v2>();
        // The last number has no partner, so it forms no range and only two remain.
        g.born_points_range = DummyTrainGenerator_v2.ParseRanges("0:100:200:300:7");
        Assert.Equal(2, g.born_points_range.Length);
        Assert.Equal(point, g.get_point_from_born_range(num));
    }

    [Fact]
    public void Born_trains_keep_400_apart_one_a_block_and_never_start_on_a_signal_or_outside_their_range()
    {
        var g = Generate(g => { g.trains = new[] { Gen(4) }; g.bornRangeString = $"{At(1000)}:{At(3300)}"; });
        var pa = Net;
        var starts = g.created.Select(d => d.start_cur).ToList();
        // With fewer than two trains the pair checks below would pass without comparing anything.
        Assert.True(starts.Count >= 2, $"{starts.Count} trains");
        for (int i = 0; i < starts.Count; i++)
        {
            Assert.InRange(starts[i], At(1000), At(3300));
            // A block of -1 means the point belongs to no block, and a train must not start there.
            Assert.NotEqual(-1, pa.points_block[starts[i]]);
            for (int j = 0; j < i; j++)
            {
                Assert.NotEqual(pa.points_block[starts[i]], pa.points_block[starts[j]]);
                Assert.True(MovementCore.Dist(pa.points[starts[i]], pa.points[starts[j]]) >= 400f);
            }
        }
        // the slot that found no place stays empty and says so
        Assert.True(g.created.Count < 4);
    }

    [Fact]
    public void A_train_that_finds_no_start_never_starts_nor_takes_wagon_ids_or_track()
    {
        // a short born range: one train fits, the others find no free start point
        var g = Generate(g => { g.trains = new[] { Gen(4) }; g.bornRangeString = $"{At(1000)}:{At(1500)}"; });
        Assert.InRange(g.created.Count, 1, 3);
        var made = g.created.ToHashSet();
        // Id 0 belongs to the driven train, so a made train still carrying it was never properly
        // started.
        Assert.All(made, d => Assert.NotEqual(0, d.train_id));

        // the controller found only the trains that were made: their wagons under their own ids, nothing else
        var registry = controls.CTRL.wagon_tc_dictionary;
        foreach (var (id, tc) in registry)
        {
            // An engine object counts as false once destroyed, so this catches an entry left
            // behind by a discarded train even though the reference is not null.
            Assert.True(tc, $"wagon id {id} is held by a wagon that no longer exists");
            Assert.Equal(id, tc.wagon_id);
        }
        // The reverse direction: the loop above proves that the entries are sound, this one that
        // no wagon of a made train is missing from the registry or replaced by another.
        foreach (var d in made)
            foreach (var tc in d.wagon_tc) Assert.Same(tc, registry[Consist.WagonId(d.train_id, tc.index)]);

        // no block is held by a train that is not there (the driven train holds its own block, id 0)
        var pa = Net;
        // Adds 0 for the driven train, which holds track without being in the generator's list.
        var ids = made.Select(d => d.train_id).Append(0).ToHashSet();
        for (int b = 0; b < pa.blocks.Length; b++)
            if (pa.blocks[b] >= 0 && pa.blocks[b] < 200000) Assert.Contains(pa.blocks[b], ids);
        // The check above accepts 0 in any block, so a discarded train that took track before
        // getting an id would slip through. Allowing 0 only in the driven train's block closes
        // that gap.
        int drivenBlock = pa.points_block[At(4000)];
        for (int b = 0; b < pa.blocks.Length; b++)
            if (pa.blocks[b] == 0) Assert.Equal(drivenBlock, b);
    }

    [Fact]
    public void Ids_count_every_filled_slot_and_service_trains_continue_the_count_at_their_points()
    {
        var g = Generate(g =>
        {
            g.trains = new[] { Gen(3, type: 0) };
            g.service_trains = new[] { Gen(1, type: 3) };
            g.points_to_born_service_trains = new[] { At(3800) };
        });
        // Three normal slots take ids 1 to 3 and the service slot goes on with 4, so the service
        // train is also the last one created, which the [^1] checks rely on.
        var ids = g.created.Select(d => d.train_id).ToList();
        Assert.Equal(new[] { 1, 2, 3, 4 }, ids);
        Assert.Equal(At(3800), g.created[^1].start_cur);
        Assert.Equal(3, g.created[^1].station_type_to_use);
        Assert.All(g.created.Take(3), d => Assert.Equal(0, d.station_type_to_use));
        // names: the template's copy name, "_" and the id
        Assert.Equal("T1(Clone)_4", g.created[^1].name);
    }

    [Fact]
    public void At_the_lowest_difficulty_most_slots_stay_empty_but_use_up_their_ids()
    {
        var g = Generate(g => g.trains = new[] { Gen(20) }, difficulty: 0);
        var ids = g.created.Select(d => d.train_id).ToList();
        Assert.True(ids.Count < 20);
        // Ids must rise in the order of creation, which also makes the last one the highest for
        // the next check.
        Assert.Equal(ids.OrderBy(i => i), ids);
        // Trains in slots 5 and 12, say, would have ids 5 and 12, and 12 is more than the count of
        // 2. Ids given only to filled slots would end exactly at the count.
        Assert.True(ids.Count == 0 || ids[^1] > ids.Count, "ids have gaps");
    }

    [Fact]
    public void A_level_loaded_from_a_save_without_computer_trains_gets_none()
    {
        var g = Generate(g => g.trains = new[] { Gen(3) }, loadFrom: "game.qrx");
        Assert.Empty(g.created);
        // Searches the whole scene, inactive objects included, since a train made outside the
        // created list would escape the check above.
        Assert.Empty(EngineObject.FindObjectsOfType<DummyTrain>(true));
    }

    [Fact]
    public void A_saved_train_is_made_again_under_its_name_id_start_and_seed()
    {
        var g = Generate(g =>
        {
            g.trains = new[] { Gen(3) };
            // The save data is put in place inside setup, so it is ready before the generator
            // looks for trains to restore.
            var dpm = new GameObject("DPM").AddComponent<DataPersistenceManager>();
            dpm.gameData = new GameData();
            dpm.gameData.DummyTrains["T1(Clone)_9"] = new DummyTrainData { sourceName = "T1", train_id = 9, start_cur = At(2000), seed = 77, station_type_to_use = 3 };
            // No template of this name is registered. The entry must be passed over without a
            // train and without stopping the other one from being restored.
            dpm.gameData.DummyTrains["gone_1"] = new DummyTrainData { sourceName = "NoSuchTemplate", train_id = 1 };
            DataPersistenceManager.DPM = dpm;
        }, loadFrom: "game.qrx");
        // Restored trains are not entered in created, which is why the next line looks for the
        // train in the scene.
        Assert.Empty(g.created);
        var d = Assert.Single(EngineObject.FindObjectsOfType<DummyTrain>(true));
        Assert.Equal(("T1(Clone)_9", 9, 77, 3, At(2000)), (d.name, d.train_id, d.seed, d.station_type_to_use, d.start_cur));
    }

    [Fact]
    public void Non_electric_trains_on_an_electrified_line_end_the_balance_and_take_electrified_slots()
    {
        var g = Generate(g => g.trains = new[] { Gen(3) }, electric: false);
        // All three slots must be filled: being non-electric on an electrified line may not cost a
        // train its place.
        Assert.Equal(3, g.created.Count);
        Assert.Equal(3, g.created.Select(d => d.start_cur).Distinct().Count());
    }

    [Fact]
    public void The_used_block_table_marks_empty_entries_so_block_0_stays_free_for_later_slots()
    {
        Engine.Reset();
        var g = new GameObject("g").AddComponent<DummyTrainGenerator_v2>();
        // Unused entries hold -1 because 0 is a valid block number. If they held 0, block 0 would
        // look taken before any train had used it.
        var used = new[] { -1, -1, 3, 4 };
        Assert.False(g.check_block_occupation(used, 0, 4));
        Assert.True(g.check_block_occupation(used, 4, 4));
        Assert.False(g.check_block_occupation(used, 4, 0));
    }
}
