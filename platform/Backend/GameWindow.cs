using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace RailOps.Platform;

/// <summary>Options of the game window from the command line.</summary>
public sealed class WindowOptions
{
    public int width = 1280, height = 720;
    /// <summary>Stop after this many frames (0: run until closed).</summary>
    public int frames;
    /// <summary>Write the last frame here as a PNG before stopping.</summary>
    public string screenshot;
    public string title = "RailOps";
    /// <summary>Holds frames to this rate whatever the game asks for (0: as fast as they come; null: the game's own rate).</summary>
    public int? fps;
    /// <summary>When above 0, every frame steps the game by this many seconds whatever the clock says, and the wall clock the game reads runs with it from a fixed noon, so that a run repeats exactly (picture comparisons).</summary>
    public float frameTime;

    /// <summary>Reads "--size WxH", "--frames N", "--screenshot path.png", "--fps N" (0: uncapped) and "--frame-time MS"; throws on a bad value.</summary>
    public static WindowOptions Parse(string[] args)
    {
        var o = new WindowOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--size":
                    {
                        var v = Next(); var p = v.ToLowerInvariant().Split('x');
                        if (p.Length != 2 || !int.TryParse(p[0], out o.width) || !int.TryParse(p[1], out o.height) || o.width < 64 || o.height < 64 || o.width > 16384 || o.height > 16384)
                            throw new ArgumentException($"--size wants WIDTHxHEIGHT, got \"{v}\"");
                        break;
                    }
                case "--frames":
                    {
                        var v = Next();
                        if (!int.TryParse(v, out o.frames) || o.frames < 1) throw new ArgumentException($"--frames wants a positive number, got \"{v}\"");
                        break;
                    }
                case "--screenshot": o.screenshot = Next(); break;
                case "--frame-time":
                    {
                        var v = Next();
                        if (!float.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var ms) || !(ms > 0 && ms <= 250))
                            throw new ArgumentException($"--frame-time wants milliseconds above 0 and at most 250, got \"{v}\"");
                        o.frameTime = ms / 1000f;
                        break;
                    }
                case "--fps":
                    {
                        var v = Next();
                        if (!int.TryParse(v, out var f) || f < 0 || f > 1000) throw new ArgumentException($"--fps wants a rate from 0 (uncapped) to 1000, got \"{v}\"");
                        o.fps = f;
                        break;
                    }
                default: throw new ArgumentException($"unknown option \"{args[i]}\"");
            }
        }
        return o;
    }
}

/// <summary>
/// The native window and main loop: opens a fixed-size window, feeds the devices into the engine's
/// input, steps the engine with the real frame time, draws through Raylib and keeps the sound
/// device going. The only place besides the back end that touches Raylib.
/// </summary>
public static class GameWindow
{
    /// <summary>Measured over the whole run (frames per second of wall time).</summary>
    public static double LastRunFps { get; private set; }

