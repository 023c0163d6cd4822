using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.World;

/// <summary>
/// Level crossings on the game clock (one fixed step a frame): closing on the first wagon in reach,
/// the arms' motion, the rise after the last contact, the block freed when the arms are up, tile
/// streaming, blocks shared by two crossings, the quick restart and a save taken mid-motion.
/// </summary>
public class CrossingTests
{
    const float Step = 0.02f;
    static readonly Vector3 At = new(210, 0, 2), Far = new(210, 0, 5000);

    sealed class World
    {
        public RoadPaths rp;
        public Pereezd crossing;
        public GameObject tile;
        public Rigidbody wagon;
        public float t;                 // game seconds since the world was made

        public void Steps(float seconds)
        {
            int n = (int)MathF.Round(seconds / Step);
            for (int i = 0; i < n; i++) { Engine.Step(Step); t += Step; }
        }

        /// <summary>Runs until the condition holds; the game seconds it took (or -1 after the limit).</summary>
        public float Until(Func<bool> cond, float limit = 30f)
        {
            float start = t;
            while (!cond())
            {
                if (t - start > limit) return -1;
                Engine.Step(Step); t += Step;
            }
            return t - start;
        }

        public bool Closed => rp.blocks[crossing.controlled_block] == RoadPaths.Closed;
        public void TrainIn() { wagon.transform.position = At + new Vector3(40, 0, 0); }
        public void TrainOut() { wagon.transform.position = Far; }
        public AudioSource Bell => crossing.audiosource;
    }

    static World Make(bool cars = false)
    {
        RoadWorld.Reset();
        var w = new World();
        var fx = new RoadFixture { crossings = { (200, 220) } };
        w.rp = RoadWorld.Load(fx.Text(), withCars: cars, trainAt: Far, extra: _ =>
        {
            var am = new GameObject("AudioManager");
            new GameObject("Main_train_sound").transform.SetParent(am.transform, false);
            am.AddComponent<AudioManager>();
            w.tile = new GameObject("0x0");
            var c = EngineObject.Instantiate(Resources.Load<GameObject>(LevelTemplateNames.Crossing), At, Quaternion.LookRotation(Vector3.right), w.tile.transform);
            c.name = "pereezd_2_paths_0";
            w.crossing = c.GetComponent<Pereezd>();
            w.crossing.controlled_block = 0;
        });
        w.wagon = RoadWorld.Wagon;
        Engine.Step(Step);
        return w;
    }

    [Fact]
    public void A_passing_train_closes_the_crossing_and_the_arms_rise_3_to_6_s_after_its_last_contact()
    {
        var w = Make();
        Assert.True(w.crossing.open);
        Assert.Equal(Pereezd.OpenZ, w.crossing.ArmZ, 3);
        Assert.False(w.Closed);
        Assert.NotNull(GameObject.Find("Pereezd_external_control"));
        w.TrainIn();
        w.Steps(0.1f);
        Assert.True(w.Closed);                                           // at the first contact
        Assert.True(w.crossing.closeShlagbaumrunning);
        Assert.True(w.Bell.isPlaying);
        float down = w.Until(() => !w.crossing.closeShlagbaumrunning);
        Assert.InRange(down, 4.8f, 5.1f);                                 // five seconds of game time
        Assert.Equal(0f, w.crossing.ArmZ, 3);
        Assert.False(w.crossing.open);
        w.Steps(10f);                                                    // the train stands in reach: it stays closed
        Assert.False(w.crossing.open);
        Assert.False(w.crossing.closeShlagbaumrunning);
        w.TrainOut();
        w.Steps(Step);
        float rise = w.Until(() => w.crossing.closeShlagbaumrunning);
        Assert.InRange(rise, 3f, 6.05f);
        Assert.True(w.Closed);                                           // held while the arms rise
        float up = w.Until(() => !w.Closed);
        Assert.InRange(up, 4.8f, 5.1f);
        Assert.True(w.crossing.open && !w.crossing.closeShlagbaumrunning);
        Assert.Equal(Pereezd.OpenZ, w.crossing.ArmZ, 3);
        Assert.False(w.Bell.isPlaying);
    }

    [Fact]
    public void A_train_that_comes_while_the_arms_rise_stops_them_and_the_next_contact_lowers_them_from_there()
    {
        var w = Make();
        w.TrainIn();
        w.Until(() => !w.crossing.open);
        w.TrainOut();
        w.Until(() => w.crossing.closeShlagbaumrunning);
        w.Steps(2f);
        float partway = w.crossing.ArmZ;
        Assert.InRange(partway, 0.15f, 0.4f);
        // one wagon report during the rise: the arms stay, the bell rings on, the block stays closed
        w.crossing.TrainInside();
        w.Steps(Step * 2);
        Assert.False(w.crossing.closeShlagbaumrunning);
        Assert.True(w.crossing.open);
        Assert.Equal(partway, w.crossing.ArmZ, 1);
        Assert.True(w.Bell.isPlaying);
        Assert.True(w.Closed);
        // the train is back in reach: the arms go down from where they are, over a full five seconds
        w.TrainIn();
        w.Steps(0.1f);
        Assert.True(w.crossing.closeShlagbaumrunning);
        w.Steps(2.4f);
        Assert.InRange(w.crossing.ArmZ, partway * 0.4f, partway * 0.6f);
        float rest = w.Until(() => !w.crossing.closeShlagbaumrunning);
        Assert.InRange(rest, 2.3f, 2.7f);
    }

