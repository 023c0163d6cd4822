using RailOps.Game;
using RailOps.Platform;
using RailOps.Tests.Trains;
using Random = RailOps.Platform.GameRandom;

namespace RailOps.Tests.Traffic;

/// <summary>An idle train coming into being: the wake outside a level, start with shuffles and random
/// turns and their replay, growing a consist, the editor placement, ids and the registry, lights and loads.</summary>
public class IdleStartTests
{
    [Fact]
    public void Outside_a_level_an_idle_train_stays_inert()
    {
        Engine.Reset();
        ExecutionOrderTable.Redeclare();
        SceneManager.Register("no_level", _ =>
        {
            var go = new GameObject("FreeTrain_x");
            go.AddComponent<FreeTrain>();
            TrainWorld.MakeWagon(WagonSpec.Car).transform.SetParent(go.transform, false);
        });
        Engine.LoadSceneNow("no_level");
        Engine.Step(0.02f);
        var ft = GameObject.Find("FreeTrain_x").GetComponent<FreeTrain>();
        Assert.False(ft.awaked);
        Assert.Null(ft.points_passed);
        ft.enabled = false;   // its disable step does nothing either
    }

    [Fact]
    public void A_single_wagon_is_never_swapped_by_the_shuffle()
    {
        IdleWorld.Load(20, new[] { new IdleSpec("FreeTrain_s", 100, IdleWorld.Cars(1)) { setup = f => f.randomizeOrderAtStart = true } });
        var ft = IdleWorld.Find("FreeTrain_s");
        Assert.Same(ft.transform.GetChild(0).GetComponent<TrainCollisionMain>(), ft.wagon_tc[0]);
    }

    [Fact]
    public void A_restart_undoes_every_turn_and_replays_the_random_turns_of_the_first_start_without_drawing()
    {
        var kinds = new[] { new WagonSpec("vagon_kritii", 1f, 10f, 3f), new WagonSpec("vagon_cisterna", 1.5f, 9f, 2.5f), new WagonSpec("vagon_hopper", 2f, 8f, 1f), new WagonSpec("vagon_kritii", 1f, 11f, 2f) };
        IdleWorld.Load(20, new[] { new IdleSpec("FreeTrain_r", 100, kinds) { setup = f => f.allow_random_wagon_reverse = true } });
        var ft = IdleWorld.Find("FreeTrain_r");
        var tcs = ft.wagon_tc.Take(4).ToArray();
        var first = tcs.Select(t => (t.reversed_at_start, t.reversed_int, t.first_axis, t.third_axis, t.Model.localPosition)).ToArray();
        // turn things about between the starts
        ft.reverse();
        ft.reverseByWagon(1);
        ft.speed = 0f;
        // a restart makes no draw for the turns: the generator is left where it is
        Random.InitState(1234);
        float expectedNext = Random.value;
        Random.InitState(1234);
        ft.Start();
        Assert.Equal(expectedNext, Random.value);
        var again = ft.wagon_tc.Take(4).Select(t => (t.reversed_at_start, t.reversed_int, t.first_axis, t.third_axis, t.Model.localPosition)).ToArray();
        Assert.Equal(first, again);
    }

    [Fact]
    public void Add_Wagons_grows_a_one_wagon_consist_with_numbered_copies()
    {
        IdleWorld.Load(20, new[] { new IdleSpec("FreeTrain_g", 100, IdleWorld.Cars(1)) { setup = f => f.bornWagonCount = 4 } });
        var ft = IdleWorld.Find("FreeTrain_g");
        ft.Add_Wagons();
        Assert.Equal(4, ft.Real_wagon_count);
        Assert.Equal(new[] { "vagon_kritii", "vagon_kritii_1", "vagon_kritii_2", "vagon_kritii_3" },
            Enumerable.Range(0, 4).Select(i => ft.transform.GetChild(i).name).ToArray());
        Assert.All(Enumerable.Range(0, 4), i => Assert.NotNull(ft.wagon_tc[i]));
        ft.Start();
        Assert.Equal(4 * 14.4f - 0.4f, ft.pos.z - ft.pos_for_reverse.z, 2);
    }

    [Fact]
    public void The_balance_search_keeps_the_offset_on_level_track_and_finds_the_foot_of_a_dip()
    {
        IdleWorld.Load(20, new[] { new IdleSpec("FreeTrain_e", 100, IdleWorld.Cars(2), 5f) });
        var ft = IdleWorld.Find("FreeTrain_e");
        Assert.Equal(5f, ft.FindBalanceInEditor());
        Assert.False(ft.findBalance);

        // a V-shaped dip with its bottom at point 110: the least slope force stands across it
        IdleWorld.Load(20, new[] { new IdleSpec("FreeTrain_v", 100, IdleWorld.Cars(2)) }, height: k => MathF.Abs(k - 110) * 0.5f);
        ft = IdleWorld.Find("FreeTrain_v");
        float best = ft.FindBalanceInEditor();
        // the consist (28.4 long) is centred on the bottom: head about 14 beyond it
        Assert.InRange(ft.pos.z - 1100f, 10f, 18f);
        Assert.Equal(best, ft.start_speed);
        Assert.True(MathF.Abs(ft.G_force) < 1f);
    }

