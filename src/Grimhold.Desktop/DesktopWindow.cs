/*
 * Runs the game on a desktop screen, from the check that a display can be reached to the exit
 * code. Run registers the window as a module of the runtime, Open creates the native window and
 * the objects that draw and play sound, and Loop then drives the runtime on the calling thread.
 * Painting is not called from Loop directly: Draw is an override that the runtime calls back.
 * Loop, Draw and WriteScreenshot share the screenshot flag, and a non-null gpu tells Dispose that
 * there are native resources to free.
 */
using System.Diagnostics;
using Grimhold.Engine;
using Grimhold.Engine.Audio;
using Grimhold.Engine.Gui;
using Grimhold.Engine.Input;
using Grimhold.Engine.Rendering;
using Rl = Raylib_cs;

namespace Grimhold.Desktop;

/// <summary>
/// Runs a runtime in a raylib window: each loop reads the devices into the input feed, steps the
/// runtime once with the measured frame time, and the runtime's draw point paints the 3D scene,
/// then the GUI, plays the frame's sounds and, when asked, writes the screenshot.
/// </summary>
public sealed class DesktopWindow : RuntimeModule, IDisposable
{
    readonly WindowSettings settings;
    GpuCache? gpu;
    SceneRenderer? scene;
    FontSet? fonts;
    GuiRenderer? gui;
    SoundDevice? sound;
    readonly InputFeed input = new();
    int framesDrawn;
    /// <summary>
    /// Set when the capture is attempted, so at most one attempt is made per run.
    /// </summary>
    bool screenshotDone;

    public DesktopWindow(WindowSettings settings) => this.settings = settings;

    public override int Order => 1000;

    /// <summary>Frames painted so far.</summary>
    public int FramesDrawn => framesDrawn;
    public int LastTriangles => scene?.Triangles ?? 0;
    public int LastDrawCalls => scene?.DrawCalls ?? 0;

    /// <summary>Where the font file ships, beside the program.</summary>
    public static string DefaultFontPath => Path.Combine(AppContext.BaseDirectory, "Fonts", "DejaVuSans.ttf");

    /// <summary>Opens the window and runs until the game quits, the window closes or a frame/second limit is reached. Returns the exit code.</summary>
    public static int Run(Runtime rt, WindowSettings settings)
    {
        if (!DisplayCheck.CanOpenDisplay(out var why))
        {
            Console.Error.WriteLine($"Grimhold: no display: use --headless ({why})");
            return 2;
        }
        using var window = new DesktopWindow(settings);
        // Must come before Open: the constructor takes only the settings, and Open and Loop reach
        // the runtime through the module's Runtime property.
        rt.AddModule(window);
        window.Open();
        int code = window.Loop();
        // Ends in this module's Shutdown, which disposes the window; the using statement then
        // disposes it again, which does nothing because gpu is null by then.
        rt.Shutdown();
        return code;
    }

    void Open()
    {
        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        var flags = Rl.ConfigFlags.ResizableWindow;
        if (settings.Vsync) flags |= Rl.ConfigFlags.VSyncHint;
        // raylib reads these flags while it creates the window, so they have to be set before
        // InitWindow.
        Rl.Raylib.SetConfigFlags(flags);
        Rl.Raylib.InitWindow(settings.Width, settings.Height, settings.Title);
        Rl.Raylib.SetExitKey(Rl.KeyboardKey.Null); // Escape belongs to the game
        Rl.Raylib.SetWindowMinSize(320, 240);
        if (settings.Fullscreen)
        {
            int m = Rl.Raylib.GetCurrentMonitor();
            Rl.Raylib.SetWindowSize(Rl.Raylib.GetMonitorWidth(m), Rl.Raylib.GetMonitorHeight(m));
            Rl.Raylib.ToggleFullscreen();
        }
        var log = Runtime.Log;
        // The caches and renderers need the graphics context that InitWindow creates, so none of
        // them can be built earlier.
        gpu = new GpuCache(log);
        scene = new SceneRenderer(gpu);
        fonts = new FontSet(DefaultFontPath, log);
        gui = new GuiRenderer(gpu, fonts);
        sound = new SoundDevice(log);
        // Layout measures with the same FontSet that the GUI renderer draws with, so text widths
        // agree with the picture.
        Runtime.GetModule<GuiSystem>().Measurer = fonts;
        // a window shows one camera's view: what it barely shows need not be posed every frame
        Runtime.GetModule<AnimationSystem>().PoseByView = true;
        UpdateScreen();
        log.Write(LogLevel.Info, $"window open {Runtime.Screen.Width}x{Runtime.Screen.Height}");
    }

    void UpdateScreen()
    {
        // At least 1 each way, so a window reported as 0 high cannot lead to a division by zero in
        // a width-to-height ratio.
        Runtime.Screen.Width = Math.Max(Rl.Raylib.GetScreenWidth(), 1);
        Runtime.Screen.Height = Math.Max(Rl.Raylib.GetScreenHeight(), 1);
        Runtime.Screen.Fullscreen = Rl.Raylib.IsWindowFullscreen();
    }

