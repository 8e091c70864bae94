using System.Diagnostics;
using System.Numerics;
using RL = Raylib_cs;
using static Raylib_cs.Raylib;

namespace SkyRamp.Engine.Hosting;

using SkyRamp.Engine.Core;
using SkyRamp.Engine.Input;
using SkyRamp.Engine.Rendering;
using SkyRamp.Engine.Services;
using SkyRamp.Engine.UI;

/// <summary>How the window opens.</summary>
public sealed class WindowOptions
{
    public string title = "SkyRamp";
    public int width = 1280, height = 720;
    public bool resizable = true;
    /// <summary>Frames per second the loop aims at; 0 runs as fast as the machine allows (benchmarks).</summary>
    public int targetFps = 60;
    public bool vsync;
    /// <summary>Open without showing the window (tools); the drawing still happens.</summary>
    public bool hidden;
    /// <summary>
    /// Ask for a 4× multisampled window. The sample count is fixed when the window opens, so this is for runs that
    /// start on HIGH: HIGH then anti-aliases with it instead of supersampling, and LOW/MEDIUM draw through a
    /// single-sampled target so they do not pay for it.
    /// </summary>
    public bool multisample;
    /// <summary>Fixed frame time instead of the measured one (repeatable recordings); null measures.</summary>
    public float? fixedDeltaTime;
    /// <summary>Where the window's top-left corner goes on the desktop; null lets the desktop place it (centred).</summary>
    public int? x, y;
    /// <summary>Open covering the monitor, without a frame (the window's own size is kept for going back).</summary>
    public bool fullscreen;
    /// <summary>
    /// Gamepad mappings in the SDL format (one a line: GUID, name, buttons and axes) added to the window library's
    /// own database, so pads it does not know are recognised too; lines it cannot read are skipped by it.
    /// </summary>
    public string? gamepadMappings;

    public void Validate()
    {
        if (width < 64 || height < 64 || width > 16384 || height > 16384)
            throw new ArgumentOutOfRangeException(nameof(width), $"window size {width}×{height} must be within 64…16384 pixels a side");
        if (targetFps < 0 || targetFps > 1000) throw new ArgumentOutOfRangeException(nameof(targetFps), targetFps, "target frame rate must be 0…1000");
        if (fixedDeltaTime is { } dt && !(dt > 0f && dt <= 0.25f)) throw new ArgumentOutOfRangeException(nameof(fixedDeltaTime), dt, "frame time must be in (0, 0.25] seconds");
        if (string.IsNullOrWhiteSpace(title)) throw new ArgumentException("window title is empty", nameof(title));
    }
}

/// <summary>
/// The desktop window: opens a Raylib window, and each frame feeds <see cref="Input"/> from keyboard, mouse
/// (left button = finger), wheel, typed text and the first gamepad, runs <see cref="Engine.Tick"/>, and draws
/// <see cref="RenderPipeline"/>. Escape is game input (back/pause), not a quit key; closing the window quits.
/// Services that need the window's lifetime (the sound device) hook <see cref="Display.Opened"/> and <see cref="Display.Closing"/>.
/// </summary>
public sealed class WindowHost
{
    /// <summary>After a requested screenshot was written (path, success).</summary>
    public static event Action<string, bool>? ScreenshotTaken;

    public static WindowHost? Current { get; private set; }

    private readonly WindowOptions options;
    private readonly Queue<string> screenshots = new();
    private bool closeRequested;
    private static bool libraryLogQuiet;

    public int framesRun { get; private set; }
    public double secondsRun { get; private set; }
    public string? lastScreenshotError { get; private set; }

    public WindowHost(WindowOptions? options = null)
    {
        this.options = options ?? new WindowOptions();
        this.options.Validate();
    }

    /// <summary>Captures the next drawn frame as a PNG at <paramref name="path"/> (made absolute against the current folder; folders are created).</summary>
    public void RequestScreenshot(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("screenshot path is empty", nameof(path));
        var full = Path.GetFullPath(path);
        if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new ArgumentException($"screenshot '{path}' must be a .png file", nameof(path));
        screenshots.Enqueue(full);
    }

    public void RequestClose() => closeRequested = true;

    /// <summary>
    /// Where the host reads whether the window has the keyboard's focus; null asks the window library. Tests set
    /// it to play the desktop taking the focus away (an X server without a window manager never does).
    /// </summary>
    public Func<bool>? focusSignal;

