/*
 * Checks how parsed targets get their wagons. TargetsReader turns the text into targets and finds
 * objects by name, so a test creates its trains before it reads the text. TargetResolver then
 * fills wagons_tc, wagons_tc_full and train_id, going through the targets in order because a later
 * one may take its wagons from an earlier one. The level test at the end goes through the
 * controller instead: it reads first and resolves in the start step.
 */
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Tasks;

public class TargetResolverTests
{
    /// <summary>
    /// xUnit makes a new instance for each test and theory row, so each starts on a reset engine
    /// and can reuse names such as "a" or "x".
    /// </summary>
    public TargetResolverTests() => Engine.Reset();

    /// <summary>
    /// Runs on from test to test, so a test that asserts a certain train_id passes its own to Idle.
    /// </summary>
    static int nextId = 1;

    /// <summary>An idle train object with n wagon children; wagon ids start at idBase.</summary>
    static FreeTrain Idle(string name, int n, int idBase, int trainId = 0)
    {
        var go = new GameObject(name);
        var ft = go.AddComponent<FreeTrain>();
        ft.train_id = trainId == 0 ? nextId++ : trainId;
        // The last two slots stay null, so Real_wagon_count, not the array's length, tells how
        // many wagons there are. Tests that use the array directly cut it first, as in [..2].
        ft.wagon_tc = new TrainCollisionMain[n + 2]; // room for more, as the trains keep
        for (int i = 0; i < n; i++)
        {
            var w = new GameObject($"{name}_wagon_{i}");
            w.transform.SetParent(go.transform, false);
            var tc = w.AddComponent<TrainCollisionMain>();
            tc.wagon_id = idBase + i;
            ft.wagon_tc[i] = tc;
        }
        ft.Real_wagon_count = n;
        return ft;
    }

    /// <summary>
    /// A null list gives null, but a null entry throws, so a spare slot taken over by mistake also
    /// fails the test.
    /// </summary>
    static int[] Ids(TrainCollisionMain[] w) => w?.Select(x => x.wagon_id).ToArray();

    /// <summary>
    /// Neither free play nor free hunt, so there is no start line and the first line is target 0.
    /// Names are looked up among the objects that exist at the time of the call.
    /// </summary>
    static Targets[] Read(string text) =>
        TargetsReader.Parse(text, "t", false, false, 2).targets;

    /// <summary>
    /// Pick-ups in a row build one growing train: target 1 holds idle_a's three wagons, then
    /// idle_b's four, while its train_id is idle_b's alone.
    /// </summary>
    [Fact]
    public void PickUpTakesTheIdleTrainsWagonsAndConsecutivePickUpsAccumulate()
    {
        var a = Idle("idle_a", 3, 100, 11);
        Idle("idle_b", 4, 200, 12);
        var t = Read("2:-1:-1:idle_a\n2:-1:-1:idle_b\n1:3:1:none");
        TargetResolver.processAllTargets(t, false);
        Assert.Equal(new[] { 100, 101, 102 }, Ids(t[0].wagons_tc));
        Assert.Same(t[0].wagons_tc, t[0].wagons_tc_full);
        Assert.Equal(11, t[0].train_id);
        Assert.Equal(new[] { 100, 101, 102, 200, 201, 202, 203 }, Ids(t[1].wagons_tc));
        Assert.Equal(12, t[1].train_id);
        Assert.Null(t[2].wagons_tc); // a delivery without a source keeps no lists
        Assert.Equal(3, a.Real_wagon_count);
    }

    /// <summary>
    /// The object is found but carries no FreeTrain, so the lists stay null and train_id keeps the
    /// -1 it had after reading.
    /// </summary>
    [Fact]
    public void ObjectWithoutIdleTrainKeepsNoLists()
    {
        new GameObject("signal_box");
        var t = Read("2:-1:-1:signal_box");
        TargetResolver.processAllTargets(t, false);
        Assert.Null(t[0].wagons_tc);
        Assert.Equal(-1, t[0].train_id);
    }

