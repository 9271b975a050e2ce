using System.Collections;
using System.Globalization;
using System.Numerics;
using Knotloom.Engine;
using Knotloom.Engine.UI;
using Knotloom.Game.Board;
using Knotloom.Game.Foundation;
using Knotloom.Game.Menus;
using Knotloom.Game.Screens;
using Knotloom.Game.Services;
using Knotloom.Game.Shop;
using Knotloom.Game.Skins;
using Knotloom.Puzzle;
using Knotloom.Sdk.Ads;

namespace Knotloom.Hand;

/// <summary>
/// A scripted player for the real window. It plays each level's recorded solution through the
/// same pointer the mouse feeds: over the pin, press, carry it at a hand's pace to the hole, let
/// go, then wait for the ropes the move frees to clear. On the level-complete screen it presses
/// Continue, or Claim on every second one (watching the rewarded advert to its end and checking
/// that the coins rise by the multiplied reward), opens the gift when the bar is full (claiming a later gift with an advert), and goes on
/// to the next level. Adverts that come up are watched until they can be closed, then closed. It
/// only ever moves the pointer; the game decides everything else, so a win here is a win a player
/// could have.
/// </summary>
public sealed class Autoplay
{
    const float SettleSeconds = 1f;
    /// <summary>The check loop gives a drop five seconds; a rope not gone by then will not go.</summary>
    const float ClearTimeout = 6f;
    /// <summary>Longest time from a level's placement to its win, and to the next level's placement.</summary>
    const float LevelTimeout = 90f, PlaceTimeout = 20f, ScreenTimeout = 20f;
    /// <summary>Longest wait for a requested rewarded advert to come up.</summary>
    const float AdvertTimeout = 10f;

    readonly int? _levels;
    readonly string? _shotDir;
    readonly bool _shop;
    /// <summary>The skins the shop visit bought, by family.</summary>
    readonly Dictionary<SkinFamily, string> _bought = new();
    readonly IEnumerator _script;
    int _shotCount;
    float _dt;

    public Autoplay(int? levels, string? screenshotDir, bool shop = false)
    {
        _levels = levels;
        _shotDir = screenshotDir;
        _shop = shop;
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
        // Where the hand is, in this frame's view pixels: the view changes size when the picture
        // quality steps, and a point worked out in an earlier frame would land elsewhere.
        if (_aim != null) Pointer = _aim();
        Input.SetPointer(Pointer, Held);
    }

    /// <summary>What the hand is over: a board point or a widget, turned into view pixels each frame.</summary>
    Func<Vector2>? _aim;

    void Aim(Vector3 world) => _aim = () => ScreenOf(world);

    // ---- the script ------------------------------------------------------------------------