    /// <summary>Opens the window and runs frames until a limit is met, the window is closed or <paramref name="quit"/> says so. Returns the frames run.</summary>
    public int Run(RunLimits? limits = null, Func<bool>? quit = null)
    {
        limits ??= new RunLimits();
        Open();
        try
        {
            while (!closeRequested && !WindowShouldClose())
            {
                float dt = NextDelta();
                if (limits.EndsBeforeFrame(framesRun, secondsRun, dt, quit)) break;
                RunFrame(dt);
            }
        }
        finally
        {
            Close();
        }
        return framesRun;
    }

    public bool isOpen => Current == this;

    /// <summary>Opens the window (tools and benchmarks that drive frames themselves; <see cref="Run"/> does this for you).</summary>
    public void Open()
    {
        if (Current != null) throw new InvalidOperationException("a window is already open");
        if (DisplayProblem() is { } problem) throw new InvalidOperationException(problem);
        if (!libraryLogQuiet) { SetTraceLogLevel(RL.TraceLogLevel.Warning); libraryLogQuiet = true; }
        var flags = (RL.ConfigFlags)0;
        if (options.resizable) flags |= RL.ConfigFlags.ResizableWindow;
        if (options.vsync) flags |= RL.ConfigFlags.VSyncHint;
        if (options.hidden) flags |= RL.ConfigFlags.HiddenWindow;
        if (options.multisample) flags |= RL.ConfigFlags.Msaa4xHint;
        SetConfigFlags(flags);
        NativeHeap.Configure();
        NativeBindings.BindAll();
        InitWindow(options.width, options.height, options.title);
        if (!IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is a display available?)");
        SetExitKey(RL.KeyboardKey.Null);
        SetTargetFPS(options.targetFps);
        Display.fullscreenRequest = null;
        Display.frameRateRequest = null;
        FitMonitor();
        LoadPadMappings(options.gamepadMappings);
        Input.rumbleOutput = (low, high, seconds) => SetGamepadVibration(0, low, high, seconds);
        if (options.x is { } wx && options.y is { } wy) Place(wx, wy);
        // the window library turns a window borderless only once the desktop has shown it: a frame or two in
        if (options.fullscreen) Display.fullscreenRequest = true;
        Current = this;
        screenSizeBefore = Input.screenSize;
        Display.generation++;
        Display.isOpen = true;
        Display.multisampled = options.multisample;
        framesRun = 0; secondsRun = 0; closeRequested = false;
        clock.Restart(); lastTime = 0;
        UpdateSize();
        RenderPipeline.Add(RenderWorldPass.Instance);
        RenderPipeline.Add(StatsOverlay.Instance);
        Log.Info($"window {Display.width}×{Display.height} open");
        Display.RaiseOpened();
    }

