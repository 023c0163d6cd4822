/*
 * Drives the train with the HUD's go and stop buttons and checks the throttle, brake and speed
 * text that result. Each test calls Load for a train, feeds touches through the shared
 * ControllerWorld helpers, lets frames pass, then reads the train and the controller C.
 */
using RailOps.Game;
using RailOps.Platform;
using static RailOps.Tests.Controller.ControllerWorld;

namespace RailOps.Tests.Controller;

public class DrivingTests
{
    [Fact]
    public void HoldingGoRaisesTheThrottleEachFrameAndLiftingItCutsPower()
    {
        var mt = Load();
        Assert.Same(mt, C.train);
        Press("Image_GO");
        Assert.Equal(2 * Dt, mt.engine_force_mult, 4);
        Frames(9);                                   // the finger rests: +2 x frame time a frame
        // The press itself already ran one frame, so nine more make ten, and 10 * 2 * Dt = 20 *
        // Dt.
        Assert.Equal(20 * Dt, mt.engine_force_mult, 3);
        Assert.True(C.player_conrolling_speed);
        Release("Image_GO");
        Assert.Equal(0f, mt.engine_force_mult);
    }

    [Fact]
    public void AFingerSlidingOnGoAddsNothing()
    {
        var mt = Load();
        var p = ScreenOf("Image_GO");
        PressAt(p);
        float before = mt.engine_force_mult;
        for (int i = 1; i <= 5; i++) { InputFeed.MoveMouse(p + new Vector2(i, 0)); Frame(); }
        Assert.Equal(before, mt.engine_force_mult);
        ReleaseAt(p + new Vector2(5, 0));
        Assert.Equal(0f, mt.engine_force_mult);
    }

    [Fact]
    public void HoldingStopBrakesUntilTheFingerLeaves()
    {
        var mt = Load();
        // Preset throttle, so that the zero below proves that braking cuts power.
        mt.engine_force_mult = 0.7f;
        Press("Image_STOP");
        Assert.Equal(1f, mt.brake_force_mult);
        Assert.Equal(0f, mt.engine_force_mult);
        Frames(5);
        Assert.Equal(1f, mt.brake_force_mult);
        Release("Image_STOP");
        Assert.Equal(0f, mt.brake_force_mult);
    }

    [Fact]
    public void ThrottleMovesTheTrainAndTheSpeedTextFollows()
    {
        var mt = Load();
        Press("Image_GO");
        Frames(150);
        Assert.True(mt.speed > 1f, "speed " + mt.speed);
        // The cast drops the fraction before padding: a speed of 5.7 gives 10.26, shown as "010".
        Assert.Equal(((int)(mt.speed * 1.8f)).ToString("000"), C.txt_speed.text);
    }
}
