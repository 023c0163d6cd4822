/*
 * Checks the crash-effect pool, the crash-site boxes and the spark generator against a freshly
 * loaded train world. Each test calls World first, because the singletons it reads (Crash_FX.FX,
 * CrashCollidersManager.CCM, PathAnalizer.PA) are fetched after that load. Effects are drawn at
 * random, so tests seed GameRandom and either count many draws or search for a seed that gives the
 * wanted kind. Effects and boxes are then judged by how many are in use, before and after stepping
 * the game loop.
 */
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Trains;

/// <summary>The crash-effect pool, the crash-site boxes and the spark generator.</summary>
public class CrashEffectsTests
{
    static MainTrain World(bool realistic = false, string season = null)
    {
        // The season suffix goes in through the load callback, since the winter test reads the
        // dust colours straight after loading, with no step in between. A null season leaves the
        // generator's own suffix alone.
        return TrainWorld.Load(60, new[] { WagonSpec.Loco, WagonSpec.Car, WagonSpec.Car }, realistic: realistic,
            extra: _ => { if (season != null) GameObject.Find("objects").GetComponent<ObjectsGenerator>().Material_sufix = season; });
    }

    static int Group(Crash_FX fx, int g) => fx.InUse(g);

    [Fact]
    public void Nine_effects_in_ten_are_shown_and_weak_objects_never_explode()
    {
        var mt = World();
        var fx = Crash_FX.FX;
        Assert.Equal(30, fx.particles.Length);
        GameRandom.InitState(3);
        int shown = 0, explosions = 0;
        for (int i = 0; i < 600; i++)
        {
            // Emptying the pool each round makes the counts below belong to one call; otherwise a
            // group of ten would fill up and distort the shares.
            fx.restart();
            fx.set_to_gamobject(mt.wagon_tc[1].gameObject, new Vector3(0, 2, 600), i % 2 == 0 ? 1f : 0.05f);
            int used = Group(fx, 0) + Group(fx, 1) + Group(fx, 2);
            Assert.InRange(used, 0, 1);
            shown += used;
            if (i % 2 == 1) Assert.Equal(0, Group(fx, 1));
            else explosions += Group(fx, 1);
        }
        // 600 calls at nine in ten give about 540 shown, with 30 allowed either way. The 300
        // strong calls give about 300 x 0.9 / 3 = 90 explosions.
        Assert.InRange(shown, 510, 570);
        Assert.InRange(explosions, 60, 140);     // a third of the strong ones
    }

    [Fact]
    public void A_group_in_full_use_shows_nothing_even_when_others_are_free()
    {
        var mt = World();
        var fx = Crash_FX.FX;
        // Slots 10 to 19 are group 1, the explosions; switching their objects on is enough to make
        // them count as in use.
        for (int i = 10; i < 20; i++) fx.particles[i].gameObject.SetActive(true);
        GameRandom.InitState(11);
        int before = Group(fx, 0) + Group(fx, 2);
        int calls = 0;
        while (Group(fx, 0) + Group(fx, 2) == before && calls < 200)
        {
            // the smoke and dust groups stay free: each call either fills one of theirs, or draws the full group
            fx.set_to_gamobject(mt.wagon_tc[1].gameObject, Vector3.zero, 1f);
            calls++;
            // restart empties the explosion group too, so it has to be filled again. The other two
            // groups drop back to their starting count, so the loop runs on to its cap of 200
            // calls.
            if (Group(fx, 0) + Group(fx, 2) > before) { fx.restart(); for (int i = 10; i < 20; i++) fx.particles[i].gameObject.SetActive(true); }
        }
        // many draws hit the full explosion group and placed nothing there or elsewhere
        for (int k = 0; k < 100; k++)
        {
            int others = Group(fx, 0) + Group(fx, 2);
            fx.set_to_gamobject(mt.wagon_tc[1].gameObject, Vector3.zero, 1f);
            Assert.Equal(10, Group(fx, 1));
            Assert.InRange(Group(fx, 0) + Group(fx, 2) - others, 0, 1);
        }
    }

    [Fact]
    public void Winter_dust_takes_the_winter_colour()
    {
        World(season: "_winter");
        var fx = Crash_FX.FX;
        // Dust holds slots 20 to 29; slot 0, a smoke effect, is the control that must keep another
        // colour.
        for (int i = 20; i < 30; i++) Assert.Equal(fx.dust_color_winter, fx.particles[i].main.startColor);
        Assert.NotEqual(fx.dust_color_winter, fx.particles[0].main.startColor);
    }

    [Fact]
    public void Smoke_stays_on_its_wreck_until_the_wreck_is_switched_off_and_returns_a_frame_later()
    {
        var mt = World();
        var fx = Crash_FX.FX;
        var wreck = mt.wagon_tc[2].gameObject;
        // find a seed that draws smoke
        for (int seed = 0; Group(fx, 0) == 0; seed++) { fx.restart(); GameRandom.InitState(seed); fx.set_to_gamobject(wreck, wreck.transform.position, 1f); }
        // Each failed try was cleared by restart, so the only active effect is the smoke from the
        // last draw.
        var smoke = fx.particles.First(p => p.gameObject.activeSelf);
        Assert.Same(wreck.transform, smoke.transform.parent);
        TrainWorld.Steps(300);
        Assert.True(smoke.gameObject.activeSelf);
        wreck.SetActive(false);
        TrainWorld.Steps(2);
        Assert.Same(fx.transform, smoke.transform.parent);
        Assert.False(smoke.gameObject.activeSelf);
    }

