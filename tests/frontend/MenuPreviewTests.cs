/*
 * Checks the track shown in the menu and the train previewed on it: reading the track, filling the
 * ring of passed points, placing wagons and couplers, and finding textures by part name. Preview
 * builds most of the scenes, with a generated straight track and a model of a chosen number of
 * wagons, so positions can be worked out by hand. The texture tests swap the static LoadPackaged
 * hook and run the set_texture routine to its end themselves, restoring the hook afterwards.
 */
using RailOps.Game;
using RailOps.Platform;

namespace RailOps.Tests.Frontend;

/// <summary>The menu track, the preview train's placement on it and its livery routine.</summary>
public class MenuPreviewTests
{
    /// <summary>A straight track of n points 10 units apart along +z, point i at z = 10 i, with a station border at the first.</summary>
    static string Straight(int n)
    {
        // The first line is the number of points, and one line per point follows. Point 2 of 4
        // becomes "2:0:0:20:1:3:-10:-1:0:-1:1:0": index, position, previous and next point, then
        // the remaining fields. A neighbour of -10 means that the track ends there.
        var sb = new System.Text.StringBuilder().Append(n).Append('\n');
        for (int i = 0; i < n; i++)
        {
            sb.Append($"{i}:0:0:{i * 10}:{(i == 0 ? -10 : i - 1)}:{(i == n - 1 ? -10 : i + 1)}:-10:-1:0:-1:1:");
            sb.Append(i == 0 ? "-10:1:1:1:1" : "0").Append('\n');
        }
        return sb.ToString();
    }

    [Fact]
    public void TheMenuTrackIsReadInTheLayoutOfTheLevelTrackFiles()
    {
        var go = new GameObject("path_test");
        var p = new PathAnalizerForMenu();
        p.Read(Straight(4));
        Assert.Equal(4, p.points.Length);
        Assert.Equal(new Vector3(0, 0, 20), p.points[2]);
        Assert.Equal((-10, 1), (p.prev_point[0], p.next_point[0]));
        Assert.Equal(new[] { 1 }, p.station_type[0]);
        Assert.Empty(p.station_type[1]);
        // The second argument is the direction of travel. From point 2, next is 3 when it is 1 and
        // 1 when it is -1, and prev is the reverse.
        Assert.Equal((3, 3), (p.get_next_point(2, 1), p.get_prev_point(2, -1)));
        Assert.Equal((1, 1), (p.get_prev_point(2, 1), p.get_next_point(2, -1)));
        // The first text promises three points and gives one short line; the second has a letter
        // where a coordinate belongs. Both must be refused with InvalidDataException.
        Assert.Throws<InvalidDataException>(() => p.Read("3\n0:0:0:0:-10:1\n"));
        Assert.Throws<InvalidDataException>(() => p.Read("1\n0:x:0:0:-10:1:-10:-1:0:-1:1:0\n"));
        _ = go;

        // the game's own menu track: long enough behind the start point for the longest train
        var menu = new PathAnalizerForMenu();
        menu.Read(Resources.LoadText("terrain/level_menu_path").text);
        // The loop walks back from the start point, adding the distance between neighbours. It
        // stops at the end of the track or once 200 units are reached, so a long track is not
        // walked in full.
        float behind = 0;
        for (int q = MenuScene.StartPoint; menu.prev_point[q] >= 0 && behind < 200; q = menu.prev_point[q])
            behind += (menu.points[q] - menu.points[menu.prev_point[q]]).magnitude;
        Assert.True(behind >= 6 * TrainTemplates.EmuCar.Length + 6, $"{behind} units behind the start point");
    }

    /// <summary>The menu scene over a straight menu track, with the preview of a fixture train of some wagons.</summary>
    static (MenuWorld w, FreeTrainForMenu ft) Preview(int cars, int track = 200, int start = 150)
    {
        // The track text and the model are registered in the callback, so both are there before
        // the preview is created below.
        var w = new MenuWorld(d =>
        {
            Resources.SetText("terrain/level_menu_path", Straight(track));
            Engine.RegisterTemplate("P", () => FreePlayFixture.Model("P", cars));
        });
        // The start point must be set before the train is created, because the ring of passed
        // points is filled from it.
        GameObject.Find("path").GetComponent<PathAnalizerForMenu>().Start_Point = start;
        var go = MenuPreview.Create("P");
        w.Steps(2);
        return (w, go.GetComponent<FreeTrainForMenu>());
    }

