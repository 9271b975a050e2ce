namespace Knotloom.Ropes;

/// <summary>A list over a plain array that keeps its storage when cleared, so refilling it every step costs nothing.</summary>
internal struct GrowableArray<T>
{
    public T[] Items;
    public int Count;

    public GrowableArray(int capacity)
    {
        Items = new T[Math.Max(capacity, 4)];
        Count = 0;
    }

    public readonly Span<T> AsSpan() => Items.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public void Add(in T item)
    {
        if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
        Items[Count++] = item;
    }

    public void RemoveAt(int index)
    {
        Count--;
        if (index < Count) Array.Copy(Items, index + 1, Items, index, Count - index);
        Items[Count] = default!;
    }
}