    IEnumerator Play()
    {
        int wins = 0;
        if (_shop)
        {
            foreach (var f in VisitShop()) yield return f;
            if (ExitCode != null) yield break;
        }
        while (true)
        {
            // From the loading and home screens, Play leads to the level, as for a player.
            for (float t = 0; Placed() == null; t += _dt)
            {
                if (t > PlaceTimeout + 10f) { Fail($"the level was never placed (waited 30 s; {Situation()})"); yield break; }
                if (SimulatedAdNetwork.Showing.Count > 0 || RatePopup() != null)
                {
                    foreach (var f in Interruptions()) yield return f;
                    if (ExitCode != null) yield break;
                    t = 0;
                    continue;
                }
                var play = !LevelManager.InstanceExists ? SceneObject.FindAll<UIHomePlayController>().FirstOrDefault()?.PlayButton : null;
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
            if (_shop && wins == 0 && WornSkinsMissing() is string missing) { Fail($"level {number}: {missing}"); yield break; }

            var board = new PuzzleBoard(level, PuzzleRules.Default);
            var state = board.Start();
            for (int m = 0; m < level.Solution.Count; m++)
            {
                var move = level.Solution[m];
                string what = $"level {number}, move {m + 1} ({move})";
                var pin = pins[move.Pin.Slot];
                if (!pin.IsAlive()) { Fail($"{what}: that rope has already cleared"); yield break; }
                if (board.Play(state, move) != MoveOutcome.Accepted) { Fail($"{what} breaks the puzzle rules"); yield break; }

                foreach (var f in Interruptions()) yield return f;
                if (ExitCode != null) yield break;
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
            // Claim needs an advert: with the ad network off (--ads off) every level is continued.
            if (wins % 2 == 0 && AdsSetup.Mode == AdsMode.On && complete!.ClaimButton is { } claim)
            {
                foreach (var f in Claim(complete, claim, number)) yield return f;
                if (ExitCode != null) yield break;
            }
            else
            {
                foreach (var f in Click(cont)) yield return f;
            }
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
        Aim(from + PinDrag.PressLift);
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
            // The last leg goes the way the checker's replay goes: round the columns as the rope lies.
            var route = w == waypoints.Count - 1 ? PinDrag.RouteFor(pin, target) : [at, target];
            route[0] = at;
            foreach (var point in PinDrag.Along(route, () => _dt))
            {
                Aim(point);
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

    /// <summary>After a win: when the gift bar is full, press the gift, watch the panel, let the first one grant itself and claim a later one.</summary>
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
        if (AdsSetup.Mode != AdsMode.On)
        {
            // No advert to watch: a later gift is passed.
            foreach (var f in Click(gift.PassButton!)) yield return f;
            foreach (var f in Wait(() => !gift.SceneObject.ActiveInHierarchy, 8f, $"after level {number}: Pass did not close the gift panel")) yield return f;
            yield break;
        }
        // A later gift is claimed with a rewarded advert, watched to its end.
        if (gift.ClaimButton == null || !Pressable(gift.ClaimButton)) { Fail($"after level {number}: the gift panel offers no Claim"); yield break; }
        string? offered = gift.ItemGiftName;
        foreach (var f in Click(gift.ClaimButton)) yield return f;
        for (float t = 0; SimulatedAdNetwork.Showing.Count == 0; t += _dt)
        {
            if (t > AdvertTimeout) { Fail($"after level {number}: the gift's Claim brought no rewarded advert (waited {AdvertTimeout:0} s)"); yield break; }
            yield return null;
        }
        foreach (var f in WatchAdverts()) yield return f;
        if (ExitCode != null) yield break;
        foreach (var f in Wait(() => !gift.SceneObject.ActiveInHierarchy, 8f, $"after level {number}: the watched advert did not grant the gift")) yield return f;
        if (ExitCode == null) Console.WriteLine($"autoplay: gift claimed: {offered}");
    }

    // ---- the shop visit -------------------------------------------------------------------------

    /// <summary>Home, the shop tab, then on each page the cheapest coin skin the balance covers:
    /// brought into view by dragging the list, bought with its buy button, its coin flight waited
    /// out. Back to the play tab at the end, so the level loop presses Play.</summary>
    IEnumerable<object?> VisitShop()
    {
        UIHomeController? home = null;
        foreach (var f in Wait(() => (home = UIHomeController.Instance) != null && home.HomeShopButton != null && Pressable(home.HomeShopButton),
            PlaceTimeout + 10f, "the home screen's shop tab never came up")) yield return f;
        if (ExitCode != null) yield break;
        foreach (var f in Seconds(0.5f)) yield return f;
        foreach (var f in Click(home!.HomeShopButton!)) yield return f;
        foreach (var f in Seconds(0.6f)) yield return f;
        // Switching tabs may bring an interstitial up over the shop.
        foreach (var f in Interruptions()) yield return f;
        var tabs = SceneObject.FindAll<ShopButtonController>().FirstOrDefault();
        if (tabs == null) { Fail("the shop tab shows no shop"); yield break; }

        for (int i = 0; i < SkinFamily.All.Count; i++)
        {
            var family = SkinFamily.All[i];
            if (tabs.SelectedTab != i && tabs.OffButtons[i] is { } tab)
            {
                foreach (var f in Click(tab)) yield return f;
                foreach (var f in Seconds(0.6f)) yield return f;
                foreach (var f in Interruptions()) yield return f;
            }
            var page = SceneObject.FindAll<ShopPageList>().FirstOrDefault(p => p.Family == family);
            if (page?.Scroller == null) { Fail($"the {family} page did not come up"); yield break; }
            Shot($"shop-{family.Title.ToLowerInvariant()}");

            int money = UtilGame.GetInt(UtilGame.MoneyKey, 100);
            var cheapest = page.Cells.Where(c => !c.IsNativeAds && !family.IsAdvertItem(c.SkinName) && !family.IsOwned(c.SkinName) && c.Price <= money)
                .OrderBy(c => c.Price).FirstOrDefault();
            if (cheapest == null)
            {
                Console.WriteLine($"autoplay: nothing on the {family} page for {money} coins");
                continue;
            }

            ShopItemView? view = null;
            for (int drags = 0; (view = page.VisibleItems.FirstOrDefault(v => v.SkinName == cheapest.SkinName && v.BuyButton != null && Pressable(v.BuyButton))) == null; drags++)
            {
                if (drags > 12) { Fail($"{cheapest.SkinName} never scrolled into reach on the {family} page"); yield break; }
                foreach (var f in Interruptions()) yield return f;
                foreach (var f in DragList(page.Scroller)) yield return f;
            }
            Console.WriteLine($"autoplay: buying {cheapest.SkinName} for {cheapest.Price} of {money} coins");
            foreach (var f in Click(view!.BuyButton!)) yield return f;
            foreach (var f in Seconds(0.3f)) yield return f;
            Shot($"shop-{family.Title.ToLowerInvariant()}-buying");
            foreach (var f in Wait(() => !PlayState.IsBuying, ScreenTimeout, $"the purchase of {cheapest.SkinName} never finished")) yield return f;
            if (ExitCode != null) yield break;
            foreach (var f in Seconds(0.4f)) yield return f;
            if (!family.IsOwned(cheapest.SkinName) || !family.IsInUse(cheapest.SkinName))
            {
                Fail($"{cheapest.SkinName} was paid for but is not owned and in use");
                yield break;
            }
            if (UtilGame.GetInt(UtilGame.MoneyKey, 100) != money - cheapest.Price) { Fail($"buying {cheapest.SkinName} did not take exactly its price"); yield break; }
            _bought[family] = cheapest.SkinName;
            Shot($"shop-{family.Title.ToLowerInvariant()}-bought");
        }
        if (_bought.Count == 0) { Fail($"no skin could be bought with {UtilGame.GetInt(UtilGame.MoneyKey, 100)} coins (see --coins)"); yield break; }
        foreach (var f in Click(home.HomePlayButton!)) yield return f;
        foreach (var f in Seconds(0.5f)) yield return f;
    }

    /// <summary>One upward drag through the middle of a list, as a thumb scrolls it.</summary>
    IEnumerable<object?> DragList(RecyclingScrollList list)
    {
        _aim = () => CentreOf(list) + new Vector2(0, 0.3f * Screen.Height * 0.5f);
        Held = false;
        yield return null;
        Held = true;
        yield return null;
        for (int k = 1; k <= 12; k++)
        {
            float along = 0.5f - k / 12f;
            _aim = () => CentreOf(list) + new Vector2(0, 0.3f * Screen.Height * along);
            yield return null;
        }
        Held = false;
        yield return null;
        foreach (var f in Seconds(0.6f)) yield return f;
    }

    /// <summary>What of the bought skins the placed level does not wear, or null when it wears them all.</summary>
    string? WornSkinsMissing()
    {
        var root = LevelManager.Instance?.PlacedLevel;
        if (root == null) return "no level placed";
        if (_bought.TryGetValue(SkinFamily.Ropes, out var rope))
        {
            var ropes = root.GetComponentsInChildren<RopeSkinController>();
            if (ropes.Count == 0 || ropes.Any(r => SkinRenderers.GetMaterial(r.RopeMesh)?.Name.StartsWith("Rope " + rope + " ", StringComparison.Ordinal) != true))
                return $"the ropes are not drawn in {rope}";
        }
        if (_bought.TryGetValue(SkinFamily.Pins, out var pin))
        {
            var pins = root.GetComponentsInChildren<PinSkinController>();
            if (pins.Count == 0 || pins.Any(p => p.Model?.Name.StartsWith("Pin " + pin + " ", StringComparison.Ordinal) != true))
                return $"the pins are not drawn as {pin}";
        }
        if (_bought.TryGetValue(SkinFamily.Backgrounds, out var background))
        {
            var board = root.GetComponentInChildren<BackgroundSkinController>()?.BackgroundMeshRenderer?.Material;
            if (board?.Name.StartsWith("Board " + background + " ", StringComparison.Ordinal) != true)
                return $"the board is not drawn in {background} (it has {board?.Name ?? "no material"})";
        }
        return null;
    }

    IEnumerable<object?> Click(Button button)
    {
        _aim = () => CentreOf(button);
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
            if (SimulatedAdNetwork.Showing.Count > 0 || RatePopup() != null)
            {
                // An advert or the rating popup over the game stops its clock; the wait goes on after it.
                foreach (var f in Interruptions()) yield return f;
                // Failed on the advert: it stays up, and waiting again would spin without a frame.
                if (ExitCode != null) yield break;
                continue;
            }
            if (t > timeout) { Fail($"{failure} (waited {timeout:0} s; {Situation()})"); yield break; }
            yield return null;
        }
    }

    /// <summary>Deals with what comes up over the game: adverts are watched and closed, the rating
    /// popup is answered "not now".</summary>
    IEnumerable<object?> Interruptions()
    {
        while (ExitCode == null && (SimulatedAdNetwork.Showing.Count > 0 || RatePopup() != null))
        {
            foreach (var f in WatchAdverts()) yield return f;
            if (RatePopup() is not { } rate) continue;
            Console.WriteLine("autoplay: rating popup open, answering not now");
            foreach (var f in Seconds(0.6f)) yield return f;
            Shot("rating-popup");
            var later = rate.TmpButton?.GetComponent<Button>();
            if (later == null) { Fail("the rating popup has no not-now button"); yield break; }
            foreach (var f in Click(later)) yield return f;
            foreach (var f in Seconds(0.2f)) yield return f;
            if (RatePopup() != null) { Fail("the rating popup's not-now button did not close it"); yield break; }
        }
    }

    static Rate? RatePopup() => SceneObject.FindAll<Rate>().FirstOrDefault(r => r.SceneObject.ActiveInHierarchy);

    /// <summary>Watches every advert on screen until it can be closed (a rewarded one to its end), then closes it.</summary>
    IEnumerable<object?> WatchAdverts()
    {
        while (SimulatedAdNetwork.Showing.Count > 0)
        {
            var ad = SimulatedAdNetwork.Showing[^1];
            Console.WriteLine($"autoplay: {ad.Format} advert on screen, watching it");
            float limit = ad.Seconds + 5f;
            for (float t = 0; ad.IsAlive() && !ad.Finished; t += _dt)
            {
                if (t > limit) { Fail($"the {ad.Format} advert never finished its countdown"); yield break; }
                yield return null;
            }
            Shot($"advert-{ad.Format.ToString().ToLowerInvariant()}-watched");
            if (!ad.IsAlive() || ad.CloseButton == null) continue;
            foreach (var f in Seconds(0.3f)) yield return f;
            foreach (var f in Click(ad.CloseButton)) yield return f;
            for (int frames = 0; ad.IsAlive(); frames++)
            {
                if (frames > 120) { Fail($"the {ad.Format} advert's close button did not close it"); yield break; }
                yield return null;
            }
        }
    }

    /// <summary>Claim on the level-complete screen: the pointer stops on its zone, the rewarded advert
    /// is watched to its end, and the coins must rise by the base reward times that zone.</summary>
    IEnumerable<object?> Claim(UIGameCompleteController complete, Button claim, int number)
    {
        int before = UtilGame.GetInt(UtilGame.MoneyKey, 100);
        foreach (var f in Click(claim)) yield return f;
        var bonus = complete.BonusMoneyManager;
        if (bonus == null) { Fail($"level {number}: the level-complete screen has no bonus pointer"); yield break; }
        int expected = bonus.Multiplier * bonus.BonusMoney;
        Console.WriteLine($"autoplay: level {number}: Claim at x{bonus.Multiplier} of {bonus.BonusMoney} coins");
        for (float t = 0; SimulatedAdNetwork.Showing.Count == 0; t += _dt)
        {
            if (t > AdvertTimeout) { Fail($"level {number}: Claim brought no rewarded advert (waited {AdvertTimeout:0} s)"); yield break; }
            yield return null;
        }
        foreach (var f in Seconds(1f)) yield return f;
        Shot($"level-{number:000}-claim-advert");
        foreach (var f in WatchAdverts()) yield return f;
        if (ExitCode != null) yield break;
        foreach (var f in Wait(() => complete.IsGetting, ScreenTimeout, $"level {number}: the watched advert did not pay the claim")) yield return f;
        if (ExitCode != null) yield break;
        int rise = UtilGame.GetInt(UtilGame.MoneyKey, 100) - before;
        if (rise != expected) { Fail($"level {number}: Claim raised the coins by {rise}, the multiplied reward is {expected}"); yield break; }
        Console.WriteLine($"autoplay: level {number}: Claim paid {rise} coins");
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
        var path = LevelBuilder.FileOf(key);
        if (!LevelLoader.TryLoad(path, out var level, out why)) return null;
        return level;
    }

    /// <summary>What the game shows and holds, for a failure message.</summary>
    static string Situation()
    {
        var manager = LevelManager.Instance;
        string board = manager == null ? "no level manager"
            : !manager.PlacedLevel.IsAlive() ? "no level on the board"
            : manager.PlacedLevel!.IsDestroyPending ? "the level on the board is going"
            : $"level {manager.CurrentLevel} ({manager.Op?.Key}) on the board";
        var overlay = LoadDataGamePlay.Instance?.CanvasLoading;
        var complete = SceneObject.FindAll<UIGameCompleteController>(includeInactive: true).FirstOrDefault();
        string screen = complete == null ? "no complete screen"
            : complete.SceneObject.ActiveInHierarchy ? $"complete screen up (paid: {complete.IsGetting}, press held: {complete.IsClickButton})"
            : "complete screen closed";
        return $"{board}, {screen}, loading {(overlay != null && overlay.ActiveInHierarchy ? "up" : "down")}, " +
            $"creating {PlayState.IsCreatingLevel}, win {PlayState.IsWin}, clicks held {PlayState.ClicksHeld}";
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

    /// <summary>A widget's centre in view pixels, through its outermost canvas, as laid out now.
    /// A rectangle holds where the last layout pass put it, and without a window nothing draws, so
    /// a widget made since the last press (an advert's close button offered when its countdown
    /// runs out) has not been laid out yet: its stale rectangle would send the hand to a corner.</summary>
    static Vector2 CentreOf(Component widget)
    {
        var rect = widget.GetComponent<UiRect>();
        Canvas? canvas = null;
        for (var t = widget.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { } c) canvas = c;
        if (rect == null || canvas == null) return new Vector2(-1, -1);
        UiSystem.Rebuild();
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
