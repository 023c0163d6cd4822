/*
 * Checks how the minimap camera turns sizes, drags and pinches into an orthographic size and a
 * place over the scheme, and how the icons and the route line follow that size. The tests get a
 * running level from Map, which registers the scheme, opens the minimap and runs a frame, then
 * drive the CameraMinimap it returns and read back its transform. The picture is turned against
 * the world: its right is world -x and its top world -z, which decides the signs in the expected
 * values. The limits run against their names, as min_zoom is the largest orthographic size and
 * max_zoom, 60, the smallest.
 */
using RailOps.Game;
using RailOps.Platform;
using static RailOps.Tests.Controller.ControllerWorld;

namespace RailOps.Tests.Controller;

/// <summary>
/// The minimap camera over a scheme 4000 wide and 2000 deep centred on (1000, 0, 500): its zoom
/// limits, pinch, pan, icon sizes and follow mode, and the icons' pictures.
/// </summary>
public class MinimapCameraTests
{
    static readonly Vector3 Centre = new(1000f, 0f, 500f);

    /// <summary>The level with the scheme, the minimap opened once (its camera starts then).</summary>
    static CameraMinimap Map(int width = 1280, int height = 720)
    {
        // The scheme's template is registered in the callback that runs before the load, under the
        // level's name plus _scheme. The limits and edges expected in the tests come from this
        // plane's extent and centre, so changing either changes their numbers.
        Load(width: width, height: height, before: () => Engine.RegisterTemplate(Level + "_scheme", () =>
        {
            var g = new GameObject(Level + "_scheme");
            g.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Plane(4000f, 2000f);
            g.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Unlit/Color"));
            g.transform.position = Centre;
            return g;
        }));
        C.minimap(false, false);
        Frame();
        return C.camMinimap;
    }

    static Vector3 Pos(CameraMinimap m) => m.transform.position;

    /// <summary>
    /// An orthographic size is half the height shown. At 1280 by 720 the width of 4000 needs a
    /// height of 4000 / 1.778 = 2250, more than the depth of 2000, so the size is (2250 + 2 * 200)
    /// / 2 = 1325. At 1024 by 768 it is (3000 + 400) / 2 = 1700.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1325f)]    // 2 E.x / aspect = 2250 > 2000
    [InlineData(1024, 768, 1700f)]    // 3000 > 2000
    public void The_whole_map_size_leaves_200_around_the_tighter_side(int w, int h, float minZoom)
    {
        var m = Map(w, h);
        Assert.Equal(minZoom, m.min_zoom, 2);
        Assert.Equal(60f, m.max_zoom);
        Assert.Equal(minZoom, m.cam.orthographicSize, 2);
        Assert.Equal(new Vector3(1000f, 500f, 500f), Pos(m), new VectorComparer(0.01f));
        m.SetMiddleZoom();
        // The middle size lies 85% of the way from the whole map to the closest view: 1325 - 1265
        // * 0.85 = 249.75.
        Assert.Equal(minZoom + (60f - minZoom) * 0.85f, m.GetCurrentZoom(), 2);
        if (w == 1280) Assert.Equal(249.75f, m.GetCurrentZoom(), 2);
    }

    [Fact]
    public void A_pinch_out_doubles_the_size_without_moving_and_a_pinch_in_slides_toward_the_pinched_point()
    {
        var m = Map();
        m.zoomAbsolute(500f);
        var start = Pos(m);
        // zoom_mem takes the pinch centre in viewport coordinates and must come before the
        // zoom_to_point_touch calls that aim at it. Here it is the middle of the picture, so there
        // is nowhere to slide.
        m.zoom_mem(new Vector3(0.5f, 0.5f, 0f));
        m.zoom_to_point_touch(2f);                     // the fingers at half their distance: twice the size
        Assert.Equal(1000f, m.GetCurrentZoom(), 2);
        Assert.Equal(start, Pos(m), new VectorComparer(0.01f));
        m.zoom_to_point_touch(4f);                     // never beyond the whole map
        Assert.Equal(1325f, m.GetCurrentZoom(), 2);

        // from 1000 toward the viewport's upper right quarter point: at 530 (t = 0.5) half way there
        m.zoomAbsolute(1000f);
        m.zoom_mem(new Vector3(0.75f, 0.75f, 0f));
        var aim = m.point_memory;
        // At size 1000 the picture is 2 * 1.778 * 1000 = 3556 wide. A quarter of that to the right
        // is 889 toward world -x, so the aim's x is 1000 - 889 = 111.
        Assert.Equal(new Vector3(start.x - 0.25f * 2f * m.cam.aspect * 1000f, 0f, start.z - 0.25f * 2f * 1000f).x, aim.x, 1);
        m.zoom_to_point_touch(0.53f);
        Assert.Equal(530f, m.GetCurrentZoom(), 2);
        // The slide's share is the part of the way from size 1000 to 60 already done: (1000 - 530)
        // / (1000 - 60) = 0.5. It applies to x and z, while the camera keeps its height.
        var half = Vector3.Lerp(start, aim, 0.5f);
        Assert.Equal(new Vector3(half.x, start.y, half.z), Pos(m), new VectorComparer(0.1f));
        m.zoom_to_point_touch(0.07f);
        var near = Pos(m);
        m.zoom_to_point_touch(0.01f);                  // reaches 60: the camera stays where the step before put it
        Assert.Equal(60f, m.GetCurrentZoom());
        Assert.Equal(near, Pos(m), new VectorComparer(0.01f));
        m.zoom_to_point_touch(0.001f);
        Assert.Equal(near, Pos(m), new VectorComparer(0.01f));
    }

