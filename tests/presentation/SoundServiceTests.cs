/*
 * Drives the level's AudioManager and the menu's through their public calls and checks the
 * resulting sources. The level tests set ctrl.timer by hand, since one-shot requests are throttled
 * on that clock through am.timer_last, and count the busy sources of a shared pool of twelve.
 * Lasting sounds started by type bypass the throttle and change volume only while engine frames
 * run, so those tests step the engine before they look.
 */
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Presentation;

public class SoundServiceTests : IDisposable
{
    /// <summary>
    /// The pause flag is static and a level start leaves it on, so it would carry over into later
    /// tests.
    /// </summary>
    public void Dispose() { AudioListener.pause = false; }

    readonly controls ctrl;
    readonly AudioManager am;

    public SoundServiceTests()
    {
        Engine.Reset();
        ExecutionOrderTable.Redeclare();
        Resources.ClearOverrides();
        ctrl = new GameObject("Interface Camera").AddComponent<controls>();
        var train = new GameObject("train").AddComponent<MainTrain>();
        // The names are set before the first step, during which the manager turns them into
        // catalogue indices on the train.
        train.engine_sound = "diesel_engine"; train.svistok_sound = "loco_whistle"; train.tifon_sound = "loco_horn";
        var go = new GameObject("AudioManager");
        // The child is attached before the manager component is added, so the hierarchy is
        // complete by the time the manager sets itself up.
        new GameObject("Main_train_sound").transform.SetParent(go.transform, false);
        am = go.AddComponent<AudioManager>();
        Engine.Step(0.02f);
        ctrl.enabled = false;                              // the tests set the level clock themselves
    }

    int Busy() => am.Positional_Sound.Count(s => s.isPlaying);

    [Fact]
    public void The_catalogue_sets_up_indices_sources_and_the_trains_sounds()
    {
        Assert.Equal(am.find_sound_num("hit_hard"), am.hit_hard);
        // Here and for crane the field name differs from the catalogue entry, so the lookup string
        // is what ties them together.
        Assert.Equal(am.find_sound_num("wheelset_slider"), am.wheels_break);
        Assert.Equal(am.find_sound_num("train_crane"), am.crane);
        // An unknown name gives -1 rather than an exception, so a result has to be checked before
        // it is used as an index into sounds.
        Assert.Equal(-1, am.find_sound_num("no such sound"));
        Assert.All(am.sounds, s => Assert.True(s.clip != null && s.clip.length > 0, s.name + " has no clip"));
        var t = GameObject.Find("train").GetComponent<MainTrain>();
        Assert.Equal(am.find_sound_num("diesel_engine"), t.engine);
        Assert.Equal(am.sounddict["loco_horn"], t.tifon);
        Assert.NotNull(am.sounds[am.music].source);
        Assert.NotNull(am.sounds[am.main_engine_source].source);
        Assert.Null(am.sounds[am.hit_hard].source);                   // positional entries play on the pool
        Assert.Equal(12, am.Positional_Sound.Length);
        // Pool objects are numbered from 0, so 11 is the last of the twelve.
        Assert.NotNull(GameObject.Find("Positional_sound_11"));
        Assert.True(AudioListener.pause);                      // paused until the level is built
    }

    [Fact]
    public void Positional_one_shots_are_throttled_on_the_controller_clock()
    {
        ctrl.timer = 10;
        am.Play_Positional_Sound(am.hit_soft, Vector3.zero, 1000, 1);
        am.Play_Positional_Sound(am.hit_soft, Vector3.zero, 1000, 1);          // same 0.1 s: dropped
        Assert.Equal(1, Busy());
        ctrl.timer = 10.1f;
        am.Play_Positional_Sound_Parented(am.hit_soft, new GameObject("w"), 1000, 1);   // 0.1 < 0.3: dropped
        am.Play_Positional_Sound(am.hit_soft, Vector3.zero, 1000, 1, 0.2f);    // the timed form passes at 0.1
        Assert.Equal(2, Busy());
        // This is 0.35 after the timed request and 0.45 after the first one, past the 0.3 window
        // of the parented form whichever of them it is measured from.
        ctrl.timer = 10.45f;
        am.Play_Positional_Sound_Parented(am.hit_soft, new GameObject("w2"), 1000, 1);
        Assert.Equal(3, Busy());
        Assert.Equal(10.45f, am.timer_last);

        // while the clock stands, nothing after the accepted one
        for (int i = 0; i < 5; i++) am.Play_Positional_Sound(am.hit_hard, Vector3.zero, 1000, 1);
        Assert.Equal(3, Busy());
    }

    [Fact]
    public void A_request_that_passes_the_throttle_moves_it_even_without_a_free_source()
    {
        var o = new GameObject("o");
        // All twelve requests come at the same clock value and still play, since this form ignores
        // the throttle; that is how the pool gets filled.
        for (int i = 0; i < 12; i++) am.Play_Positional_Sound_Parented_by_Type(am.snowplow_clean, o, 500, 0.9f);
        Assert.Equal(12, Busy());
        am.Play_Positional_Sound_Parented_by_Type(am.snowplow_clean, o, 500, 0.9f);        // the 13th: dropped, no throttle involved
        Assert.Equal(12, Busy());
        ctrl.timer = 50;
        // The pool is full, so nothing sounds, yet timer_last moves to 50 because the throttle is
        // passed before a source is sought.
        am.Play_Positional_Sound(am.hit_hard, Vector3.zero, 1000, 1);
        Assert.Equal(50f, am.timer_last);
        // Only 0.05 after the dropped request, half of the 0.1 window.
        ctrl.timer = 50.05f;
        am.snowplowVolume = 0;                                       // lasting sounds fade out and free their sources
        Engine.Run(3, 0.02f);
        // With the pool empty again, the silence checked below can only come from the throttle and
        // not from a lack of sources.
        Assert.Equal(0, Busy());
        am.Play_Positional_Sound(am.hit_hard, Vector3.zero, 1000, 1);
        Assert.Equal(0, Busy());                                     // still inside the window of the dropped one
    }

