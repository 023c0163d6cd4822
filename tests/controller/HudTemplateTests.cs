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
        var missing = InterfaceTemplate.LookedUpNames
            .Where(n => !GameObject.Find(n) && !C.canvas.transform.FindDeep(n) && !Engine.AllObjects(true).Any(g => g.name == n))
            .ToList();
        Assert.Empty(missing);
        Assert.Empty(C.missing_names);
        foreach (var hl in controls.HighlightNames) Assert.Contains(hl, C.highlight_images.Where(i => i).Select(i => i.name));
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
        Assert.Contains(buttons, b => b.gameObject.name == "Image_GO");
        foreach (var b in buttons)
        {
            var p = cam.WorldToScreenPoint(b.transform.position);
            Assert.InRange(p.x, 0, w);
            Assert.InRange(p.y, 0, h);
            var ray = cam.ScreenPointToRay(new Vector3(p.x, p.y, 0));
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
            Assert.True(b.min.y < controls.SplitButtonHeight && b.max.y > controls.SplitButtonHeight, n);
        }
        var d = Vector3.Dot(C.canvas.transform.position - C.camera.transform.position, C.camera.transform.forward);
        Assert.InRange(d, 1f, controls.HudRayLength);
    }
}
