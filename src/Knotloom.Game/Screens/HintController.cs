using System.Globalization;
using Knotloom.Engine;
using Knotloom.Engine.UI;
using Knotloom.Game.Board;
using Knotloom.Game.Foundation;
using Knotloom.Puzzle;

namespace Knotloom.Game.Screens;

/// <summary>The HUD's hint button: the next move of a shortest solution from the board as it
/// stands, shown with the tutorial's hand. The search runs on a worker thread and is looked at
/// once a frame; a position on a path found before, or on a proven level's recorded solution, is
/// answered from the level's <see cref="HintMemory"/> at once. A hint costs <see cref="Price"/> coins; a player with fewer coins watches a
/// rewarded advert instead. Coins are taken only once a hint is shown.</summary>
public sealed class HintController : Component
{
    /// <summary>Under a level's base payout (40 to 49 coins): a stuck moment costs less than a level pays, so hints help without replacing play.</summary>
    public const int Price = 30;

    public Button? HintButton;
    public Text? CoinText;
    /// <summary>The price on the button: the coins, or "AD" when a rewarded advert pays instead.</summary>
    public Text? PriceText;

    static readonly string s_price = Price.ToString(CultureInfo.InvariantCulture);
    Task<(HintMemory Memory, MoveData? Move)>? _search;
    byte[]? _asked;
    PlacedPuzzle? _askedOn;
    bool _paid;
    HintMemory? _memory;

    /// <summary>The hint on the board, if one is showing.</summary>
    public HintGuide? Guide { get; private set; }

    /// <summary>A search is running.</summary>
    public bool IsSearching => _search != null;

    protected override void Start() => HintButton?.OnClick.AddListener(OnHintButtonClick);

    protected override void Update()
    {
        if (HintButton != null) HintButton.Interactable = _search == null && MoveHistory.IsBoardAtRest && Placed() != null;
        if (PriceText != null) PriceText.Value = UtilGame.GetInt(UtilGame.MoneyKey, 100) >= Price ? s_price : "AD";
        if (_search == null || !_search.IsCompleted) return;
        var search = _search;
        _search = null;
        if (search.IsFaulted)
        {
            Log.Error("hint search failed: " + search.Exception!.GetBaseException().Message);
            return;
        }
        var (memory, move) = search.Result;
        _memory = memory;
        // The board moved on while the search ran (a drag, an undo, a new level): that answer is stale.
        var placed = Placed();
        if (move is not MoveData found || placed == null || placed != _askedOn || !MoveHistory.IsBoardAtRest) return;
        var holes = Holes(placed);
        var now = HintFinder.ReadPosition(placed, holes);
        if (now == null || !now.AsSpan().SequenceEqual(_asked)) return;
        if (_paid)
        {
            int coins = UtilGame.GetInt(UtilGame.MoneyKey, 100) - Price;
            UtilGame.SetInt(UtilGame.MoneyKey, coins);
            if (CoinText != null) CoinText.Value = coins.ToString(CultureInfo.InvariantCulture);
        }
        Guide = HintGuide.Show(placed, holes, found);
    }

    public void OnHintButtonClick()
    {
        if (PlayState.ClicksHeld || _search != null || !MoveHistory.IsBoardAtRest) return;
        var placed = Placed();
        if (placed?.Level == null) return;
        SoundManager.Instance?.PlaySoundClickButton();
        if (HintButton != null) ButtonPulse.Play(HintButton.Transform, () => { });
        if (UtilGame.GetInt(UtilGame.MoneyKey, 100) >= Price) Ask(placed, paid: true);
        else ScreenServices.ShowVideoReward(earned => { if (earned && Placed() == placed) Ask(placed, paid: false); });
    }

    void Ask(PlacedPuzzle placed, bool paid)
    {
        var pins = HintFinder.ReadPosition(placed, Holes(placed));
        if (pins == null || placed.Level == null) return;
        if (_memory?.Board.Level != placed.Level) _memory = null;
        var memory = _memory;
        var level = placed.Level;
        bool proven = FreshLevels.FollowsThisList;
        _asked = pins;
        _askedOn = placed;
        _paid = paid;
        // The board's tables are built on the worker too: a big level takes a few milliseconds.
        _search = Task.Run(() =>
        {
            memory ??= new HintMemory(new PuzzleBoard(level), recordedIsShortest: proven);
            return (memory, memory.NextMove(pins));
        });
    }

    static PlacedPuzzle? Placed()
    {
        var level = LevelManager.Instance?.PlacedLevel;
        return level.IsAlive() ? level!.GetComponent<PlacedPuzzle>() : null;
    }

    static List<SceneObject> Holes(PlacedPuzzle placed) => placed.SceneObject.GetComponent<SetPointManager>()?.SetPoints ?? new List<SceneObject>();
}