    [Fact]
    public void TheRingIsFilledBackwardsFromThePointBehindTheStart()
    {
        var (w, ft) = Preview(1);
        using var _ = w;
        // Slot 101 holds the point just behind the start, 150 - 1 = 149, and each lower slot one
        // point further back, so slot k holds 48 + k down to 49 in slot 1. Slot 0 is not part of
        // that run.
        Assert.Equal(149, ft.points_passed[101]);
        Assert.Equal(148, ft.points_passed[100]);
        Assert.Equal(49, ft.points_passed[1]);
        Assert.Equal(0, ft.points_passed[0]);
        Assert.All(ft.points_passed_increment.Skip(1), i => Assert.Equal(1, i));
        Assert.Null(ft.GetComponent<MainTrain>());
        // Point 150 at 10 units a point lies at z = 1500.
        Assert.Equal(new Vector3(0, 0, 1500), ft.GetTrainPos());
    }

    [Fact]
    public void ATrackThatEndsSoonerRepeatsItsLastPoint()
    {
        var (w, ft) = Preview(1, track: 60, start: 30);
        using var _ = w;
        Assert.Equal(29, ft.points_passed[101]);
        // From 29 in slot 101 the walk reaches point 0 at slot 101 - 29 = 72. The slots from there
        // down to 1 repeat it, because the track has nothing further back.
        Assert.Equal(0, ft.points_passed[72]);
        Assert.Equal(0, ft.points_passed[1]);
    }

    [Fact]
    public void WagonsStandTheirAxleDistancesBehindEachOtherAndLookTowardTheRear()
    {
        var (w, ft) = Preview(2);
        using var _ = w;
        var d = TrainTemplates.Coach;
        var w0 = ft.transform.GetChild(0); var w1 = ft.transform.GetChild(1);
        Assert.Equal(1500 - d.first, w0.position.z, 3);
        // Positions are worked out from the front: the first wagon stands its first distance
        // behind z = 1500, and its second axle lies the second distance further back. The next
        // wagon follows after the third distance, a gap of 0.4 and its own first distance.
        float second0 = w0.position.z - d.second;
        Assert.Equal(second0 - (d.third + 0.4f + d.first), w1.position.z, 3);
        Assert.Equal(new Vector3(0, 0, -1), w0.forward);
        // The length counts the gap once for each wagon, so half the length of two equal wagons is
        // one wagon with its gap.
        Assert.Equal(d.first + d.second + d.third + 0.4f, ft.calculate_train_length() / 2, 3);
    }

    [Theory]
    // wagons: for each wagon whether its front and rear couplers show coupled
    [InlineData(1, "00")]
    [InlineData(3, "01 11 10")]
    public void CouplersShowWhichEndsAreCoupled(int cars, string expected)
    {
        var (w, ft) = Preview(cars);
        using var _ = w;
        var got = new List<string>();
        for (int i = 0; i < cars; i++)
        {
            var m = ft.transform.GetChild(i).GetChild(0);
            // Each wagon gives two digits, front then rear. Three wagons give "01 11 10": the
            // outer ends are free and the inner ones coupled.
            got.Add((m.Find("coupler_front").gameObject.activeSelf ? "1" : "0") + (m.Find("coupler_rear").gameObject.activeSelf ? "1" : "0"));
            // The cap is shown exactly when the coupler is not, so a free end shows the cap.
            Assert.NotEqual(m.Find("coupler_front").gameObject.activeSelf, m.Find("coupler_front_cap").gameObject.activeSelf);
        }
        Assert.Equal(expected, string.Join(' ', got));
    }

    /// <summary>
    /// Ordinary parts are named after their parent. For the dver001 rows the parent "x" plays no
    /// role: the name comes from the great-grandparent's first child or, when that is just
    /// "parent", from the grandparent's, so r200_red_car gives r200_dveri_red. A name that fits no
    /// rule is returned unchanged.
    /// </summary>
    [Theory]
    // parent name, own name, first child of the great-grandparent, of the grandparent -> part name
    [InlineData("2te10m_telegka", "mesh", "", "", "2et10m_telejka")]
    [InlineData("d1_telegka_front", "mesh", "", "", "d1_telejka")]
    [InlineData("sr3low_r2_pantograf", "mesh", "", "", "r2_pantograf")]
    [InlineData("ed9_base", "mesh", "", "", "ed9_telejka")]
    [InlineData("chs2t_boxes_2 copy", "mesh", "", "", "chs2t_telejka")]
    [InlineData("parovoz_s68_body", "mesh", "", "", "parovoz_s68")]
    [InlineData("parovoz_s68_coal", "mesh", "", "", "parovoz_s68_coal")]
    [InlineData("vagon_krishka", "mesh", "", "", "vagon")]
    [InlineData("dgku5_cab", "mesh", "", "", "dgku5")]
    [InlineData("x", "dver001", "parent", "r200_red_car", "r200_dveri_red")]
    [InlineData("x", "dver001", "r2t_head", "", "r2t_doors")]
    [InlineData("x", "dver001", "r2_head", "", "r2_doors")]
    [InlineData("x", "dver001", "ed4m_1", "", "ed4m_doors")]
    [InlineData("x", "dver001", "unknown", "", "unknown")]
    public void PartNamesFollowThePreviewsRules(string parent, string own, string greatFirst, string grandFirst, string expected)
    {
        Assert.Equal(expected, FreeTrainForMenu.NormalisePartName(parent, own, greatFirst, grandFirst));
    }

