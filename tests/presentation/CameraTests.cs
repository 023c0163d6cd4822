/*
 * Checks the three views of CameraControl, orbit (0), chase (1) and top-down (2), around a train
 * of three wagons. The constructor builds the controller, the scenery switch, the train and then
 * the camera, and runs one frame so that the camera starts in orbit. Tests call the camera's
 * methods directly, or step frames where the effect builds up over time, and read its public
 * fields. The scenery switch's dist shows that a change of view also reaches the streaming radius.
 */
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Presentation;

public class CameraTests
{
    readonly CameraControl cam;
    readonly MainTrain train;
    readonly DisableFarObjects far;

    public CameraTests()
    {
        Engine.Reset();
        ExecutionOrderTable.Redeclare();
        new GameObject("Interface Camera").AddComponent<controls>();
        far = new GameObject("objects").AddComponent<DisableFarObjects>();
        train = new GameObject("train").AddComponent<MainTrain>();
        train.Real_wagon_count = 3;
        // The wagons stand 20 apart along negative z, at 0, -20 and -40, which matches the length
        // of 60 below and gives the crash snapshot test its expected positions.
        train.wagon_tc = Enumerable.Range(0, 3).Select(i =>
        {
            var w = new GameObject("wagon" + i).AddComponent<TrainCollisionMain>();
            w.transform.position = new Vector3(0, 0, -20 * i);
            return w;
        }).ToArray();
        train.wagon_pos = train.wagon_tc.Select(w => w.transform.position).ToArray();
        train.length = 60;
        var camGo = new GameObject("Main Camera");
        camGo.AddComponent<Camera>();
        cam = camGo.AddComponent<CameraControl>();
        Engine.Step(0.02f);
    }

    [Fact]
    public void The_first_orbit_start_gives_145_degrees_field_of_view_40_and_height_85()
    {
        // The angle is kept in radians, so 145 degrees is about 2.53.
        Assert.Equal(145 * 0.017453292f, cam.alpha, 5);
        Assert.Equal(40f, cam.fieldOfView);
        Assert.Equal(85f, cam.height);
        Assert.Equal(3f, far.dist);
    }

    /// <summary>
    /// The height range depends on the field of view: 40 to 145 at 20, and 85 to 145 at 40. For
    /// 92.5 the place in the range is (92.5 - 40) / 105 = 0.5, and 85 + 0.5 x 60 = 115.
    /// </summary>
    [Theory]
    [InlineData(145f, 145f)]        // at the top of the range: stays at the top
    [InlineData(92.5f, 115f)]       // halfway between 40 and 145: halfway between 85 and 145
    [InlineData(40f, 85f)]
    public void Widening_the_orbit_view_keeps_the_height_in_its_place_in_the_range(float heightAt20, float heightAt40)
    {
        // setcamparams takes changes, not targets, hence the subtractions. The zoom has to come
        // first, because a height of 40 is only within the range at the narrow view.
        cam.setcamparams(0, 0, 20 - cam.last_zoom_value, true, false);   // field of view 20
        cam.setcamparams(0, heightAt20 - cam.height, 0, true, false);
        Assert.Equal(heightAt20, cam.height, 3);
        cam.setcamparams(0, 0, 20, true, false);                           // pinch out to 40
        Assert.Equal(40f, cam.fieldOfView);
        Assert.Equal(heightAt40, cam.height, 3);
    }

    [Fact]
    public void Scenery_touching_the_orbit_camera_lifts_it_by_4_per_second_and_not_in_the_chase_view()
    {
        var h = cam.height;
        cam.last_uncollided_height = 0;
        // The handler is called by hand and must cope with a null collider. One call stands for
        // one physics step, so the lift is 4 times the fixed step.
        cam.OnTriggerStay(null);
        Assert.Equal(h + 4 * Time.fixedDeltaTime, cam.height, 4);
        cam.set_camera(1);
        var z = cam.fieldOfView;
        cam.OnTriggerStay(null);
        Assert.False(cam.collided);
        Assert.Equal(z, cam.fieldOfView);
        Assert.True(cam.collider.isTrigger);
        cam.set_terrain_transparency(true);
        Assert.Equal(cam.colliderSizeMetro, cam.collider.size);
    }