    [Fact]
    public void A_pinch_centre_outside_the_scheme_is_taken_at_its_edge()
    {
        var m = Map();
        // The point lies 2.5 picture widths left of the middle, about 11800 units at size 1325, so
        // it is cut back to the scheme's edge at 1000 + 2000 = 3000.
        m.zoom_mem(new Vector3(-2f, 0.5f, 0f));        // far beyond the picture's left, which is world +x
        Assert.Equal(Centre.x + 2000f, m.point_memory.x, 2);
    }

    [Fact]
    public void Panning_against_an_edge_stops_there_while_the_other_direction_still_moves()
    {
        var m = Map();
        m.zoomAbsolute(200f);
        m.move(new Vector3(-50f, 0f, 0f));             // a huge drag to the right: world +x up to the edge
        Assert.Equal(Centre.x + 2000f, Pos(m).x, 2);
        float z = Pos(m).z;
        // The axes are limited separately. A drag of 0.1 of the picture's height is 0.1 * 2 * 200
        // = 40 units, so z falls by 40 while x stays at 3000.
        m.move(new Vector3(-1f, 0.1f, 0f));            // further right changes nothing; down moves z
        Assert.Equal(Centre.x + 2000f, Pos(m).x, 2);
        Assert.Equal(z - 0.1f * 2f * 200f, Pos(m).z, 2);
        Assert.Equal(500f, Pos(m).y, 2);
    }

    [Fact]
    public void At_the_closest_size_the_icons_vanish_and_the_route_line_is_3_wide()
    {
        var m = Map();
        var train = C.minimapMainTrain.transform;
        var line = PathAnalizer.PA.path_route_complex_helper.GetComponent<LineRenderer>();
        Assert.Equal(1325f * 0.008f, line.startWidth, 3);
        Assert.True(train.localScale.x > 0f);
        // A size of 10 is raised to 60. The train and target icons shrink to nothing there, but
        // the line stops at 3, where the factor 0.008 would give 0.48, and the icon in slot 3
        // keeps a scale of 30.
        m.zoomAbsolute(10f);
        Assert.Equal(60f, m.GetCurrentZoom());
        Assert.Equal(Vector3.zero, train.localScale);
        Assert.Equal(Vector3.zero, C.minimapTarget.transform.localScale);
        Assert.Equal(3f, line.startWidth, 3);
        Assert.Equal(new Vector3(30f, 30f, 30f), C.minimapFreetrainDisplayTarget[3].transform.localScale);
    }

    [Fact]
    public void Following_moves_the_camera_only_in_frames_in_which_the_train_moved()
    {
        var m = Map();
        var mt = C.train;
        m.minimap_reset_pos();
        var wagon1 = mt.wagon[1].transform.position;
        Assert.Equal(wagon1.x, Pos(m).x, 2);
        // The camera's position rule is a delegate, swapped here for the following one. The camera
        // is then put away from the train, so that a frame which follows can be told from one
        // which does not.
        m.minimap_camera_position = m.minimap_camera_position_to_follow_main_train;
        m.transform.position = new Vector3(0f, 500f, 0f);
        Frame();
        Assert.Equal(0f, Pos(m).x, 2);                 // a standing train leaves the camera where it was put
        // Shifting the first wagon counts as movement, yet the camera centres on the second one.
        mt.wagon[0].transform.position += new Vector3(1f, 0f, 0f);
        Frame();
        Assert.Equal(mt.wagon[1].transform.position.x, Pos(m).x, 2);
    }

    [Fact]
    public void An_icon_sets_its_picture_once_and_keeps_one_size_on_the_screen()
    {
        var m = Map();
        var icon = new GameObject("Minimap_Icon") { layer = TrainTemplates.MinimapLayer };
        icon.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Quad(1f, 1f);
        icon.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Unlit/Transparent"));
        var sc = icon.AddComponent<MinimapIconScaler>();
        var a = new Texture2D(2, 2) { name = "a" }; var b = new Texture2D(2, 2) { name = "b" };
        sc.textures = new Texture[] { a, b };
        // 255 marks an icon without a picture yet, so even index 0 differs from it and is not
        // taken for a repeat.
        Assert.Equal(255, sc.curTexture);
        sc.SetTexture(0);                               // the first call always applies
        Assert.Equal(0, sc.curTexture);
        // The picture is read from the renderer's property block, not from its material, so icons
        // that share a material can show different pictures.
        var block = new MaterialPropertyBlock();
        sc.rend.GetPropertyBlock(block);
        Assert.Same(a, block.GetTexture("_MainTex"));
        sc.SetTexture(1);
        sc.rend.GetPropertyBlock(block);
        Assert.Same(b, block.GetTexture("_MainTex"));
        sc.scaleMult = 0.05f;
        icon.transform.position = Pos(m) - new Vector3(0f, 490f, 0f);
        Frame(); Frame();
        // The scale grows with the camera's size, which cancels out on the screen: at 1325 it is
        // 1325 * 0.05 = 66.25. The icon's up axis is world -z, the top of the picture.
        Assert.Equal(m.GetCurrentZoom() * 0.05f, icon.transform.localScale.x, 2);
        Assert.Equal(new Vector3(0f, 0f, -1f), icon.transform.up, new VectorComparer(0.001f));
    }
}