    /// <summary>
    /// Why no window can open here, or null. Raylib crashes the process when the X server cannot be reached or
    /// cannot give an OpenGL window (no GLX, or one older than the 1.3 the window library needs), so the display
    /// is probed first and the run ends with a readable error instead.
    /// </summary>
    /// <remarks>
    /// The probe's connection is kept for the life of the process. An X server without other clients (Xvfb, a
    /// bare server) resets itself when its last client leaves, and turns away whoever connects in that moment.
    /// Closing the probe right before the window library connects, or closing one window right before the next
    /// opens, made us that last client: the window library then failed to reach the display and Raylib crashed
    /// the process. While we hold a connection the server never resets under us.
    /// </remarks>
    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "no display (DISPLAY is not set): run with --headless, or under xvfb-run -a -s \"-screen 0 1280x720x24\"";
        if (display == heldDisplayName) return null;
        try
        {
            var d = X11.XOpenDisplay(display);
            if (d == IntPtr.Zero) return $"cannot reach the X display '{display}': run with --headless, or under xvfb-run";
            if (OpenGlProblem(d, display) is { } noGl) { X11.XCloseDisplay(d); return noGl; }
            if (heldDisplay != IntPtr.Zero) X11.XCloseDisplay(heldDisplay);
            heldDisplay = d;
            heldDisplayName = display;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // no Xlib to ask: let the window library try
        }
        return null;
    }

    /// <summary>Why the reached display cannot give an OpenGL window, or null.</summary>
    private static string? OpenGlProblem(IntPtr d, string display)
    {
        if (!X11.XQueryExtension(d, "GLX", out _, out _, out _))
            return $"the X display '{display}' has no OpenGL (GLX extension), so no window can open: run with --headless, or on a display with OpenGL";
        try
        {
            if (!Glx.glXQueryVersion(d, out int major, out int minor) || major < 1 || (major == 1 && minor < 3))
                return $"the X display '{display}' offers too old an OpenGL (GLX 1.3 is needed), so no window can open: run with --headless";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "no OpenGL library (libGL.so.1) is installed, so no window can open: run with --headless, or install Mesa (./run.sh does)";
        }
        return null;
    }

    private static IntPtr heldDisplay;
    private static string? heldDisplayName;

    private static class X11
    {
        [System.Runtime.InteropServices.DllImport("libX11.so.6", CharSet = System.Runtime.InteropServices.CharSet.Ansi)]
        public static extern IntPtr XOpenDisplay(string name);
        [System.Runtime.InteropServices.DllImport("libX11.so.6")]
        public static extern int XCloseDisplay(IntPtr display);
        [System.Runtime.InteropServices.DllImport("libX11.so.6", CharSet = System.Runtime.InteropServices.CharSet.Ansi)]
        [return: System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.Bool)]
        public static extern bool XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
    }

    private static class Glx
    {
        [System.Runtime.InteropServices.DllImport("libGL.so.1")]
        [return: System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.Bool)]
        public static extern bool glXQueryVersion(IntPtr display, out int major, out int minor);
    }

    public void Close()
    {
        if (Current != this) return;
        Display.RaiseClosing();
        RenderWorldPass.Instance.Unload();
        Fonts.FreeAll();
        GpuResources.FreeAll();
        UIRenderPass.Main.FreeLayers();
        UIRenderPass.Overlay.FreeLayers();
        // the window library keeps its window flags from one window to the next: a window closed borderless would
        // make the next one of this process believe it covers the monitor already
        if (IsWindowState(RL.ConfigFlags.BorderlessWindowMode)) ToggleBorderlessWindowed();
        CloseWindow();
        Display.isOpen = false;
        Display.multisampled = false;
        Display.width = Display.height = 0;
        Display.fullscreen = false;
        Display.focused = true;
        Display.minimized = false;
        Display.monitorWidth = Display.monitorHeight = 0;
        Input.SetScreenSize(screenSizeBefore); // the window's size does not outlive it
        Input.rumbleOutput = null;
        Current = null;
    }

    private readonly Stopwatch clock = new();
    private Vector2 screenSizeBefore;
    private double lastTime;

    /// <summary>The frame time of the coming frame: the fixed one, or the measured real time since the last frame (at most 0.25 s).</summary>
    public float NextDelta()
    {
        double now = clock.Elapsed.TotalSeconds;
        float dt = options.fixedDeltaTime ?? (float)Math.Clamp(now - lastTime, 0.0, 0.25);
        if (framesRun == 0 && options.fixedDeltaTime == null) dt = 1f / (options.targetFps == 0 ? 60 : Math.Max(30, options.targetFps));
        lastTime = now;
        return dt;
    }

    /// <summary>One frame: input, <see cref="Engine.Tick"/>, drawing, a pending screenshot.</summary>
    public void RunFrame(float dt)
    {
        if (!isOpen) throw new InvalidOperationException("the window is not open");
        ApplyRequests();
        UpdateSize();
        // a window in the background or minimised is the desktop's form of an app sent to the background
        Display.focused = focusSignal?.Invoke() ?? IsWindowFocused();
        Display.minimized = IsWindowMinimized();
        AppLifecycle.NotifyPause(!Display.focused || Display.minimized);
        InputFeed.Poll();
        Input.BeginFrame();
        Engine.RunFrame(dt);
        long compiled = RenderWorldPass.variantsCompiled;
        int opened = SceneManager.openCount;
        // a scene opened in this update is readied before its first frame is drawn
        RenderWorldPass.Instance.Prepare(Display.width, Display.height);
        BeginDrawing();
        RenderPipeline.DrawAll(Display.width, Display.height);
        if (screenshots.Count > 0) Capture(screenshots.Dequeue());
        EndDrawing();
        // frames that built shaders or opened a scene already took long; the driver's compile scratch goes back here
        if (RenderWorldPass.variantsCompiled != compiled || SceneManager.openCount != opened) NativeHeap.Trim();
        RunTiming.AfterFrame();
        framesRun++;
        secondsRun += dt;
    }

    private static void UpdateSize()
    {
        Display.width = GetRenderWidth();
        Display.height = GetRenderHeight();
        Input.SetScreenSize(new Vector2(Display.width, Display.height));
        Display.fullscreen = IsWindowState(RL.ConfigFlags.BorderlessWindowMode) || IsWindowFullscreen();
        int monitor = GetCurrentMonitor();
        Display.monitorWidth = GetMonitorWidth(monitor);
        Display.monitorHeight = GetMonitorHeight(monitor);
        if (!Display.fullscreen && !IsWindowMinimized())
        {
            var at = GetWindowPosition();
            Display.windowed = new WindowBounds((int)at.X, (int)at.Y, GetScreenWidth(), GetScreenHeight());
        }
    }

    /// <summary>
    /// Frames a new window is shown as a window before it can cover the monitor: asked in the first frame, the
    /// window library marks it borderless but the desktop leaves it at its size.
    /// </summary>
    private const int FramesBeforeFullscreen = 2;

    /// <summary>What the game asked of the window since the last frame: fullscreen or not, the frame rate.</summary>
    private void ApplyRequests()
    {
        if (Display.fullscreenRequest is { } full && (framesRun >= FramesBeforeFullscreen || !full))
        {
            Display.fullscreenRequest = null;
            bool now = IsWindowState(RL.ConfigFlags.BorderlessWindowMode);
            if (full != now)
            {
                // borderless on the monitor, not a video-mode change: switching is instant, alt-tab keeps working, and
                // the window library puts the window back where and as big as it was
                ToggleBorderlessWindowed();
                Log.Info(full ? $"window fullscreen {GetRenderWidth()}×{GetRenderHeight()}" : $"window back to {GetScreenWidth()}×{GetScreenHeight()}");
            }
        }
        if (Display.frameRateRequest is { } rate)
        {
            Display.frameRateRequest = null;
            if (rate.vsync) SetWindowState(RL.ConfigFlags.VSyncHint); else ClearWindowState(RL.ConfigFlags.VSyncHint);
            SetTargetFPS(rate.fps);
            Log.Info($"frame rate: {(rate.vsync ? "vsync" : "no vsync")}, cap {(rate.fps == 0 ? "none" : rate.fps.ToString(System.Globalization.CultureInfo.InvariantCulture))}");
        }
    }

    /// <summary>Adds mappings to the window library's gamepad database; the environment's SDL_GAMECONTROLLERCONFIG counts too.</summary>
    private static void LoadPadMappings(string? extra)
    {
        foreach (var text in new[] { Environment.GetEnvironmentVariable("SDL_GAMECONTROLLERCONFIG"), extra })
        {
            if (string.IsNullOrWhiteSpace(text)) continue;
            int lines = text.Split('\n').Count(l => l.Trim().Length > 0 && !l.TrimStart().StartsWith('#'));
            if (SetGamepadMappings(text) > 0) Log.Info($"gamepad mappings: {lines} added");
            else Log.Warning("gamepad mappings: none could be read; the built-in ones stay");
        }
    }

    /// <summary>A window asked bigger than its monitor (a size remembered from a bigger one) shrinks to fit it, logged.</summary>
    private static void FitMonitor()
    {
        int m = GetCurrentMonitor(), mw = GetMonitorWidth(m), mh = GetMonitorHeight(m);
        int w = GetScreenWidth(), h = GetScreenHeight();
        if (mw <= 0 || mh <= 0 || (w <= mw && h <= mh)) return;
        int fw = Math.Max(64, Math.Min(w, mw)), fh = Math.Max(64, Math.Min(h, mh));
        Log.Warning($"window size {w}×{h} does not fit the {mw}×{mh} monitor; opening at {fw}×{fh}");
        SetWindowSize(fw, fh);
    }

    /// <summary>
    /// Moves the window to a remembered place when that keeps its title bar on a monitor; a place off every monitor
    /// (one since unplugged, a smaller desktop) is logged and the desktop's own placement stays.
    /// </summary>
    private void Place(int x, int y)
    {
        for (int m = 0; m < GetMonitorCount(); m++)
        {
            var mp = GetMonitorPosition(m);
            int mx = (int)mp.X, my = (int)mp.Y, mw = GetMonitorWidth(m), mh = GetMonitorHeight(m);
            // at least a grip's worth of the window's top edge on this monitor
            if (x + 64 > mx && x < mx + mw - 64 && y >= my && y < my + mh - 32)
            {
                SetWindowPosition(x, y);
                return;
            }
        }
        Log.Warning($"window position {x},{y} is off every monitor; the desktop places the window");
    }

    private unsafe void Capture(string path)
    {
        RL.Rlgl.DrawRenderBatchActive();
        bool ok = false;
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var img = LoadImageFromScreen();
            try { ok = ExportImage(img, path); }
            finally { UnloadImage(img); }
            lastScreenshotError = ok ? null : $"could not write screenshot {path}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lastScreenshotError = $"could not write screenshot {path}: {e.Message}";
        }
        if (ok) Log.Info($"screenshot {path}");
        else Log.Error(lastScreenshotError!);
        ScreenshotTaken?.Invoke(path, ok);
    }
}

