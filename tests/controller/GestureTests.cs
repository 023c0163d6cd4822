using RailOps.Game;
using RailOps.Platform;
using static RailOps.Tests.Controller.ControllerWorld;

namespace RailOps.Tests.Controller;

/// <summary>Camera gestures on the 3D view, the minimap's drag, and cruise control.</summary>
public class GestureTests
{
    static readonly Vector2 View = new(640, 300);

    static List<(float angle, float height, float zoom, bool offset)> RecordCamera()
    {
        var got = new List<(float, float, float, bool)>();
        C.cameracontrol.SetCamParams = (a, h, z, o, r) => got.Add((a, h, z, o));
        return got;
    }

    static MainTrain LoadWithCamera() => Load(extra: _ => GameObject.Find("Main Camera").AddComponent<CameraControl>());

    [Fact]
    public void DraggingOneFingerTurnsAndRaisesTheCamera()
    {
        LoadWithCamera();
        var got = RecordCamera();
        PressAt(View);
        InputFeed.MoveMouse(View + new Vector2(-128, 72)); Frame();     // 0.1 of the view left, 0.1 up
        Assert.Single(got);
        Assert.Equal(0.9f, got[0].angle, 3);
        Assert.Equal(-20f, got[0].height, 2);
        Assert.Equal(0f, got[0].zoom);
        Assert.True(got[0].offset);
        ReleaseAt(View + new Vector2(-128, 72));
    }

    [Fact]
    public void PinchingTwoFingersZoomsByTheChangeOfTheirSpread()
    {
        LoadWithCamera();
        var got = RecordCamera();
        InputFeed.MoveMouse(View);
        InputFeed.Wheel(1); Frame();                  // two fingers down, 200 px apart
        Assert.True(C.camera_touch_control_zoom_enabled);
        InputFeed.Wheel(1); Frame();                  // both notches spread them, to 280 px
        var zoom = Assert.Single(got).zoom;
        Assert.Equal((200f - 280f) / Screen.width * 60f, zoom, 3);
    }

    [Fact]
    public void DraggingTheMinimapMovesItsCameraAndStopsFollowing()
    {
        Load();
        C.minimap(false, false);
        var mm = C.camMinimap;
        C.minimap_follow_train_status = true;
        var before = mm.transform.position;
        PressAt(View);
        InputFeed.MoveMouse(View + new Vector2(64, 0)); Frame();
        Assert.False(C.minimap_follow_train_status);
        Assert.True(C.Animate_follow_train_running);
        // a drag to the right pulls the map to the right: the camera goes to world +x (its picture's right is -x)
        Assert.True(mm.transform.position.x > before.x + 1f, "the map camera did not pan");
    }

    [Fact]
    public void CruiseControlHoldsTheSpeedAtWhichTheThrottleWasReleased()
    {
        var mt = Load();
        C.cruise_control_enabled = true;
        Press("Image_GO");
        Frames(120);
        Release("Image_GO");
        float held = C.cruise_control_speed;
        Assert.True(held > 3f, "speed " + held);
        Assert.True(mt.engine_force_mult > 0f);         // the finger cut the power, the cruise control took over
        Frames(200);
        Assert.True(C.cruise_control_is_controlling);
        Assert.InRange(mt.speed, held - 1f, held + 1f);
        Press("Image_STOP");
        Assert.Equal(1f, mt.brake_force_mult);
        Frames(30);
        Release("Image_STOP");
        Assert.Equal(mt.speed, C.cruise_control_speed, 2);
    }
}
