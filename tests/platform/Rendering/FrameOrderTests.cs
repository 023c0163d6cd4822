/*
 * Runs the engine with a back end that writes down what it is asked to do, then compares the
 * written order with an expected string. RenderWorld.BeforeDrawing writes "show" into the same
 * list as the back end, so the list gives the order of the calls between the two.
 */
using RailOps.Platform;
using Xunit;

namespace RailOps.Platform.Tests;

/// <summary>
/// The window shows the frame before when the next one starts to draw: once a frame, after the back
/// end has worked out what its first camera draws, before anything is drawn.
/// </summary>
public class FrameOrderTests
{
    sealed class Recorder : IRenderBackend
    {
        public readonly List<string> events = new();
        public bool startsDrawing = true;
        public void RenderCamera(Camera cam, IReadOnlyList<Renderer> visible)
        {
            events.Add("work out " + cam.name);
            // DrawingStarts stands between the two entries, so a hook run from it lands after the
            // first camera's work and before its drawing. The second camera calls it again in the
            // same frame, and that call must not show twice.
            if (startsDrawing) RenderWorld.DrawingStarts();
            events.Add("draw " + cam.name);
        }
        public RenderTexture GrabScreen(Camera cam) => new(Screen.width, Screen.height);
        public void Blit(Texture source, RenderTexture dest, Material mat) { }
        public byte[] ReadTexture(RenderTexture rt) => null;
        public (int w, int h, byte[] px) ReadScreen() => (Screen.width, Screen.height, null);
        public void ReleaseTexture(Texture t) { }
    }

    /// <summary>
    /// In the second case the back end never reports that drawing starts, and the show is still
    /// due, at the end of the frame. In the third the cover is active: no camera is rendered, yet
    /// the show still comes.
    /// </summary>
    [Theory]
    [InlineData(true, false, "work out map|show|draw map|work out Main Camera|draw Main Camera")]
    [InlineData(false, false, "work out map|draw map|work out Main Camera|draw Main Camera|show")]
    [InlineData(true, true, "show")]
    public void The_frame_before_is_shown_once_a_frame_just_before_the_first_drawing(bool backEndStarts, bool covered, string want)
    {
        Engine.Reset();
        Screen.SetResolution(1280, 720, false);
        var back = new Recorder { startsDrawing = backEndStarts };
        Graphics.Backend = back;
        RenderWorld.BeforeDrawing = () => back.events.Add("show");
        // The back end, hook and cover are static, so they are cleared even when an assertion
        // fails; otherwise later tests would run with them.
        try
        {
            var main = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
            main.depth = 0;
            var map = new GameObject("map").AddComponent<Camera>();
            // The lower depth puts the map first although it is created after the main camera.
            map.depth = -1;
            map.targetTexture = new RenderTexture(64, 64, 16);
            var cover = new GameObject("cover");
            cover.SetActive(covered);
            RenderWorld.ScreenCover = cover;
            // Repeating the frame with an emptied list catches a once-a-frame mark that is not
            // reset for the next frame.
            for (int frame = 0; frame < 3; frame++)
            {
                back.events.Clear();
                Engine.Step(0.02f);
                Assert.Equal(want, string.Join("|", back.events));
            }
        }
        finally { Graphics.Backend = null; RenderWorld.BeforeDrawing = null; RenderWorld.ScreenCover = null; }
    }
}
