using Knotloom.Engine;
using Knotloom.Game.Foundation;

namespace Knotloom.Game.Menus;

/// <summary>Tells the player, once and in their words, when progress can't be saved (a read-only or
/// full data folder, one that could not be locked), in whatever scene they are: the notice stays,
/// above any advert, until the player presses it away. The store keeps the values in memory and tries
/// again at the next change; a later fault with another cause is told again, and nothing is said
/// while saving works.</summary>
public sealed class SaveFaultNotice : Singleton<SaveFaultNotice>
{
    NoticeBanner? _banner;
    ProtectedPrefs? _store;

    /// <summary>Above every other canvas, the simulated adverts' (30000 and up) included.</summary>
    public const int SortOrder = 32000;

    /// <summary>The last fault put on screen.</summary>
    public string? Told { get; private set; }

    protected override void Update()
    {
        // The shared store is replaced when the data folder is configured again: follow it.
        var store = ProtectedPrefs.Shared;
        if (ReferenceEquals(store, _store)) return;
        if (_store != null) _store.SaveFaultChanged -= OnFault;
        _store = store;
        store.SaveFaultChanged += OnFault;
        if (store.SaveFault != null) OnFault(store.SaveFault);
    }

    void OnFault(string? text)
    {
        if (text == null) { Told = null; return; }   // saving works again
        if (text == Told) return;
        Told = text;
        _banner ??= NoticeBanner.Build(Transform, dismissible: true, sortOrder: SortOrder);
        _banner.Show(text);
    }

    protected override void OnDestroy()
    {
        if (_store != null) _store.SaveFaultChanged -= OnFault;
        base.OnDestroy();
    }
}
