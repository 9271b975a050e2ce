using System.Collections;
using System.Globalization;
using System.Numerics;
using Knotloom.Engine;
using Knotloom.Engine.UI;
using Knotloom.Game.Core;
using Knotloom.Game.Menus;
using Knotloom.Game.Ropes;
using Knotloom.Game.Screens;
using Knotloom.Puzzle;

namespace Knotloom.Desktop;

/// <summary>
/// A scripted player for the real window. It plays each level's recorded solution through the
/// same pointer the mouse feeds: over the pin, press, carry it at a hand's pace to the hole, let
/// go, then wait for the ropes the move frees to clear. On the level-complete screen it presses
/// Continue, opens the gift when the bar is full, and goes on to the next level. It only ever
/// moves the pointer; the game decides everything else, so a win here is a win a player could have.
/// </summary>
sealed class Autoplay
{
    const float SettleSeconds = 1f;
    /// <summary>The check loop gives a drop five seconds; a rope not gone by then will not go.</summary>
    const float ClearTimeout = 6f;
    /// <summary>Longest time from a level's placement to its win, and to the next level's placement.</summary>
    const float LevelTimeout = 90f, PlaceTimeout = 20f, ScreenTimeout = 20f;

    readonly int? _levels;
    readonly string? _shotDir;
    readonly IEnumerator _script;
    int _shotCount;
    float _dt;

    public Autoplay(int? levels, string? screenshotDir)
    {
        _levels = levels;
        _shotDir = screenshotDir;
        _script = Play();
    }

    /// <summary>Where the pointer is, in view pixels, and whether it is pressed.</summary>
    public Vector2 Pointer { get; private set; }
    public bool Held { get; private set; }

    /// <summary>Set when the run is over: 0 after the asked number of wins, 1 on a failure (see <see cref="Failure"/>).</summary>
    public int? ExitCode { get; private set; }
    public string? Failure { get; private set; }

    /// <summary>The file the host should save this frame's picture to, once it is drawn.</summary>
    public string? PendingShot { get; private set; }

    /// <summary>Advances the script by one frame of <paramref name="dt"/> seconds and feeds the pointer.</summary>
    public void Feed(float dt)
    {
        _dt = dt;
        PendingShot = null;
        if (ExitCode == null && !_script.MoveNext() && ExitCode == null) ExitCode = 0;
        Input.SetPointer(Pointer, Held);
    }

    // ---- the script ------------------------------------------------------------------------

