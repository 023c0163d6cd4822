/*
 * Checks what finished repairs pay, how free hunt turns a confirmed repair sign or damage icon
 * into the current target, and what the minimap shows for a held wagon. Each test builds its level
 * with Level and arms it, then sets the state of wagons, track pools or trains before calling the
 * controller C. That order matters, because a completion reads this state to decide whether the
 * target ends, while its points can be paid either way.
 */
using RailOps.Game;
using RailOps.Platform;
using static RailOps.Tests.Controller.ControllerWorld;
using static RailOps.Tests.Tasks.TaskWorld;

namespace RailOps.Tests.Tasks;

/// <summary>Repair completions, the free-hunt slot setters and the minimap view of a tapped train's target.</summary>
public class RepairTests
{
    /// <summary>
    /// One row is enough, since free hunt adds its own slots: the wagon repair slot is the last of
    /// C.targets and the track slot the third from the end.
    /// </summary>
    const string FreeHunt = "0:-1:-1:none";

    [Theory]
    // completion, points (a completion that matches no target still pays)
    [InlineData("recovery", 200)]
    [InlineData("repair", 100)]
    [InlineData("repair without points", 0)]
    [InlineData("wheels", 50)]
    [InlineData("track", 500)]
    [InlineData("grinding", 600)]
    public void Each_completion_pays_its_points(string what, int points)
    {
        // The type 0 stop in row 0 is current, so the points come from the completion calls and
        // not from a matching target.
        Level("0:1:1:none\n5:1:1:none");
        Armed();
        // A new name in the data rows needs a case here, as an unmatched name runs no completion.
        switch (what)
        {
            case "recovery": C.RecoveryComplete(); break;
            case "repair": C.RepairComplete(true); break;
            case "repair without points": C.RepairComplete(false); break;
            case "wheels": C.WheelRepairComplete(); break;
            case "track": C.TrackReapairComplete(); break;
            case "grinding": C.TrackGrindingComplete(); break;
        }
        Assert.Equal(points, Points, 0.5f);
    }

    [Fact]
    public void Free_hunt_a_confirmed_repair_sign_makes_the_repair_slot_current_and_rerailing_its_train_completes_it()
    {
        Level(FreeHunt, freeHunt: true);
        Armed();
        var w = Y.wagon_tc[1];
        w.collided = true;
        w.need_to_station = true;
        // A free sign has to be found and tied to the wagon before the target is set, because the
        // target is looked up by the sign's index.
        int sign = C.FindFreeRepairSign();
        C.SetRepairSignToWagon(sign, w);
        // Opened so that the later check on the panel shows that confirming the sign closes it.
        C.dialog_window("?", "okay", "cancel", null, C.close_dialog_window, false, false, 1);
        C.minimap(false, false);
        C.set_target_to_collided_train(sign);
        int last = C.targets.Length - 1;
        Assert.Equal(last, C.currentTarget);
        Assert.Equal(new[] { w }, C.targets[last].wagons_tc);
        Assert.Equal(w.transform, Arrow);
        Assert.False(C.minimap_enabled);
        Assert.False(C.dialog_panel.activeSelf);
        Assert.True(C.CompareRepairSignTCWithTarget(sign));
        // back on the rails
        w.collided = false;
        // The slot completes although need_to_station is still true; clearing collided is enough
        // for a recovery.
        C.RecoveryComplete();
        Assert.Equal(200f, Points, 0.5f);
        Assert.True(C.targets[last].IsComplete);
        Assert.Equal(-10, C.currentTarget);
        Assert.True(ArrowOnDriven);
    }

