namespace RailOps.Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    /// <summary>Pixels from the lower-left corner of the screen.</summary>
    public Vector2 position;
    /// <summary>Movement since the last frame, in pixels.</summary>
    public Vector2 deltaPosition;
    public TouchPhase phase;
    public float deltaTime;
    public int tapCount;
}

public enum KeyCode
{
    None = 0, Backspace = 8, Tab = 9, Return = 13, Escape = 27, Space = 32,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127, UpArrow = 273, DownArrow, RightArrow, LeftArrow, Insert, Home, End, PageUp, PageDown,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 304, RightShift = 303, LeftControl = 306, RightControl = 305, LeftAlt = 308, RightAlt = 307,
    Mouse0 = 323, Mouse1, Mouse2, Mouse3, Mouse4,
}

/// <summary>
/// Touches, pointer and keys, read once per frame from <see cref="InputFeed"/> (the window writes it,
/// tests script it). The left mouse button is finger 0. The mouse wheel, while no button is held,
/// makes a two-finger pinch centred on the pointer: the first notch puts fingers 0 and 1 down 200 px
/// apart (phase Began), each notch then moves them apart (wheel up, zoom in) or together (wheel down)
/// by 40 px (phase Moved, each finger 20 px), frames without a notch hold them (Stationary), and six
/// such frames in a row lift them (Ended). The back key is Escape; the mouse's back button presses it too.
/// </summary>
public static class Input
{
    public const float PinchStartSpread = 200f, PinchStepPerNotch = 40f;
    public const int PinchIdleFramesToEnd = 6;

    static int frame = -1;
    static readonly List<Touch> list = new();
    static Vector2 mouse, lastMouse;
    static bool[] held = new bool[5], down = new bool[5], up = new bool[5];
    static readonly HashSet<KeyCode> keysHeld = new(), keysDown = new(), keysUp = new();
    static string typed = "";
    static Vector2 wheel;
    // finger 0 from the mouse
    static bool fingerDown; static Vector2 fingerPos;
    // the wheel pinch
    static bool pinching; static float spread; static int idle; static Vector2 pinchCentre; static bool pinchEnded;

    public static bool multiTouchEnabled = true;
    public static bool touchSupported => true;
    public static bool mousePresent => true;
    public static bool simulateMouseWithTouches = true;

    static Input() { Engine.OnReset += ResetState; }
    static void ResetState()
    {
        frame = -1; list.Clear(); mouse = lastMouse = Vector2.zero; held = new bool[5]; down = new bool[5]; up = new bool[5];
        keysHeld.Clear(); keysDown.Clear(); keysUp.Clear(); typed = ""; wheel = Vector2.zero; fingerDown = false; pinching = false; pinchEnded = false;
        InputFeed.Clear();
    }

    /// <summary>Makes this frame's state from the feed (once per frame; every query calls it).</summary>
    public static void Refresh()
    {
        if (frame == Time.frameCount) return;
        frame = Time.frameCount;
        Advance();
    }

    static void Advance()
    {
        var f = InputFeed.Take();
        lastMouse = mouse; mouse = f.mouse;
        for (int i = 0; i < 5; i++) { down[i] = up[i] = false; }
        foreach (var (b, d) in f.buttonEvents)
        {
            if ((uint)b >= 5) continue;
            if (d && !held[b]) { held[b] = true; down[b] = true; }
            else if (!d && held[b]) { held[b] = false; up[b] = true; }
        }
        keysDown.Clear(); keysUp.Clear();
        foreach (var (k, d) in f.keyEvents)
        {
            if (d) { if (keysHeld.Add(k)) keysDown.Add(k); }
            else if (keysHeld.Remove(k)) keysUp.Add(k);
        }
        typed = f.typed;
        wheel = f.wheel;

        list.Clear();
        var delta = mouse - lastMouse;
        // finger 0
        if (down[0] || (held[0] && !fingerDown))
        {
            fingerDown = true; fingerPos = mouse;
            list.Add(new Touch { fingerId = 0, position = mouse, phase = TouchPhase.Began, tapCount = 1, deltaTime = Time.unscaledDeltaTime });
        }
        else if (fingerDown && (up[0] || !held[0]))
        {
            fingerDown = false;
            list.Add(new Touch { fingerId = 0, position = mouse, deltaPosition = mouse - fingerPos, phase = TouchPhase.Ended, tapCount = 1, deltaTime = Time.unscaledDeltaTime });
        }
        else if (fingerDown)
        {
            var d = mouse - fingerPos; fingerPos = mouse;
            list.Add(new Touch { fingerId = 0, position = mouse, deltaPosition = d, phase = d.sqrMagnitude > 0 ? TouchPhase.Moved : TouchPhase.Stationary, tapCount = 1, deltaTime = Time.unscaledDeltaTime });
        }
        // wheel pinch, only while no finger is down
        if (!fingerDown && list.Count == 0) PinchFrame();
        else if (pinching) { pinching = false; }
    }

