/*
 * Checks how the controller adds trains to a running level in free play, from the price to the
 * finished train with its name and id. Most tests start with AtDepot, which loads the fixture and
 * reads the catalogue. They then set the chosen catalogue index and the wagon count straight on
 * the shared controller C. Add_Train is a coroutine, so a test starts it and steps two frames
 * before it reads the preview or confirms it with AddTrainSuccess. The price test needs no level
 * and works on a catalogue entry made by hand.
 */
using RailOps.Game;
using RailOps.Platform;
using static RailOps.Tests.Controller.ControllerWorld;

namespace RailOps.Tests.Controller;

/// <summary>
/// The add-train panel on the fixture level, whose one-track depot (station 2) is a freight station:
/// where it opens, the preview, prices and payment, the names and ids of added trains, and the
/// trains a save makes again.
/// </summary>
public class AddTrainTests
{
    /// <summary>The driven train on the depot track, free play with every mission done, the shipped catalogue read.</summary>
    static MainTrain AtDepot(int start = 67)
    {
        // Load runs this hook after its own Reset and before it loads the scene, so the templates
        // are registered by the time the level's objects are built.
        var mt = Load(start, before: FreeTrainTemplates.Register);
        C.freeplay = true;
        C.mission_complete_value = 28;
        C.addedTrainsDictionary = new Dictionary<string, FreeTrain>();
        C.PrepareAddTrainCatalogue();
        return mt;
    }

    /// <summary>
    /// Gives -1 for a name that the catalogue lacks, so the name must match an entry exactly.
    /// </summary>
    static int IndexOf(string name) => Array.FindIndex(C.trainsFromJSON.train, t => t.name == name);

    /// <summary>
    /// The number of colours also serves as paid_for_money_from, so no colour of this entry lies
    /// beyond that limit. The order is plain 1, 2, 3, which makes a colour's index one less than
    /// its number.
    /// </summary>
    static FreePlay_Menu.Train Train(int type, int paidFrom, int colours) => new()
    {
        name = "T", type = type, paid_from = paidFrom, paid_for_money_from = colours,
        color = Enumerable.Repeat("ffffff", colours).ToList(), color_order = Enumerable.Range(1, colours).ToList(),
    };

    /// <summary>
    /// The colour index counts from 0 but paid_from counts from 1. With paid_from 2, index 0
    /// carries no surcharge, index 1 (colour 2) adds 200 and index 2 (colour 3) adds 400. A first
    /// locomotive in colour 3 therefore costs 200 + 400 = 600.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 4, 0, 200)]     // a wagon group of 4 first: 4 x 50
    [InlineData(3, 0, 4, 1, 300)]     // with one train added before: + 100
    [InlineData(1, 0, 1, 0, 200)]     // a locomotive: 200, 400, 600 for the first three
    [InlineData(1, 0, 1, 1, 400)]
    [InlineData(1, 0, 1, 2, 600)]
    [InlineData(1, 1, 1, 0, 400)]     // colour 1 of a train paid from 2, not unlocked: + 200
    [InlineData(1, 2, 1, 0, 600)]     // colour 2: + 400
    public void The_price_grows_with_the_trains_added_and_the_colour_not_unlocked(int type, int colour, int wagons, int added, int price)
    {
        // No Load runs here to set up the settings, so each case takes an empty file of its own
        // and starts with no colour unlocked.
        StoredSettings.FilePath = Path.Combine(Path.GetTempPath(), "railops-addtrain-" + Guid.NewGuid() + ".json");
        StoredSettings.DeleteAll();
        Assert.Equal(price, controls.AddTrainPrice(Train(type, 2, 3), colour, wagons, added));
        // the colour unlocked in the menu costs nothing more
        Prefs.SetInt(FreePlay_Menu.LiveryFlag(Train(type, 2, 3), colour + 1), 1);
        // Only the surcharge goes away: the locomotive in colour index 2 drops from 600 to 200.
        // The wagon groups use index 0, below paid_from, so their price stays as it was.
        Assert.Equal(type == 3 ? price : 200 + added * 200, controls.AddTrainPrice(Train(type, 2, 3), colour, wagons, added));
    }

    [Theory]
    [InlineData(1000, 500, false)]       // stored 1000 for a price of 1000 is not more: the not-enough dialog
    [InlineData(1001, 500, true)]
    [InlineData(0, 1001, true)]          // or the level score
    public void The_price_dialog_opens_only_when_the_points_or_the_score_exceed_the_price(int stored, float score, bool enough)
    {
        AtDepot();
        C.AddTrainPanel();
        Frame(); Frame();
        C.freeDistance = 1000f;
        C.currentTrainFromJSON = IndexOf("FreeTrain_covered");
        // Written to the field directly, because Add_Wagon stops at 10.
        C.add_wagon_count = 20;                          // 20 x 50 = 1000
        // The panel has already made a preview of its own, so the coroutine is run again for the
        // entry and count just set.
        C.StartCoroutine(C.Add_Train()); Frame(); Frame();
        C.available_points_value = stored;
        C.score = score;
        C.AddTrainButtonClick();
        Assert.Equal(1000, C.scores_needed);
        // The dialog texts carry 3000 as the figure to be replaced by the real price, so the
        // expected text gets the same replacement.
        Assert.Equal(controls.Tx(enough ? "add_train_points_needed" : "add_train_points_not_enough").Replace("3000", "1000"), C.txt_dialog_message.text);
        // the not-enough dialog has no close button: the back key closes it
        C.BackKey();
        Assert.False(C.dialog_panel.activeSelf);
    }

