/*
 * Checks that PresentationHud.Build gives a canvas the named panels which the banner, the log and
 * the dialog look up, both on an empty canvas and on one that already has some of them. The
 * constructor builds the full HUD with the controller switched off; each test then adds the
 * components it needs and runs one frame, in which they find their parts. Names must be unique,
 * since lookups go by name. The last test uses the finished HUD to check how the log lays out its
 * rows.
 */
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Presentation;

/// <summary>The HUD panels as the banner, the log and the dialog find them by name.</summary>
public class HudPanelTests : IDisposable
{
    readonly GameObject canvas;
    readonly controls ctrl;

    public HudPanelTests()
    {
        Engine.Reset();
        ExecutionOrderTable.Redeclare();
        LocalDictionary.Reset();
        LocalDictionary.CurrentLanguage = "English";
        ctrl = new GameObject("Interface Camera").AddComponent<controls>();
        ctrl.free_hunt_mode = true; ctrl.mission_complete_value = 20;
        ctrl.enabled = false;      // the panels alone: the controller's start would add a task and switch modes on
        canvas = new GameObject("Canvas");
        var scaler = canvas.AddComponent<CanvasScaler>();
        // A match value of 1 makes the canvas scale follow the screen's height alone.
        scaler.referenceResolution = new Vector2(1280, 720); scaler.matchWidthOrHeight = 1;
        canvas.AddComponent<Canvas>();
        PresentationHud.Build(canvas);
    }

    public void Dispose() { Time.timeScale = 1; LocalDictionary.Reset(); }

    /// <summary>
    /// Walks the tree depth first, each child ahead of its own descendants; the starting transform
    /// itself is not returned.
    /// </summary>
    static IEnumerable<Transform> All(Transform t) => t.Children.SelectMany(c => All(c).Prepend(c));

    [Fact]
    public void Every_looked_up_name_is_there_once_and_the_panels_find_their_parts()
    {
        PresentationHud.Build(canvas);                      // a second call adds nothing
        var names = All(canvas.transform).Select(t => t.gameObject.name).ToList();
        // A missing name would leave a component without its part, and a second copy would make
        // the lookup depend on order, so exactly one is demanded.
        foreach (var n in PresentationHud.Names)
            Assert.True(names.Count(x => x == n) == 1, n + " is there " + names.Count(x => x == n) + " times");

        // The components are added after the panels are built, because the frame below is when
        // they look for them.
        var sm = new GameObject("ScreenMessages").AddComponent<ScreenMessages>();
        var log = new GameObject("Messages").AddComponent<Messages>();
        Engine.Step(0.02f);
        Assert.NotNull(sm.PanelPlashka);
        Assert.NotNull(sm.plashka);
        Assert.All(sm.text, t => Assert.NotNull(t));
        Assert.NotNull(log.rect);
        // No message has been added yet: the log makes 15 rows in advance.
        Assert.Equal(15, log.UI_messages.Count);
        foreach (var lamp in new[] { log.crane_mode_lamp, log.ai_breakdown_mode_lamp, log.breakdown_mode_lamp, log.track_damage_mode_lamp })
        {
            Assert.NotNull(lamp);
            Assert.False(lamp.activeSelf);                  // switched off at start
        }
        // The toggle has to change the controller's mode and the lamp together. The controller is
        // disabled, but its fields can still be read and set.
        log.toggle_crane_mode();
        Assert.True(ctrl.crane_mode);
        Assert.True(log.crane_mode_lamp.activeSelf);

        // The test adds no DialogWindow itself; Build must have put it on the panel with its
        // button texts linked.
        var dialog = canvas.transform.Find("Panel_Dialog").GetComponent<DialogWindow>();
        Assert.Equal("Text_btn1", dialog.dialog_btn1_text.gameObject.name);
        Assert.Equal("Text_btn2", dialog.dialog_btn2_text.gameObject.name);
    }

