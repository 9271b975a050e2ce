using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Knotloom.Desktop.Audio;
using Knotloom.Desktop.Render;
using Knotloom.Desktop.Ui;
using Knotloom.Engine;
using EKey = Knotloom.Engine.Key;
using Knotloom.Game.Core;
using Knotloom.Game.Menus;

namespace Knotloom.Desktop;

/// <summary>The window and its frame loop. The game is drawn into a 9:16 game view (at least
/// 1080 × 1920 pixels, so a small window gets a supersampled picture) which is letterboxed into the
/// window; the engine's Screen and the pointer are in that view's pixels.</summary>
sealed class DesktopHost
{
    const float FixedStep = 1f / 60f;

    static readonly (KeyboardKey Raylib, EKey Engine)[] s_keys =
    {
        (KeyboardKey.Escape, EKey.Escape), (KeyboardKey.R, EKey.R), (KeyboardKey.F11, EKey.F11),
        (KeyboardKey.Enter, EKey.Enter), (KeyboardKey.KpEnter, EKey.Enter), (KeyboardKey.Backspace, EKey.Backspace),
        (KeyboardKey.Left, EKey.Left), (KeyboardKey.Right, EKey.Right), (KeyboardKey.Up, EKey.Up), (KeyboardKey.Down, EKey.Down),
        (KeyboardKey.Space, EKey.Space), (KeyboardKey.Delete, EKey.Delete), (KeyboardKey.Home, EKey.Home),
        (KeyboardKey.End, EKey.End), (KeyboardKey.Tab, EKey.Tab), (KeyboardKey.Z, EKey.Z),
        (KeyboardKey.LeftControl, EKey.Control), (KeyboardKey.RightControl, EKey.Control),
    };

    static readonly (EKey Engine, KeyboardKey[] Raylib)[] s_keyGroups =
        s_keys.GroupBy(k => k.Engine).Select(g => (g.Key, g.Select(k => k.Raylib).ToArray())).ToArray();

    readonly Options _o;
    readonly string[] _args;
    RenderTexture2D _view;
    bool _viewTrilinear;
    Rectangle _viewRect;

    public DesktopHost(Options options, string[] args)
    {
        _o = options;
        _args = args;
        if (options.Autoplay) _autoplay = new Autoplay(options.AutoplayLevels, options.ScreenshotDir);
    }

    readonly Autoplay? _autoplay;

    /// <summary>A scripted run steps fixed frames as fast as it can draw them; an autoplay that only
    /// shows itself to a watcher keeps the player's pace.</summary>
    bool Scripted => _o.Screenshot != null || _o.Frames != null || _o.BenchFrames != null || _o.AutoplayLevels != null || _o.ScreenshotDir != null;

