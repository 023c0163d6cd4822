using System.Collections;
using RailOps.Platform;

namespace RailOps.Game;

/// <summary>
/// "mission-coaching" (play mission_1): the first start of mission 1 coaches the player: the greeting
/// once the clock runs, then the door hint with the ring closing round the door button while its image
/// blinks; the player opens the doors through the HUD. Screenshots of the ring with the banner and the
/// mission progress bar, and of the open doors. Fails when the coaching does not come in that order.
/// </summary>
public class MissionCoachingScenario : Scenario
{
    public override float RealTimeLimit => 200f;

    protected override IEnumerator Script()
    {
        var c = C;
        var given = new List<string>();
        c.HelpGiven += given.Add;
        Check(c.Full_level_name == "mission_1" && c.currentMission == 1, "mission 1 is running");
        Check(c.targets.Length == 4, "mission 1 has its four stops");
        yield return WaitFor(() => given.Contains("hl:open_door"), 20f, "the door highlight");
        Check(given.Take(3).SequenceEqual(new[] { "greeting", "message_opendoor", "hl:open_door" }), "greeting, door hint, door highlight: " + string.Join(", ", given));
        var ring = c.focus_image;
        yield return WaitFor(() => ring && ring.enabled && ring.color.a >= 0.45f && c.focus_radius < 0.2f, 2f, "the ring closed round the button");
        Check(ScreenMessages.SM && ScreenMessages.SM.PanelPlashka && ScreenMessages.SM.PanelPlashka.activeSelf, "the help banner is up");
        Check(c.missionProgress && c.missionProgress.gameObject.activeInHierarchy, "the mission progress bar is shown");
        Check(c.cur_image_hl && c.cur_image_hl.name == "Image_OPEN_DOOR_HL", "the door button's image blinks");
        yield return Shot("mission_1_highlight");
        yield return WaitFor(() => !ring.enabled, 4f, "the ring going out after 3 s");
        yield return Tap("Image_OPEN_DOOR");
        var mt = Driven;
        yield return WaitFor(() => mt.doors_status, 5f, "the doors opening");
        yield return new WaitForSeconds(2f);
        yield return Shot("mission_1_doors_open");
    }
}