    [Fact]
    public void A_canvas_with_panels_of_its_own_is_completed_without_copies()
    {
        // Throws away the scene from the constructor, whose canvas is already complete, so that
        // Build meets a partly filled one. The ctrl field is not used in this test, as it belongs
        // to the old scene.
        Engine.Reset();
        ExecutionOrderTable.Redeclare();
        new GameObject("Interface Camera").AddComponent<controls>().free_hunt_mode = true;
        var own = new GameObject("Canvas");
        own.AddComponent<Canvas>();
        GameObject Child(Transform p, string n) { var g = new GameObject(n); g.transform.SetParent(p, false); return g; }
        // a HUD that lays out the banner texts flat on the canvas, a bare log list and a flat dialog
        Child(own.transform, "Text_SCREEN_MESSAGE_1").AddComponent<Text>();
        // Read from the inside out, the calls make Panel_Messages / Scroll View / Viewport /
        // Content, the same path that the log's list has elsewhere.
        var content = Child(Child(Child(Child(own.transform, "Panel_Messages").transform, "Scroll View").transform, "Viewport").transform, "Content");
        Child(content.transform, "Message").AddComponent<MessageRow>().EnsureParts();
        var dialog = Child(own.transform, "Panel_Dialog");
        Child(dialog.transform, "Text_Message").AddComponent<Text>();
        foreach (var i in new[] { 1, 2 })
        {
            var b = Child(dialog.transform, "Button_" + i); b.AddComponent<Image>(); b.AddComponent<Button>();
            Child(b.transform, "Text_btn" + i).AddComponent<Text>();
        }
        PresentationHud.Build(own);

        var names = All(own.transform).Select(t => t.gameObject.name).ToList();
        foreach (var n in PresentationHud.Names.Where(n => n != "Button_Close"))
            Assert.True(names.Count(x => x == n) == 1, n + " is there " + names.Count(x => x == n) + " times");
        // The row made above must still be the first child of the list, neither replaced nor
        // pushed down by parts that Build adds.
        Assert.Same(content.transform.Find("Message"), content.transform.GetChild(0));
        var log = new GameObject("Messages").AddComponent<Messages>();
        Engine.Step(0.02f);
        Assert.NotNull(log.crane_mode_lamp);
        Assert.NotNull(log.track_damage_mode_lamp);
        // The dialog made here had no DialogWindow, so Build must add one to the existing panel
        // and link it to the existing buttons.
        var guard = dialog.GetComponent<DialogWindow>();
        Assert.NotNull(guard);
        Assert.Equal("Text_btn2", guard.dialog_btn2_text.gameObject.name);
    }

    [Fact]
    public void Rows_stack_down_the_list_and_the_content_grows_by_what_overflows_the_view()
    {
        var log = new GameObject("Messages").AddComponent<Messages>();
        Engine.Step(0.02f);
        canvas.transform.Find("Panel_Messages").gameObject.SetActive(true);
        for (int i = 0; i < 12; i++) log.add_message("m" + i, 0);
        log.generate_messages();
        // 12 entries are fewer than the 15 rows made in advance, so the unused rows, which are
        // switched off, are filtered out first.
        var rows = log.UI_messages.Where(r => r.activeSelf).Select(r => r.GetComponent<RectTransform>()).ToList();
        Assert.Equal(12, rows.Count);
        // Row 0 sits at y = 0 and each further row one RowHeight lower; down is negative.
        for (int i = 0; i < rows.Count; i++) Assert.Equal(-i * MessageRow.RowHeight, rows[i].anchoredPosition.y);
        var content = log.rect.GetComponent<RectTransform>();
        float view = content.transform.parent.GetComponent<RectTransform>().rect.height;
        // With a view height of 0 the next check would hold for a content as high as the whole
        // list, so a real height is required first.
        Assert.True(view > 0);
        // sizeDelta.y is what the content has beyond the view, not its full height. With rows
        // totalling 600 and a view of 400, for example, it would be 200.
        Assert.Equal(12 * MessageRow.RowHeight - view, content.sizeDelta.y, 3);

        log.delete_all_messages();                          // nothing overflows: the content keeps the view's height
        // An empty list would come out as minus the view's height, so the result has to stop at 0.
        Assert.Equal(0, content.sizeDelta.y);
    }
}