    IEnumerator Play()
    {
        int wins = 0;
        while (true)
        {
            // From the loading and home screens, Play leads to the level, as for a player.
            for (float t = 0; Placed() == null; t += _dt)
            {
                if (t > PlaceTimeout + 10f) { Fail("the level was never placed (waited 30 s)"); yield break; }
                var play = LevelManager.Instance == null ? SceneObject.FindAll<UIHomePlayController>().FirstOrDefault()?.PlayButton : null;
                if (play != null && Pressable(play))
                    foreach (var f in Click(play)) yield return f;
                yield return null;
            }
            var manager = LevelManager.Instance!;
            int number = manager.CurrentLevel;
            var level = LoadPlacedLevel(manager, out string? why);
            if (level == null) { Fail($"level {number}: {why}"); yield break; }
            var root = manager.PlacedLevel!;
            var pins = root.GetComponentsInChildren<RopeController>().ToArray();
            var holes = root.GetComponent<SetPointManager>()?.SetPoints ?? new List<SceneObject>();
            if (pins.Length != level.Ropes.Count * 2 || holes.Count != level.Holes.Count)
            {
                Fail($"level {number}: the placed level has {pins.Length} pins and {holes.Count} holes, its file {level.Ropes.Count * 2} and {level.Holes.Count}");
                yield break;
            }
            if (level.Solution.Count == 0) { Fail($"level {number}: the level file has no recorded solution"); yield break; }
            Console.WriteLine($"autoplay: level {number} ({level.Ropes.Count} ropes, {level.Solution.Count} moves)");

            float levelClock = 0f;
            foreach (var f in Seconds(SettleSeconds)) { levelClock += _dt; yield return f; }
            Shot($"level-{number:000}-placed");

            var board = new PuzzleBoard(level, PuzzleRules.Default);
            var state = board.Start();
            for (int m = 0; m < level.Solution.Count; m++)
            {
                var move = level.Solution[m];
                string what = $"level {number}, move {m + 1} ({move})";
                var pin = pins[move.Pin.Slot];
                if (!pin.IsAlive()) { Fail($"{what}: that rope has already cleared"); yield break; }
                if (board.Play(state, move) != MoveOutcome.Accepted) { Fail($"{what} breaks the puzzle rules"); yield break; }

                foreach (var f in Drag(pin, holes[move.Hole], m == 0, shotName: $"level-{number:000}-move-{m + 1}-held", what))
                {
                    levelClock += _dt;
                    yield return f;
                }
                if (ExitCode != null) yield break;

                bool last = m == level.Solution.Count - 1;
                var stateNow = state;
                Func<bool> freed = last
                    ? () => CompleteShowing()
                    : () => AllClearedAsRules(stateNow, pins, level.Ropes.Count) && !pins.Any(p => p.IsAlive() && p.IsClearing);
                foreach (var f in Wait(freed, ClearTimeout, $"{what}: the ropes it frees did not clear"))
                {
                    levelClock += _dt;
                    if (levelClock > LevelTimeout) { Fail($"level {number} was not won within {LevelTimeout:0} s"); yield break; }
                    yield return f;
                }
                if (ExitCode != null) yield break;
                if (!last) Shot($"level-{number:000}-move-{m + 1}-cleared");
            }

            // The level-complete screen: wait until Continue can be pressed, let the card come to rest, press it.
            var complete = SceneObject.FindAll<UIGameCompleteController>(includeInactive: true).FirstOrDefault();
            var cont = complete?.ContinueButton;
            if (cont == null) { Fail($"level {number}: the level-complete screen has no Continue button"); yield break; }
            foreach (var f in Wait(() => Pressable(cont), ScreenTimeout, $"level {number}: Continue never became pressable")) yield return f;
            if (ExitCode != null) yield break;
            foreach (var f in Seconds(1.2f)) yield return f;
            Shot($"level-{number:000}-complete");
            wins++;
            Console.WriteLine($"autoplay: level {number} won");
            foreach (var f in Click(cont)) yield return f;
            foreach (var f in Wait(() => !complete!.SceneObject.ActiveInHierarchy, ScreenTimeout, $"level {number}: the level-complete screen did not close")) yield return f;
            if (ExitCode != null) yield break;

            foreach (var f in OpenGiftIfReady(number)) yield return f;
            if (ExitCode != null) yield break;
            if (_levels is int n && wins >= n)
            {
                Console.WriteLine($"autoplay: {wins} levels won");
                ExitCode = 0;
                yield break;
            }
        }
    }