    /// <summary>
    /// For type 10 the object is only the source of the wagons: it is cleared afterwards, and
    /// train_id stays -1 although the train has an id.
    /// </summary>
    [Fact]
    public void SortingTakesTheTrainsWagonsAndDropsTheObject()
    {
        Idle("hump_train", 3, 300);
        var t = Read("10:-1:-1:hump_train:sort|-1|3|-1");
        TargetResolver.processTarget(t, 0, false);
        Assert.Null(t[0].gameobject);
        Assert.Equal(new[] { 300, 301, 302 }, Ids(t[0].wagons_tc));
        Assert.Equal(new[] { -1, 3, -1 }, t[0].extIntArray);
        Assert.Equal(-1, t[0].train_id);
    }

    [Fact]
    public void RepairTargetsOfComputerTrainsTakeTheChildWagons()
    {
        var go = new GameObject("dummy_1");
        go.AddComponent<DummyTrain>();
        for (int i = 0; i < 3; i++)
        {
            var w = new GameObject("w" + i);
            w.transform.SetParent(go.transform, false);
            // The middle child gets no wagon component and is passed over, which leaves ids 40 and
            // 42.
            if (i != 1) w.AddComponent<TrainCollisionMain>().wagon_id = 40 + i;
        }
        var t = Read("9:-1:-1:dummy_1\n4:-1:-1:dummy_1");
        TargetResolver.processAllTargets(t, false);
        Assert.Equal(new[] { 40, 42 }, Ids(t[0].wagons_tc));
        Assert.Same(t[0].wagons_tc, t[0].wagons_tc_full);
        Assert.Null(t[1].wagons_tc); // other types: no idle train, no lists
    }

    /// <summary>
    /// No object is called "a+b" or "b|rev"; the resolver takes the expression apart. The plus
    /// appends b's wagons to a's, rev turns 20, 21, 22 round and sets the object to b, and a name
    /// that isn't found adds nothing. The pick-up of b follows a delivery, so it doesn't
    /// accumulate.
    /// </summary>
    [Fact]
    public void PlusJoinsTrainsAndRevReversesOne()
    {
        Idle("a", 2, 10);
        Idle("b", 3, 20);
        var t = Read("1:1:1:a+b\n2:-1:-1:b|rev\n1:1:1:a+missing");
        TargetResolver.processAllTargets(t, false);
        Assert.Equal(new[] { 10, 11, 20, 21, 22 }, Ids(t[0].wagons_tc));
        Assert.Same(t[0].wagons_tc, t[0].wagons_tc_full);
        Assert.Equal("b", t[1].gameobject.name);
        Assert.Equal(new[] { 22, 21, 20 }, Ids(t[1].wagons_tc));
        Assert.Equal(new[] { 10, 11 }, Ids(t[2].wagons_tc));
    }

    /// <summary>
    /// Counts run from the rear of the five wagons. Last|2 starts at 5 - 2 = 3 and gives 3 and 4.
    /// Last|1|3 passes over wagon 4 and takes the three before it, and the full list then ends at 3
    /// as well. A single count above five gives all five.
    /// </summary>
    [Theory]
    // expression, wagons, full list outside free hunt
    [InlineData("Last", new[] { 0, 1, 2, 3, 4 }, new[] { 0, 1, 2, 3, 4 })]
    [InlineData("Last|2", new[] { 3, 4 }, new[] { 0, 1, 2, 3, 4 })]
    [InlineData("Last|1|3", new[] { 1, 2, 3 }, new[] { 0, 1, 2, 3 })]
    [InlineData("Last|1|2|3", new[] { 0 }, new[] { 0, 1, 2, 3, 4 })]
    [InlineData("Last|9", new[] { 0, 1, 2, 3, 4 }, new[] { 0, 1, 2, 3, 4 })]
    [InlineData("Last|3|9", new[] { 3, 4 }, new[] { 0, 1, 2, 3, 4 })]
    public void LastTakesWagonsOfTheNearestEarlierPickUp(string expr, int[] wagons, int[] full)
    {
        Idle("five", 5, 0);
        Idle("other", 2, 50);
        var t = Read($"2:-1:-1:five\n5:1:1:none\n1:2:1:{expr}");
        TargetResolver.processAllTargets(t, false);
        Assert.Equal(wagons, Ids(t[2].wagons_tc));
        Assert.Equal(full, Ids(t[2].wagons_tc_full));
        Assert.Equal(expr, t[2].targetString);
    }