    [Fact]
    public void Free_hunt_a_confirmed_damage_icon_makes_the_track_slot_current_and_its_repair_ends_the_task_once_the_track_is_whole()
    {
        Level(FreeHunt, freeHunt: true);
        Armed();
        var td = TrackDamage.TD;
        // An active pool entry is damage still on the track; switching it off below stands for a
        // whole track.
        td.trackDamagePool[4].gameObject.SetActive(true);
        C.set_target_to_track_damage(4);
        int slot = C.targets.Length - 3;
        Assert.Equal(slot, C.currentTarget);
        // For a track task the station field holds the index of the damage, here 4, and not a
        // station.
        Assert.Equal((12, 4), (C.targets[slot].type, C.targets[slot].station));
        Assert.Equal((12, slot), Shown);
        Assert.Equal(0, td.GetTargetTrainID(4));        // the player's
        C.TrackReapairComplete();              // still damaged: the target stays
        Assert.Equal(slot, C.currentTarget);
        td.trackDamagePool[4].gameObject.SetActive(false);
        C.TrackReapairComplete();
        Assert.Equal(-10, C.currentTarget);
        // Both calls paid 500, including the first, which left the target open because the damage
        // was still there.
        Assert.Equal(1000f, Points, 0.5f);
        // grinding the same way
        TrackRoughness.TR.trackRoughnessPool[2].showOnMap = true;
        C.set_target_to_track_roughness(2);
        Assert.Equal((14, 2), (C.targets[slot].type, C.targets[slot].station));
        C.TrackGrindingComplete();
        Assert.Equal(slot, C.currentTarget);
        TrackRoughness.TR.trackRoughnessPool[2].showOnMap = false;
        C.TrackGrindingComplete();
        Assert.Equal(-10, C.currentTarget);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_mission_track_repair_on_the_last_target_completes_the_mission_and_on_an_earlier_one_arms_the_place_after_it(bool last)
    {
        Level(last ? "5:1:1:none\n12:0:-1:none" : "12:0:-1:none\n5:1:1:none");
        Armed();
        C.currentTarget = last ? 1 : 0;
        C.TrackReapairComplete();
        // The dialog is looked for after a short wait, not in the same frame as the completion.
        Seconds(0.2f);
        Assert.Equal(last, DialogShows("mission_done"));
        // Both cases end at 1: the last target stays where it is, and the earlier one moves on
        // from 0.
        Assert.Equal(1, C.currentTarget);
        // The place in row 1 has type 5 but is displayed as type 1.
        if (!last) Assert.Equal((1, 1), Shown);
    }

    [Theory]
    // block limit, sign shown after the wheels are whole
    [InlineData(-1, false)]
    [InlineData(50, true)]
    public void A_wheel_repair_shows_or_hides_the_sign_by_the_blocks_limit(int limit, bool shown)
    {
        Level("0:1:1:none");
        Armed();
        C.train.speed_limit_in_block_cur = limit;
        // The sign starts visible and opaque, so the case with limit -1 proves that it was hidden.
        C.speed_limit.gameObject.SetActive(true);
        C.speed_limit.alpha = 1f;
        C.WheelRepairComplete();
        Seconds(1.1f);
        Assert.Equal(shown, C.speed_limit.gameObject.activeSelf);
        // The text is 90 and not the block's 50; here the block's limit decides whether the sign
        // stays.
        if (shown) Assert.Equal("90", C.speed_limit_text.text);
    }

    [Fact]
    public void A_mission_repair_restarts_the_repaired_train_watcher_which_ends_the_mission_once_that_train_runs_again()
    {
        DummyTrain dt = null;
        Level("5:1:1:none\n9:-1:-1:none", extra: _ =>
        {
            // Created inside the extra callback, so dt is set only once Level has returned.
            // Disabled means the repaired train is not running yet.
            dt = new GameObject("D_broken").AddComponent<DummyTrain>();
            dt.enabled = false;
        });
        var w = C.train.wagon_tc[0];
        w.dt = dt;
        // Ties the type 9 target to the wagon whose dt is the broken train, before arming.
        C.targets[1].wagons_tc = new[] { w };
        Armed();
        C.RepairComplete(true);
        Assert.True(Routines.IsRunning(C, "Check_Repair_Tagget_Pereodicaly"));
        C.currentTarget = 1;
        // The same kind of wait gives no dialog while dt is disabled and the mission's end once it
        // is enabled.
        Seconds(2.1f);
        Assert.False(DialogShows("mission_done"));
        dt.enabled = true;
        Seconds(2.3f);
        Assert.True(DialogShows("mission_done"));
        // the last target being the repair itself, a repair with its train running completes at once
        C.close_dialog_window();
        C.RepairComplete(false);
        Seconds(0.2f);
        Assert.True(DialogShows("mission_done"));
    }

    [Fact]
    public void Holding_a_finger_on_an_idle_train_marks_the_station_of_its_delivery_and_one_marker_per_station_of_a_run()
    {
        Level("2:-1:-1:FreeTrain_y\n1:1:2:Last");
        Armed();
        var pa = PathAnalizer.PA;
        C.clicked_wagon = Y.wagon_tc[0];
        C.show_wagon_target(false);
        // The held train belongs to pick-up 0, but the index saved is 1, its delivery.
        Assert.Equal(1, C.save_target);
        Assert.True(C.minimap_enabled);
        var marks = C.minimapFreetrainDisplayTarget;
        Assert.Equal(pa.targetpos(1, 2, 0, 100) + new Vector3(0, 20, 0), marks[0].transform.position);
        // Markers that are not used rest at the zero position, which is how the test counts the
        // used ones.
        Assert.All(marks.Skip(1), m => Assert.Equal(Vector3.zero, m.transform.position));
        C.minimap(false, false);

        // a run of three deliveries, two at station 1 and one at the depot: a marker per station, zoomed out
        Level("2:-1:-1:FreeTrain_y\n1:1:2:Last|0|0\n1:1:1:Last|1|1\n1:2:1:Last|1|1");
        Armed();
        C.clicked_wagon = Y.wagon_tc[0];
        C.show_wagon_target(false);
        Assert.Equal(1, C.save_target);
        marks = C.minimapFreetrainDisplayTarget;
        // Station 1 is marked at place 2, from the first delivery there; the later one at place 1
        // adds no marker, so the second marker goes to station 2.
        Assert.Equal(pa.targetpos(1, 2, 0, 100) + new Vector3(0, 20, 0), marks[0].transform.position);
        Assert.Equal(pa.targetpos(2, 1, 0, 100) + new Vector3(0, 20, 0), marks[1].transform.position);
        Assert.Equal(Vector3.zero, marks[2].transform.position);
        Assert.Equal(C.camMinimap.GetMinZoom(), C.camMinimap.GetCurrentZoom(), 0.01f);   // zoomed out
    }

    [Fact]
    public void Free_hunt_a_held_wagon_of_the_driven_train_offers_to_activate_its_task()
    {
        Level("0:-1:-1:none\n2:-1:-1:FreeTrain_x\n1:1:2:Last", freeHunt: true);
        Armed();
        CoupleX();
        // Leaves the delivery, so that finding 4 as current after the click can only be the
        // button's work.
        C.currentTarget = 0;
        // The last wagon of the driven train, taken after x was coupled to it.
        C.clicked_wagon = X.wagon_tc.Length > 0 ? C.train.wagon_tc[C.train.Real_wagon_count - 1] : null;
        C.show_wagon_target(true);
        // Holding the wagon only stores the delivery's index; the click below makes it current,
        // starts its watcher and closes the map.
        Assert.Equal(4, C.save_target);
        var first = C.minimap_buttons[0];
        Assert.True(first.gameObject.activeSelf);
        Assert.Equal(Tx("target_activate"), first.GetComponentInChildren<Text>(true).text);
        first.onClick.Invoke();
        Assert.Equal(4, C.currentTarget);
        Assert.True(C.check_target_pereodicaly_running);
        Assert.False(C.minimap_enabled);
    }
}