    /// <summary>Press over the pin, carry it to the hole, hold a moment, let go (the hand of <see cref="PinDrag"/>).</summary>
    IEnumerable<object?> Drag(RopeController pin, SceneObject hole, bool firstMove, string shotName, string what)
    {
        var from = pin.Transform.Position;
        var to = hole.Transform.Position;
        Pointer = ScreenOf(from + PinDrag.PressLift);
        Held = false;
        for (int f = 0; f < PinDrag.HoverFrames; f++) yield return null;
        Held = true;
        for (int f = 0; f < PinDrag.PressFrames; f++) yield return null;
        if (!pin.IsDrag) { Fail($"{what}: the press did not pick the pin up"); yield break; }

        // With pictures asked for, the first move of a level first wanders out to the end of the
        // rope's reach, where it shows its tension colour, as a player feeling the rope would.
        var waypoints = new List<Vector3>();
        if (_shotDir != null && firstMove)
        {
            var partner = pin.OtherNode?.Position ?? from;
            var away = new Vector2(from.X - partner.X, from.Z - partner.Z);
            if (away.LengthSquared() < 1e-4f) away = Vector2.UnitX;
            away = Vector2.Normalize(away) * 3.6f;
            var far = new Vector3(partner.X + away.X, 0, partner.Z + away.Y);
            far.X = Math.Clamp(far.X, -LevelData.BoardHalfWidth, LevelData.BoardHalfWidth);
            far.Z = Math.Clamp(far.Z, -LevelData.BoardHalfDepth, LevelData.BoardHalfDepth);
            waypoints.Add(far);
        }
        waypoints.Add(to);

        var at = from;
        for (int w = 0; w < waypoints.Count; w++)
        {
            var target = waypoints[w];
            var middle = Vector3.Lerp(at, target, 0.5f);
            bool shotTaken = false;
            foreach (var point in PinDrag.Path(at, target, () => _dt))
            {
                Pointer = ScreenOf(point);
                if (!shotTaken && w == waypoints.Count - 1 &&
                    Vector3.DistanceSquared(point, target) <= Vector3.DistanceSquared(middle, target)) { Shot(shotName); shotTaken = true; }
                yield return null;
            }
            at = target;
            if (w < waypoints.Count - 1)
            {
                foreach (var f in Seconds(0.6f)) yield return f;
                var tension = pin.Rope?.GetComponent<RopeTension>();
                if (tension != null && tension.CurrentColor != tension.NormalColor) Shot(shotName.Replace("-held", "-tension"));
            }
        }
        foreach (var f in Seconds(PinDrag.HoldSeconds)) yield return f;
        if (!pin.IsDrag) { Fail($"{what}: the drag was given up (the rope was pulled too long)"); yield break; }
        if (pin.SetPointNext == null || pin.SetPointNext.SceneObject != hole) { Fail($"{what}: the hole was not offered as the drop target"); yield break; }
        Held = false;
        yield return null;
    }

    /// <summary>After a win: when the gift bar is full, press the gift, watch the panel, pass or let it grant.</summary>
    IEnumerable<object?> OpenGiftIfReady(int number)
    {
        var hud = SceneObject.FindAll<UIGamePlayController>().FirstOrDefault();
        if (hud?.GiftButton == null || hud.SlideGift == null) yield break;
        // The bar fills while the complete screen is up; let the next level come in first.
        foreach (var f in Wait(() => Placed() != null, PlaceTimeout, $"after level {number}: the next level was never placed")) yield return f;
        if (ExitCode != null) yield break;
        foreach (var f in Seconds(0.5f)) yield return f;
        if (hud.SlideGift.SceneObject.ActiveInHierarchy && hud.SlideGift.Value < 1f) yield break;
        if (!Pressable(hud.GiftButton)) yield break;
        var gift = SceneObject.FindAll<PanelGiftController>(includeInactive: true).FirstOrDefault();
        if (gift == null) yield break;
        foreach (var f in Click(hud.GiftButton)) yield return f;
        foreach (var f in Wait(() => gift.SceneObject.ActiveInHierarchy, 3f, $"after level {number}: the gift panel did not open")) yield return f;
        if (ExitCode != null) yield break;
        Console.WriteLine("autoplay: gift panel open");
        // The first gift grants itself and closes; a later one offers Claim and Pass.
        foreach (var f in Seconds(3.2f)) yield return f;
        Shot($"level-{number:000}-gift");
        foreach (var f in Wait(() => !gift.SceneObject.ActiveInHierarchy || (gift.PassButton != null && Pressable(gift.PassButton)), 8f,
            $"after level {number}: the gift panel neither closed nor offered Pass")) yield return f;
        if (ExitCode != null || !gift.SceneObject.ActiveInHierarchy) yield break;
        foreach (var f in Seconds(0.8f)) yield return f;
        foreach (var f in Click(gift.PassButton!)) yield return f;
        foreach (var f in Wait(() => !gift.SceneObject.ActiveInHierarchy, 3f, $"after level {number}: Pass did not close the gift panel")) yield return f;
    }

