using RailOps.Game;
using RailOps.Platform;
using static RailOps.Tests.Controller.ControllerWorld;

namespace RailOps.Tests.Tasks;

/// <summary>
/// The controller's level on the track fixture with idle trains for the tasks: the driven train's
/// head at point 30 (x 600) running +1; "FreeTrain_x" (3 cars) standing right behind it, its head
/// touching the driven train's tail, so the couple command takes it; "FreeTrain_y" (2 cars) on the
/// main line at points 14..18; "FreeTrain_z" (2 cars) on the second track of station 1 (the passing
/// loop, points 42..46). The game clock is the engine's, stepped 0.02 s a frame.
/// </summary>
public static class TaskWorld
{
    public const int IdX = 11001, IdY = 11002, IdZ = 11003;

    public static FreeTrain X => Find("FreeTrain_x");
    public static FreeTrain Y => Find("FreeTrain_y");
    public static FreeTrain Z => Find("FreeTrain_z");
    static FreeTrain Find(string n) => GameObject.Find(n)?.GetComponent<FreeTrain>();

    /// <summary>
    /// Loads the level with these targets: a mission's, or with a carrier a free-play (or free-hunt)
    /// task's, whose start line (the driven train's start point) is put in front here.
    /// </summary>
    public static MainTrain Level(string targets, bool freePlay = false, bool freeHunt = false, Action<Scene> extra = null, int start = 30)
    {
        freePlay |= freeHunt;
        string task = freeHunt ? "free_hunt" : "test";
        return Load(start, before: () =>
        {
            LocalDictionary.CurrentLanguage = "English";
            if (!freePlay) { Resources.SetText("targets/level_targets", targets); return; }
            Resources.SetText("Freeplay/level_" + task, start + ":1\n" + targets);
            var fl = new GameObject("Freeplay_link").AddComponent<Freeplay_link>();
            fl.task = task;
            fl.train = "train";
            fl.KeepForLevel();
        }, extra: s =>
        {
            Idle("FreeTrain_x", 28, 11.3f, 3, IdX);
            Idle("FreeTrain_y", 18, 0f, 2, IdY);
            Idle("FreeTrain_z", 46, 0f, 2, IdZ);
            extra?.Invoke(s);
        });
    }

    /// <summary>Runs the frames until the first target has been armed (0.1 s of game time after the start).</summary>
    public static void Armed() { while (C.IsInvoking("Set_Target_Train_at_Start")) Frame(); Frame(); }

    /// <summary>The driven train couples the idle train touching its tail (FreeTrain_x) through the command.</summary>
    public static void CoupleX()
    {
        var mt = C.train;
        var ft = X;
        mt.collision_gameobject = ft.wagon_tc[0].gameObject;
        mt.collision_pos = mt.pos_for_reverse;
        mt.main_collision_pos = mt.pos;
        ft.main_collision_pos = ft.pos;
        C.connect();
        Assert.True(mt.connect_status, "the driven train coupled FreeTrain_x");
    }

    /// <summary>Uncouples everything behind the driven train's own cars (a short press of the button).</summary>
    public static void UncoupleAll()
    {
        var mt = C.train;
        for (int i = 0; i < 500 && mt.freetrain_move_to_right_distance_running; i++) Frame();   // the joint eases first
        mt.set_disconnect_index(2);
        C.disconnect(0);
        Frames(3);
        C.disconnect(2);
        Frames(4);
        Assert.False(mt.connect_status, "the driven train uncoupled");
    }

    /// <summary>Points paid and waiting: the score and what still flows into it.</summary>
    public static float Points => C.score + C.score_add;

    /// <summary>A minute of play has gone by (points are stored only after it) with these points held.</summary>
    public static void PlayedAMinute(float score)
    {
        C.timerDouble = C.timer = 61f;
        C.score = score;
        C.scoreLoad = 0;
        StoredSettings.SetInt("Available_Points", 1000);
        C.available_points_value = 1000;
    }

    /// <summary>The stored points and this level's stored best score.</summary>
    public static (int points, int best) Stored => (StoredSettings.GetInt("Available_Points"), StoredSettings.GetInt(C.Full_level_name));

    /// <summary>Runs game time in frames of 0.02 s.</summary>
    public static void Seconds(float s) => Frames((int)MathF.Ceiling(s / Dt));

    /// <summary>The last request to show a target on the track and the map.</summary>
    public static (int type, int target) Shown => PathAnalizer.PA.last_request;

    /// <summary>The texts queued on the banner, oldest first.</summary>
    public static List<string> Banners()
    {
        var sm = ScreenMessages.SM;
        var l = new List<string>();
        if (!sm) return l;
        for (int k = 1; k <= sm.message_num; k++)
        {
            var m = sm.messages[(sm.last_added_message + k) % sm.message_num];
            if (!string.IsNullOrEmpty(m.message)) l.Add(m.message);
        }
        return l;
    }

    public static string Tx(string key) => controls.Tx(key);

    /// <summary>What the arrow at the screen's edge points at (null: hidden).</summary>
    public static Transform Arrow => C.screen_arrow ? (C.screen_arrow.vagon_to_display_assigned ? C.screen_arrow.vagon_to_display : null) : null;

    /// <summary>The arrow points at the driven train (its middle wagon).</summary>
    public static bool ArrowOnDriven
    {
        get
        {
            var a = Arrow;
            var mt = C.train;
            return a && mt && Array.Exists(mt.wagon_tc, w => w && w.transform == a);
        }
    }

    public static bool DialogShows(string key) => C.dialog_panel && C.dialog_panel.activeSelf && C.txt_dialog_message && C.txt_dialog_message.text == Tx(key);

    public static TrainCollisionMain[] WagonsOf(FreeTrain ft) => ft.wagon_tc.Take(ft.Real_wagon_count).ToArray();

    /// <summary>A target of the free-hunt random slots: no object, the train named in its string.</summary>
    public static Targets Slot(int type, string train, TrainCollisionMain[] wagons, int station = -1, int path = -1) =>
        new(type, station, path, 0f, 100f, null, train, Targets.NotComplete, Targets.NoLimit, Targets.NoLimit, 0f, false) { wagons_tc = wagons, wagons_tc_full = wagons };

    /// <summary>Records the one-shot sounds played (clip names), instead of a sound card.</summary>
    public sealed class Sounds : IAudioDevice
    {
        public readonly List<string> shots = new();
        public void Sync(AudioSource s, bool audible, float gain, float pan) { }
        public void PlayOneShot(AudioSource s, AudioClip clip, float gain, float pan, float pitch) => shots.Add(clip.name);
        public void Forget(AudioSource s) { }
        public void Update() { }
        public int Count(Func<AudioManager, int> which)
        {
            var am = AudioManager.AM;
            var clip = am.sounds[which(am)].clip;
            return shots.Count(n => n == clip.name);
        }
    }

    /// <summary>Listens to the sounds played from now on.</summary>
    public static Sounds Listen()
    {
        var d = new Sounds();
        AudioSystem.Device = d;
        AudioListener.pause = false;     // as once the level is built
        return d;
    }
}