    /// <summary>
    /// The pick-ups accumulate 0, 1, 10, 11; Last|1|2 passes over 11 and takes 1 and 10. In free
    /// hunt both lists are one array, and the source trains' names are appended to targetString.
    /// </summary>
    [Fact]
    public void LastInFreeHuntNamesTheTrainsItTakesFrom()
    {
        Idle("idle_x", 2, 0);
        Idle("idle_y", 2, 10);
        var t = Read("2:-1:-1:idle_x\n2:-1:-1:idle_y\n1:2:1:Last|1|2\n1:2:1:Last idle_x");
        TargetResolver.processAllTargets(t, true);
        Assert.Equal(new[] { 1, 10 }, Ids(t[2].wagons_tc));
        Assert.Same(t[2].wagons_tc, t[2].wagons_tc_full);
        Assert.Equal("Last|1|2 idle_x idle_y", t[2].targetString);
        Assert.Equal("Last idle_x idle_y", t[3].targetString); // a name already there is not added again
    }

    [Fact]
    public void LastWithoutEarlierPickUpUsesTargetZero()
    {
        Idle("first", 3, 0);
        var t = Read("6:-1:-1:first\n1:1:1:Last|2");
        t[0].gameobject = null;
        // Filled by hand, with only target 1 resolved below, so the result rests on target 0's
        // wagons_tc and not on its object. Of 0, 1, 2 the expression Last|2 keeps 1 and 2.
        t[0].wagons_tc = TargetResolver.WagonsOf(GameObject.Find("first").GetComponent<FreeTrain>());
        TargetResolver.processTarget(t, 1, false);
        Assert.Equal(new[] { 1, 2 }, Ids(t[1].wagons_tc));
    }

    /// <summary>
    /// The target just before decides what From does: after a pick-up, that target's wagons come
    /// first and target k's are appended, even if this repeats some; otherwise target k's are
    /// copied alone.
    /// </summary>
    [Fact]
    public void FromJoinsThePreviousPickUpOrCopiesTargetK()
    {
        Idle("p", 2, 0);
        Idle("q", 3, 10);
        var t = Read("2:-1:-1:p\n2:-1:-1:q\n1:1:1:From|0\n1:1:1:From|1");
        TargetResolver.processAllTargets(t, false);
        // target 1 accumulated p and q; target 2 follows a pick-up: its wagons then target 0's
        Assert.Equal(new[] { 0, 1, 10, 11, 12, 0, 1 }, Ids(t[2].wagons_tc));
        // target 3 follows a delivery: a copy of target 1's wagons
        Assert.Equal(new[] { 0, 1, 10, 11, 12 }, Ids(t[3].wagons_tc));
        Assert.NotSame(t[1].wagons_tc, t[3].wagons_tc);
    }

    /// <summary>
    /// The third field of a switch target is the index of the target whose wagons it copies, with
    /// -1 for the one just before, so sources have to be resolved first.
    /// </summary>
    [Fact]
    public void SwitchTargetTakesThePoolTrainAndTheWagonsOfItsSource()
    {
        Idle("p", 2, 0);
        var pool = new GameObject("pool_loco_2");
        pool.SetActive(false);
        var t = Read("2:-1:-1:p\n6:1:-1:pool_loco_2\n6:1:0:pool_loco_2\n6:1:-1:pool_loco_2");
        TargetResolver.processAllTargets(t, false, name => name == "pool_loco_2" ? pool : null);
        Assert.Same(pool, t[1].gameobject);
        Assert.Equal(new[] { 0, 1 }, Ids(t[1].wagons_tc));
        Assert.NotSame(t[0].wagons_tc, t[1].wagons_tc);
        Assert.Equal(new[] { 0, 1 }, Ids(t[2].wagons_tc));
        // the third takes the previous switch target's (already resolved) wagons
        Assert.Equal(new[] { 0, 1 }, Ids(t[3].wagons_tc));
    }

    [Fact]
    public void GeneratedTableIsAskedForByAFirstTargetOfMinus1234()
    {
        Assert.True(TargetResolver.WantsGeneratedTable(Read("-1234:-1:-1:none\n0:1:1:none")));
        Assert.False(TargetResolver.WantsGeneratedTable(Read("0:1:1:none\n-1234:-1:-1:none")));
    }

