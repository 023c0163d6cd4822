/*
 * Replaces the missions text with one or two lines and checks what MissionScenes.Setups makes of
 * the part after the fifth colon. Entries there are parted by semicolons and sorted by form into
 * computer trains, plain objects and further names for the mission's own train. The override is
 * shared by the whole process, so each test clears it in a finally block, even when an assert
 * fails.
 */
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.World;

/// <summary>The computer trains a mission puts on its map under their own names ("name=TEMPLATE@pPOINT,DIRECTION[,crazy][,stay]").</summary>
public class MissionComputerTrainTests
{
    /// <summary>
    /// The third row adds a plain object after a semicolon, and the last gives stay before crazy to
    /// show that the flags may come in either order.
    /// </summary>
    [Theory]
    [InlineData("D_red=DummyTrain_EMU_4@p210,1", "D_red", "DummyTrain_EMU_4", 210, 1, false)]
    [InlineData("D_run=DummyTrain_EMU_4@p7,-1,crazy", "D_run", "DummyTrain_EMU_4", 7, -1, true)]
    [InlineData("D_red=DummyTrain_EMU_4@p210,1;tupik@5,0,6", "D_red", "DummyTrain_EMU_4", 210, 1, false)]
    [InlineData("D_dr=DummyTrain_DMU_3@p172,-1,stay", "D_dr", "DummyTrain_DMU_3", 172, -1, false, true)]
    [InlineData("D_dr=DummyTrain_DMU_3@p1,1,stay,crazy", "D_dr", "DummyTrain_DMU_3", 1, 1, true, true)]
    public void A_mission_line_names_its_computer_trains_beside_its_plain_objects(string objects, string name, string template, int point, int inc, bool crazy, bool stay = false)
    {
        Engine.Reset();
        try
        {
            Resources.SetText("missions", "4:map_lakes:EMU_4:1:10:" + objects);
            var s = MissionScenes.Setups()[4];
            var t = Assert.Single(s.computerTrains);
            Assert.Equal((name, template, point, inc, crazy, stay), (t.name, t.template, t.point, t.increment, t.crazy, t.stay));
            // The train entry must not be counted among the plain objects as well, so without the
            // tupik the list is empty.
            Assert.Equal(objects.Contains("tupik") ? 1 : 0, s.objects.Length);
        }
        finally { Resources.ClearOverrides(); }
    }

    [Theory]
    [InlineData("D_x=DummyTrain_Tram@p3,1")]          // no such template
    [InlineData("D_x=DummyTrain_EMU_4@3,1")]          // a point is written p and its number
    [InlineData("D_x=DummyTrain_EMU_4@p3,2")]         // a direction is 1 or -1
    [InlineData("D_x=DummyTrain_EMU_4@p3,1,fast")]    // the flags are crazy and stay
    [InlineData("D_x=DummyTrain_EMU_4@p3,1,stay,stay")]   // each once
    [InlineData("=DummyTrain_EMU_4@p3,1")]            // a name is needed
    public void A_line_with_a_faulty_computer_train_is_left_out_and_the_others_stay(string objects)
    {
        Engine.Reset();
        try
        {
            // Mission 5 has no object part at all and stands after the faulty line, so it shows
            // both that the part is optional and that reading goes on past a refused line.
            Resources.SetText("missions", "4:map_lakes:EMU_4:1:10:" + objects + "\n5:map_lakes:LOCO_DIESEL:1:8");
            var all = MissionScenes.Setups();
            Assert.False(all.ContainsKey(4));
            Assert.True(all.ContainsKey(5));
        }
        finally { Resources.ClearOverrides(); }
    }

    [Fact]
    public void A_mission_line_can_give_its_own_train_further_names()
    {
        Engine.Reset();
        try
        {
            Resources.SetText("missions", "17:mission_f:LOCO_DIESEL:-1:13:M_tep70_v1 (0)@train;tupik@5,0,6");
            var s = MissionScenes.Setups()[17];
            Assert.Equal(new[] { "M_tep70_v1 (0)" }, s.trainAliases);
            Assert.Equal("tupik", Assert.Single(s.objects).name);
            Assert.Empty(s.computerTrains);
        }
        finally { Resources.ClearOverrides(); }
    }
}
