/*
 * Tests the shop's rules without opening its screen: who owns a skin, which one is in use, which
 * items need an advert, and how a cell reports changes. Tests that touch stored values open a
 * GameEnv first and act through SkinFamily or GiftRules, then read the store directly to confirm
 * what was written. The cell tests build a ShopCell by hand and record its events or picture
 * requests.
 */
using Knotloom.Engine.UI;
using Knotloom.Game.Foundation;
using Knotloom.Game.Screens;
using Knotloom.Game.Shop;
using Knotloom.Game.Skins;
using Knotloom.Game.Tests.Core;

namespace Knotloom.Game.Tests.Shop;

public class ShopRulesTests
{
    public static TheoryData<string> Families => new() { "Ropes", "Pins", "Backgrounds" };

    static SkinFamily Family(string title) => SkinFamily.All.Single(f => f.Title == title);

    /// <summary>
    /// Builds a name from the family's letter and a number: FirstSkin "R1" gives "R", so n = 5
    /// yields "R5".
    /// </summary>
    static string Skin(SkinFamily f, int n) => f.FirstSkin[..1] + n;

    [Theory]
    [MemberData(nameof(Families))]
    public void On_a_fresh_store_only_the_first_skin_is_owned_and_in_use(string title)
    {
        using var env = new GameEnv();
        var family = Family(title);
        Assert.True(family.IsOwned(family.FirstSkin));
        Assert.True(family.IsInUse(family.FirstSkin));
        // The loop covers the remaining numbers of a page of 15 skins.
        for (int n = 2; n <= 15; n++)
        {
            Assert.False(family.IsOwned(Skin(family, n)));
            Assert.False(family.IsInUse(Skin(family, n)));
        }
    }

    [Theory]
    [MemberData(nameof(Families))]
    public void The_first_skin_is_owned_through_its_own_key_whatever_the_prefix_key_says(string title)
    {
        using var env = new GameEnv();
        var family = Family(title);
        // An explicit false is stored under the bought key, so ownership of the first skin cannot
        // be coming from there.
        UtilGame.SetBool(family.BoughtKey + family.FirstSkin, false);
        Assert.True(family.IsOwned(family.FirstSkin));
        Assert.True(UtilGame.GetBool(family.FirstOwnedKey, false));
    }

    [Theory]
    [InlineData("Ropes", new[] { "R14", "R15" })]
    [InlineData("Pins", new[] { "P13", "P14", "P15" })]
    [InlineData("Backgrounds", new[] { "B10", "B11" })]
    public void Advert_items_are_fixed_by_name_not_by_the_catalogue_flag(string title, string[] names)
    {
        var family = Family(title);
        var items = family.ItemsOf(SkinCatalogues.Shipped);
        // The comparison includes order, so the names must be listed as the catalogue lists them.
        Assert.Equal(names, items.Where(i => family.IsAdvertItem(i.Skin)).Select(i => i.Skin));
        // The shipped catalogues flag other items: the flag does not count.
        Assert.Contains(items, i => i.IsAds && !family.IsAdvertItem(i.Skin));
    }

    [Fact]
    public void Putting_a_skin_in_use_stores_it_and_tells_the_listeners_once()
    {
        using var env = new GameEnv();
        var heard = new List<string>();
        void Listen(string s) => heard.Add(s);
        // SkinFamily.Pins is shared by all tests in the process, so the listener is taken off in
        // the finally block even when an assertion fails.
        SkinFamily.Pins.SkinSelected += Listen;
        try
        {
            // Grant records ownership and raises no selection event; the single entry heard below
            // comes from PutInUse.
            SkinFamily.Pins.Grant("P4");
            Assert.Equal("P4", SkinFamily.Pins.PutInUse("P4"));
            Assert.Equal("P4", UtilGame.GetString(UtilGame.UsingPinKey, ""));
            Assert.Equal(new[] { "P4" }, heard);
            Assert.Equal("R1", SkinFamily.Ropes.InUse);
        }
        finally { SkinFamily.Pins.SkinSelected -= Listen; }
    }

    [Fact]
    public void A_selection_flag_notifies_only_when_it_changes_and_with_its_payload()
    {
        // Price 300, not bought and an advert item: these values come back as the payloads below.
        var cell = new ShopCell(new ShopCatalogueItem("R3", 300, false, true, false, () => null));
        var seen = new List<string>();
        cell.ItemChanged += (v, _) => seen.Add("item " + v);
        cell.PriceChanged += (v, p) => seen.Add($"price {v} {p}");
        cell.BoughtChanged += (v, b) => seen.Add($"bought {v} {b}");
        cell.AdsChanged += (v, a) => seen.Add($"ads {v} {a}");
        cell.TypeChanged += (v, n) => seen.Add($"type {v} {n}");

        cell.ItemSelected = true;
        // Setting the same value again raises nothing, which leaves one entry in the list.
        cell.ItemSelected = true;
        Assert.Equal(new[] { "item True" }, seen);

        seen.Clear();
        // ItemSelected is already true at this point, and the expected list holds the other four
        // events in the order they are raised.
        cell.SetSelected(true);
        Assert.Equal(new[] { "price True 300", "bought True False", "ads True True", "type True R3" }, seen);

        seen.Clear();
        cell.DetachAll();
        // With the handlers gone the flags still change; TypeSelected being false shows that the
        // call did its work silently.
        cell.SetSelected(false);
        Assert.Empty(seen);
        Assert.False(cell.TypeSelected);
    }

    [Fact]
    public void The_gift_panel_and_the_shop_read_and_grant_ownership_alike()
    {
        using var env = new GameEnv();
        foreach (var kind in Enum.GetValues<GiftKind>())
        {
            var family = GiftRules.Family(kind);
            string skin = Skin(family, 5);
            Assert.False(GiftRules.Owned(kind, skin));
            // Unlike SkinFamily.Grant, the gift's Grant also puts the skin in use, as the IsInUse
            // check shows.
            GiftRules.Grant(kind, skin);
            Assert.True(family.IsOwned(skin));
            Assert.True(family.IsInUse(skin));
            Assert.True(UtilGame.GetBool(family.BoughtKey + skin, false));
            // The shop's first-skin rule holds for the gift's question too.
            Assert.True(GiftRules.Owned(kind, family.FirstSkin));
        }
    }

    [Fact]
    public void Shop_cells_take_their_picture_only_when_first_shown()
    {
        int made = 0;
        var sprite = Icons.Coin;
        var cell = new ShopCell(new ShopCatalogueItem("B2", 250, false, false, false, () => { made++; return sprite; }));
        Assert.Equal(0, made);
        Assert.Same(sprite, cell.Picture);
        Assert.Same(sprite, cell.Picture);
        // Two reads made one picture, so the cell keeps the first result.
        Assert.Equal(1, made);
    }
}
