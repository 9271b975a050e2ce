/*
 * Drives a simulated pointer, keyboard and frame loop against small interface trees and checks
 * which object reacts. Each test opens a HeadlessHost first, builds its canvas and widgets with
 * the Ui helpers, finds a widget's screen point and then presses, moves, releases or types through
 * the host. Results are read from component state, from listeners, or from UiSystem.RaycastAll,
 * which lists hits topmost first. The steps inside a test build on each other, so their order
 * matters.
 */
using System.Numerics;
using Knotloom.Engine.UI;

namespace Knotloom.Engine.Tests.UI;

public class PointerTests
{
    /// <summary>
    /// The count comes back as a function because n lives in the closure shared with the click
    /// listener; a plain int would be frozen at 0 when the tuple is built.
    /// </summary>
    static (Canvas canvas, Button button, Func<int> clicks) OneButton()
    {
        var canvas = Ui.Canvas();
        var img = Ui.Add<Image>(canvas, Vector2.Zero, new Vector2(300, 120), "Button");
        var button = img.SceneObject.AddComponent<Button>();
        new SceneObject("Label", button.Transform).AddComponent<Text>().Value = "PLAY"; // labels let presses through to the button
        int n = 0;
        button.OnClick.AddListener(() => n++);
        return (canvas, button, () => n);
    }

    [Fact]
    public void Click_fires_on_release_over_the_same_button_only()
    {
        using var host = new HeadlessHost(540, 960);
        var (canvas, button, clicks) = OneButton();
        var at = Ui.ScreenOf(canvas, button);

        host.PointerDown(at);
        Assert.Equal(0, clicks());               // not on press
        Assert.Equal(new Color(0.8f, 0.8f, 0.8f), button.TargetGraphic!.DrawColor(1f)); // pressed look
        host.PointerUp();
        Assert.Equal(1, clicks());
        Assert.Equal(Color.White, button.TargetGraphic.DrawColor(1f));

        host.PointerDown(at);
        host.PointerMove(at + new Vector2(0, 300), 3); // slide off, release elsewhere
        host.PointerUp();
        Assert.Equal(1, clicks());

        host.PointerDown(at + new Vector2(0, 300)); // press elsewhere, release over it
        host.PointerMove(at);
        host.PointerUp();
        Assert.Equal(1, clicks());

        button.Interactable = false;
        host.Click(at);
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void A_press_over_a_widget_never_reaches_the_collider_behind_it()
    {
        using var host = new HeadlessHost(540, 960);
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var box = new SceneObject("Pin");
        // The box is 20 by 20 at the origin, ten units from the camera along z, large enough to
        // lie behind both points clicked below; the button covers only the first.
        box.AddComponent<BoxCollider>().Size = new Vector3(20, 20, 1);
        var probe = box.AddComponent<PointerProbe>();
        var (canvas, button, clicks) = OneButton();
        var over = Ui.ScreenOf(canvas, button);

        Assert.True(PointerSystem.IsOverInterface(over));
        Assert.Contains(UiSystem.RaycastAll(over), r => r.SceneObject.Layer == 5);
        host.Click(over);
        Assert.Equal((1, 0), (clicks(), probe.Down));

        var beside = over + new Vector2(0, 200);
        Assert.False(PointerSystem.IsOverInterface(beside));
        host.Click(beside);
        Assert.Equal((1, 1), (clicks(), probe.Down));
    }

    [Fact]
    public void Groups_inactive_objects_masks_and_order_decide_what_is_hit()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var back = Ui.Add<Image>(canvas, Vector2.Zero, new Vector2(400, 400), "Back");
        var panel = Ui.Add<UiRect>(canvas, Vector2.Zero, new Vector2(400, 400), "Panel");
        var front = Ui.Add<Image>(panel, Vector2.Zero, new Vector2(200, 200), "Front");
        var centre = canvas.CanvasToScreen(new Vector2(540, 960));

        // Front comes first as it hangs under Panel, which was added after Back. Panel has a
        // rectangle but no graphic and so is not in the list.
        Assert.Equal(new[] { "Front", "Back" }, UiSystem.RaycastAll(centre).Select(r => r.SceneObject.Name));

        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        front.Color = new Color(1, 1, 1, 0.8f);
        // The group's 0.5 multiplies the image's own alpha: 0.5 x 0.8 = 0.4.
        Assert.Equal(0.4f, UiSystem.Elements.Single(e => e.Graphic == front).DrawColorAlpha(), 4);
        // With BlocksRaycasts off, the group's children let the pointer through to Back. It is set
        // back to true afterwards so that the inactive and mask checks below cannot pass because
        // of this setting.
        group.BlocksRaycasts = false;
        Assert.Equal("Back", UiSystem.RaycastAll(centre).Single().SceneObject.Name);
        group.BlocksRaycasts = true;

        var button = front.SceneObject.AddComponent<Button>();
        group.Interactable = false;
        Assert.False(button.IsInteractable());
        group.Interactable = true;
        Assert.True(button.IsInteractable());

        front.SceneObject.SetActive(false);
        Assert.Equal("Back", UiSystem.RaycastAll(centre).Single().SceneObject.Name);
        front.SceneObject.SetActive(true);

        // A mask clips the pointer too: the part of a child outside it is not hit.
        panel.SizeDelta = new Vector2(100, 100);
        panel.SceneObject.AddComponent<Mask>();
        // Panel now spans 490 to 590 across, Front still 440 to 640, and the point is at 620:
        // inside Front but outside the mask. Without the mask Front would be the first hit.
        var edge = canvas.CanvasToScreen(new Vector2(540 + 80, 960));
        Assert.Equal("Back", UiSystem.RaycastAll(edge).Single().SceneObject.Name);

        // A canvas with a higher order lies on top.
        var popup = Ui.Canvas(sortOrder: 10);
        Ui.Add<Image>(popup, Vector2.Zero, new Vector2(50, 50), "Popup");
        Assert.Equal("Popup", UiSystem.RaycastAll(centre)[0].SceneObject.Name);
    }