    /// <summary>
    /// Both bounds are included. For 9 to 11 the outer targets change places as clones, so they
    /// lose direction and sort array and get new wagon arrays; the middle one stays the same object
    /// with direction 10.
    /// </summary>
    [Fact]
    public void ReversingSwapsCopiesAndLeavesTheMiddle()
    {
        var t = Enumerable.Range(0, 12).Select(i => new Targets(1, i, 1, 0, 100, null, "t" + i, -100, -100, -100, 0, false, i)).ToArray();
        t[9].extIntArray = new[] { 1, 2 };
        var middle = t[10];
        var w = Idle("x", 2, 0).wagon_tc[..2];
        t[11].wagons_tc = w;
        TargetResolver.ReverseTargets(t, 9, 11);
        Assert.Equal(("t11", "t10", "t9"), (t[9].targetString, t[10].targetString, t[11].targetString));
        Assert.Same(middle, t[10]);
        Assert.Equal((0, 0), (t[9].direction, t[11].direction));
        Assert.Null(t[11].extIntArray);
        Assert.Equal(10, t[10].direction);
        Assert.NotSame(w, t[9].wagons_tc);
        Assert.Equal(w, t[9].wagons_tc);
        Assert.Null(t[11].wagons_tc);

        // an even run swaps every pair
        TargetResolver.ReverseTargets(t, 0, 3);
        Assert.Equal(new[] { "t3", "t2", "t1", "t0" }, t[..4].Select(x => x.targetString).ToArray());
    }

    /// <summary>
    /// Paired fields get different values, such as start 10 and start_checked 20, so that one
    /// copied from the wrong place shows. The source uses one array for both wagon lists, while the
    /// clone gets two.
    /// </summary>
    [Fact]
    public void CopyDropsDirectionAndSortArrayButKeepsEverythingElse()
    {
        var w = Idle("x", 2, 0).wagon_tc[..2];
        var go = new GameObject("obj");
        var t = new Targets(1, 3, 2, 10, 60, go, "s", 5f, 300, 240, 15, true, -2)
        {
            extIntArray = new[] { 4 }, wagons_tc = w, wagons_tc_full = w, train_id = 7, wagonForFreetrainReference = 1,
            start_checked = 20, end_checked = 50,
        };
        var c = t.Clone();
        Assert.Equal((1, 3, 2, 10f, 60f, 20f, 50f, "s", 5f, 300f, 240f, 15f, 7, 1, true),
            (c.type, c.station, c.path, c.start, c.end, c.start_checked, c.end_checked, c.targetString, c.completeTime, c.timeLimit, c.timeLimit2, c.timeLimit_fluctuation, c.train_id, c.wagonForFreetrainReference, c.check_free_part));
        Assert.Same(go, c.gameobject);
        Assert.Equal(0, c.direction);
        Assert.Null(c.extIntArray);
        Assert.NotSame(t.wagons_tc, c.wagons_tc);
        Assert.NotSame(c.wagons_tc, c.wagons_tc_full);
        Assert.Equal(w, c.wagons_tc_full);
        var bare = new Targets(0, 1, 1, 0, 100, null, "none", -100, -100, -100, 0, false).Clone();
        Assert.Null(bare.wagons_tc);
        Assert.Null(bare.wagons_tc_full);
    }

    /// <summary>
    /// The target before the given index decides the full list. After a delivery it is that
    /// target's full list without the delivered run: 0 to 5 without 2 and 3 leaves 0, 1, 4, 5.
    /// </summary>
    [Fact]
    public void FullListAfterReversalStepsOverTheDeliveredRun()
    {
        var all = Idle("x", 6, 0).wagon_tc[..6];
        var t = new[]
        {
            new Targets(1, 1, 1, 0, 100, null, "none", -100, -100, -100, 0, false) { wagons_tc = all[2..4], wagons_tc_full = all },
            new Targets(1, 2, 1, 0, 100, null, "none", -100, -100, -100, 0, false),
            new Targets(2, 2, 1, 0, 100, null, "none", -100, -100, -100, 0, false),
        };
        TargetResolver.Set_Wagons_tc_full_For_Reversed(t, 1);
        Assert.Equal(new[] { 0, 1, 4, 5 }, Ids(t[1].wagons_tc_full));

        // After a pick-up the full list is that pick-up's wagons_tc, 0 to 2, and not its
        // wagons_tc_full of 0, 1, 4, 5 from the step above.
        t[1].type = 2;
        t[1].wagons_tc = all[..3];
        TargetResolver.Set_Wagons_tc_full_For_Reversed(t, 2);
        Assert.Equal(new[] { 0, 1, 2 }, Ids(t[2].wagons_tc_full));

        // a delivered run that is not in the full list cannot run past its end
        t[0].wagons_tc_full = all[..3];
        t[0].wagons_tc = new[] { all[0], all[1] };
        TargetResolver.Set_Wagons_tc_full_For_Reversed(t, 1);
        Assert.Equal(new[] { 2 }, Ids(t[1].wagons_tc_full));
    }

