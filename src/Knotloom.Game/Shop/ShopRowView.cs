using Knotloom.Engine.UI;

namespace Knotloom.Game.Shop;

/// <summary>One row of a shop page: the recyclable cell of the scroll list, holding its item views
/// left to right.</summary>
public sealed class ShopRowView : ScrollCellView
{
    public ShopItemView[] Items = [];

    /// <summary>Binds item j of the row to cell <paramref name="startingIndex"/> + j, or to nothing
    /// past the end of the list.</summary>
    public void SetData(IReadOnlyList<ShopCell> data, int startingIndex, Action<ShopItemView>? callback)
    {
        for (int j = 0; j < Items.Length; j++)
        {
            int index = startingIndex + j;
            Items[j].SetData(index, index < data.Count ? data[index] : null, callback);
        }
    }
}
