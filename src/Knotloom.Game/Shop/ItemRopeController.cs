using Knotloom.Engine;
using Knotloom.Engine.UI;
using Knotloom.Game.Foundation;
using Knotloom.Game.Menus;

namespace Knotloom.Game.Shop;

/// <summary>The older single rope item, kept for screens that still carry it beside a rope item
/// view: it buys through its own ownership key ("RopeBought" + name, which for R1 is the first
/// rope's key), only when the balance is above the price, with no sound, no lock and no change of
/// the skin in use.</summary>
public sealed class ItemRopeController : Component
{
    public const string BoughtRopeKey = "RopeBought";
    public const string UsingRopeKey = "RopeUsing";

    /// <summary>Ownership when nothing is stored yet.</summary>
    public bool IsRopeBought;
    public string RopeSkin = "";
    public Button? BuyButton, ItemButton;
    public Transform? CoinIcon;
    public SceneObject? InUseMark;
    public int Price;
    public ShopPanelManager? PanelManager;
    public ShopItemView? ItemView;

    protected override void Start()
    {
        ItemView = GetComponent<ShopItemView>();
        IsRopeBought = UtilGame.GetBool(BoughtRopeKey + RopeSkin, IsRopeBought);
        BuyButton?.SceneObject.SetActive(!IsRopeBought);
        PanelManager = GetComponentInParent<ShopPanelManager>();
        BuyButton?.OnClick.AddListener(OnClickBuy);
        ItemButton?.OnClick.AddListener(OnClickItemRope);
    }

    public void OnClickBuy()
    {
        if (PanelManager == null || Price >= PanelManager.CurMoney) return;
        if (ItemView != null) RopeSkin = ItemView.SkinName;
        UtilGame.SetBool(BoughtRopeKey + RopeSkin, true);
        int before = PanelManager.CurMoney;
        PanelManager.CurMoney -= Price;
        PanelManager.ActionBuy();
        void Done() => BuyButton?.SceneObject.SetActive(false);
        var buy = UIHomeController.Instance?.ShopBuyManager;
        if (buy != null) buy.AddCoinEffect(CoinIcon?.Position ?? Transform.Position, before, before - Price, Done);
        else Done();
    }

    public void OnClickItemRope()
    {
        if (BuyButton == null || !BuyButton.SceneObject.ActiveSelf) InUseMark?.SetActive(true);
    }
}
