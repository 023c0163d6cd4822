/*
 * Covers controller commands that need only a loaded level: reversing, the two kinds of dialog,
 * and the object pools filled at the start. Each test calls Load and then works on the shared
 * controller C, setting its timer by hand where the time between two commands matters.
 */
using RailOps.Game;
using RailOps.Platform;
using static RailOps.Tests.Controller.ControllerWorld;

namespace RailOps.Tests.Controller;

/// <summary>Reverse, the dialogs and the pools that the controller builds when the level starts.</summary>
public class CommandTests
{
    [Fact]
    public void ReversingTwiceWithinATenthReversesOnceAndNothingReversesInTheFirstTwentiethOfASecond()
    {
        var mt = Load();
        // Below 0.05 the command is ignored. The one at 1 counts, the one at 1.05 comes too soon
        // after it, and the one at 1.2 is 0.2 later and counts again.
        C.timer = 0.04f;
        C.Reverse();
        Assert.False(mt.reversed);
        C.timer = 1f;
        C.Reverse();
        Assert.True(mt.reversed);
        C.timer = 1.05f;
        C.Reverse();
        Assert.True(mt.reversed);
        C.timer = 1.2f;
        Press("Image_REVERSE");                          // through the HUD
        Assert.False(mt.reversed);
    }

    [Fact]
    public void ASingleButtonDialogShowsOneCentredButtonAndAMissingThreeButtonActionLeavesItsButtonDead()
    {
        Load();
        int ones = 0;
        // Without a close button the back key runs the first button's action, which is why the
        // counter reaches 1 while the dialog stays open.
        C.dialog_window("text", "okay", "", () => ones++, null, false, true, -1);
        Assert.True(C.dialog_panel.activeSelf);
        Assert.False(C.dialog_btn2.gameObject.activeSelf);
        Assert.Equal(0f, C.dialog_btn1.transform.localPosition.x);
        Assert.True(C.dialog_collider.enabled);
        Assert.Equal(1f, Time.timeScale);                // a dialog does not stop the clock
        C.BackKey();
        Assert.Equal(1, ones);
        Assert.True(C.dialog_panel.activeSelf);          // the action closes it when it should
        C.dialog_window("text", "a", "b", null, null, close_button: true, single_button: false, escapeFunctionIndex: 0);
        Assert.Equal(-232f, C.dialog_btn1.transform.localPosition.x);
        C.BackKey();
        Assert.False(C.dialog_panel.activeSelf);         // with a close button the back key closes it

        // The middle action is null: its button is still shown but cannot be pressed, and the
        // other two work.
        C.dialog_window_v2("t", "1", "2", "3", () => { }, null, () => { });
        Assert.True(C.dialog_btn2_v2.gameObject.activeSelf);
        Assert.False(C.dialog_btn2_v2.interactable);
        Assert.True(C.dialog_btn3_v2.interactable);
    }

    [Fact]
    public void OpeningADialogClosesTheLogAndFromTheMinimapItCanKeepTheMinimap()
    {
        Load();
        C.messages();
        C.dialog_window("t", "a", "b", null, null, false, false, -1);
        Assert.False(C.messages_enabled);
        C.close_dialog_window();
        C.minimap(false, false);
        // The clock stays at 0 because the minimap remains open and goes on holding it.
        C.dialog_window("t", "a", "b", null, null, false, false, -1, do_not_close_map: true);
        Assert.True(C.minimap_enabled);
        Assert.Equal(0f, Time.timeScale);
    }

    /// <summary>
    /// Entry i of maintrainpool and entry i of ftmaintrainpool are components of one object, so
    /// both lists must grow together. With all ten in use, the next request returns index 10, and
    /// the new mirror gets id 16000 + 10 = 16010.
    /// </summary>
    [Fact]
    public void TheStartBuildsThePoolsAndTheRepairSigns()
    {
        Load();
        Assert.Equal(Enumerable.Range(15000, 100), C.freetrainpool.Select(f => f.train_id));
        Assert.Equal("Freetrain_pool_99", C.freetrainpool[99].gameObject.name);
        Assert.Equal(10, C.maintrainpool.Count);
        Assert.Equal(Enumerable.Range(16000, 10), C.ftmaintrainpool.Select(f => f.train_id));
        Assert.Same(C.maintrainpool[3].gameObject, C.ftmaintrainpool[3].gameObject);
        Assert.Same(C.maintrainpool[3].gameObject, C.GetMaintrainGameobjectFromPoolByName("Maintrain_pool_3"));
        // none free: the pool grows by one
        foreach (var m in C.maintrainpool) m.train_disabled = false;
        Assert.Equal(10, C.GetMaintrainFromPool());
        Assert.Equal("Maintrain_pool_10", C.maintrainpool[10].gameObject.name);
        Assert.Equal(16010, C.ftmaintrainpool[10].train_id);
        Assert.Equal(Enumerable.Range(0, 20), C.ukazatel_pool.Select(u => u.objNum));
        Assert.All(C.ukazatel_pool, u => Assert.False(u.gameObject.activeSelf));
        Assert.EndsWith("_7", C.ukazatel_pool[7].gameObject.name);
    }
}