    /// <summary>
    /// In the first two rows score and score_add together fall by exactly the price: 700 becomes
    /// 300 - 200 = 100 for a price of 600. Only the third row touches the stored points, 1000 - 600
    /// = 400, and leaves the other two alone.
    /// </summary>
    [Theory]
    [InlineData(700f, 600, 300f, -200, 0)]    // the score pays all but 200, the pending points 200
    [InlineData(350f, 300, 350f, -300, 0)]    // a price up to 400 comes from the pending points
    [InlineData(500f, 600, 500f, 0, 600)]     // a score not above the price: the stored points pay
    public void Paying_with_points_takes_from_the_score_the_pending_points_or_the_stored_points(float score, int price, float scoreAfter, int pendingAfter, int storedTaken)
    {
        AtDepot();
        C.score = score; C.score_add = 0; C.available_points_value = 1000;
        // AddTrainButtonClick normally fills this in; setting it here tests the payment without a
        // panel or a preview.
        C.scores_needed = price;
        C.AddTrainByPoints();
        Assert.Equal(scoreAfter, C.score, 3);
        Assert.Equal(pendingAfter, C.score_add);
        Assert.Equal(1000 - storedTaken, C.available_points_value);
        // The saved setting is read only in the row where stored points pay, and must then hold
        // 400 as well. In the other rows both sides are 1000.
        Assert.Equal(1000 - storedTaken, storedTaken == 0 ? 1000 : StoredSettings.GetInt("Available_Points", 0));
    }

    [Fact]
    public void Added_trains_are_named_by_their_catalogue_name_with_three_digits_and_numbered_from_12000()
    {
        var mt = AtDepot();
        // AddTrainSuccess closes the panel, so each round has to open it again before it can add
        // the next train.
        for (int k = 0; k < 3; k++)
        {
            C.AddTrainPanel();
            Assert.True(C.add_train_panel_enabled, "the panel opens on the depot's freight track");
            C.currentTrainFromJSON = IndexOf("FreeTrain_covered");
            C.add_wagon_count = 2;
            C.StartCoroutine(C.Add_Train()); Frame(); Frame();
            C.AddTrainSuccess();
            Assert.False(C.add_train_panel_enabled);
            Frame();
        }
        Assert.True(C.GetAddedTrain(12001, out var second));
        Assert.Equal("FreeTrain_covered_custom_001", second.gameObject.name);
        Assert.Equal("FreeTrain_covered", second.sourceName);
        Assert.Equal(12001, second.train_id);
        Assert.Same(second.wagon_tc[1], C.GetWagonByID(second.wagon_tc[1].wagon_id));
        // A wagon's id is the train's id times 100 plus a number from 0: 12001 gives 1200100 and
        // 1200101. Sorting keeps the check independent of which wagon holds which id.
        Assert.Equal(new[] { 1200100, 1200101 }, second.wagon_tc.Take(2).Select(w => w.wagon_id).OrderBy(i => i));
        Assert.True(C.GetAddedTrain(12000, out var first));
        Assert.EndsWith("_custom_000", first.gameObject.name);
        // Three trains take 12000 to 12002, so these are the ids just past either end.
        Assert.False(C.GetAddedTrain(12003, out _));
        Assert.False(C.GetAddedTrain(11999, out _));
        // The trains still exist, but the lookup answers only in free play.
        C.freeplay = false;
        Assert.False(C.GetAddedTrain(12000, out _));
        _ = mt;
    }

