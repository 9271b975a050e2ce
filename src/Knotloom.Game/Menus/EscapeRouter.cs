using Knotloom.Engine;
using Knotloom.Game.Screens;

namespace Knotloom.Game.Menus;

/// <summary>What the keys do on a desktop: R restarts the level in play, and Esc closes the popup or panel opened last, and during play,
/// with nothing open, it opens the pause panel. Panels and popups tell the router when they open
/// and close; the router itself lives on a persistent object and reads the key every frame.</summary>
public sealed class EscapeRouter : Component
{
    /// <summary>What this keeps for one world.</summary>
    sealed class PerWorld
    {
        public readonly List<Entry> Open = new();
    }

    static PerWorld State => World.Current.Services.Get<PerWorld>();

    sealed record Entry(Component Owner, Action Close, Func<bool>? IsOpen);


    /// <summary>Marks <paramref name="owner"/>'s panel as open; Esc will call <paramref name="close"/>.
    /// <paramref name="isOpen"/>, when given, says whether the panel is still showing.</summary>
    public static void Open(Component owner, Action close, Func<bool>? isOpen = null)
    {
        State.Open.RemoveAll(e => e.Owner == owner);
        State.Open.Add(new Entry(owner, close, isOpen));
    }

    public static void Close(Component owner) => State.Open.RemoveAll(e => e.Owner == owner);

    /// <summary>The panel Esc would close now, if any.</summary>
    public static Component? TopOpen
    {
        get
        {
            State.Open.RemoveAll(e => !e.Owner.IsActiveAndEnabled);
            for (int i = State.Open.Count - 1; i >= 0; i--)
                if (State.Open[i].IsOpen?.Invoke() ?? true) return State.Open[i].Owner;
            return null;
        }
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) Escape();
        if (Input.GetKeyDown(Key.R)) Restart();
        if (Input.GetKeyDown(Key.Z) && Input.GetKey(Key.Control)) Undo();
    }

    /// <summary>Ctrl+Z is the undo button during play, under the same conditions as R.</summary>
    public static void Undo()
    {
        if (TopOpen != null) return;
        foreach (var hud in SceneObject.FindAll<UIGamePlayController>())
        {
            if (!hud.IsActiveAndEnabled) continue;
            if (hud.PanelPause != null && hud.PanelPause.ActiveSelf) continue;
            if (hud.PanelComplete != null && hud.PanelComplete.ActiveInHierarchy) continue;
            hud.OnUndoButtonClick();
            return;
        }
    }

    /// <summary>R is the restart button during play, while no panel or popup is in front of the board.</summary>
    public static void Restart()
    {
        if (TopOpen != null) return;
        foreach (var hud in SceneObject.FindAll<UIGamePlayController>())
        {
            if (!hud.IsActiveAndEnabled) continue;
            if (hud.PanelPause != null && hud.PanelPause.ActiveSelf) continue;
            if (hud.PanelComplete != null && hud.PanelComplete.ActiveInHierarchy) continue;
            hud.OnRestartButtonClick();
            return;
        }
    }

    /// <summary>Closes the top panel, or opens the pause panel during play.</summary>
    public static void Escape()
    {
        var top = TopOpen;
        if (top != null)
        {
            State.Open.FindLast(e => e.Owner == top)!.Close();
            return;
        }
        foreach (var hud in SceneObject.FindAll<UIGamePlayController>())
        {
            if (!hud.IsActiveAndEnabled || hud.PanelPause == null || hud.PanelPause.ActiveSelf) continue;
            // The level-complete screen is the way on from a won level; Esc leaves it alone.
            if (hud.PanelComplete != null && hud.PanelComplete.ActiveInHierarchy) continue;
            hud.OnPauseButtonClick();
            return;
        }
    }
}
