/*
 * Opens a Raylib window, connects the engine to it and steps the engine once per pass until a
 * frame limit, a close request, a quit or the program's own stop condition ends the loop. Each
 * pass refreshes the screen size, passes on focus and minimise changes, gathers input, steps the
 * engine, then draws a backdrop, the scene and the interface in that order. The engine reaches the
 * host's font atlas, texture blit, blur and audio through static hooks, which are set before the
 * client starts and cleared before the window closes. The result is a process exit code.
 */
using System.Numerics;
using Client.App;
using Engine.InputSystem;
using Engine.Platform;
using Engine.Runtime;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Desktop;

/// <summary>The windowed host: a Raylib window driving the engine's frame loop and drawing each frame.</summary>
internal sealed class WindowHost
{
    private const int DefaultWidth = 1280;
    private const int DefaultHeight = 720;
    private readonly HostOptions _options;
    /// <summary>
    /// One set serves all frames: ReadInput empties and refills it and hands this same instance to
    /// the engine, so its contents describe a frame only until the next read.
    /// </summary>
    private readonly HashSet<Engine.InputSystem.Key> _held = new();
    private readonly (KeyboardKey Raylib, Engine.InputSystem.Key Ours)[] _keyMap = BuildKeyMap();
    private readonly bool _demoUi;
    private readonly string? _demoBundle;
    private readonly InputReplay? _replay;
    /// <summary>
    /// Seconds the engine advances per frame; null means the time Raylib measured.
    /// </summary>
    private readonly double? _frameStep;
    private readonly UiRenderer _ui = new();
    private readonly SceneRenderer _scene;
    private readonly RaylibFontAtlas _atlas = new();
    private readonly HostObservers? _observers;
    private Font _font;
    /// <summary>
    /// Guards _font, which is neither drawn with nor unloaded while this is false.
    /// </summary>
    private bool _fontLoaded;

    public WindowHost(HostOptions options, bool demoUi = false, string? demoBundle = null, InputReplay? replay = null, double? frameStep = null, HostObservers? observers = null)
    {
        _observers = observers;
        _replay = replay;
        _frameStep = frameStep;
        _options = options;
        _demoUi = demoUi;
        _demoBundle = demoBundle;
        _scene = new SceneRenderer(_ui);
    }

