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
}
