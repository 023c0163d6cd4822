/*
 * Drives buttons, sliders, input fields, toggles, dropdowns and scroll views with fed pointer and
 * key events and checks their values and callbacks. Overlay resets the engine and makes a canvas,
 * Box puts an image on it in screen pixels, and Tap feeds a press and a release. Fed input takes
 * effect when a frame runs, so each event is followed by Engine.Step before a result is read.
 * Values set directly on a widget are checked without a frame. Later steps in a test rely on the
 * state the earlier ones left.
 */
using RailOps.Platform;

namespace RailOps.Tests.Platform.UI;

public class WidgetTests
{
    static Canvas Overlay()
    {
        Engine.Reset();
        Screen.SetResolution(1280, 720, false);
        // No scaler is added, so one canvas unit is one screen pixel and the tests can use the
        // same numbers for layout and for taps.
        var c = new GameObject("Canvas").AddComponent<Canvas>();
        c.Layout();
        return c;
    }
    /// <summary>
    /// Anchored to the canvas's lower-left corner, so the centre is given in pixels from there, as
    /// pointer positions are.
    /// </summary>
    static GameObject Box(Canvas c, string name, Vector2 centre, Vector2 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(c.transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = Vector2.zero; rt.sizeDelta = size; rt.anchoredPosition = centre;
        go.AddComponent<Image>();
        return go;
    }
    /// <summary>
    /// Press and release get a frame each, so the widget sees the pointer go down before it comes
    /// up. Different points make a short drag.
    /// </summary>
    static void Tap(Vector2 down, Vector2 up)
    {
        InputFeed.Press(down); Engine.Step(1 / 60f);
        InputFeed.Release(up); Engine.Step(1 / 60f);
    }

    [Fact]
    public void A_tap_on_a_button_clicks_it_once_and_a_release_elsewhere_or_a_locked_group_does_not()
    {
        var c = Overlay();
        var go = Box(c, "Button_Horn", new Vector2(200, 100), new Vector2(100, 50));
        var b = go.AddComponent<Button>();
        int clicks = 0; b.onClick.AddListener(() => clicks++);
        // The pointer shifts between press and release but stays on the button, which still counts
        // as a click.
        Tap(new Vector2(210, 95), new Vector2(205, 100));
        Assert.Equal(1, clicks);
        Tap(new Vector2(210, 95), new Vector2(600, 600));
        Assert.Equal(1, clicks);
        var group = go.AddComponent<CanvasGroup>(); group.interactable = false;
        Tap(new Vector2(210, 95), new Vector2(205, 100));
        // Calling Press directly skips the pointer, yet the locked group must stop this as well.
        b.Press();
        Assert.Equal(1, clicks);
        // Only the ray blocking is off now, so this shows that either flag alone keeps a tap from
        // the button.
        group.interactable = true; group.blocksRaycasts = false;
        Tap(new Vector2(210, 95), new Vector2(205, 100));
        Assert.Equal(1, clicks);
        group.blocksRaycasts = true;
        // a widget drawn over the button takes the tap
        Box(c, "cover", new Vector2(200, 100), new Vector2(300, 300));
        // Both flags are on again, so the cover is the one thing in the way. It has no click
        // handler, and still the tap does not fall through to the button.
        Tap(new Vector2(210, 95), new Vector2(205, 100));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Slider_values_stay_in_range_and_follow_a_drag()
    {
        var c = Overlay();
        var go = Box(c, "Slider", new Vector2(300, 300), new Vector2(200, 20));
        var s = go.AddComponent<Slider>();
        s.minValue = 10; s.maxValue = 20; s.wholeNumbers = true;
        var seen = new List<float>(); s.onValueChanged.AddListener(seen.Add);
        s.value = 99; Assert.Equal(20, s.value);
        s.value = 12.6f; Assert.Equal(13, s.value);
        s.SetValueWithoutNotify(10);
        // Listeners get the corrected values: 99 is cut to 20 and 12.6 rounded to 13. The silent
        // set to 10 leaves no entry.
        Assert.Equal(new[] { 20f, 13f }, seen);
        // The slider is 200 wide around x = 300, so it runs from 200 to 400. Dragging to 350 is
        // 0.75 of the way: 10 + 7.5 = 17.5, rounded to the whole number 18.
        InputFeed.Press(new Vector2(200, 300)); Engine.Step(1 / 60f);   // left end
        InputFeed.MoveMouse(new Vector2(350, 300)); Engine.Step(1 / 60f); // three quarters
        InputFeed.Release(new Vector2(350, 300)); Engine.Step(1 / 60f);
        Assert.Equal(18, s.value);
    }

    [Fact]
    public void Input_fields_mask_passwords_and_filter_numbers()
    {
        var c = Overlay();
        var go = Box(c, "Password", new Vector2(300, 300), new Vector2(200, 30));
        var shown = new GameObject("Text").AddComponent<Text>(); shown.transform.SetParent(go.transform, false);
        var f = go.AddComponent<InputField>();
        f.textComponent = shown; f.contentType = InputField.ContentType.Password; f.characterLimit = 8;
        f.text = "secret";
        Assert.Equal("******", shown.text);
        Assert.Equal("secret", f.text);
        Tap(new Vector2(300, 300), new Vector2(300, 300));
        Assert.True(f.isFocused);
        string ended = null; f.onEndEdit.AddListener(s => ended = s);
        // Characters are handled one by one after "secret": 1 and 2 fill the eight places, 3 is
        // refused, the backspace removes 2, 4 fits and 5 is refused. The line break ends the edit
        // and drops the focus. Cutting the finished string instead would give "secret12".
        InputFeed.Type("123\b45\n"); Engine.Step(1 / 60f);
        Assert.Equal("secret14", f.text);                     // the limit cuts at 8
        Assert.Equal("secret14", ended);
        Assert.False(f.isFocused);
        f.contentType = InputField.ContentType.IntegerNumber;
        // The letter is dropped while the leading minus is kept. The content type is no longer a
        // password, so the display text below shows the digits themselves.
        f.text = "-12a3"; Assert.Equal("-123", f.text);
        Assert.Equal("-123", f.DisplayText);
    }

    [Fact]
    public void Toggles_in_a_group_switch_each_other_off_and_dropdowns_pick_from_their_list()
    {
        var c = Overlay();
        var group = c.gameObject.AddComponent<ToggleGroup>();
        var a = Box(c, "a", new Vector2(100, 100), new Vector2(40, 40)).AddComponent<Toggle>();
        var b = Box(c, "b", new Vector2(200, 100), new Vector2(40, 40)).AddComponent<Toggle>();
        // Switches b off without telling listeners, so the tap that follows has to turn it on and
        // a off.
        a.group = group; b.group = group; b.SetIsOnWithoutNotify(false);
        Tap(new Vector2(200, 100), new Vector2(200, 100));
        Assert.True(b.isOn); Assert.False(a.isOn);
        b.isOn = false;                                       // the last one on stays on
        Assert.True(b.isOn);

        var ddGo = Box(c, "Dropdown", new Vector2(400, 400), new Vector2(160, 30));
        var caption = new GameObject("Label").AddComponent<Text>(); caption.transform.SetParent(ddGo.transform, false);
        var dd = ddGo.AddComponent<Dropdown>();
        dd.captionText = caption;
        dd.AddOptions(new List<string> { "English", "Русский", "中文" });
        // Adding options must refresh the caption at once, without a frame or a choice.
        Assert.Equal("English", caption.text);
        int picked = -1; dd.onValueChanged.AddListener(i => picked = i);
        Tap(new Vector2(400, 400), new Vector2(400, 400));
        Assert.True(dd.IsExpanded);
        // Rows are counted from zero, so 2 is the third option. The rectangle is asked for while
        // the list is open.
        var row = dd.OptionScreenRect(2);
        Tap(row.center, row.center);
        Assert.Equal(2, picked); Assert.Equal("中文", caption.text); Assert.False(dd.IsExpanded);
        // An index past the end is held at the last option, 2 of 0 to 2.
        dd.value = 7; Assert.Equal(2, dd.value);

        // an open list switched off takes no tap on its rows; back on, it does; destroyed, it is gone
        dd.Show(); ddGo.SetActive(false);
        Assert.Empty(Dropdown.OpenLists());
        ddGo.SetActive(true);
        // There is no new Show call: the list left open before the object was switched off must be
        // usable again.
        Tap(dd.OptionScreenRect(1).center, dd.OptionScreenRect(1).center);
        Assert.Equal(1, picked);
        // The pick above closed the list, so it is opened again first. DestroyImmediate acts at
        // once, and no frame is needed before the check.
        dd.Show(); Engine.DestroyImmediate(ddGo);
        Assert.Empty(Dropdown.OpenLists());
    }

    [Fact]
    public void A_scroll_view_keeps_its_content_inside_its_range()
    {
        var c = Overlay();
        var view = Box(c, "Scroll View", new Vector2(300, 300), new Vector2(200, 100));
        var content = new GameObject("Content"); content.transform.SetParent(view.transform, false);
        var crt = content.AddComponent<RectTransform>();
        // Anchor and pivot are both at the top centre, so the content's anchored y is the distance
        // it has been scrolled up.
        crt.anchorMin = crt.anchorMax = new Vector2(0.5f, 1); crt.pivot = new Vector2(0.5f, 1); crt.sizeDelta = new Vector2(200, 500);
        var sr = view.AddComponent<ScrollRect>(); sr.content = crt; sr.horizontal = false;
        Assert.Equal(1f, sr.verticalNormalizedPosition);
        sr.ScrollBy(new Vector2(0, 1000));
        // Content 500 high in a view 100 high leaves 400 to scroll, so a request for 1000 stops
        // there. The normalized position runs the other way, 1 at the top and 0 at the bottom, and
        // half of it gives 200.
        Assert.Equal(400f, crt.anchoredPosition.y, 3);
        Assert.Equal(0f, sr.verticalNormalizedPosition, 3);
        sr.verticalNormalizedPosition = 0.5f;
        Assert.Equal(200f, crt.anchoredPosition.y, 3);
    }

    sealed class FpsLabel : Component
    {
        public override void OnGUI() => GUI.Label(new Rect(10, 10, 100, 20), "60 FPS", new GUIStyle { fontSize = 18 });
    }

    [Fact]
    public void The_interface_drawn_pass_collects_labels_each_frame()
    {
        Engine.Reset();
        new GameObject("Camera").AddComponent<Camera>();
        var l = new GameObject("fps").AddComponent<FpsLabel>();
        Engine.Step(1 / 60f); Engine.Step(1 / 60f);
        // Two frames have run, yet there is one label: the list is built anew each frame and does
        // not pile up.
        Assert.Single(GUI.Labels);
        Assert.Equal("60 FPS", GUI.Labels[0].text);
        l.enabled = false; Engine.Step(1 / 60f);
        Assert.Empty(GUI.Labels);
    }
}

public class ScrollClipTests
{
    [Fact]
    public void Rows_scrolled_out_of_the_view_take_no_touches()
    {
        Engine.Reset();
        Screen.SetResolution(1280, 720, false);
        var c = new GameObject("Canvas").AddComponent<Canvas>(); c.Layout();
        var view = new GameObject("Scroll View"); view.transform.SetParent(c.transform, false);
        // The view covers x 200 to 400 and y 250 to 350, which is the area where its rows may be
        // touched.
        var vrt = view.AddComponent<RectTransform>(); vrt.anchorMin = vrt.anchorMax = Vector2.zero; vrt.sizeDelta = new Vector2(200, 100); vrt.anchoredPosition = new Vector2(300, 300);
        var content = new GameObject("Content"); content.transform.SetParent(view.transform, false);
        var crt = content.AddComponent<RectTransform>(); crt.anchorMin = crt.anchorMax = new Vector2(0.5f, 1); crt.pivot = new Vector2(0.5f, 1); crt.sizeDelta = new Vector2(200, 400);
        var sr = view.AddComponent<ScrollRect>(); sr.content = crt;
        // the template row is copied four times, 100 high each
        var row = new GameObject("Row"); row.transform.SetParent(content.transform, false);
        var rrt = row.AddComponent<RectTransform>(); rrt.anchorMin = rrt.anchorMax = new Vector2(0.5f, 1); rrt.sizeDelta = new Vector2(200, 100);
        row.AddComponent<Image>(); row.AddComponent<Button>();
        var clicked = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            var copy = EngineObject.Instantiate(row, content.transform);
            // Row i has its centre 50 + 100 × i below the content's top at y = 350, so the first
            // is at 300 and the second at 200, under the view's lower edge.
            copy.GetComponent<RectTransform>().anchoredPosition = new Vector2(0, -50 - 100 * i);
            // A for loop has one variable for all its rounds; without the copy each listener would
            // add 4.
            int k = i; copy.GetComponent<Button>().onClick.AddListener(() => clicked.Add(k));
        }
        // Switched off after the copying, so the copies start active while the template itself
        // takes no taps. It remains child 0 of the content.
        row.SetActive(false);
        void Tap(Vector2 p) { InputFeed.Press(p); Engine.Step(1 / 60f); InputFeed.Release(p); Engine.Step(1 / 60f); }
        Tap(new Vector2(300, 300));          // inside the view: the first row
        Tap(new Vector2(300, 200));          // below the view, where the second row is drawn but clipped
        Assert.Equal(new[] { 0 }, clicked);
        // Moves the content up by 100, which brings the second row's centre from 200 to 300; the
        // same tap point now reaches it.
        sr.ScrollBy(new Vector2(0, 100));
        Tap(new Vector2(300, 300));
        Assert.Equal(new[] { 0, 1 }, clicked);
        // Child 1 is the first copy, now scrolled above the view. Its clip rectangle is still that
        // of the view and does not travel with the row.
        Assert.Equal(new Rect(200, 250, 200, 100), UISystem.ClipRect(content.transform.GetChild(1).GetComponent<Image>()));
    }
}
