using System.Globalization;
using Knotloom.Engine;
using Knotloom.Engine.UI;
using Knotloom.Game.Foundation;
using Knotloom.Game.Skins;

namespace Knotloom.Game.Shop;

/// <summary>One shop page (ropes, pins or backgrounds): turns the family's catalogue items into cell
/// records and feeds them, two to a row, to the page's recycling scroll list.</summary>
public sealed class ShopPageList : Component, IScrollListDataSource
{
    public const float RowSize = 500f;

    public SkinFamily Family = SkinFamily.Ropes;
    /// <summary>The page's items in display order.</summary>
    public List<ShopCatalogueItem> Items = new();
    public RecyclingScrollList? Scroller;
    public ShopRowView? CellViewTemplate;
    public int NumberOfCellsPerRow = 2;

    List<ShopCell> _data = new();

    public IReadOnlyList<ShopCell> Cells => _data;

    protected override void Start()
    {
        Application.TargetFrameRate = 60;
        if (Scroller != null) Scroller.Delegate = this;
        LoadData();
    }

    protected override void OnEnable()
    {
        CheckRemoveAds();
        ResetScrollPosition();
    }

    /// <summary>Makes the cells again from <see cref="Items"/> and shows the list from its first row.</summary>
    public void LoadData()
    {
        foreach (var cell in _data) cell.DetachAll();
        _data = Items.Select(item => new ShopCell(item)).ToList();
        Scroller?.Reload(0f);
    }

    /// <summary>Without adverts the native advert slots go.</summary>
    public void CheckRemoveAds()
    {
        if (!GameUtils.IsRemoveAds) return;
        if (Items.RemoveAll(i => i.IsNativeAds) > 0 || _data.Any(c => c.IsNativeAds)) LoadData();
    }

    /// <summary>Back to the top at once (the padding above the first row included). Harmless before
    /// the list has any rows.</summary>
    public void ResetScrollPosition()
    {
        if (Scroller != null) Scroller.ScrollPosition = 0;
    }

    public int GetNumberOfCells(RecyclingScrollList scroller)
    {
        int perRow = Math.Max(1, NumberOfCellsPerRow);
        return _data.Count / perRow + (_data.Count % perRow == 0 ? 0 : 1);
    }

    public float GetCellViewSize(RecyclingScrollList scroller, int dataIndex) => RowSize;

    public ScrollCellView GetCellView(RecyclingScrollList scroller, int dataIndex, int cellIndex)
    {
        var row = (ShopRowView)scroller.GetCellView(CellViewTemplate ?? throw new InvalidOperationException("The shop page has no row template."));
        int start = dataIndex * NumberOfCellsPerRow;
        row.SceneObject.Name = string.Create(CultureInfo.InvariantCulture, $"Level {start} to {start + NumberOfCellsPerRow - 1}");
        row.SetData(_data, start, CellViewSelected);
        return row;
    }

    /// <summary>Marks the cell of <paramref name="view"/> as the chosen one and every other as not.</summary>
    public void CellViewSelected(ShopItemView? view)
    {
        if (view == null) return;
        for (int i = 0; i < _data.Count; i++) _data[i].SetSelected(i == view.DataIndex);
    }

    /// <summary>The item views of this page now on screen.</summary>
    public IEnumerable<ShopItemView> VisibleItems => Scroller == null
        ? []
        : Scroller.ActiveCellViews.Values.OfType<ShopRowView>().SelectMany(r => r.Items).Where(v => v.Data != null);
}
