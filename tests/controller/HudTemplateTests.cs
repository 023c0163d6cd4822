/*
 * Checks that the HUD template fits the code that uses it: the names the controller looks up
 * exist, components find their parts, and buttons can be hit by the HUD ray. Each test loads the
 * world first, because the start also fills lists and copies rows that are inspected here. A
 * renamed, duplicated or covered object in the template shows up as a failure with its name in
 * most of these checks.
 */
using RailOps.Game;
using RailOps.Platform;
using static RailOps.Tests.Controller.ControllerWorld;

namespace RailOps.Tests.Controller;

public class HudTemplateTests
{
    [Fact]
    public void TheTemplateHoldsEveryNameTheControllerLooksUp()
    {
        Load();
        // A name is missing only when all three searches fail, so an object outside the canvas
        // still counts as found.
        var missing = InterfaceTemplate.LookedUpNames
            .Where(n => !GameObject.Find(n) && !C.canvas.transform.FindDeep(n) && !Engine.AllObjects(true).Any(g => g.name == n))
            .ToList();
        Assert.Empty(missing);
        Assert.Empty(C.missing_names);
        // Empty slots in highlight_images are filtered out before their names are read.
        foreach (var hl in controls.HighlightNames) Assert.Contains(hl, C.highlight_images.Where(i => i).Select(i => i.name));
    }

    [Fact]
    public void TheTemplateHoldsTheBannerLogAndDialogPartsOnceAndTheirComponentsFindThem()
    {
        Load();
        // the log's rows are copies of the template "Message" made at start: counted apart
        // (the save panel has a list of its own under the same names)
        var content = C.canvas.transform.FindDeep("Panel_Messages").FindDeep("Content");
        var save = C.canvas.transform.FindDeep("Panel_Save");
        // IsChildOf is also true for the transform itself, so Content has to be let back in
        // explicitly while its rows stay out. The "Message" appended by hand stands for the one
        // template row dropped with them.
        var names = C.canvas.GetComponentsInChildren<Transform>(true).Where(t => (!t.IsChildOf(content) || t == content) && !t.IsChildOf(save))
            .Select(t => t.gameObject.name).Append("Message").ToList();
        // Backs the name appended above: the template row really is there, as the first child.
        Assert.Equal("Message", content.GetChild(0).gameObject.name);
        foreach (var n in PresentationHud.Names)
            Assert.True(names.Count(x => x == n) == 1, n + " is there " + names.Count(x => x == n) + " times");
        var sm = ScreenMessages.SM;
        Assert.NotNull(sm.PanelPlashka);
        Assert.NotNull(sm.plashka);
        Assert.All(sm.text, t => Assert.NotNull(t));
        Assert.NotNull(Messages.MES.rect);
        Assert.Equal(Messages.MES.UI_num, Messages.MES.UI_messages.Count);
        var dialog = C.canvas.transform.FindDeep("Panel_Dialog").GetComponent<DialogWindow>();
        Assert.Equal("Text_btn1", dialog.dialog_btn1_text.gameObject.name);
        Assert.Equal("Text_btn2", dialog.dialog_btn2_text.gameObject.name);

        // the uncoupling marker and the no-power icon have their look (the icon over the switch selector)
        var marker = Engine.AllObjects(true).First(g => g.name == "disconnect_indicator").GetComponent<Disconnect_Indicator>();
        Assert.NotNull(marker.GetComponentInChildren<Renderer>(true));          // hidden until the controller shows it
        var icon = Engine.AllObjects(true).First(g => g.name == "no_electricity").GetComponent<No_electricity_icon>();
        Assert.NotNull(icon);
        Assert.All(new[] { 0, 1 }, i => Assert.NotNull(icon.transform.GetChild(i).GetComponent<Renderer>()));
        Assert.Equal("switch_detect", icon.transform.parent.gameObject.name);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void EveryButtonIsOnScreenAndItsCentreTouchesIt(int w, int h)
    {
        Load(width: w, height: h);
        var cam = C.camera;
        var buttons = C.canvas.GetComponentsInChildren<BoxCollider>(true)
            .Where(b => b.gameObject.name.StartsWith("Image_") && b.gameObject.activeInHierarchy).ToList();
        // Without this check an empty button list would pass the loop unnoticed.
        Assert.Contains(buttons, b => b.gameObject.name == "Image_GO");
        foreach (var b in buttons)
        {
            var p = cam.WorldToScreenPoint(b.transform.position);
            Assert.InRange(p.x, 0, w);
            Assert.InRange(p.y, 0, h);
            var ray = cam.ScreenPointToRay(new Vector3(p.x, p.y, 0));
            // The ray goes through the button's centre and reports the nearest collider in the
            // mask, so a button covered by another one fails on the name comparison below.
            Assert.True(Physics.Raycast(ray, out var hit, controls.HudRayLength, C.mask), b.gameObject.name + " is not hit");
            Assert.Equal(b.gameObject.name, hit.collider.gameObject.name);
        }
    }

    [Fact]
    public void TheSplitButtonsStraddleTheirHeightAndTheHudIsWithinReachOfItsCamera()
    {
        Load();
        foreach (var n in new[] { "Image_TYPE_SWITCH", "Image_SWITCH_ROTATION" })
        {
            var box = C.canvas.transform.FindDeep(n).GetComponent<BoxCollider>();
            var b = box.bounds;
            // The dividing height must lie strictly inside the box, or one half of the button
            // could not be touched.
            Assert.True(b.min.y < controls.SplitButtonHeight && b.max.y > controls.SplitButtonHeight, n);
        }
        // The projection on the camera's forward axis gives the depth alone: an offset of (3, 0,
        // 10) with forward (0, 0, 1) gives 10. Beyond HudRayLength the ray would end before the
        // canvas.
        var d = Vector3.Dot(C.canvas.transform.position - C.camera.transform.position, C.camera.transform.forward);
        Assert.InRange(d, 1f, controls.HudRayLength);
    }
}