    [Fact]
    public void The_preview_stands_ahead_of_the_driven_train_and_closing_the_panel_takes_it_away()
    {
        var mt = AtDepot(66);
        C.currentTrainFromJSON = IndexOf("FreeTrain_covered");
        C.add_wagon_count = 1;
        C.AddTrainPanel();
        Assert.Equal(0f, Time.timeScale);
        Frame(); Frame();
        // Kept so that the end of the test can tell whether this first preview is gone, too.
        var g = C.addedTrainFromJSONGameobject;
        var ft = g.GetComponent<FreeTrain>();
        Assert.Equal(1, ft.Real_wagon_count);
        Assert.Equal("1", C.H("Text_WAGON_COUNT").GetComponent<Text>().text);
        Assert.True(C.freeDistance > ft.calculate_train_length());
        // Projects the gap between the two trains onto the direction of the driven train's first
        // wagon. The result must be the preview's own length plus at most 4.
        float ahead = Vector3.Dot(ft.pos - mt.pos, (mt.wagon_pos[0] - mt.wagon_pos_2[0]).normalized);
        Assert.InRange(ahead, ft.calculate_train_length(), ft.calculate_train_length() + 4f);
        // a wagon more, within 10; never fewer than 1
        C.Remove_Wagon();
        Assert.Equal(1, C.add_wagon_count);
        C.Add_Wagon();
        // A new count means a new preview, so two frames pass and the component is fetched again.
        Frame(); Frame();
        Assert.Equal(2, C.add_wagon_count);
        var two = C.addedTrainFromJSONGameobject.GetComponent<FreeTrain>();
        Assert.Equal(2, two.Real_wagon_count);
        C.add_wagon_count = 10;
        C.Add_Wagon();
        Assert.Equal(10, C.add_wagon_count);
        // The same call that opened the panel closes it when it is open.
        C.AddTrainPanel();
        Frame();
        Assert.False(C.addedTrainFromJSONGameobject);
        // A destroyed engine object converts to false although the variable still refers to it.
        Assert.False(g);
        Assert.Equal(1f, Time.timeScale);
    }

    [Theory]
    [InlineData("moving")]
    [InlineData("passenger track")]
    public void Away_from_a_standing_freight_track_the_panel_says_where_it_works(string where)
    {
        var mt = AtDepot(where == "passenger track" ? 7 : 67);
        // Even this small speed counts as moving and keeps the panel shut.
        if (where == "moving") mt.speed = 0.02f;
        C.AddTrainPanel();
        Assert.False(C.add_train_panel_enabled);
        Assert.Equal(controls.Tx("message_cargostationfunc"), ScreenMessages.SM.messages[ScreenMessages.SM.last_added_message].message);
    }

    [Fact]
    public void The_colour_buttons_show_the_trains_colours_and_mark_those_from_the_catalogue_on_the_net()
    {
        AtDepot();
        var t = C.trainsFromJSON.train[0];
        C.currentTrainFromJSON = 0;
        t.color = new List<string> { "ff0000", "00ff00" }; t.color_order = new List<int> { 2, 1 }; t.paid_for_money_from = 1;
        C.Set_Train_Buttons();
        Assert.True(C.colorAddTrainButtons[0].gameObject.activeSelf && C.colorAddTrainButtons[1].gameObject.activeSelf);
        Assert.False(C.colorAddTrainButtons[2].gameObject.activeSelf);
        Assert.Equal(new Color(0, 1, 0, 1), C.colorAddTrainButtons[0].GetComponent<Image>().color);   // button 1 shows colour 2
        Assert.Equal(C.colorAddTrainButtonsStartPos[0].y - 0.22f, C.colorAddTrainButtons[0].transform.position.y, 3);
        Assert.False(C.color_buttons_download_sign[0].activeSelf);
        Assert.True(C.color_buttons_download_sign[1].activeSelf);
        // The index is the button's position, which color_order turns into a colour number.
        // Position 0 gives colour 2, one past paid_for_money_from 1, hence 1001; position 1 gives
        // colour 1, within the limit, hence 1.
        Assert.Equal(1001, controls.TextureVersionFor(t, 0));    // colour 2, the first beyond the train's own one
        Assert.Equal(1, controls.TextureVersionFor(t, 1));
        // A single colour leaves nothing to choose, so the buttons and the selector are hidden.
        t.color = new List<string> { "ff0000" };
        C.Set_Train_Buttons();
        Assert.All(C.colorAddTrainButtons, b => Assert.False(b.gameObject.activeSelf));
        Assert.False(C.colorSelectOfTrainToAdd.gameObject.activeSelf);
    }

    [Fact]
    public void A_save_naming_a_train_outside_the_catalogue_is_refused_whole_and_makes_no_train()
    {
        AtDepot();
        int before = Component.FindObjectsOfType<FreeTrain>().Length;
        // The first name is valid, yet no train may come of it: the whole list has to be checked
        // before anything is created.
        var ex = Assert.Throws<SaveFileException>(() => C.Add_Train_Before_Load(new[] { "FreeTrain_covered", "prefab/../../evil", "FreeTrain_tank" }));
        Assert.Contains("evil", ex.Message);
        Assert.Equal(0, C.AddedTrainCount);
        Assert.Equal(before, Component.FindObjectsOfType<FreeTrain>().Length);
        C.Add_Train_Before_Load(new[] { "FreeTrain_covered", "FreeTrain_tank" });
        // The tank train is second in the list and gets 12001, so the refused attempt used up no
        // number.
        Assert.True(C.GetAddedTrain(12001, out var tank));
        Assert.Equal("FreeTrain_tank_custom_001", tank.gameObject.name);
        Assert.Equal("FreeTrain_tank", tank.sourceName);
    }
}