    /// <summary>A window mode the game asked for (the settings page): size, fullscreen and vsync, at once.</summary>
    void Apply(DisplayMode mode)
    {
        bool full = Rl.Raylib.IsWindowFullscreen();
        // Leaving fullscreen comes first, so that the size set next applies to the ordinary
        // window. Going from fullscreen to fullscreen changes only vsync, and the requested width
        // and height are not used.
        if (full && !mode.Fullscreen) Rl.Raylib.ToggleFullscreen();
        if (!mode.Fullscreen)
            Rl.Raylib.SetWindowSize(Math.Max(mode.Width, 320), Math.Max(mode.Height, 240));
        else if (!full)
        {
            int m = Rl.Raylib.GetCurrentMonitor();
            Rl.Raylib.SetWindowSize(Rl.Raylib.GetMonitorWidth(m), Rl.Raylib.GetMonitorHeight(m));
            Rl.Raylib.ToggleFullscreen();
        }
        if (mode.Vsync) Rl.Raylib.SetWindowState(Rl.ConfigFlags.VSyncHint);
        else Rl.Raylib.ClearWindowState(Rl.ConfigFlags.VSyncHint);
        Runtime.Log.Write(LogLevel.Info, $"window mode {mode.Width}x{mode.Height}{(mode.Fullscreen ? " fullscreen" : "")}{(mode.Vsync ? " vsync" : "")}");
    }

    int Loop()
    {
        var rt = Runtime;
        var feed = rt.GetModule<InputSystem>().Feed;
        var sw = Stopwatch.StartNew();
        double last = 0;
        int frames = 0;
        while (!rt.QuitRequested && !rt.IsShutDown)
        {
            if (Rl.Raylib.WindowShouldClose()) break;
            double now = sw.Elapsed.TotalSeconds;
            // The first frame has no earlier one to measure from, so it counts as a sixtieth of a
            // second.
            float dt = frames == 0 ? 1f / 60f : (float)(now - last);
            last = now;
            // A mode change is applied before the screen size is read, so input and the step in
            // this same pass already see the new size.
            if (rt.Screen.TakeRequest() is { } mode) Apply(mode);
            UpdateScreen();
            input.Poll(feed, rt.Screen.Width, rt.Screen.Height);
            rt.Step(dt);
            input.ApplyCursor(feed);
            frames++;
            // With Frames at 3, the third step paints frame 3 and Draw takes the screenshot within
            // it, before this check ends the loop.
            if (settings.Frames.HasValue && frames >= settings.Frames.Value) break;
            if (settings.Seconds.HasValue && sw.Elapsed.TotalSeconds >= settings.Seconds.Value) break;
        }
        if (settings.Screenshot != null && !screenshotDone)
        {
            Runtime.Log.Write(LogLevel.Error, $"screenshot {settings.Screenshot} was not written: the game stopped before frame {settings.Frames}");
            return 1;
        }
        return 0;
    }

    protected override void Draw()
    {
        if (scene == null || gui == null) return;
        var rt = Runtime;
        int w = rt.Screen.Width, h = rt.Screen.Height;
        Rl.Raylib.BeginDrawing();
        // whatever fails while drawing, the frame is finished so the window keeps taking events
        try
        {
            var world = rt.FindModule<RenderWorld>();
            if (world != null) scene.Draw(world, w, h);
            else Rl.Raylib.ClearBackground(Rl.Color.Black);
            var guiSystem = rt.FindModule<GuiSystem>();
            if (guiSystem != null) gui.Draw(guiSystem.DrawList, w, h);
            framesDrawn++;
            // Captured before EndDrawing swaps the buffers, while the finished scene and GUI are
            // still in the one being read. Without a frame limit the first painted frame is taken.
            if (settings.Screenshot != null && !screenshotDone && (!settings.Frames.HasValue || framesDrawn >= settings.Frames.Value))
                WriteScreenshot(settings.Screenshot);
        }
        finally { Rl.Raylib.EndDrawing(); }
        // Every 600 painted frames, about ten seconds at 60 a second, GPU copies whose mesh or
        // texture has been collected are freed.
        if (framesDrawn % 600 == 0) gpu?.Sweep();
        if (rt.FindModule<AudioSystem>() is { } audio) sound?.Play(audio);
    }

    void WriteScreenshot(string file)
    {
        screenshotDone = true;
        // raylib gathers draw calls into batches; flushing puts those still waiting into the
        // framebuffer before it is read.
        Rl.Rlgl.DrawRenderBatchActive();
        var full = Path.GetFullPath(file);
        try { Directory.CreateDirectory(Path.GetDirectoryName(full)!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Runtime.Log.Write(LogLevel.Error, $"screenshot folder for {full} cannot be made: {e.Message}");
            return;
        }
        var img = Rl.Raylib.LoadImageFromScreen();
        bool ok = Rl.Raylib.ExportImage(img, full);
        Rl.Raylib.UnloadImage(img);
        Runtime.Quit();
        if (ok) Runtime.Log.Write(LogLevel.Info, $"screenshot written to {full}");
        else Runtime.Log.Write(LogLevel.Error, $"screenshot {full} could not be written");
    }

    protected override void Shutdown() => Dispose();

    public void Dispose()
    {
        // Makes a second call harmless.
        if (gpu == null) return;
        sound?.Dispose();
        fonts?.Dispose();
        scene?.Dispose();
        gpu.Dispose();
        gpu = null;
        // Closing the window destroys the graphics context, so it comes after everything that
        // unloads through it.
        if (Rl.Raylib.IsWindowReady()) Rl.Raylib.CloseWindow();
    }
}
