using RailOps.Game;
using RailOps.Platform;
using static RailOps.Tests.Controller.ControllerWorld;
using static RailOps.Tests.Tasks.TaskWorld;

namespace RailOps.Tests.Tasks;

/// <summary>The minimap's form-train button on a held idle consist that makes up a train.</summary>
public class FormTrainButtonTests
{
    [Theory]
    [InlineData(25, 23, true)]     // the menu opens mission 25 with 23 completed: the button is there all the same
    [InlineData(24, 23, false)]    // before mission 25 it takes 24 completed missions
    [InlineData(24, 24, true)]
    public void The_button_offers_to_form_the_train_from_24_completed_missions_or_in_mission_25_and_later(int mission, int completed, bool shown)
    {
        Level("2:-1:-1:FreeTrain_y\n1:1:2:Last");
        Armed();
        C.currentMission = mission;
        C.mission_complete_value = completed;
        // a one-car unit of family 150, whose preset is a configuration
        var ft = new GameObject("idle_unit").AddComponent<FreeTrain>();
        var go = new GameObject("unit") { tag = "wagon" };
        var rb = go.AddComponent<Rigidbody>();
        rb.useGravity = false; rb.isKinematic = true;
        go.AddComponent<BoxCollider>();
        var w = go.AddComponent<TrainCollisionMain>();
        Frame();
        w.collision_type = 1;
        w.trainType = 150; w.wagonType = 12;
        w.ft = w.ftcur = ft;
        ft.wagon_tc = new[] { w };
        ft.wagon = new[] { rb };
        ft.Real_wagon_count = 1;
        C.clicked_wagon = w;
        C.show_wagon_target(false);
        var button = C.minimap_buttons[1];
        Assert.Equal(shown, button.gameObject.activeSelf);
        if (shown) Assert.Equal(Tx("form_train"), button.GetComponentInChildren<Text>(true).text);
    }

    [Theory]
    [InlineData("set_EMU_4", "form_loco")]         // a parked unit stands without its driver: formed as a locomotive (family below 100)
    [InlineData("set_SNOWPLOUGH", "form_train")]
    [InlineData("set_LOCO_DIESEL", null)]          // a parked locomotive is a drivable train already: nothing to form
    [InlineData("loose_LOCO_DIESEL", "form_loco")] // a locomotive cut from its own train is formed again by its preset
    public void A_parked_set_is_offered_by_its_family_unless_it_stands_with_its_driver(string kind, string key)
    {
        FreeTrain parked = null;
        Level("2:-1:-1:FreeTrain_y\n1:1:2:Last", extra: _ =>
        {
            if (kind.StartsWith("set_")) parked = FreeTrainTemplates.Create("M_parked", new[] { (kind, 1) }, 8, 1, 0f, 11010);
        });
        Armed();
        C.mission_complete_value = 24;
        if (parked == null)
        {
            parked = new GameObject("idle_loco").AddComponent<FreeTrain>();
            var unit = Engine.Instantiate(TrainTemplates.DieselLoco);
            var car = unit.GetComponentInChildren<TrainCollisionMain>();
            car.transform.SetParent(parked.transform, false);
            GameObject.DestroyImmediate(unit);
            Frame();
            // as an uncoupling leaves a wagon cut from a drivable train
            car.collision_type = 1;
            car.is_mt_train = false;
            car.mt_this_train = null;
            car.ft = car.ftcur = parked;
            parked.wagon_tc = new[] { car };
            parked.wagon = new[] { car.GetComponent<Rigidbody>() };
            parked.Real_wagon_count = 1;
        }
        C.clicked_wagon = parked.wagon_tc[0];
        C.show_wagon_target(false);
        var button = C.minimap_buttons[1];
        Assert.Equal(key != null, button.gameObject.activeSelf);
        if (key != null) Assert.Equal(Tx(key), button.GetComponentInChildren<Text>(true).text);
    }
}