    public int Run()
    {
        RaylibLog.Route();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow);
        int width = _o.WindowWidth, height = _o.WindowHeight;
        // A player's window opens at the size it was left at; scripted runs keep theirs exact.
        if (!_o.WindowGiven && !Scripted && WindowSizeMemory.TryRecall(out int w, out int h)) (width, height) = (w, h);
        Raylib.InitWindow(width, height, "Knotloom");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Could not open a window (is a display available?).");
            return 1;
        }
        Raylib.SetWindowMinSize(180, 320);
        Raylib.SetExitKey(KeyboardKey.Null); // Esc belongs to the game (pause)
        Raylib.SetTargetFPS(Scripted ? 0 : Math.Max(1, Application.TargetFrameRate));

        var audio = RaylibAudioBackend.TryOpen();
        if (audio != null) Knotloom.Engine.Audio.Backend = audio;
        using var shake = new CameraShake();
        var renderer = new SceneRenderer();
        UiFonts.Load();

        int status = 0;
        try
        {
            status = StartGame();
            if (status == 0) status = Loop(renderer, shake, audio);
        }
        finally
        {
            UiRenderer.Unload();
            renderer.Dispose();
            if (_view.Id != 0) Raylib.UnloadRenderTexture(_view);
            if (audio != null) { Knotloom.Engine.Audio.Backend = new SilentAudioBackend(); audio.Dispose(); }
            if (!Scripted && !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) && !Raylib.IsWindowFullscreen())
                WindowSizeMemory.Remember(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.CloseWindow();
        }
        return status;
    }

    int StartGame()
    {
        UpdateView();
        StoreSkins();
        // The game reads its own options (--level, --levels) from the command line.
        Knotloom.Game.GameBoot.Start(_args);
        if (SceneManager.SceneCountInBuildSettings == 0)
        {
            Console.Error.WriteLine("The game registered no scenes; nothing to show.");
            return 1;
        }
        if (_o.StartScene is int scene)
        {
            if (!SceneManager.IsRegistered(scene))
            {
                Console.Error.WriteLine($"--start-scene: there is no scene {scene}.");
                return 2;
            }
            SceneManager.LoadScene(scene);
        }
        else if (SceneManager.ActiveScene == null && SceneManager.IsRegistered(0)) SceneManager.LoadScene(0);
        return 0;
    }

    /// <summary>--skin: the named skins become the ones in use, stored as the shop stores them.</summary>
    void StoreSkins()
    {
        foreach (var name in _o.Skins)
        {
            string key = name[0] switch { 'R' => UtilGame.UsingRopeKey, 'P' => UtilGame.UsingPinKey, _ => UtilGame.UsingBackgroundKey };
            UtilGame.SetString(key, name);
        }
    }

    int Loop(SceneRenderer renderer, CameraShake shake, RaylibAudioBackend? audio)
    {
        int frames = 0;
        int captureFrame = _o.Screenshot == null ? -1 : _o.At is float at ? Math.Max(1, (int)MathF.Round(at / FixedStep)) : _o.Frames ?? 90;
        int lastFrame = _o.BenchFrames ?? _o.Frames ?? int.MaxValue;
        double clock = 0, updateTicks = 0, drawTicks = 0;
        var sw = new Stopwatch();

        while (!Raylib.WindowShouldClose())
        {
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
            UpdateView();
            float dt = Scripted ? FixedStep : Math.Clamp(Raylib.GetFrameTime(), 0f, 0.1f);
            if (frames == 0 && !Scripted) dt = FixedStep;
            FeedInput(dt);
            sw.Restart();
            Runtime.Frame(dt);
            shake.Update(dt);
            audio?.Update();
            updateTicks += sw.Elapsed.TotalMilliseconds;
            frames++;
            clock += dt;

            sw.Restart();
            Raylib.BeginTextureMode(_view);
            renderer.Draw(_view.Texture.Width, _view.Texture.Height);
            // The interface goes over the 3-D pass in the same view pixels the pointer is reported in.
            UiRenderer.Draw();
            Raylib.EndTextureMode();
            if (_viewRect.Height < _view.Texture.Height * 0.75f)
            {
                Raylib.GenTextureMipmaps(ref _view.Texture);
                // Trilinear filtering takes only once the levels exist; set before, it falls back to bilinear.
                if (!_viewTrilinear) { Raylib.SetTextureFilter(_view.Texture, TextureFilter.Trilinear); _viewTrilinear = true; }
            }

            Raylib.BeginDrawing();
            Raylib.ClearBackground(SceneRenderer.LetterboxColor(Camera.Main));
            // The view is opaque: copy it as it is, its alpha must not thin it over the letterbox.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            var src = new Rectangle(0, 0, _view.Texture.Width, -_view.Texture.Height);
            Raylib.DrawTexturePro(_view.Texture, src, _viewRect, Vector2.Zero, 0, Raylib_cs.Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            drawTicks += sw.Elapsed.TotalMilliseconds;

            if (frames == captureFrame)
            {
                bool ok = SaveScreenshot(_o.Screenshot!);
                Raylib.EndDrawing();
                return ok ? 0 : 1;
            }
            if (_autoplay?.PendingShot is string shot && !SaveScreenshot(shot))
            {
                Raylib.EndDrawing();
                return 1;
            }
            Raylib.EndDrawing();
            if (_autoplay?.ExitCode is int code)
            {
                if (_autoplay.Failure != null) Console.Error.WriteLine(_autoplay.Failure);
                return code;
            }

            if (frames >= lastFrame) break;
            if (_o.ExitAfter is float limit && clock >= limit) break;
        }
        if (_o.BenchFrames is int n)
            Console.WriteLine($"frames: {frames}  update ms: {updateTicks / frames:F3}  draw ms: {drawTicks / frames:F3}  (average per frame, present excluded)");
        return 0;
    }

    static bool SaveScreenshot(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        // The window has no use for alpha; a PNG with holes in it would only confuse viewers.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        bool ok = Raylib.ExportImage(image, Path.GetFullPath(path));
        Raylib.UnloadImage(image);
        if (ok) Console.WriteLine($"screenshot saved: {path}");
        else Console.Error.WriteLine($"Could not write the screenshot to \"{path}\".");
        return ok;
    }

    /// <summary>Fits the 9:16 view into the window and keeps the view target at the right size.</summary>
    void UpdateView()
    {
        float sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        float vh = MathF.Min(sh, sw * 16f / 9f), vw = vh * 9f / 16f;
        _viewRect = new Rectangle(MathF.Floor((sw - vw) * 0.5f), MathF.Floor((sh - vh) * 0.5f), vw, vh);
        float dpi = sw > 0 ? Raylib.GetRenderWidth() / sw : 1f;
        int h = Math.Clamp((int)MathF.Round(vh * dpi), _o.AutoplayLevels != null ? 320 : 1920, 4096);
        int w = (int)MathF.Round(h * 9f / 16f);
        if (_view.Id == 0 || _view.Texture.Width != w || _view.Texture.Height != h)
        {
            if (_view.Id != 0) Raylib.UnloadRenderTexture(_view);
            _view = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(_view.Texture, TextureFilter.Bilinear);
            _viewTrilinear = false;
        }
        Screen.Width = w;
        Screen.Height = h;
    }

    /// <summary>Mouse and touch as one pointer in view pixels; the keys the game knows; typed text; wheel.</summary>
    void FeedInput(float dt)
    {
        FeedKeys();
        // While the scripted player plays, the pointer is its alone.
        if (_autoplay != null)
        {
            _autoplay.Feed(dt);
            return;
        }
        Vector2 p;
        bool held;
        if (Raylib.GetTouchPointCount() > 0)
        {
            p = Raylib.GetTouchPosition(0);
            held = true;
        }
        else
        {
            p = Raylib.GetMousePosition();
            held = Raylib.IsMouseButtonDown(MouseButton.Left);
        }
        var local = new Vector2((p.X - _viewRect.X) / MathF.Max(1, _viewRect.Width) * Screen.Width,
            (p.Y - _viewRect.Y) / MathF.Max(1, _viewRect.Height) * Screen.Height);
        Input.SetPointer(local, held);
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) Input.AddScroll(wheel);
    }

    static void FeedKeys()
    {
        // An engine key is held while any of its keyboard keys is (both Enters, both Controls).
        foreach (var (ek, rks) in s_keyGroups)
        {
            bool down = false;
            foreach (var rk in rks) down |= Raylib.IsKeyDown(rk);
            Input.SetKey(ek, down);
        }
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) Input.TypeText(char.ConvertFromUtf32(c));
    }
}