    /// <summary>Runs until the window closes, <see cref="Application.Quit"/>, or the frame count; returns the process exit code.</summary>
    public static int Run(WindowOptions o, Action buildFirstScene)
    {
        Screen.SetResolution(o.width, o.height, false);
        ConfigFlags flags = 0;
        if (QualitySettings.antiAliasing >= 2) flags |= ConfigFlags.Msaa4xHint;
        if (QualitySettings.vSyncCount > 0 && o.frames == 0 && o.fps == null) flags |= ConfigFlags.VSyncHint;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(flags);
        RL.InitWindow(o.width, o.height, o.title);
        if (!RL.IsWindowReady()) { Console.Error.WriteLine("the window did not open (no display?)"); return 2; }
        RL.SetExitKey(KeyboardKey.Null);            // Escape is the game's back key
        RaylibRenderer renderer = null;
        try
        {
            Screen.refreshRate = Math.Max(1, RL.GetMonitorRefreshRate(RL.GetCurrentMonitor()));
            renderer = new RaylibRenderer(); renderer.Init();
            Graphics.Backend = renderer;
            AudioSystem.Device = RaylibAudio.TryOpen();
            // frames are held to the game's rate (or the command line's), except while the interface
            // covers the screen (a loading panel): then the next frame may come at once. The window
            // keeps the schedule itself (Raylib's own limiter waits nothing off for a late frame).
            RL.SetTargetFPS(0);
            var pacer = FramePacer.OnStopwatch();
            void ApplyRate() => pacer.Rate = RenderWorld.ScreenCovered ? 0 : o.fps ?? Application.targetFrameRate;
            ApplyRate();
            void ApplyVsync() { if (QualitySettings.vSyncCount > 0) RL.SetWindowState(ConfigFlags.VSyncHint); else RL.ClearWindowState(ConfigFlags.VSyncHint); }
            if (o.frames == 0 && o.fps == null) QualitySettings.Changed += ApplyVsync;
            RenderWorld.AfterCameras += renderer.DrawInterface;
            Engine.ThrowExceptions = o.frames > 0;    // the smoke run fails on any exception
            if (o.frameTime > 0) Time.Clock = new SteppedSystemClock(new DateTime(2024, 6, 1, 12, 0, 0));
            buildFirstScene();
            var watch = System.Diagnostics.Stopwatch.StartNew();
            int frame = 0; double warmStart = 0; int warmFrames = 0;
            var times = new FrameTimes(); double frameStart = 0;
            // A frame is shown when the next one starts to draw, not when it has been handed over: the
            // rasteriser (on a software one, threads of this machine) finishes it while the game works
            // out the next frame (updates, physics, layout, visibility). The pictures are the same.
            bool drawing = false, shown = false;
            void Open() { RL.BeginDrawing(); RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255)); drawing = true; }
            void ShowBefore()
            {
                if (shown) return;
                shown = true;
                if (drawing)
                {
                    // the moment a frame goes to the display (its deadline, when it was ready in time)
                    pacer.Wait();
                    Screen.FrameShown(System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency);
                    RL.EndDrawing();
                }
                Open();
            }
            RenderWorld.BeforeDrawing = ShowBefore;
            Open();
            while (!RL.WindowShouldClose() && !Application.QuitRequested)
            {
                ApplyRate();
                PollInput(o.height);
                Engine.SetFocus(RL.IsWindowFocused());
                float dt = o.frameTime > 0 ? o.frameTime : frame == 0 ? 1f / 60f : Math.Clamp(RL.GetFrameTime(), 0f, 0.25f);
                RenderWorld.EnsureInstalled();
                shown = false;
                Engine.Step(dt);
                // a step that drew nothing still shows a frame, as every step did before
                if (!shown) ShowBefore();
                frame++;
                double now = watch.Elapsed.TotalMilliseconds;
                if (frame > 60) times.Add(now - frameStart);
                frameStart = now;
                if (frame == 60) { warmStart = watch.Elapsed.TotalSeconds; warmFrames = frame; }
                bool last = o.frames > 0 && frame >= o.frames;
                if (last && o.screenshot != null) WriteScreenshot(renderer, o.screenshot);
                if (last) break;
                // the frame's last part goes to the rasteriser now rather than when it is shown
                RaylibRenderer.Flush();
            }
            if (drawing) { RL.EndDrawing(); drawing = false; }
            // a window closed by the player quits the game as its quit button would (what listens to it writes its state out)
            if (!Application.QuitRequested) Application.Quit();
            LastRunFps = frame / Math.Max(1e-6, watch.Elapsed.TotalSeconds);
            double steady = frame > warmFrames + 1 && warmFrames > 0 ? (frame - warmFrames) / Math.Max(1e-6, watch.Elapsed.TotalSeconds - warmStart) : LastRunFps;
            if (o.frames > 0)
                Console.WriteLine($"ran {frame} frames at {LastRunFps:F1} frames per second ({steady:F1} after the first 60); "
                    + $"{RenderStats.TotalDrawCalls / Math.Max(1, frame)} draw calls, {RenderStats.TotalTriangles / Math.Max(1, frame)} triangles and {RenderStats.TotalVertices / Math.Max(1, frame)} vertices a frame, {RenderStats.TotalDrawMilliseconds / Math.Max(1, frame):F1} ms a frame drawing the cameras; "
                    + $"frame times after the first 60: {times.Summary()} over {times.Count} frames");
            if (Engine.ExceptionCount > 0) { Console.Error.WriteLine($"{Engine.ExceptionCount} exceptions, the last: {Engine.LastException}"); return 1; }
            return 0;
        }
        finally
        {
            if (renderer != null) RenderWorld.AfterCameras -= renderer.DrawInterface;
            RenderWorld.BeforeDrawing = null;
            QualitySettings.Changed = null;
            Graphics.Backend = null;
            if (AudioSystem.Device != null) { AudioSystem.Device = null; RL.CloseAudioDevice(); }
            RL.CloseWindow();
        }
    }

    static void WriteScreenshot(RaylibRenderer r, string path)
    {
        var (w, h, bottomUp) = r.ReadScreen();
        var top = new byte[bottomUp.Length];
        for (int y = 0; y < h; y++) Buffer.BlockCopy(bottomUp, y * w * 4, top, (h - 1 - y) * w * 4, w * 4);
        for (int i = 3; i < top.Length; i += 4) top[i] = 255;     // the screen has no transparency
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        AtomicFile.WriteAllBytes(path, Png.Encode(w, h, top));
        Console.WriteLine($"screenshot {path} ({w} x {h})");
    }

    static readonly (KeyboardKey rl, KeyCode key)[] Keys =
    {
        (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Backspace, KeyCode.Backspace),
        (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow), (KeyboardKey.Left, KeyCode.LeftArrow), (KeyboardKey.Right, KeyCode.RightArrow),
        (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.F1, KeyCode.F1), (KeyboardKey.Delete, KeyCode.Delete),
    };

    static void PollInput(int height)
    {
        var m = RL.GetMousePosition();
        InputFeed.MoveMouse(new Vector2(m.X, height - m.Y));
        for (int b = 0; b < 3; b++)
        {
            if (RL.IsMouseButtonPressed((MouseButton)b)) InputFeed.Button(b, true);
            if (RL.IsMouseButtonReleased((MouseButton)b)) InputFeed.Button(b, false);
        }
        // the mouse's back button is the back key too
        if (RL.IsMouseButtonPressed(MouseButton.Back)) InputFeed.Key(KeyCode.Escape, true);
        if (RL.IsMouseButtonReleased(MouseButton.Back)) InputFeed.Key(KeyCode.Escape, false);
        float wheel = RL.GetMouseWheelMove();
        if (wheel != 0) InputFeed.Wheel(wheel);
        foreach (var (rl, key) in Keys)
        {
            if (RL.IsKeyPressed(rl)) InputFeed.Key(key, true);
            if (RL.IsKeyReleased(rl)) InputFeed.Key(key, false);
        }
        for (int k = (int)KeyboardKey.A; k <= (int)KeyboardKey.Z; k++)
        {
            if (RL.IsKeyPressed((KeyboardKey)k)) InputFeed.Key(KeyCode.A + (k - (int)KeyboardKey.A), true);
            if (RL.IsKeyReleased((KeyboardKey)k)) InputFeed.Key(KeyCode.A + (k - (int)KeyboardKey.A), false);
        }
        int ch;
        var sb = new System.Text.StringBuilder();
        while ((ch = RL.GetCharPressed()) != 0) sb.Append(char.ConvertFromUtf32(ch));
        if (RL.IsKeyPressed(KeyboardKey.Backspace) || RL.IsKeyPressedRepeat(KeyboardKey.Backspace)) sb.Append('\b');
        if (RL.IsKeyPressed(KeyboardKey.Enter)) sb.Append('\n');
        if (sb.Length > 0) InputFeed.Type(sb.ToString());
    }
}
