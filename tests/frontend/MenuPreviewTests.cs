using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Frontend;

public class MenuPreviewTests
{
    [Fact]
    public void Debug()
    {
        using var w = new MenuWorld();
        var fp = w.FreePlay;
        var t = fp.train_obj;
        Assert.NotNull(t);
        for (int i = 0; i < t.transform.childCount; i++) Console.WriteLine(t.transform.GetChild(i).position + " " + t.transform.GetChild(i).forward);
        var path = GameObject.Find("path").GetComponent<PathAnalizerForMenu>();
        Console.WriteLine(path.points[34] + " prev " + path.prev_point[34]);
    }
}