    static void PinchFrame()
    {
        float notches = wheel.y;
        if (!pinching)
        {
            if (notches == 0) return;
            pinching = true; spread = PinchStartSpread; idle = 0; pinchCentre = mouse;
            pendingNotches = notches;
            AddPinch(TouchPhase.Began, 0);
            return;
        }
        notches += pendingNotches; pendingNotches = 0;
        if (notches != 0)
        {
            idle = 0;
            float ns = MathF.Max(10f, spread + PinchStepPerNotch * notches);
            float d = (ns - spread) / 2f; spread = ns;
            AddPinch(TouchPhase.Moved, d);
        }
        else if (++idle >= PinchIdleFramesToEnd) { AddPinch(TouchPhase.Ended, 0); pinching = false; }
        else AddPinch(TouchPhase.Stationary, 0);
    }
    static float pendingNotches;
    static void AddPinch(TouchPhase ph, float halfStep)
    {
        var h = new Vector2(spread / 2f, 0);
        list.Add(new Touch { fingerId = 0, position = pinchCentre - h, deltaPosition = new Vector2(-halfStep, 0), phase = ph, tapCount = 1, deltaTime = Time.unscaledDeltaTime });
        list.Add(new Touch { fingerId = 1, position = pinchCentre + h, deltaPosition = new Vector2(halfStep, 0), phase = ph, tapCount = 1, deltaTime = Time.unscaledDeltaTime });
    }

    public static int touchCount { get { Refresh(); return list.Count; } }
    public static Touch GetTouch(int i) { Refresh(); if ((uint)i >= (uint)list.Count) throw new ArgumentOutOfRangeException(nameof(i), "no touch of that index"); return list[i]; }
    public static Touch[] touches { get { Refresh(); return list.ToArray(); } }
    public static Vector3 mousePosition { get { Refresh(); return new Vector3(mouse.x, mouse.y, 0); } }
    public static Vector2 mouseScrollDelta { get { Refresh(); return wheel; } }
    public static bool GetMouseButton(int b) { Refresh(); return (uint)b < 5 && held[b]; }
    public static bool GetMouseButtonDown(int b) { Refresh(); return (uint)b < 5 && down[b]; }
    public static bool GetMouseButtonUp(int b) { Refresh(); return (uint)b < 5 && up[b]; }
    public static bool GetKey(KeyCode k) { Refresh(); return keysHeld.Contains(k); }
    public static bool GetKeyDown(KeyCode k) { Refresh(); return keysDown.Contains(k); }
    public static bool GetKeyUp(KeyCode k) { Refresh(); return keysUp.Contains(k); }
    public static bool anyKey { get { Refresh(); return keysHeld.Count > 0 || held.Any(x => x); } }
    public static bool anyKeyDown { get { Refresh(); return keysDown.Count > 0 || down.Any(x => x); } }
    /// <summary>Characters typed this frame ('\b' for backspace, '\n' for return).</summary>
    public static string inputString { get { Refresh(); return typed; } }
}