    [Fact]
    public void The_smoothing_ramp_ends_at_031_after_31_running_frames_and_stands_while_the_clock_stops()
    {
        Assert.True(cam.setsmoothrunning);
        Time.timeScale = 0;
        Engine.Run(20, 0.02f);
        // The constructor and these 20 frames leave the value at 0: with the clock stopped the
        // ramp does not advance.
        Assert.Equal(0f, cam.smoothtime);
        Time.timeScale = 1;
        int frames = 0;
        // The cap of 100 frames keeps a ramp that never ends from hanging the run. Reaching 0.31
        // in 31 frames means 0.01 per frame.
        while (cam.setsmoothrunning && frames < 100) { Engine.Step(0.02f); frames++; }
        Assert.InRange(frames, 31, 32);        // the ramp's first frame is its own wait
        Assert.Equal(0.31f, cam.smoothtime, 4);
    }

    [Theory]
    [InlineData(1, 4f)]
    [InlineData(2, 3f)]
    [InlineData(0, 3f)]
    public void Each_mode_sets_the_streaming_radius(int mode, float radius)
    {
        // Another view is chosen first so that the next call is a real change. For mode 0 the
        // radius goes to 4 in chase and must come back to 3, so the value can't be left over from
        // the start.
        cam.set_camera(mode == 0 ? 1 : 0);
        cam.set_camera(mode);
        Assert.Equal(radius, far.dist);
        Assert.Equal(mode, cam.cameracur);
    }

    [Fact]
    public void A_smoothing_time_of_zero_snaps_and_a_positive_one_glides()
    {
        var v = Vector3.zero;
        var r = CameraControl.Spring(new Vector3(0, 0, 0), new Vector3(10, 5, -3), ref v, 0, 0.02f);
        Assert.True(Vector3.Distance(new Vector3(10, 5, -3), r) < 1e-3f);
        // The spring keeps its speed in v between calls, so it is cleared before the second case;
        // afterwards v.x > 0 shows that the speed is handed back for the next frame.
        v = Vector3.zero;
        var g = CameraControl.Spring(Vector3.zero, new Vector3(10, 0, 0), ref v, 0.3f, 0.02f);
        Assert.InRange(g.x, 0.01f, 5f);
        Assert.True(v.x > 0);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_crash_seen_from_focus_point_4_in_chase_or_top_down_uses_the_last_snapshot(int mode)
    {
        cam.set_camera(mode);
        cam.wagon_to_show = train.wagon_tc[1].transform;
        cam.set_camera_point(4);
        cam.collided_just_now = false;                  // snapshot already taken earlier
        train.train_collided = true;
        Engine.Run(5, 0.02f);                            // must not index past the three holders
        // Focus point 4 has no holder among the three, so the camera is expected to look at the
        // train's average position.
        Assert.Equal(train.averagePos, cam.curpos);
    }

    [Fact]
    public void The_crash_snapshot_and_holders_survive_a_save_and_load()
    {
        train.train_collided = true;
        cam.save_positions_after_collision_run();
        Assert.False(cam.collided_just_now);
        // The last wagon is number 2, at z = -20 x 2 = -40.
        Assert.Equal(new Vector3(0, 0, -40), cam.train_last_wagon_pos_save);
        var data = new GameData(); data.ItitArrays();
        cam.SaveData(ref data);
        var back = SaveFile.Read(SaveFile.Write(data));
        // The holder is spoiled before the load, so finding -40 in it again proves that LoadData
        // wrote it.
        cam.transform_save[2].position = Vector3.zero;
        cam.LoadData(ref back);
        Assert.Equal(new Vector3(0, 0, -40), cam.transform_save[2].position);
        // -20 is the middle wagon's place and also the mean of 0, -20 and -40.
        Assert.Equal(new Vector3(0, 0, -20), cam.transform_save[0].position);
    }
}