    [Fact]
    public void ADoorTakesItsNameFromTheWagonsFirstPart()
    {
        // wagon > model ("parent" first) > doors > leaf with the renderer
        var wagon = new GameObject("wagon");
        var first = new GameObject("parent"); first.transform.SetParent(wagon.transform, false);
        var model = new GameObject("sr3_car"); model.transform.SetParent(wagon.transform, false);
        // This must be attached before the doors, since the first child of the model supplies the
        // name. The wagon's own first child is "parent", which sends the search here.
        var grandFirst = new GameObject("sr3_body"); grandFirst.transform.SetParent(model.transform, false);
        var doors = new GameObject("doors"); doors.transform.SetParent(model.transform, false);
        var leaf = new GameObject("dver002"); leaf.transform.SetParent(doors.transform, false);
        var r = leaf.AddComponent<MeshRenderer>();
        Assert.Equal("sr3_dveri", FreeTrainForMenu.PartName(r));
    }

    [Fact]
    public void RandomVersionsTryFromTheirDrawDownToTwoThenTheBaseTexture()
    {
        var (w, ft) = Preview(1);
        using var _ = w;
        var asked = new List<string>();
        var old = FreeTrainForMenu.LoadPackaged;
        // The replacement records each path and finds nothing, so the routine has to go through
        // all its fallbacks.
        FreeTrainForMenu.LoadPackaged = p => { asked.Add(p); return null; };
        try
        {
            // A fixed seed makes the random draw the same on every run.
            GameRandom.InitState(7);
            var it = ft.set_texture(-3);
            while (it.MoveNext()) { }
        }
        finally { FreeTrainForMenu.LoadPackaged = old; }
        var part = FreeTrainForMenu.PartName(ft.GetComponentsInChildren<Renderer>().First());
        // the first part's lookups: versioned ones, then its base texture
        int end = asked.IndexOf("textures\\trains\\" + part);
        Assert.True(end >= 0);
        var forPart = asked.Take(end + 1).ToList();
        // A versioned path has the folder third, as in "textures\trains\v3\part"; the range drops
        // the "v" and leaves 3.
        var versions = forPart.Take(forPart.Count - 1).Select(a => int.Parse(a.Split('\\')[2][1..])).ToList();
        Assert.All(versions, v => Assert.InRange(v, 2, 3));
        // A draw of 3 is expected to ask for 3, then 2, then the base texture, so the versions
        // must already be in falling order.
        Assert.Equal(versions.OrderByDescending(v => v), versions);
    }

    [Fact]
    public void ARemoteVersionNotInTheCatalogueTakesTheBaseTextureWithoutTheLoadIndicator()
    {
        using var w = FreePlayFixture.OpenedMenu();
        var fp = w.FreePlay;
        var ft = fp.train_obj.GetComponent<FreeTrainForMenu>();
        var tex = new Texture2D(4, 4) { name = "base" };
        var old = FreeTrainForMenu.LoadPackaged;
        // versioned folders hold nothing ("v" and a digit: part names such as "vagon_..." start with a "v" too)
        FreeTrainForMenu.LoadPackaged = p => System.Text.RegularExpressions.Regex.IsMatch(p, @"^textures\\trains\\v\d") ? null : tex;
        try
        {
            // Remote content is marked as loaded, so the base texture is reached because 1002 is
            // not in the catalogue and not because the catalogue is still awaited.
            RemoteContentManager.AM.remoteContentLoaded = true;
            fp.train_color_number = 1002;
            var it = ft.set_texture(1002);
            while (it.MoveNext())
                Assert.False(MenuFind.Child(fp.gameObject, "Image_ASSET_LOAD").activeSelf);
        }
        finally { FreeTrainForMenu.LoadPackaged = old; }
        // The texture is read from the renderer's property block, which is where the routine puts
        // it, and not from the material.
        var block = new MaterialPropertyBlock();
        ft.GetComponentsInChildren<Renderer>().First().GetPropertyBlock(block);
        Assert.Same(tex, block.GetTexture("_MainTex"));
        Assert.Equal(3, fp.renderStatus);
    }
}