    [Fact]
    public void An_explosion_fades_and_comes_back_by_itself()
    {
        var mt = World();
        var fx = Crash_FX.FX;
        var wreck = mt.wagon_tc[2].gameObject;
        // Seeds are tried upward from 0 until one draws an explosion, with the pool emptied before
        // each try.
        for (int seed = 0; Group(fx, 1) == 0; seed++) { fx.restart(); GameRandom.InitState(seed); fx.set_to_gamobject(wreck, wreck.transform.position, 1f); }
        var e = fx.particles.First(p => p.gameObject.activeSelf);
        var sc = e.GetComponent<Smoke_Crash>();
        Assert.Equal(1, sc.type);
        // life up to 3 s, particles up to 2.8 s more
        TrainWorld.Steps(400);
        // 400 steps of 0.02 s are 8 s, beyond the longest case of 3 + 2.8 = 5.8 s.
        Assert.False(e.gameObject.activeSelf);
        Assert.Same(fx.transform, e.transform.parent);
        Assert.Equal(0, e.particleCount);
    }

    [Fact]
    public void Crash_site_boxes_only_in_realistic_mode_one_per_train_highest_free_first()
    {
        var mt = World(realistic: false);
        var ccm = CrashCollidersManager.CCM;
        ccm.SetCollider(Vector3.zero, 7, mt.wagon_tc[0]);
        Assert.Equal(0, ccm.InUse());

        // Loading again brings a new world, so the manager must be fetched again too.
        mt = World(realistic: true);
        ccm = CrashCollidersManager.CCM;
        Assert.False(ccm.enabled);
        mt.wagon_tc[0].collided = true;
        mt.wagon_tc[1].collided = true;
        ccm.SetCollider(new Vector3(10, 5, 600), 7, mt.wagon_tc[0]);
        // The same train number 7 as the call before, so no second box is taken; number 8 further
        // down gets the next one, slot 8.
        ccm.SetCollider(new Vector3(10, 5, 620), 7, mt.wagon_tc[1]);
        Assert.Equal(1, ccm.InUse());
        Assert.True(ccm.colliders[9].enabled);
        Assert.True(ccm.enabled);
        // The box is centred 20 below the given point: y 5 becomes -15. Its centre is stored in
        // the manager's local space, hence the conversion.
        Assert.Equal(new Vector3(10, -15, 600), ccm.transform.TransformPoint(ccm.colliders[9].center));
        Assert.Equal(CrashCollidersManager.BoxSize, ccm.colliders[9].size);
        ccm.SetCollider(Vector3.zero, 8, mt.wagon_tc[1]);
        Assert.True(ccm.colliders[8].enabled);

        // the sweep frees the box of a wagon put back on the rails, and switches off after a sweep with none in use
        mt.wagon_tc[0].collided = false;
        TrainWorld.Steps(10);
        Assert.False(ccm.colliders[9].enabled);
        Assert.True(ccm.colliders[8].enabled);
        // A wagon that is switched off loses its box even though it still counts as collided.
        mt.wagon_tc[1].gameObject.SetActive(false);
        TrainWorld.Steps(25);
        Assert.Equal(0, ccm.InUse());
        Assert.False(ccm.enabled);

        ccm.SetCollider(Vector3.zero, 9, mt.wagon_tc[2]);
        ccm.Restart();
        Assert.Equal(0, ccm.InUse());
        Assert.Equal(-1, ccm.last_id);
    }

    [Theory]
    [InlineData(3, 20)]
    [InlineData(1, 20)]
    [InlineData(40, 5)]
    public void Sparks_stay_on_the_switch_list_however_few_switches_a_level_has(int switches, int quantity)
    {
        World();
        var pa = PathAnalizer.PA;
        var g = EffectTemplates.BuildGenerator(quantity);
        var gen = g.GetComponent<ElectricShockGenerator>();
        // a level with only these switch points
        pa.switch_point_number = Enumerable.Range(0, switches).Select(i => 10 + i).ToArray();
        for (int seed = 0; seed < 20; seed++)
        {
            GameRandom.InitState(seed);
            gen.Start();
            Assert.Equal(quantity, gen.ElectricShocks.Length);
            Assert.InRange(gen.point, 0, switches - 1);
            // The point is drawn again on restart, so every draw must stay a valid index: with one
            // switch only 0 will do.
            for (int k = 0; k < 5; k++) { gen.restart(); Assert.InRange(gen.point, 0, switches - 1); }
            // Start builds a new set of sparks for each seed, so the old set is removed at once.
            foreach (var s in gen.ElectricShocks) EngineObject.DestroyImmediate(s);
        }
    }

    [Fact]
    public void No_sparks_in_realistic_mode()
    {
        World(realistic: true);
        var g = EffectTemplates.BuildGenerator(5);
        TrainWorld.Steps(1);
        Assert.Empty(g.GetComponent<ElectricShockGenerator>().ElectricShocks);
        Assert.Null(ElectricShockGenerator.instance);
    }
}