    [Fact]
    public void Slider_follows_a_drag_and_clamps()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var slider = Ui.Add<Slider>(canvas, Vector2.Zero, new Vector2(400, 40));
        var fill = new SceneObject("Fill", slider.Transform).AddComponent<Image>().RectTransform;
        slider.FillRect = fill;
        float seen = -1;
        slider.OnValueChanged.AddListener(v => seen = v);
        slider.Value = 3f;
        Assert.Equal(1f, slider.Value);

        var left = canvas.CanvasToScreen(new Vector2(540 - 200, 960));
        // The slider is 400 wide and left is its left end, so 100 along is 100 / 400 = 0.25. The
        // press alone sets the value, before any movement.
        host.PointerDown(left + new Vector2(100, 0));
        Assert.Equal(0.25f, slider.Value, 3);
        // At 900 the pointer is 500 past the right end; the drag still belongs to the slider and
        // the value stops at 1.
        host.PointerMove(left + new Vector2(900, 0), 2);
        Assert.Equal(1f, slider.Value, 3);
        host.PointerUp();
        Assert.Equal(1f, seen, 3);
        Assert.Equal(new Vector2(1, 1), fill.AnchorMax);
    }

    [Fact]
    public void Input_field_focuses_on_click_takes_typing_and_backspace_and_ends_on_enter_or_a_press_elsewhere()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var field = Ui.Add<InputField>(canvas, Vector2.Zero, new Vector2(400, 80));
        field.SceneObject.AddComponent<Image>();
        field.TextComponent = new SceneObject("Text", field.Transform).AddComponent<Text>();
        var placeholder = new SceneObject("Hint", field.Transform).AddComponent<Text>();
        field.Placeholder = placeholder;
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);

        host.Type("ignored");
        Assert.Equal("", field.Text);
        host.Click(Ui.ScreenOf(canvas, field));
        Assert.True(field.IsFocused);
        host.Type("12a");
        host.PressKey(Key.Backspace);
        // The text is 12 after the backspace and 125 after this. The newline character is not
        // stored and does not end the edit: the first entry in ended comes from the Enter key
        // further down.
        host.Type("5\n");
        Assert.Equal("125", field.Text);
        Assert.Equal("125", field.TextComponent.Value);
        Assert.False(placeholder.SceneObject.ActiveSelf);
        // The caret moves from behind the 5 to between 2 and 5, so the backspace takes out the 2
        // and leaves 15.
        host.PressKey(Key.Left);
        host.PressKey(Key.Backspace);
        Assert.Equal("15", field.Text);
        host.PressKey(Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "15" }, ended);

        host.Click(Ui.ScreenOf(canvas, field));
        host.Click(canvas.CanvasToScreen(new Vector2(50, 50))); // a press elsewhere ends the edit
        Assert.False(field.IsFocused);
        // The second edit typed nothing, yet its end is reported too, with the unchanged text.
        Assert.Equal(new[] { "15", "15" }, ended);
    }

    [Fact]
    public void Input_field_reports_a_change_only_when_typing_changed_the_text()
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas();
        var field = Ui.Add<InputField>(canvas, Vector2.Zero, new Vector2(400, 80));
        field.SceneObject.AddComponent<Image>();
        field.ContentType = InputContentType.IntegerNumber;
        field.CharacterLimit = 3;
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        host.Click(Ui.ScreenOf(canvas, field));

        host.Type("12");
        host.Type("x");        // not a number: turned away
        host.Type("345");      // only the 3 fits
        host.Type("9");        // full
        Assert.Equal("123", field.Text);
        // Four Type calls give two reports, each with the whole text after the call. The two
        // characters of 12 make one report, and the refused x and 9 make none.
        Assert.Equal(new[] { "12", "123" }, changes);
    }
}

static class ElementExtensions
{
    public static float DrawColorAlpha(this UiElement e) => e.Graphic.DrawColor(e.Alpha).A;
}