    [Fact]
    public void A_clock_set_back_by_a_quick_restart_does_not_silence_positional_sounds()
    {
        ctrl.timer = 300;
        am.Play_Positional_Sound(am.hit_soft, Vector3.zero, 1000, 1);
        // The elapsed time is now 0 - 300, which is negative. A plain check for enough elapsed
        // time would block sounds until the clock passed 300 again, so a clock that runs backwards
        // has to count as passing.
        ctrl.timer = 0;                                              // quick restart
        am.Play_Positional_Sound(am.hit_hard, Vector3.zero, 1000, 1);
        Assert.Equal(2, Busy());
        Assert.Equal(0f, am.timer_last);
    }

    [Fact]
    public void Lasting_sounds_follow_their_drivers_and_the_pool_survives_a_destroyed_parent()
    {
        var rs = new GameObject("turntable").AddComponent<rotation_switch>();
        Engine.Step(0.02f);
        rs.is_rotating = true;
        var o = new GameObject("o");
        // The object o only carries the source; whether the sound goes on depends on the
        // turntable's is_rotating.
        am.Play_Positional_Sound_Parented_by_Type(am.rotation_switch_engine, o, 500, 0.5f);
        var src = am.Positional_Sound.First(s => s.isPlaying);
        // The run lasts longer than the rise to 0.5 needs, so the exact value shows that the
        // volume stops at the requested level.
        Engine.Run(10, 0.1f);
        Assert.Equal(0.5f, src.volume, 3);                           // raised by the frame time up to the given volume
        rs.is_rotating = false;
        // One short frame takes the sound from 0.5 to stopped, so the end of the rotation cuts it
        // off without a fade.
        Engine.Step(0.02f);
        Assert.False(src.isPlaying);

        var holder = new GameObject("doomed");
        ctrl.timer = 100;
        am.Play_Positional_Sound_Parented(am.hit_soft, holder, 500, 1);
        // Destroying the holder hits a pool source while it is parented there.
        // SourcesParentToWorld is called before the next request so that the pool can be used
        // again.
        EngineObject.DestroyImmediate(holder);
        am.SourcesParentToWorld();
        // A full second later, well past the throttle, so a missing sound would point to the pool.
        ctrl.timer = 101;
        am.Play_Positional_Sound(am.hit_hard, Vector3.zero, 500, 1);
        // Only hit_hard counts; the sound on the destroyed holder is gone.
        Assert.Equal(1, Busy());
    }
}

public class MenuSoundTests : IDisposable
{
    public void Dispose() { AudioListener.pause = false; }

    [Fact]
    public void The_menu_lifts_the_pause_starts_its_music_at_the_stored_volume_and_follows_the_slider()
    {
        Engine.Reset();
        ExecutionOrderTable.Redeclare();
        Resources.ClearOverrides();
        // Points the static settings store at a unique temporary file, so the test neither reads
        // nor changes real settings.
        StoredSettings.FilePath = Path.Combine(Path.GetTempPath(), "railops-menu-" + Guid.NewGuid() + ".txt");
        AudioListener.pause = true;                                  // as a level leaves it
        var canvas = new GameObject("Canvas");
        var prefs = canvas.AddComponent<MenuPlayerPrefs>();
        // The canvas, panel and slider exist before the first step, so they are in place when the
        // menu components start.
        var panel = new GameObject("Panel_Settings_Menu"); panel.transform.SetParent(canvas.transform, false);
        var sgo = new GameObject("Slider_MusicVolume"); sgo.transform.SetParent(panel.transform, false);
        var slider = sgo.AddComponent<Slider>();
        var menu = new GameObject("AudioManager").AddComponent<AudioManagerMenu>();
        // Assigned before the step, because the music's starting volume is taken from it: the
        // entry's volume times 0.4.
        prefs.musicvolume_value = 0.4f;
        Engine.Step(0.02f);

        Assert.False(AudioListener.pause);
        var music = menu.sounds[menu.music];
        Assert.Equal("menu_music", music.name);
        Assert.True(music.source.isPlaying);
        Assert.Equal(music.volume * 0.4f, music.source.volume, 4);
        Assert.Equal("menu_click", menu.sounds[menu.click].name);
        Assert.Null(menu.sounds[menu.click].source);                 // the click plays on the interface source
        slider.value = 0.8f;
        // No frame runs after the slider moves, so the change must reach the source at once. It
        // replaces the earlier factor instead of multiplying it: an entry volume of 0.5 gives 0.2
        // first and 0.4 now.
        Assert.Equal(music.volume * 0.8f, music.source.volume, 4);
        menu.setFXVolume(0.3f);
        // The effects volume is set on the interface source as it is, without an entry's volume as
        // a factor.
        Assert.Equal(0.3f, menu.UI_Sound.volume, 4);
    }
}
