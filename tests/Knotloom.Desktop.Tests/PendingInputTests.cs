/*
 * Feeds pointer and key events into PendingInput and checks what the engine sees frame by frame.
 * Each frame follows the same order: Deliver passes queued changes to the engine's input, then
 * Runtime.Frame lets components and buttons react. The tests run in a HeadlessHost without a
 * window, apart from the last, which looks up symbol names in the native library.
 */
using System.Numerics;
using Knotloom.Desktop.Devices;
using Knotloom.Engine;
using Knotloom.Engine.UI;

namespace Knotloom.Desktop.Tests;

/// <summary>The desktop input layer between the window's events and the engine's frames.</summary>
public class PendingInputTests
{
    /// <summary>
    /// Call with a HeadlessHost alive. Rebuild runs before the rectangle is read, so the returned
    /// point is the laid-out centre of the button in screen coordinates. Clicks is a function
    /// because the count goes on changing after this returns.
    /// </summary>
    static (Vector2 At, Func<int> Clicks) OneButton()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var o = new SceneObject("Gear", canvas.Transform);
        o.AddComponent<UiRect>().Set(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        o.AddComponent<Image>();
        var button = o.AddComponent<Button>();
        int n = 0;
        button.OnClick.AddListener(() => n++);
        UiSystem.Rebuild();
        return (canvas.CanvasToScreen(o.GetComponent<UiRect>()!.CanvasRect.Center), () => n);
    }

    static Vector2 Same(Vector2 p) => p;

    [Fact]
    public void A_press_and_release_inside_one_frame_click_the_button()
    {
        using var host = new HeadlessHost(540, 960);
        var (at, clicks) = OneButton();
        var input = new PendingInput();

        // Both arrive before the frame: a touchpad tap, or a frame that took long.
        input.PointerDown(at);
        input.PointerUp(at);
        for (int i = 0; i < 3; i++)
        {
            // The position given here is away from the button, so the click counts only if the
            // queued press and release keep the positions they arrived with. Two changes need two
            // frames; the third shows that nothing more follows.
            input.Deliver(new Vector2(5, 5), Same);
            Runtime.Frame(1f / 60f);
        }

        Assert.Equal(1, clicks());
        Assert.False(input.PointerHeld);
        Assert.Equal(0, input.Pending);
    }

    [Fact]
    public void Quick_clicks_queued_together_each_reach_the_button_in_order()
    {
        using var host = new HeadlessHost(540, 960);
        var (at, clicks) = OneButton();
        var input = new PendingInput();
        var elsewhere = at + new Vector2(0, 300);

        input.PointerDown(at); input.PointerUp(at);
        input.PointerDown(elsewhere); input.PointerUp(at);   // pressed off the button: no click
        input.PointerDown(at); input.PointerUp(at);
        var seen = new List<(bool Pressed, bool Released)>();
        // Six queued changes at one a frame take six frames, and two are left over. The flags are
        // read between Deliver and Frame, while they still describe this frame's change.
        for (int i = 0; i < 8; i++)
        {
            input.Deliver(elsewhere, Same);
            seen.Add((Engine.Input.PointerPressedThisFrame, Engine.Input.PointerReleasedThisFrame));
            Runtime.Frame(1f / 60f);
        }

        Assert.Equal(2, clicks());
        // One change a frame: never a press and a release in the same frame.
        Assert.DoesNotContain((true, true), seen);
        Assert.Equal(3, seen.Count(s => s.Pressed));
        Assert.Equal(3, seen.Count(s => s.Released));
    }

    [Fact]
    public void A_key_tapped_between_two_frames_is_down_in_the_next()
    {
        using var host = new HeadlessHost(540, 960);
        var input = new PendingInput();
        bool seen = false;
        new SceneObject("Watcher").AddComponent<KeyWatcher>().Seen = () => seen = true;

        // Both events are in before the single Deliver, so the tap would be lost if only the key's
        // final state were passed on. The watcher must see it go down during the frame, yet it
        // must be up afterwards.
        input.KeyDown(Key.Escape);
        input.KeyUp(Key.Escape);
        input.Deliver(Vector2.Zero, Same);
        Runtime.Frame(1f / 60f);

        Assert.True(seen);
        Assert.False(Engine.Input.GetKey(Key.Escape));
    }

    sealed class KeyWatcher : Component
    {
        public Action? Seen;
        /// <summary>
        /// Runs inside Runtime.Frame, so it sees the key just as a game component would.
        /// </summary>
        protected override void Update()
        {
            if (Engine.Input.GetKeyDown(Key.Escape)) Seen?.Invoke();
        }
    }

    [Fact]
    public void The_shipped_raylib_holds_the_window_button_callback_entry()
    {
        if (!OperatingSystem.IsLinux()) Assert.Skip("the symbol lookup is for the Linux library");
        var lib = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        Assert.True(File.Exists(lib), $"raylib not found at {lib}");
        // The made-up name is the control: it shows that Find leaves out what the library lacks
        // and does not simply echo its arguments.
        var symbols = ElfSymbols.Find(lib, "glfwSetMouseButtonCallback", "InitWindow", "NoSuchFunction");
        Assert.True(symbols.ContainsKey("glfwSetMouseButtonCallback"));
        Assert.True(symbols.ContainsKey("InitWindow"));
        Assert.False(symbols.ContainsKey("NoSuchFunction"));
    }
}
