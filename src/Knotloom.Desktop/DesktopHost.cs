using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using EKey = Knotloom.Engine.Key;
using Knotloom.Desktop.Audio;
using Knotloom.Desktop.Devices;
using Knotloom.Desktop.Render;
using Knotloom.Desktop.Ui;
using Knotloom.Engine;
using Knotloom.Game.Board;
using Knotloom.Game.Foundation;
using Knotloom.Game.Menus;
using Knotloom.Game.Scenes;
using Knotloom.Game.Skins;
using Knotloom.Hand;
using Raylib_cs;

namespace Knotloom.Desktop;

/// <summary>The window and its frame loop. The game is drawn into a 9:16 game view, as many pixels as
/// the window shows it in times a quality step (see <see cref="AdaptiveView"/>), which is letterboxed
/// into the window; the engine's Screen and the pointer are in that view's pixels.</summary>
sealed class DesktopHost
{
    const float FixedStep = 1f / 60f;

    static readonly (KeyboardKey Raylib, EKey Engine)[] s_keys =
    {
        (KeyboardKey.Escape, EKey.Escape), (KeyboardKey.R, EKey.R), (KeyboardKey.F11, EKey.F11),
        (KeyboardKey.Enter, EKey.Enter), (KeyboardKey.KpEnter, EKey.Enter), (KeyboardKey.Backspace, EKey.Backspace),
        (KeyboardKey.Left, EKey.Left), (KeyboardKey.Right, EKey.Right), (KeyboardKey.Up, EKey.Up), (KeyboardKey.Down, EKey.Down),
        (KeyboardKey.Space, EKey.Space), (KeyboardKey.Delete, EKey.Delete), (KeyboardKey.Home, EKey.Home),
        (KeyboardKey.End, EKey.End), (KeyboardKey.Tab, EKey.Tab),
        (KeyboardKey.W, EKey.W), (KeyboardKey.A, EKey.A), (KeyboardKey.S, EKey.S), (KeyboardKey.D, EKey.D),
        (KeyboardKey.Z, EKey.Z),
        (KeyboardKey.LeftControl, EKey.Control), (KeyboardKey.RightControl, EKey.Control),
    };

    readonly Options _o;
    readonly string[] _args;
    AdaptiveView? _view;
    RenderTexture2D _target;
    Rectangle _viewRect;
    readonly PendingInput _input = new();
    // True once the window's own button callback feeds the queue; else raylib's frame state does.
    bool _mouseHooked;
    bool _mouseSeenHeld;
    readonly HashSet<KeyboardKey> _keysSeenHeld = new();
    QualityMode _quality;
    int _qualityAge;
    Scene? _measuredScene;

    public DesktopHost(Options options, string[] args)
    {
        _o = options;
        _args = args;
        if (options.Autoplay) _autoplay = new Autoplay(options.AutoplayLevels, options.ScreenshotDir, options.AutoplayShop);
    }

    readonly Autoplay? _autoplay;

    /// <summary>A scripted run steps fixed frames as fast as it can draw them; an autoplay that only
    /// shows itself to a watcher keeps the player's pace.</summary>
    bool Scripted => _o.Screenshot != null || _o.Frames != null || _o.BenchFrames != null || _o.AutoplayLevels != null || _o.ScreenshotDir != null;

    /// <summary>Frames of a fixed length; --real-time gives a scripted autoplay the player's clock.</summary>
    bool FixedFrames => Scripted && !_o.RealTime;