    /// <summary>
    /// ClearFreeHuntSlots begins at index 1 and stops before the given one: with 4, targets 1 to 3
    /// are replaced, each by its own object.
    /// </summary>
    [Fact]
    public void EmptySlotIsTheFreeHuntFiller()
    {
        var e = Targets.Empty();
        Assert.Equal((-100, -1, -1, 0f, 100f, "none", -100f, -100f, -100f, 0f), (e.type, e.station, e.path, e.start, e.end, e.targetString, e.completeTime, e.timeLimit, e.timeLimit2, e.timeLimit_fluctuation));
        Assert.Null(e.gameobject);

        var t = Enumerable.Range(0, 6).Select(i => new Targets(2, i, 1, 0, 100, null, "t" + i, 5, -100, -100, 0, false)).ToArray();
        TargetResolver.ClearFreeHuntSlots(t, 4);
        Assert.Equal(new[] { 2, -100, -100, -100, 2, 2 }, t.Select(x => x.type).ToArray());
        Assert.NotSame(t[1], t[2]);
    }
}

public class TargetsInTheLevelTests
{
    [Fact]
    public void LevelReadsItsTargetsWhenItWakesAndResolvesThemWhenItStarts()
    {
        Engine.Reset();
        Resources.ClearOverrides();
        Resources.SetText("Freeplay/level_c_free_hunt_1", "7:9:-1\n2:-1:-1:idle_1\r\n");
        var carrier = new GameObject("Freeplay_link").AddComponent<Freeplay_link>();
        (carrier.task, carrier.train, carrier.train_color_version, carrier.difficulty) = ("free_hunt_1", "loco", 2, 1);
        var og = new GameObject("objects").AddComponent<ObjectsGenerator>();
        var idle = new GameObject("idle_1").AddComponent<FreeTrain>();
        idle.train_id = 5;
        idle.wagon_tc = new[] { new GameObject("w").AddComponent<TrainCollisionMain>() };
        idle.wagon_tc[0].transform.SetParent(idle.transform, false);
        idle.Real_wagon_count = 1;
        var ctrl = new GameObject("Interface Camera").AddComponent<controls>();

        var r = TargetsReader.ReadIntoController(ctrl, "level_c");
        Assert.True(ctrl.free_hunt_mode);
        Assert.Equal(1, ctrl.difficulty);
        Assert.Equal(r.text, ctrl.targets_text);
        Assert.Equal(new[] { 2, -100, -100, 12, 11, 8 }, ctrl.targets.Select(t => t.type).ToArray());
        Assert.Same(idle.gameObject, ctrl.targets[0].gameobject);
        Assert.Equal((7, -1, "loco", 2), (og.Main_train_start_point, og.Main_train_start_increment, og.Main_train_name, og.Main_train_color_version));
        Assert.Equal(new[] { 7, 9 }, og.Main_train_start_points);

        // Reading has only stored the object; the start step fills in train_id and wagons and
        // returns true.
        Assert.True(TargetResolver.StartStep(ctrl));
        Assert.Equal(0, ctrl.currentTarget);
        Assert.Equal(5, ctrl.targets[0].train_id);
        Assert.Single(ctrl.targets[0].wagons_tc);

        // With -1234 as the first target the step returns false and resolves nothing.
        ctrl.targets = TargetsReader.Parse("-1234:-1:-1:none", "t", false, false, 2).targets;
        Assert.False(TargetResolver.StartStep(ctrl));
        Assert.Null(ctrl.targets[0].wagons_tc);
    }
}