    /// <summary>
    /// Returns 4 when no window opens, Program.ScreenshotNotWritten when a requested final
    /// screenshot failed, otherwise 0.
    /// </summary>
    public int Run()
    {
        // A run of a given number of frames is not held to the display: no vertical sync and no
        // frame cap, so it takes as long as its frames take.
        var paced = _options.Frames <= 0;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Flags are read when the window is created, so they must be set before InitWindow.
        Raylib.SetConfigFlags(paced ? ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint : ConfigFlags.ResizableWindow);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, "dap");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("the window could not be opened");
            return 4;
        }
        Raylib.SetTargetFPS(paced ? 60 : 0);
        LoadFont();
        // Gives the engine the real window size before any client code starts.
        ScreenSize();
        Engine.UI.Font.AtlasBuilder = _atlas;
        Engine.Graphics.TextureBlit.Host = _scene.Blit;
        Engine.Graphics.ImageBlur.Host = _scene.Blur;
        var audio = RaylibAudio.TryOpen();
        // The report wraps whichever backend is in use, so its lines can be printed after the run
        // even when no audio device opened.
        var heard = new AudioReport(audio ?? (Engine.Audio.IAudioBackend)new Engine.Audio.NullAudioBackend());
        Engine.Audio.AudioSystem.Backend = heard;
        // A demo window stands in for the game: no start-up chain, the package's scripts booted at once.
        // The sample scene shows the engine's media alone: the client does not start at all.
        if (Program.DemoScenePath is null && !Program.NoClient)
        {
            if (_demoUi || _demoBundle is not null) DemoBoot.CreateEntry();
            else ClientRuntime.CreateEntry(_observers, steppedFrames: _frameStep is not null);
        }
        Program.ShowDemos(_demoUi, _demoBundle);

        var frames = 0;
        // Only changes are reported, so this assumes a focused start; a window that opens
        // unfocused is reported on the first pass.
        var wasFocused = true;
        var wasMinimised = false;
        var shotWritten = false;
        try
        {
            while (true)
            {
                ScreenSize();
                var focused = Raylib.IsWindowFocused();
                if (focused != wasFocused) EngineRuntime.SetFocus(wasFocused = focused);
                var minimised = Raylib.IsWindowMinimized();
                if (minimised != wasMinimised) EngineRuntime.SetPaused(wasMinimised = minimised);

                var input = ReadInput();
                // Replayed input is fed after the real input is read and before the step, under
                // the number of the frame about to run: the first pass feeds 1 while frames is
                // still 0.
                _replay?.Feed(frames + 1);
                EngineRuntime.Step(_frameStep ?? Raylib.GetFrameTime(), input);
                frames++;
                // The frame count is reached, the window was asked to close, the game quits, or the login window shows under --until-login.
                var last = (_options.Frames > 0 && frames >= _options.Frames) || Raylib.WindowShouldClose() || AppInfo.QuitRequested || Program.StopsHere;

                // The last frame is decided before drawing and the loop left only after it, so the
                // final frame is still drawn and can be captured.
                Raylib.BeginDrawing();
                Draw(frames);
                _scene.Draw(Screen.Width, Screen.Height);
                _ui.Draw(Engine.UI.UISystem.DrawList, Screen.Height);
                while (Engine.Graphics.ScreenCapture.TryTake(out var shot)) SaveScreenshot(shot);
                // Must precede EndDrawing, which swaps the buffers; afterwards the frame just
                // drawn can no longer be reliably read back.
                if (last && _options.Screenshot is not null) shotWritten = SaveScreenshot(_options.Screenshot);
                Raylib.EndDrawing();
                if (last) break;
            }
        }
        finally
        {
            // Fonts, textures and render targets belong to the window's graphics context, so they
            // are released before CloseWindow destroys it. The silent backend replaces the real
            // one before that is disposed, so the engine does not keep a disposed device.
            if (_fontLoaded) Raylib.UnloadFont(_font);
            Engine.UI.Font.AtlasBuilder = null;
            Engine.Graphics.TextureBlit.Host = null;
            Engine.Graphics.ImageBlur.Host = null;
            _ui.Dispose();
            _atlas.Dispose();
            Engine.Audio.AudioSystem.Backend = new Engine.Audio.NullAudioBackend();
            audio?.Dispose();
            Raylib.CloseWindow();
        }
        foreach (var line in heard.Lines()) Console.WriteLine(line);
        Console.WriteLine($"frames: {frames}");
        return _options.Screenshot is null || shotWritten ? 0 : Program.ScreenshotNotWritten;
    }

    private static void ScreenSize()
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        if (w != Screen.Width || h != Screen.Height) Screen.SetSize(w, h);
    }

    private RawInput ReadInput()
    {
        var mouse = Raylib.GetMousePosition();
        _held.Clear();
        foreach (var (rl, ours) in _keyMap)
            if (Raylib.IsKeyDown(rl)) _held.Add(ours);
        var text = new System.Text.StringBuilder();
        // Raylib queues typed characters and returns 0 once the queue is empty, so several typed
        // within one frame are kept in order. A code point above U+FFFF becomes two chars.
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) text.Append(char.ConvertFromUtf32(c));
        // In a window 720 high, a mouse at y = 100 is passed on as 620.
        return new RawInput
        {
            // The engine measures from the bottom-left; the window from the top-left.
            PointerPosition = new Vector2(mouse.X, Screen.Height - mouse.Y),
            Button0 = Raylib.IsMouseButtonDown(MouseButton.Left),
            Button1 = Raylib.IsMouseButtonDown(MouseButton.Right),
            Button2 = Raylib.IsMouseButtonDown(MouseButton.Middle),
            Scroll = Raylib.GetMouseWheelMove(),
            KeysHeld = _held,
            Text = text.ToString(),
        };
    }

    private void Draw(int frame)
    {
        var w = Screen.Width;
        var h = Screen.Height;
        Raylib.ClearBackground(new RlColor(18, 22, 34, 255));
        Raylib.DrawRectangleGradientV(0, 0, w, h, new RlColor(24, 34, 58, 255), new RlColor(10, 12, 20, 255));
        // A bar along the bottom edge that grows over 120 frames and restarts: at width 1280,
        // frame 30 gives 320 pixels and frame 120 gives 0.
        Raylib.DrawRectangle(0, h - 6, (int)(w * ((frame % 120) / 120f)), 6, new RlColor(90, 160, 255, 255));
        var title = Main.HasInstance ? "GameMain running" : "starting";
        DrawText(title, new Vector2(24, 24), 28, new RlColor(235, 235, 245, 255));
        DrawText($"frame {frame}   {Screen.Width}x{Screen.Height}", new Vector2(24, 60), 18, new RlColor(160, 170, 190, 255));
    }

    private void DrawText(string text, Vector2 at, float size, RlColor color)
    {
        if (_fontLoaded) Raylib.DrawTextEx(_font, text, at, size, 1, color);
        else Raylib.DrawText(text, (int)at.X, (int)at.Y, (int)size, color);
    }

    private void LoadFont()
    {
        const string dejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        // Without this font file, DrawText falls back to Raylib's built-in font.
        if (!File.Exists(dejaVu)) return;
        _font = Raylib.LoadFontEx(dejaVu, 32, null!, 0);
        _fontLoaded = _font.Texture.Id != 0;
    }

    /// <summary>Writes what is drawn so far as PNG; false, with the reason on standard error, when it could not be written.</summary>
    private static bool SaveScreenshot(string path)
    {
        // Raylib batches draw calls; without this flush, those still queued would be missing from
        // the image.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"screenshot: could not write {full}: {e.Message}");
                return false;
            }
            // Success needs both the exporter's word and a file on disk.
            if (!Raylib.ExportImage(image, full) || !File.Exists(full))
            {
                Console.Error.WriteLine($"screenshot: could not write {full}");
                return false;
            }
            Console.WriteLine($"screenshot: {full}");
            return true;
        }
        finally
        {
            // The image lives in unmanaged memory, so it is freed on every way out, failures
            // included.
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Pairs the two key enums by member name, translating names that differ: Alpha3 has offset 3
    /// and is looked up as "Three". A key whose name Raylib lacks is left out, so ReadInput never
    /// reports it as held.
    /// </summary>
    private static (KeyboardKey, Engine.InputSystem.Key)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, Engine.InputSystem.Key)>();
        foreach (var ours in Enum.GetValues<Engine.InputSystem.Key>())
        {
            var name = ours switch
            {
                Engine.InputSystem.Key.BackQuote => "Grave",
                >= Engine.InputSystem.Key.Alpha0 and <= Engine.InputSystem.Key.Alpha9 =>
                    new[] { "Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine" }[ours - Engine.InputSystem.Key.Alpha0],
                _ => ours.ToString(),
            };
            if (ours != Engine.InputSystem.Key.None && Enum.TryParse<KeyboardKey>(name, out var rl)) map.Add((rl, ours));
        }
        return map.ToArray();
    }
}
