using Knotloom.Engine;
using Knotloom.Game.Foundation;

namespace Knotloom.Game.Menus;

/// <summary>The rating popup: the player picks one to five stars; five bring up the rate button,
/// which opens the game's store page and remembers that the player has rated.</summary>
public sealed class Rate : Component
{
    public const string RatedKey = "Rated";
    public const string StorePrefix = "market://details?id=";

    public StarRateItem[] StarList = Array.Empty<StarRateItem>();
    public SceneObject? TmpButton;
    public SceneObject? RateButton;

    public bool Rated
    {
        get => UtilGame.GetDataBool(RatedKey, false, "none");
        set => UtilGame.SetDataBool(RatedKey, value, "none");
    }

    protected override void Start()
    {
        for (int i = 0; i < StarList.Length; i++) StarList[i].StarId = i;
    }

    protected override void OnEnable()
    {
        SetStar(-1);
        EscapeRouter.Open(this, OnCloseButton);
    }

    protected override void OnDisable() => EscapeRouter.Close(this);

    /// <summary>Lights <paramref name="i"/> + 1 stars (−1: none).</summary>
    public void SetStar(int i)
    {
        for (int j = 0; j < 5 && j < StarList.Length; j++) StarList[j].SetStar(j <= i);
        TmpButton?.SetActive(i < 4);
        RateButton?.SetActive(i == 4);
    }

    public void OnRateButton()
    {
        // The opener logs a failure and answers false; the popup carries on either way.
        Application.OpenUrl(StorePrefix + Application.Identifier);
        if (!Rated) Rated = true;
    }

    public void OnCloseButton() => SceneObject.SetActive(false);
}