    IEnumerable<object?> Click(Button button)
    {
        Pointer = CentreOf(button);
        Held = false;
        yield return null;
        Held = true;
        yield return null;
        yield return null;
        Held = false;
        yield return null;
    }

    IEnumerable<object?> Seconds(float seconds)
    {
        for (float t = 0; t < seconds - 1e-4f; t += _dt) yield return null;
    }

    IEnumerable<object?> Wait(Func<bool> done, float timeout, string failure)
    {
        for (float t = 0; !done(); t += _dt)
        {
            if (t > timeout) { Fail($"{failure} (waited {timeout:0} s)"); yield break; }
            yield return null;
        }
    }

    // ---- what the script looks at --------------------------------------------------------------

    /// <summary>The level on the board, once it is placed and the loading is over.</summary>
    static SceneObject? Placed()
    {
        var manager = LevelManager.Instance;
        if (manager == null || !manager.PlacedLevel.IsAlive() || manager.PlacedLevel!.IsDestroyPending) return null;
        if (PlayState.IsCreatingLevel) return null;
        var overlay = LoadDataGamePlay.Instance?.CanvasLoading;
        if (overlay != null && overlay.ActiveInHierarchy) return null;
        return manager.PlacedLevel;
    }

    /// <summary>The level file behind the placed level: its reference names the file.</summary>
    static LevelData? LoadPlacedLevel(LevelManager manager, out string? why)
    {
        var key = manager.Op?.Key;
        if (key == null) { why = "the level manager does not say which level it placed"; return null; }
        var path = Path.Combine(LevelBuilder.Directory, key + ".json");
        if (!LevelLoader.TryLoad(path, out var level, out why)) return null;
        return level;
    }

    static bool CompleteShowing()
    {
        var complete = SceneObject.FindAll<UIGameCompleteController>().FirstOrDefault();
        return complete != null && complete.SceneObject.ActiveInHierarchy;
    }

    static bool AllClearedAsRules(byte[] state, RopeController[] pins, int ropes)
    {
        for (int r = 0; r < ropes; r++)
            if (PuzzleBoard.IsCleared(state, r) && pins[2 * r].IsAlive()) return false;
        return true;
    }

    /// <summary>The button can take a press, and a press at its centre reaches it (nothing lies over it).</summary>
    static bool Pressable(Button button)
    {
        if (!button.IsInteractable()) return false;
        var hits = UiSystem.RaycastAll(CentreOf(button));
        if (hits.Count == 0) return false;
        for (var t = hits[0].SceneObject.Transform; t != null; t = t.Parent)
            if (t == button.Transform) return true;
        return false;
    }

    /// <summary>A widget's centre in view pixels, through its outermost canvas.</summary>
    static Vector2 CentreOf(Component widget)
    {
        var rect = widget.GetComponent<UiRect>();
        Canvas? canvas = null;
        for (var t = widget.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { } c) canvas = c;
        if (rect == null || canvas == null) return new Vector2(-1, -1);
        var r = rect.CanvasRect;
        return canvas.CanvasToScreen(new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f));
    }

    static Vector2 ScreenOf(Vector3 world)
    {
        var cam = Camera.Main;
        if (cam == null) return new Vector2(-1, -1);
        var p = cam.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    void Shot(string name)
    {
        if (_shotDir == null) return;
        _shotCount++;
        PendingShot = Path.Combine(_shotDir, string.Create(CultureInfo.InvariantCulture, $"{_shotCount:000}-{name}.png"));
    }

    void Fail(string message)
    {
        Failure = "autoplay: " + message;
        ExitCode = 1;
        Held = false;
    }
}