    public int Run()
    {
        RaylibLog.Route();
        // What needs no window is made while it opens: the fonts' glyphs, the sounds, the skin
        // catalogue and the first screen's pictures.
        UiFonts.Prepare();
        _ = Task.Run(() => { _ = SoundBank.Shared; _ = SkinCatalogues.Shipped; });
        _ = Task.Run(MenuArt.Prepare);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HighDpiWindow);
        int width = _o.WindowWidth, height = _o.WindowHeight;
        // A player's window opens at the size it was left at; scripted runs keep theirs exact.
        if (!_o.WindowGiven && !Scripted && WindowSizeMemory.TryRecall(out int w, out int h)) (width, height) = (w, h);
        if (!GlfwStart.TryStart())
        {
            Console.Error.WriteLine("Knotloom can't open a window: the display turned the connection away.");
            return DisplayProbe.NoDisplayExitCode;
        }
        // raylib carries on into graphics calls after it fails to make a window, and crashes there:
        // a failure it reports while making one ends the program with a clear line instead.
        RaylibLog.WindowCannotBeMade = why =>
        {
            Console.Error.WriteLine("Knotloom can't open a window: the display could not make one (" + why + ").");
            Environment.Exit(DisplayProbe.NoDisplayExitCode);
        };
        RaylibLog.OpeningWindow(() => Raylib.InitWindow(width, height, "Knotloom"));
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Knotloom can't open a window: the display refused to make one (see the lines above).");
            return DisplayProbe.NoDisplayExitCode;
        }
        IconFiles.SetOnWindow();
        Raylib.SetWindowMinSize(180, 320);
        Raylib.SetExitKey(KeyboardKey.Null); // Esc belongs to the game (pause)
        Raylib.SetTargetFPS(FixedFrames ? 0 : Math.Max(1, Application.TargetFrameRate));

        var audio = RaylibAudioBackend.TryOpen();
        if (audio != null) Knotloom.Engine.Audio.Backend = audio;
        using var shake = new CameraShake();
        var renderer = new SceneRenderer();
        _view = new AdaptiveView();
        UiFonts.Load();

        int status = 0;
        try
        {
            status = StartGame();
            if (status == 0) status = Loop(renderer, shake, audio);
        }
        finally
        {
            // After a crash the window says where the report is (its fonts are still loaded here).
            if (CrashReport.Path is string report) CrashScreen.Show(report, once: Scripted);
            FreshLevels.Worker?.Stop();
            UiRenderer.Unload();
            renderer.Dispose();
            _view?.Unload();
            if (audio != null) { Knotloom.Engine.Audio.Backend = new SilentAudioBackend(); audio.Dispose(); }
            // After a crash nothing more is stored.
            if (!CrashReport.Crashed && !Scripted && !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) && !Raylib.IsWindowFullscreen())
                WindowSizeMemory.Remember(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.CloseWindow();
        }
        return status;
    }

    volatile bool _endAsked;

    IDisposable EndSignals()
    {
        var registrations = new List<PosixSignalRegistration>();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP, PosixSignal.SIGQUIT })
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    if (_endAsked) return;
                    _endAsked = true;
                    context.Cancel = true;
                }));
            }
            catch (PlatformNotSupportedException) { }   // not every signal exists everywhere
        }
        return new Registrations(registrations);
    }

    sealed class Registrations(List<PosixSignalRegistration> list) : IDisposable
    {
        public void Dispose() { foreach (var r in list) r.Dispose(); }
    }

    int StartGame()
    {
        UpdateView();
        StoreSkins();
        // New levels past the end of the list are made by a second copy of this program; a
        // benchmark keeps the machine to itself.
        if (_o.BenchFrames == null) FreshLevels.Worker = FreshLevelWorker.OfThisProgram();
        // The game reads its own options (--level, --levels) from the command line.
        Knotloom.Game.Scenes.GameBoot.Start(_args);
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

    /// <summary>--coins stores the balance; --skin: the named skins become owned and the ones in use,
    /// stored as the shop stores them (the skin in use is always one the player owns).</summary>
    void StoreSkins()
    {
        if (_o.Coins is int coins) UtilGame.SetInt(UtilGame.MoneyKey, coins);
        foreach (var name in _o.Skins)
        {
            var family = name[0] switch { 'R' => SkinFamily.Ropes, 'P' => SkinFamily.Pins, _ => SkinFamily.Backgrounds };
            family.Grant(name);
            family.PutInUse(name);
        }
    }

    int Loop(SceneRenderer renderer, CameraShake shake, RaylibAudioBackend? audio)
    {
        int frames = 0;
        int captureFrame = _o.Screenshot == null ? -1 : _o.At is float at ? Math.Max(1, (int)MathF.Round(at / FixedStep)) : _o.Frames ?? 90;
        int lastFrame = _o.BenchFrames ?? _o.Frames ?? int.MaxValue;
        double clock = 0, updateTicks = 0, drawTicks = 0;
        var sw = new Stopwatch();
        // The whole frame as the player waits for it, present included: a software renderer may
        // finish the last frame's picture while the next update runs.
        var wall = new Stopwatch();
        double wallTicks = 0;
        var bench = _o.BenchFrames is int && _o.Level is int ? new GameplayBench() : null;
        if (bench != null) lastFrame = int.MaxValue;
        int timed = 0;
        double firstFrameMs = 0;

        // Ended from outside (Ctrl+C, SIGTERM, SIGHUP): the loop ends as a window close does, so the
        // window's size is kept and the worker stopped like any other way out. A second signal
        // while it winds down ends the process at once, as the default would.
        using var endSignals = EndSignals();

        while (!Raylib.WindowShouldClose() && !_endAsked)
        {
            // Another thread crashed: this one shows the notice and ends the run.
            if (CrashReport.Crashed)
            {
                CrashReport.SeenByMainThread();
                return CrashReport.ExitCode;
            }
            if (_o.Fault is FaultKind fault && clock >= FaultOnPurpose.AfterSeconds) FaultOnPurpose.Raise(fault);
            UpdateView();
            float dt = FixedFrames ? FixedStep : Math.Clamp(Raylib.GetFrameTime(), 0f, 0.1f);
            if (frames == 0 && !FixedFrames) dt = FixedStep;
            FeedInput(dt);
            if (Engine.Input.GetKeyDown(EKey.F11)) Raylib.ToggleBorderlessWindowed();
            sw.Restart();
            Runtime.Frame(dt);
            shake.Update(dt);
            audio?.Update();
            double update = sw.Elapsed.TotalMilliseconds;
            frames++;
            clock += dt;

            sw.Restart();
            var view = _view!;
            Raylib.BeginTextureMode(_target);
            renderer.Draw(_target, view.Width, view.Height, view.Samples);
            // The interface goes over the 3-D pass in the same view pixels the pointer is reported in.
            UiRenderer.Draw();
            Raylib.EndTextureMode();
            view.Resolve();

            Raylib.BeginDrawing();
            Raylib.ClearBackground(SceneRenderer.LetterboxColor(Camera.Main));
            // The view is opaque: copy it as it is, its alpha must not thin it over the letterbox.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            var src = new Rectangle(0, 0, view.Width, -view.Height);
            Raylib.DrawTexturePro(view.Texture, src, _viewRect, Vector2.Zero, 0, Raylib_cs.Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            double draw = sw.Elapsed.TotalMilliseconds;
            if (SceneManager.ActiveScene != _measuredScene)
            {
                _measuredScene = SceneManager.ActiveScene;
                view.SceneChanged();
            }
            // A player's frames are paced to the display: their length shows a driver that falls behind.
            view.Measure(draw, FixedFrames ? 0 : Raylib.GetFrameTime() * 1000.0);
            if (bench == null || bench.Timing)
            {
                updateTicks += update;
                drawTicks += draw;
                if (timed > 0) wallTicks += wall.Elapsed.TotalMilliseconds;
                wall.Restart();
                timed++;
            }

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
            // The start-up as a player waits for it: from the process's start to the first frame shown.
            if (frames == 1 && _o.BenchFrames != null) firstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            if (_autoplay?.ExitCode is int code)
            {
                if (_autoplay.Failure != null) Console.Error.WriteLine(_autoplay.Failure);
                return code;
            }

            if (frames >= lastFrame) break;
            if (bench != null)
            {
                if (timed >= _o.BenchFrames) break;
                if (!bench.Step(clock))
                {
                    Console.Error.WriteLine($"--bench-frames: level {_o.Level} was not placed in the gameplay scene within {GameplayBench.PlaceLimit:F0} s.");
                    return 1;
                }
            }
            if (_o.ExitAfter is float limit && clock >= limit) break;
        }
        if (_o.BenchFrames is int && timed > 0)
        {
            string what = bench != null ? $"gameplay, level {_o.Level}" : SceneManager.ActiveScene?.Name ?? "no scene";
            Console.WriteLine($"scene: {what}  view: {_view!.Width}x{_view.Height}{(_view.Multisampled ? " msaa" : "")}  frames: {timed}  " +
                $"update ms: {updateTicks / timed:F3}  draw ms: {drawTicks / timed:F3}  (average per frame, present excluded)  " +
                $"frame ms: {(timed > 1 ? wallTicks / (timed - 1) : 0):F3} (wall, present included)  first frame: {firstFrameMs:F0} ms after the start");
        }
        return 0;
    }

    /// <summary>With --level, --bench-frames times the level being played, not the menus before it: it
    /// goes from home to the gameplay scene as the Play button does, waits for the level to be placed
    /// and to settle, and only then counts.</summary>
    sealed class GameplayBench
    {
        public const float PlaceLimit = 60f;
        const float SettleSeconds = 2f;
        float _placedAt = -1;
        bool _asked;

        public bool Timing { get; private set; }

        /// <summary>Advances the wait after a frame; false when the level never came.</summary>
        public bool Step(double clock)
        {
            if (Timing) return true;
            var scene = SceneManager.ActiveScene;
            if (!_asked && scene?.BuildIndex == HomeScene.BuildIndex)
            {
                _asked = true;
                SceneManager.LoadScene(GameplayScene.BuildIndex);
            }
            if (_placedAt < 0 && scene?.BuildIndex == GameplayScene.BuildIndex && LevelManager.Instance?.PlacedLevel.IsAlive() == true)
                _placedAt = (float)clock;
            if (_placedAt >= 0 && clock - _placedAt >= SettleSeconds) Timing = true;
            return _placedAt >= 0 || clock < PlaceLimit;
        }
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
        // The settings panel's choice is looked up twice a second, not every frame.
        if (_o.Quality is QualityMode given) _quality = given;
        else if (_qualityAge-- <= 0) { _quality = RenderQuality.Chosen; _qualityAge = 30; }
        _target = _view!.Prepare(vh * dpi, _quality);
        Screen.Width = _view.Width;
        Screen.Height = _view.Height;
    }

    /// <summary>Mouse and touch as one pointer in view pixels; the keys the game knows; typed text;
    /// wheel. Changes go through the queue, so none is lost between two frames.</summary>
    void FeedInput(float dt)
    {
        if (!_mouseHooked && _autoplay == null && !Scripted) _mouseHooked = GlfwMouseHook.TryInstall(_input);
        QueueKeys();
        // While the scripted player plays, the pointer is its alone.
        if (_autoplay != null)
        {
            _input.DeliverKeysOnly();
            _autoplay.Feed(dt);
            return;
        }
        Vector2 p = Raylib.GetMousePosition();
        if (!_mouseHooked)
        {
            bool touching = Raylib.GetTouchPointCount() > 0;
            if (touching) p = Raylib.GetTouchPosition(0);
            bool held = touching || Raylib.IsMouseButtonDown(MouseButton.Left);
            if (held != _mouseSeenHeld)
            {
                if (held) _input.PointerDown(p);
                else _input.PointerUp(p);
                _mouseSeenHeld = held;
            }
        }
        _input.Deliver(ToView(p), ToView);
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) Engine.Input.AddScroll(wheel);
    }

    Vector2 ToView(Vector2 p) => new((p.X - _viewRect.X) / MathF.Max(1, _viewRect.Width) * Screen.Width,
        (p.Y - _viewRect.Y) / MathF.Max(1, _viewRect.Height) * Screen.Height);

    /// <summary>Raylib queues every key press of the frame (a tap that is already released included);
    /// releases are read from its held state.</summary>
    void QueueKeys()
    {
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var rk = (KeyboardKey)k;
            if (EngineKey(rk) is not EKey ek) continue;
            _input.KeyDown(ek);
            _keysSeenHeld.Add(rk);
        }
        foreach (var (rk, ek) in s_keys)
        {
            bool down = Raylib.IsKeyDown(rk);
            if (down && _keysSeenHeld.Add(rk)) _input.KeyDown(ek);
            else if (!down && _keysSeenHeld.Remove(rk)) _input.KeyUp(ek);
        }
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) Engine.Input.TypeText(char.ConvertFromUtf32(c));
    }

    static EKey? EngineKey(KeyboardKey key)
    {
        foreach (var (rk, ek) in s_keys)
            if (rk == key) return ek;
        return null;
    }
}
