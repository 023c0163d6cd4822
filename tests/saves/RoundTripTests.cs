using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Saves;

/// <summary>A running level_1 game saved, loaded into a fresh level and saved again gives the same file.</summary>
public class RoundTripTests
{
    [Fact]
    public void A_running_game_saved_loaded_into_a_fresh_level_and_saved_again_writes_the_same_file()
    {
        // realistic mode: no catenary sparks, which the fresh level lays out at random and which may meet
        // the train in the frames of the restore (a shock then is new play, not the saved game); the hard
        // difficulty fills every slot of the timetable, so that a computer train surely reaches a platform
        SaveWorld.NewGame(options: fl => { fl.difficulty = 2; StoredSettings.SetInt(PrefKeys.Realistic_Mode, 1); });
        var c = controls.CTRL;
        for (int i = 0; i < 400; i++) { c.train.engine_force_mult = 1f; c.train.brake_force_mult = 0f; SaveWorld.Steps(1); }
        var goods = GameObject.Find("FreeTrain_goods").GetComponent<FreeTrain>();
        goods.crash_wagon(1);
        Messages.MES.add_message("a message the player has not read", 0);
        SaveWorld.Steps(10);
        Assert.True(c.train.speed > 1f, "speed " + c.train.speed);
        Assert.True(goods.train_collided);
        SaveWorld.Save("round");
        var first = File.ReadAllText(SaveWorld.PathOf("round"));

        string second = null;
        var og = SaveWorld.Load("round", restored: () => second = SaveWorld.Text());
        Assert.True(og != null, DataPersistenceManager.DPM?.lastError);
        Assert.Null(LevelLoadFailure.Message);
        Assert.Equal(SaveRoundTrip.WithoutRederived(first), SaveRoundTrip.WithoutRederived(second));
        // and the game plays on from there
        Assert.True(controls.CTRL.train.speed > 1f);
        SaveWorld.Steps(60);
        Assert.Null(LevelLoadFailure.Message);
    }

    /// <summary>level_1's idle trains with two of its yard consists replaced by a parked diesel locomotive and a parked motor unit.</summary>
    static void ParkedSets()
    {
        var text = Resources.LoadText("terrain/level_1_freetrains").text;
        var lines = LevelFiles.Lines(text).Select(l =>
            l.StartsWith("FreeTrain_yard_5:") ? "M_parked_loco:1432:1:0:10004:set_LOCO_DIESEL:2"
            : l.StartsWith("FreeTrain_yard_6:") ? "FreeTrain_parked_emu:1458:1:50:10005:set_EMU_4:1" : l);
        Resources.SetText("terrain/level_1_freetrains", string.Join("\n", lines));
    }

    [Fact]
    public void A_game_with_a_parked_locomotive_and_a_parked_unit_comes_back_from_its_save_as_it_was()
    {
        SaveWorld.NewGame(options: fl => { fl.difficulty = 2; StoredSettings.SetInt(PrefKeys.Realistic_Mode, 1); ParkedSets(); });
        var loco = GameObject.Find("M_parked_loco")?.GetComponent<MainTrain>();
        var unit = GameObject.Find("FreeTrain_parked_emu")?.GetComponent<FreeTrain>();
        Assert.True(loco && unit, "both parked sets stand in the level");
        // the game runs a while, the driven train under way (as the round trip above)
        var c = controls.CTRL;
        for (int i = 0; i < 400; i++) { c.train.engine_force_mult = 1f; c.train.brake_force_mult = 0f; SaveWorld.Steps(1); }
        SaveWorld.Save("parked");
        var first = File.ReadAllText(SaveWorld.PathOf("parked"));
        Assert.Contains("\"M_parked_loco\"", first);

        string second = null;
        var og = SaveWorld.Load("parked", restored: () => second = SaveWorld.Text(), setup: ParkedSets);
        Assert.True(og != null, DataPersistenceManager.DPM?.lastError);
        Assert.Null(LevelLoadFailure.Message);
        string a = SaveRoundTrip.WithoutRederived(first), b = SaveRoundTrip.WithoutRederived(second);
        Assert.True(a == b, SaveRoundTrip.FirstDifference(a, b));
        // the locomotive still stands undriven under its mirror, ready to be taken over; the unit stands idle
        loco = GameObject.Find("M_parked_loco").GetComponent<MainTrain>();
        var mirror = loco.GetComponent<FreeTrain>();
        Assert.False(loco.enabled);
        Assert.False(loco.train_disabled);
        Assert.True(mirror.enabled && mirror.allow_train_switch);
        Assert.Equal(2, mirror.Real_wagon_count);
        Assert.Equal(4, GameObject.Find("FreeTrain_parked_emu").GetComponent<FreeTrain>().Real_wagon_count);

        // taken over with a tap once the driven train stands, it is the driven train of the next save and load
        c = controls.CTRL;
        for (int i = 0; i < 600 && c.train.speed > 0.05f; i++) { c.train.engine_force_mult = 0f; c.train.brake_force_mult = 1f; SaveWorld.Steps(1); }
        c.hit = new RaycastHit { collider = mirror.wagon_tc[0].GetComponent<Collider>(), point = mirror.wagon_tc[0].transform.position };
        c.click_train();
        Assert.Same(loco, c.train);
        SaveWorld.Steps(60);
        SaveWorld.Save("parked_driven");
        first = File.ReadAllText(SaveWorld.PathOf("parked_driven"));
        Assert.NotNull(SaveWorld.Load("parked_driven", restored: () => second = SaveWorld.Text(), setup: ParkedSets));
        a = SaveRoundTrip.WithoutRederived(first); b = SaveRoundTrip.WithoutRederived(second);
        Assert.True(a == b, SaveRoundTrip.FirstDifference(a, b));
        Assert.Equal("M_parked_loco", controls.CTRL.train.gameObject.name);
        Assert.True(controls.CTRL.train.enabled);
        SaveWorld.Steps(60);
        Assert.Null(LevelLoadFailure.Message);
    }
}