    [Fact]
    public void Wagon_ids_are_the_train_id_times_100_plus_the_index_and_long_consists_never_collide()
    {
        IdleWorld.Load(20, new[] { new IdleSpec("FreeTrain_i", 100, IdleWorld.Cars(8), id: 15003) });
        var ft = IdleWorld.Find("FreeTrain_i");
        ft.set_wagons_ids();
        Assert.Equal(15003 * 100 + 7, ft.wagon_tc[7].wagon_id);
        Assert.Equal(15003, ft.wagon_tc[7].train_id_current);

        // two pool trains of 120 wagons with consecutive ids: 240 distinct ids, the first 100 by the old rule
        var ids = new HashSet<int>();
        foreach (int id in new[] { 15000, 15001 })
            for (int i = 0; i < 120; i++)
            {
                int w = Consist.WagonId(id, i);
                Assert.True(ids.Add(w), $"wagon {i} of {id} repeats id {w}");
                if (i < 100) Assert.Equal(id * 100 + i, w);
            }
        Assert.NotEqual(Consist.WagonId(15000, 100), Consist.WagonId(15001, 0));
    }

    [Fact]
    public void The_registry_refuses_a_repeated_id_and_keeps_its_first_holder()
    {
        IdleWorld.Load(20, new[] { new IdleSpec("FreeTrain_j", 100, IdleWorld.Cars(2), id: 11001), new IdleSpec("FreeTrain_k", 60, IdleWorld.Cars(2), id: 11001) });
        var a = IdleWorld.Find("FreeTrain_j");
        var b = IdleWorld.Find("FreeTrain_k");
        var registry = controls.CTRL.wagon_tc_dictionary;
        Assert.Same(a.wagon_tc[0], registry[11001 * 100]);
        Assert.Same(a.wagon_tc[1], registry[11001 * 100 + 1]);
        b.RemoveWagonsFromDictionary(registry);
        Assert.Same(a.wagon_tc[0], registry[11001 * 100]);
        a.RemoveWagonsFromDictionary(registry);
        Assert.False(registry.ContainsKey(11001 * 100));
    }

    [Fact]
    public void Lights_lead_from_the_first_locomotive_of_a_mirror_and_a_plain_idle_train_shows_only_its_tail()
    {
        var mt = TrainWorld.LoadTemplate(TrainTemplates.ElectricLoco, 40);
        // the locomotive and four coaches, handed to its mirror as a consist
        var mirror = mt.freetrainMirror;
        var loco = mt.wagon_tc[0];
        var coaches = Enumerable.Range(0, 4).Select(_ => Engine.Instantiate("wagons/vagon_passagirskiy").GetComponent<TrainCollisionMain>()).ToArray();
        mirror.Real_wagon_count = 5;
        mirror.wagon_tc[0] = loco;
        for (int i = 0; i < 4; i++) mirror.wagon_tc[i + 1] = coaches[i];
        foreach (var tc in mirror.wagon_tc.Take(5)) tc.ftcur = mirror;
        mirror.TurnOnLights();
        Assert.True(mirror.headlight_status);
        Assert.True(loco.lights[0].activeSelf);
        Assert.False(loco.lights[1].activeSelf);
        Assert.True(coaches[3].lights[3].activeSelf);
        Assert.All(coaches.Take(3), c => Assert.DoesNotContain(c.lights, l => l && l.activeSelf));

        // an idle train of coaches only: the tail's red lamps, nothing else
        mirror.Real_wagon_count = 4;
        for (int i = 0; i < 4; i++) mirror.wagon_tc[i] = coaches[i];
        mirror.TurnOnLights();
        Assert.All(coaches.Take(3), c => Assert.DoesNotContain(c.lights, l => l && l.activeSelf));
        Assert.True(coaches[3].lights[3].activeSelf);
        mirror.TurnOffLights();
        Assert.All(coaches, c => Assert.DoesNotContain(c.lights, l => l && l.activeSelf));
    }

    [Theory]
    // which flatcar draws to find (k, the empty draw, the redraw draw) and which load stays
    [InlineData(0, 0.80f, 0.95f, false, false)]   // above 0.75: empty
    [InlineData(1, 0.50f, 0.60f, false, true)]    // k = 1: the second load
    [InlineData(0, 0.50f, 0.60f, true, false)]    // k = 0: the first load
    public void A_flatcar_keeps_the_load_its_draws_give(int k, float empty, float upTo, bool first, bool second)
    {
        IdleWorld.Load(20, new[] { new IdleSpec("FreeTrain_f", 100, new[] { new WagonSpec("vagon_platforma", 2.3f, 9.7f, 2.3f) }) });
        var ft = IdleWorld.Find("FreeTrain_f");
        var model = ft.wagon_tc[0].Model;
        var a = new GameObject("load_a").transform;
        var b = new GameObject("load_b").transform;
        a.SetParent(model, false);
        b.SetParent(model, false);
        // a seed whose draws in the loads' order are: k, then a float near `empty` (0.75 decides), then one below 0.7
        int seed = Enumerable.Range(0, 200000).First(sd =>
        {
            Random.InitState(sd);
            int dk = Random.Range(0, 2);
            float e = Random.Range(0f, 1f), r = Random.Range(0f, 1f);
            return dk == k && (empty > 0.75f ? e > 0.75f && e < upTo : e <= 0.75f && e > 0.3f) && r < 0.7f;
        });
        Random.InitState(seed);
        ft.first_start = true;
        ft.set_cargo();
        Assert.Equal(first, a.gameObject.activeSelf);
        Assert.Equal(second, b.gameObject.activeSelf);
    }
}
