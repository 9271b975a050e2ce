using Knotloom.Engine;
using Knotloom.Engine.UI;
using Knotloom.Game.Foundation;

namespace Knotloom.Game.Shop;

/// <summary>The shop's three tabs (ropes, pins, backgrounds). Each tab has a selected look with no
/// action and a pressable look; pressing one shows its page and only its page. The shop opens on
/// the rope page.</summary>
public sealed class ShopButtonController : Component
{
    public const int RopeTab = 0, PinTab = 1, BackgroundTab = 2;

    /// <summary>Per tab, in tab order: its selected look, its pressable look and its page.</summary>
    public SceneObject?[] OnButtons = new SceneObject?[3];
    public Button?[] OffButtons = new Button?[3];
    public SceneObject?[] Pages = new SceneObject?[3];

    public int SelectedTab { get; private set; } = -1;

    protected override void Start()
    {
        Show(RopeTab);
        OffButton(RopeTab)?.OnClick.AddListener(OnRopeButtonClick);
        OffButton(PinTab)?.OnClick.AddListener(OnPinButtonClick);
        OffButton(BackgroundTab)?.OnClick.AddListener(OnBackButtonClick);
    }

    public void OnRopeButtonClick() => Press(RopeTab);
    public void OnPinButtonClick() => Press(PinTab);
    public void OnBackButtonClick() => Press(BackgroundTab);

    void Press(int tab)
    {
        SoundManager.Instance?.PlaySoundClickButton();
        Show(tab);
    }

    public void ResetShopButton()
    {
        foreach (var on in OnButtons) on?.SetActive(false);
        foreach (var off in OffButtons) off?.SceneObject.SetActive(false);
    }

    public void ResetPanelItemShop()
    {
        foreach (var page in Pages) page?.SetActive(false);
    }

    void Show(int tab)
    {
        ResetShopButton();
        ResetPanelItemShop();
        for (int i = 0; i < 3; i++)
        {
            if (i == tab) OnButtons[i]?.SetActive(true);
            else OffButton(i)?.SceneObject.SetActive(true);
        }
        Pages[tab]?.SetActive(true);
        SelectedTab = tab;
    }

    Button? OffButton(int tab) => tab < OffButtons.Length ? OffButtons[tab] : null;
}