/// <summary>Reads Raylib's keyboard, mouse and gamepad into <see cref="Input"/>.</summary>
internal static class InputFeed
{
    private static readonly (KeyCode key, RL.KeyboardKey rl)[] keys = BuildKeys();

    private static (KeyCode, RL.KeyboardKey)[] BuildKeys()
    {
        var l = new List<(KeyCode, RL.KeyboardKey)>
        {
            (KeyCode.Escape, RL.KeyboardKey.Escape), (KeyCode.Space, RL.KeyboardKey.Space), (KeyCode.Return, RL.KeyboardKey.Enter),
            (KeyCode.Backspace, RL.KeyboardKey.Backspace), (KeyCode.Tab, RL.KeyboardKey.Tab),
            (KeyCode.LeftShift, RL.KeyboardKey.LeftShift), (KeyCode.RightShift, RL.KeyboardKey.RightShift),
            (KeyCode.LeftControl, RL.KeyboardKey.LeftControl), (KeyCode.RightControl, RL.KeyboardKey.RightControl),
            (KeyCode.LeftAlt, RL.KeyboardKey.LeftAlt), (KeyCode.RightAlt, RL.KeyboardKey.RightAlt),
            (KeyCode.UpArrow, RL.KeyboardKey.Up), (KeyCode.DownArrow, RL.KeyboardKey.Down),
            (KeyCode.LeftArrow, RL.KeyboardKey.Left), (KeyCode.RightArrow, RL.KeyboardKey.Right),
        };
        for (int i = 0; i < 26; i++) l.Add((KeyCode.A + i, RL.KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) l.Add((KeyCode.Alpha0 + i, RL.KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) l.Add((KeyCode.F1 + i, RL.KeyboardKey.F1 + i));
        return l.ToArray();
    }

    private static readonly (KeyCode key, RL.GamepadButton button)[] pad =
    [
        (KeyCode.JoystickA, RL.GamepadButton.RightFaceDown), (KeyCode.JoystickB, RL.GamepadButton.RightFaceRight),
        (KeyCode.JoystickX, RL.GamepadButton.RightFaceLeft), (KeyCode.JoystickY, RL.GamepadButton.RightFaceUp),
        (KeyCode.JoystickLB, RL.GamepadButton.LeftTrigger1), (KeyCode.JoystickRB, RL.GamepadButton.RightTrigger1),
        (KeyCode.JoystickStart, RL.GamepadButton.MiddleRight), (KeyCode.JoystickBack, RL.GamepadButton.MiddleLeft),
        (KeyCode.JoystickDpadUp, RL.GamepadButton.LeftFaceUp), (KeyCode.JoystickDpadDown, RL.GamepadButton.LeftFaceDown),
        (KeyCode.JoystickDpadLeft, RL.GamepadButton.LeftFaceLeft), (KeyCode.JoystickDpadRight, RL.GamepadButton.LeftFaceRight),
        (KeyCode.JoystickLT, RL.GamepadButton.LeftTrigger2), (KeyCode.JoystickRT, RL.GamepadButton.RightTrigger2),
        (KeyCode.JoystickLS, RL.GamepadButton.LeftThumb), (KeyCode.JoystickRS, RL.GamepadButton.RightThumb),
    ];

    /// <summary>Every key the window feeds, from the keyboard or the gamepad.</summary>
    internal static IEnumerable<KeyCode> MappedKeys => keys.Select(k => k.key).Concat(pad.Select(p => p.key));

    private static PointerEvents? pointer;
    private static readonly PointerEvents NoPointerEvents = new();
    private static readonly bool[] wasHeld = new bool[3];

    public static void Poll()
    {
        var synthetic = Input.syntheticPad;
        bool gp = synthetic != null || IsGamepadAvailable(0);
        if (gp && synthetic == null && !padNamed) { padNamed = true; Log.Info($"gamepad: {GetGamepadName_(0)}"); }
        if (!gp) padNamed = false;
        foreach (var (k, rl) in keys)
            // keys a script holds stay down whatever the keyboard says
            Input.SetKey(k, IsKeyDown(rl) || (ScriptRunner.Current?.IsHolding(k) ?? false));

        Vector2 stick = Vector2.Zero;
        float rt = 0f, lt = 0f;
        if (synthetic != null)
        {
            stick = synthetic.leftStick;
            rt = synthetic.rightTrigger; lt = synthetic.leftTrigger;
        }
        else if (gp)
        {
            stick = new Vector2(GetGamepadAxisMovement(0, RL.GamepadAxis.LeftX), -GetGamepadAxisMovement(0, RL.GamepadAxis.LeftY));
            // triggers report −1 released … 1 pressed
            rt = (GetGamepadAxisMovement(0, RL.GamepadAxis.RightTrigger) + 1f) * 0.5f;
            lt = (GetGamepadAxisMovement(0, RL.GamepadAxis.LeftTrigger) + 1f) * 0.5f;
        }
        foreach (var (k, b) in pad)
        {
            bool down = gp && (synthetic != null ? synthetic.buttons.Contains(k) : k switch
            {
                KeyCode.JoystickRT => rt > 0.5f,
                KeyCode.JoystickLT => lt > 0.5f,
                _ => IsGamepadButtonDown(0, b),
            });
            Input.SetKey(k, down || (ScriptRunner.Current?.IsHolding(k) ?? false));
        }

        // a key pressed and let go before this frame is still in the library's queue of presses
        for (int kc = GetKeyPressed(); kc != 0; kc = GetKeyPressed())
            foreach (var (k, rl) in keys)
                if ((int)rl == kc && !IsKeyDown(rl)) { Input.TapKey(k); break; }

        if (gp)
            Input.SetGamepad(true, Input.DeadZone(stick, Input.StickDeadZone),
                Input.DeadZone(Math.Clamp(rt, 0f, 1f), Input.TriggerDeadZone), Input.DeadZone(Math.Clamp(lt, 0f, 1f), Input.TriggerDeadZone));
        else Input.SetGamepad(false, Vector2.Zero, 0, 0);

        var at = GetMousePosition();
        Input.SetMouse(at);
        Span<bool> tapped = stackalloc bool[3];
        pointer ??= PointerEvents.TryOpen() ?? NoPointerEvents;
        pointer.Poll(tapped);
        bool inside = at.X >= 0 && at.Y >= 0 && at.X < GetScreenWidth() && at.Y < GetScreenHeight();
        ReadOnlySpan<RL.MouseButton> buttons = [RL.MouseButton.Left, RL.MouseButton.Right, RL.MouseButton.Middle];
        for (int b = 0; b < 3; b++)
        {
            bool held = IsMouseButtonDown(buttons[b]);
            // a whole click between two frames: the state never saw it, the X server's events did
            if (tapped[b] && inside && !held && !wasHeld[b]) Input.TapMouseButton(b);
            Input.SetMouseButton(b, held);
            wasHeld[b] = held;
        }
        float wheel = GetMouseWheelMove();
        if (wheel != 0) Input.AddScroll(wheel);

        for (int c = GetCharPressed(); c != 0; c = GetCharPressed())
            if (c >= 32 && c <= 0x10FFFF && !(c >= 0xD800 && c <= 0xDFFF)) Input.AddText(char.ConvertFromUtf32(c));
    }

    private static bool padNamed;
}

/// <summary>
/// Binds every function of the window library before the first frame. The runtime binds a native function on its
/// first call and allocates a little for it on the calling thread (40 bytes for a panel outline's draw call): a
/// function first called late, say by an outline that first shows in the middle of a level, would make garbage in
/// an otherwise quiet frame, in a frame that depends on what the process drew before. Bound up front, no frame
/// pays for it. A function the library does not have is left alone (it fails only if called); where everything
/// is compiled ahead of time the bindings are made at build time and this does nothing.
/// </summary>
internal static class NativeBindings
{
    private static bool bound;

    public static void BindAll()
    {
        if (bound) return;
        bound = true;
        Bind(typeof(RL.Raylib));
        Bind(typeof(RL.Rlgl));
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070",
        Justification = "a native function the trimmer removed is never called, so it needs no binding")]
    private static void Bind(Type library)
    {
        foreach (var m in library.GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static))
        {
            if ((m.Attributes & System.Reflection.MethodAttributes.PinvokeImpl) == 0) continue;
            try { System.Runtime.InteropServices.Marshal.Prelink(m); }
            catch (EntryPointNotFoundException) { } // declared by the bindings, missing from this build of the library
        }
    }
}