/// <summary>
/// Raw input for the next frame: the window writes it each frame from the devices, tests script it.
/// Button and key presses queue up, so a press and a release given for the same frame still show as
/// a press on one frame and a release on the next.
/// </summary>
public static class InputFeed
{
    internal sealed class Frame
    {
        public Vector2 mouse; public Vector2 wheel; public string typed = "";
        public readonly List<(int b, bool down)> buttonEvents = new();
        public readonly List<(KeyCode k, bool down)> keyEvents = new();
    }
    static Vector2 mouse;
    static Vector2 wheel;
    static string typed = "";
    // each press or release keeps the point it was made at (null: wherever the pointer is then)
    static readonly List<(int, bool, Vector2?)> buttons = new();
    static readonly List<(KeyCode, bool)> keys = new();
    static readonly List<(int, bool, Vector2?)> requeued = new();

    internal static void Clear() { ScriptedPointer = null; mouse = wheel = Vector2.zero; typed = ""; buttons.Clear(); keys.Clear(); requeued.Clear(); }

    /// <summary>While set, the pointer stays at this point whatever the device reports (scripted runs in a window).</summary>
    public static Vector2? ScriptedPointer;
    /// <summary>Pointer position in pixels from the lower-left corner.</summary>
    public static void MoveMouse(Vector2 p) => mouse = ScriptedPointer ?? p;
    public static void Button(int button, bool isDown) => buttons.Add((button, isDown, null));
    public static void Key(KeyCode k, bool isDown) => keys.Add((k, isDown));
    public static void Wheel(float notches) => wheel = new Vector2(wheel.x, wheel.y + notches);
    public static void Type(string s) => typed += s;
    /// <summary>Presses the left button (finger 0) at a point.</summary>
    /// <summary>Presses the left button (finger 0) at a point. A press or release made in the same frame
    /// as an earlier change of the button waits for a later frame and happens at its own point: a
    /// finger lifted off one button and put on another is lifted where it was.</summary>
    public static void Press(Vector2 p) { MoveMouse(p); buttons.Add((0, true, mouse)); }
    public static void Release(Vector2 p) { MoveMouse(p); buttons.Add((0, false, mouse)); }
    /// <summary>The back key: Escape pressed now and released on a later frame.</summary>
    public static void Back() { Key(KeyCode.Escape, true); Key(KeyCode.Escape, false); }

    internal static void Requeue(int b, bool d) => requeued.Add((b, d, null));

    /// <summary>This frame's share: the mouse and wheel, and the queued presses, at most one change of each button or key per frame.</summary>
    // one frame and its scratch sets, reused: input is taken once a frame and used at once
    static readonly Frame taken = new();
    static readonly List<(int, bool, Vector2?)> allButtons = new();
    static readonly List<(KeyCode, bool)> laterKeys = new();
    static readonly HashSet<int> seenButtons = new();
    static readonly HashSet<KeyCode> seenKeys = new();

    internal static Frame Take()
    {
        var f = taken;
        f.mouse = mouse; f.wheel = wheel; f.typed = typed;
        f.buttonEvents.Clear(); f.keyEvents.Clear();
        wheel = Vector2.zero; typed = "";
        allButtons.Clear(); allButtons.AddRange(requeued); allButtons.AddRange(buttons); requeued.Clear(); buttons.Clear();
        seenButtons.Clear();
        bool placed = false;
        foreach (var e in allButtons)
        {
            if (!seenButtons.Add(e.Item1)) { buttons.Add(e); continue; }
            f.buttonEvents.Add((e.Item1, e.Item2));
            // the frame's pointer is where its first placed press or release was made
            if (e.Item3 is Vector2 at && !placed) { f.mouse = at; placed = true; }
        }
        seenKeys.Clear(); laterKeys.Clear();
        foreach (var e in keys) { if (seenKeys.Add(e.Item1)) f.keyEvents.Add(e); else laterKeys.Add(e); }
        keys.Clear(); keys.AddRange(laterKeys);
        return f;
    }
}
