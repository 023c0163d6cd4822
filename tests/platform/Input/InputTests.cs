/*
 * Checks how raw mouse, wheel and key events become per-frame touches and key states. Events are
 * queued through InputFeed between frames, a step of the engine starts a new frame, and the result
 * is read from Input. The mouse button appears as finger 0 and the wheel as a two-finger pinch, so
 * code written for touch can be driven from a desktop. Each test resets the engine first, because
 * the feed and the input state are static.
 */
using RailOps.Platform;

namespace RailOps.Tests.Platform.Input;

using Input = RailOps.Platform.Input;

/// <summary>
/// The alias above is needed because the enclosing namespace also ends in Input, and the bare name
/// would otherwise mean that namespace.
/// </summary>
public class InputTests
{
    /// <summary>
    /// Each call uses up a frame, so two calls in neighbouring asserts look at two different
    /// frames.
    /// </summary>
    static Touch[] Frame() { Engine.Step(1 / 60f); return Input.touches; }

    [Fact]
    public void The_left_button_is_finger_zero_through_every_phase()
    {
        Engine.Reset();
        InputFeed.Press(new Vector2(100, 50));
        var t = Frame();
        Assert.Single(t);
        Assert.Equal((0, TouchPhase.Began), (t[0].fingerId, t[0].phase));
        Assert.Equal(new Vector2(100, 50), t[0].position);
        Assert.True(Input.GetMouseButtonDown(0) && Input.GetMouseButton(0));
        InputFeed.MoveMouse(new Vector2(130, 40));
        t = Frame();
        Assert.Equal(TouchPhase.Moved, t[0].phase);
        // The delta is measured from the previous frame's position: 130 - 100 = 30 and 40 - 50 =
        // -10.
        Assert.Equal(new Vector2(30, -10), t[0].deltaPosition);
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.Equal(TouchPhase.Stationary, Frame()[0].phase);
        InputFeed.Release(new Vector2(130, 40));
        t = Frame();
        Assert.Equal(TouchPhase.Ended, t[0].phase);
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.Empty(Frame());
        // pressed and released between two frames: a press on one frame, the release on the next
        InputFeed.Press(new Vector2(5, 5)); InputFeed.Release(new Vector2(5, 5));
        // The release is held back a frame, so a quick tap is still seen both as a press and as a
        // release.
        Assert.Equal(TouchPhase.Began, Frame()[0].phase);
        Assert.Equal(TouchPhase.Ended, Frame()[0].phase);
    }

    [Fact]
    public void A_finger_lifted_off_one_button_and_put_on_another_in_one_frame_ends_where_it_was()
    {
        // the throttle held, then the brake pressed: the throttle's touch must end on the throttle
        // (ending it on the brake left the engine pulling)
        Engine.Reset();
        var go = new Vector2(1200, 200);
        var stop = new Vector2(1200, 80);
        InputFeed.Press(go);
        Frame();
        // A second frame takes the touch past its Began phase, so it is a held one that gets
        // released.
        Frame();
        InputFeed.Release(go);
        InputFeed.Press(stop);
        var t = Frame();
        // Both events share finger 0, so this frame reports only the end, at the old place, and
        // the new press begins a frame later.
        Assert.Equal((TouchPhase.Ended, go), (t[0].phase, t[0].position));
        t = Frame();
        Assert.Equal((TouchPhase.Began, stop), (t[0].phase, t[0].position));
        Assert.Equal(TouchPhase.Stationary, Frame()[0].phase);
    }

    [Fact]
    public void Taking_the_input_of_a_frame_makes_no_garbage_once_warm()
    {
        Engine.Reset();
        InputFeed.Press(new Vector2(10, 10));          // held over every frame, as the throttle is
        long inInput = 0;
        for (int i = 0; i < 110; i++)
        {
            // Key and pointer change from frame to frame, so the measured path has real events to
            // work through.
            InputFeed.Key(KeyCode.Space, i % 2 == 0);
            InputFeed.MoveMouse(new Vector2(10 + i % 3, 10));
            Engine.Step(1 / 60f);
            // measured around the frame's first look at the input alone: the engine step may allocate
            long a = GC.GetAllocatedBytesForCurrentThread();
            _ = Input.touchCount;
            // The first ten rounds are warm-up, when buffers may grow and code is compiled; the
            // other hundred must add up to exactly zero bytes. The counter covers this thread
            // alone, so tests running in parallel do not disturb it.
            if (i >= 10) inInput += GC.GetAllocatedBytesForCurrentThread() - a;
        }
        Assert.Equal(0, inInput);
        Assert.True(Input.GetMouseButton(0));
    }

    [Fact]
    public void The_mouse_wheel_makes_a_two_finger_pinch_around_the_pointer()
    {
        Engine.Reset();
        InputFeed.MoveMouse(new Vector2(640, 360));
        InputFeed.Wheel(1);
        var t = Frame();
        Assert.Equal(2, t.Length);
        Assert.All(t, x => Assert.Equal(TouchPhase.Began, x.phase));
        Assert.Equal(Input.PinchStartSpread, Vector2.Distance(t[0].position, t[1].position), 3);
        // The midpoint of the two fingers must be the pointer, so that a zoom stays centred on it.
        Assert.Equal(new Vector2(640, 360), (t[0].position + t[1].position) / 2);

        t = Frame();                                           // the first notch spreads them
        Assert.All(t, x => Assert.Equal(TouchPhase.Moved, x.phase));
        float now = Vector2.Distance(t[0].position, t[1].position);
        // Taking each delta off its position gives the spread of the previous frame, so the test
        // also proves that the deltas are right.
        float before = Vector2.Distance(t[0].position - t[0].deltaPosition, t[1].position - t[1].deltaPosition);
        Assert.Equal(Input.PinchStepPerNotch, now - before, 3);

        InputFeed.Wheel(-2);
        t = Frame();
        Assert.Equal(-2 * Input.PinchStepPerNotch, Vector2.Distance(t[0].position, t[1].position) - now, 3);
        // Counts from 1 because the last idle frame is the one that ends the pinch: with a limit
        // of n there are n - 1 stationary frames first.
        for (int i = 1; i < Input.PinchIdleFramesToEnd; i++) Assert.Equal(TouchPhase.Stationary, Frame()[1].phase);
        Assert.Equal(TouchPhase.Ended, Frame()[1].phase);
        Assert.Empty(Frame());
    }

    [Fact]
    public void The_back_key_is_escape_for_one_frame()
    {
        Engine.Reset();
        // One call stands for a whole key press: down in the next frame, up in the one after, and
        // no longer held in the third.
        InputFeed.Back();
        Engine.Step(1 / 60f);
        Assert.True(Input.GetKeyDown(KeyCode.Escape));
        Engine.Step(1 / 60f);
        Assert.False(Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Input.GetKeyUp(KeyCode.Escape));
        Engine.Step(1 / 60f);
        Assert.False(Input.GetKey(KeyCode.Escape));
    }
}