    [Fact]
    public void Out_of_view_the_crossing_snaps_open_and_its_detection_object_frees_the_block_5_to_10_s_after_the_last_wagon()
    {
        var w = Make();
        w.TrainIn();
        w.Until(() => !w.crossing.open);
        w.tile.SetActive(false);                                         // tile streaming switches the tile off
        Assert.True(w.crossing.open);
        Assert.False(w.crossing.closeShlagbaumrunning);
        Assert.Equal(Pereezd.OpenZ, w.crossing.ArmZ, 3);
        Assert.False(w.Bell.isPlaying);
        w.Steps(3f);
        Assert.True(w.Closed);                                           // the train is still in reach
        w.TrainOut();
        w.Steps(Step);
        float freed = w.Until(() => !w.Closed);
        Assert.InRange(freed, 5f - Step, 10.05f);
        // a train arriving while the tile is off closes the block without moving the arms
        w.TrainIn();
        w.Steps(0.5f);
        Assert.True(w.Closed);
        Assert.Equal(Pereezd.OpenZ, w.crossing.ArmZ, 3);
        // switched on again with a train there: the next report lowers the arms
        w.tile.SetActive(true);
        w.Steps(0.5f);
        Assert.True(w.crossing.closeShlagbaumrunning);
    }

    [Fact]
    public void A_game_saved_while_the_arms_go_down_goes_on_closing_with_the_bell_and_holds_the_block_until_the_arms_are_up()
    {
        var w = Make();
        w.TrainIn();
        w.Steps(2f);
        var data = new GameData();
        data.ItitArrays();
        w.crossing.externalControl.SaveData(ref data);
        w.rp.SaveData(ref data);
        var rec = data.Pereezd["pereezd_2_paths_0"];
        Assert.True(rec.closeShlagbaumrunning && rec.open && rec.trainInside);
        Assert.InRange(rec.rotation1.z, 0.3f, 0.45f);
        // the same crossing, restored in a level where the train has gone (the save manager's order: crossings, then the road graph)
        w.TrainOut();
        w.rp.restart();
        w.crossing.externalControl.LoadData(ref data);
        w.rp.LoadData(ref data);
        Assert.True(w.crossing.closeShlagbaumrunning);
        Assert.True(w.Bell.isPlaying);                                   // it closes with its bell, not in silence
        w.Steps(1f);
        Assert.True(w.crossing.ArmZ < rec.rotation1.z);                  // going down, not up
        float down = w.Until(() => !w.crossing.closeShlagbaumrunning);
        Assert.InRange(down, 2f, 4.2f);
        Assert.False(w.crossing.open);
        // the detection object's check ends 5 s after the load: the arms are still down, so the block stays closed
        w.Steps(2f);
        Assert.False(w.crossing.open);
        Assert.True(w.Closed);
        float freed = w.Until(() => !w.Closed);
        Assert.True(freed > 0);
        Assert.True(w.crossing.open && !w.crossing.closeShlagbaumrunning);
        Assert.Equal(Pereezd.OpenZ, w.crossing.ArmZ, 3);
    }

    [Fact]
    public void A_block_two_crossings_close_stays_closed_while_either_is_down()
    {
        var w = Make();
        // a second crossing on the same road block, out of the first one's reach, with a train of its own
        var other = EngineObject.Instantiate(Resources.Load<GameObject>(LevelTemplateNames.Crossing), At + new Vector3(2000, 0, 0), Quaternion.identity, w.tile.transform);
        other.name = "pereezd_2_paths_1";
        var b = other.GetComponent<Pereezd>();
        b.controlled_block = 0;
        var second = new GameObject("wagon 2") { tag = "wagon" };
        var rb = second.AddComponent<Rigidbody>();
        rb.isKinematic = true; rb.useGravity = false;
        second.AddComponent<BoxCollider>().size = new Vector3(3, 4, 14);
        second.transform.position = Far;
        w.Steps(Step);
        w.TrainIn();
        second.transform.position = b.transform.position + new Vector3(30, 0, 0);
        w.Until(() => !w.crossing.open && !b.open);
        // the first train goes: its crossing opens, but the other one still holds the block
        w.TrainOut();
        w.Until(() => w.crossing.open && !w.crossing.closeShlagbaumrunning);
        w.Steps(1f);
        Assert.True(w.Closed);
        Assert.False(b.open);
        second.transform.position = Far;
        float freed = w.Until(() => !w.Closed);
        Assert.InRange(freed, 8f, 11.2f);
        Assert.True(b.open);
    }

    [Fact]
    public void A_quick_restart_frees_the_block_but_leaves_a_closed_crossing_down_until_its_own_check_opens_it()
    {
        var w = Make();
        w.TrainIn();
        w.Until(() => !w.crossing.open);
        w.TrainOut();
        w.rp.restart();
        Assert.False(w.Closed);
        Assert.False(w.crossing.open);
        Assert.Equal(0f, w.crossing.ArmZ, 3);
        float up = w.Until(() => w.crossing.open && !w.crossing.closeShlagbaumrunning);
        Assert.InRange(up, 8f, 11.2f);
    }
}
