using Knotloom.Engine;

namespace Knotloom.Game;

/// <summary>The rating popup: the player picks one to five stars; five bring up the rate button,
/// which opens the game's store page and remembers that the player has rated.</summary>
public sealed class Rate : Component
{
    public const string RatedKey = "Rated";
    public const string StorePrefix = "market://details?id=";

    public StarRateItem[] starList = Array.Empty<StarRateItem>();
    public SceneObject? tmpButton;
    public SceneObject? rateButton;

    public bool Rated
    {
        get => UtilGame.GetDataBool(RatedKey, false, "none");
        set => UtilGame.SetDataBool(RatedKey, value, "none");
    }

    protected override void Start()
    {
        for (int i = 0; i < starList.Length; i++) starList[i].starId = i;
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
        for (int j = 0; j < 5 && j < starList.Length; j++) starList[j].SetStar(j <= i);
        tmpButton?.SetActive(i < 4);
        rateButton?.SetActive(i == 4);
    }

    public void OnRateButton()
    {
        // The opener logs a failure and answers false; the popup carries on either way.
        Application.OpenURL(StorePrefix + Application.Identifier);
        if (!Rated) Rated = true;
    }

    public void OnCloseButton() => SceneObject.SetActive(false);
}
