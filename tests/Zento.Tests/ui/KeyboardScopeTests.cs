/*
 * Checks keyboard use of a panel that carries a KeyboardScope naming a submit and a cancel button.
 * The constructor builds the panel with five controls over one button outside it, and the tests
 * send keys through the host and compare the focused control and the recorded presses. While the
 * panel is shown, Tab stays inside it and Enter and Escape can reach its two buttons; once hidden,
 * neither holds.
 */
using Zento.Events;
using Zento.Hosts;
using Zento.Rendering;
using Zento.UI;

namespace Zento.Tests.UI;

public sealed class KeyboardScopeTests
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _pressed = [];
    private readonly Button _behind;
    private readonly InputField _name;
    private readonly Toggle _box;
    private readonly Dropdown _list;
    private readonly Button _ok;
    private readonly Button _cancel;

    public KeyboardScopeTests()
    {
        var scene = _host.Scene;
        // Created first and without a parent, so it lies beneath the panel and outside its region;
        // reaching it by Tab would show a leak.
        _behind = Controls.Button(scene, null, "Behind", new Rect(0, 0, 200, 100), "Behind");
        _behind.onClick.AddListener(() => _pressed.Add("behind"));
        var panel = Controls.Panel(scene, null, "Panel", new Rect(0, 0, 1080, 1920));
        _name = Controls.InputField(scene, panel.sceneObject, "Name", new Rect(60, 200, 900, 100));
        _box = Controls.Toggle(scene, panel.sceneObject, "Box", new Rect(60, 350, 900, 100), "Box");
        _list = Controls.Dropdown(scene, panel.sceneObject, "List", new Rect(60, 500, 900, 100), ["EN", "DE", "SL"]);
        _ok = Controls.Button(scene, panel.sceneObject, "OK", new Rect(60, 1700, 400, 120), "OK");
        _cancel = Controls.Button(scene, panel.sceneObject, "Cancel", new Rect(560, 1700, 400, 120), "Cancel");
        _ok.onClick.AddListener(() => _pressed.Add("ok"));
        _cancel.onClick.AddListener(() => _pressed.Add("cancel"));
        panel.sceneObject.AddComponent(new KeyboardScope { submit = _ok, cancel = _cancel });
        _host.Step();
    }

    /// <summary>
    /// Sends one key and runs the frame that handles it. Inside this class Key in an expression
    /// means this method, which is why the tests write Events.Key for the enum.
    /// </summary>
    private void Key(Key key, bool shift = false)
    {
        _host.PressKey(key, shift: shift);
        _host.Step();
    }

    [Fact]
    public void Tab_walks_the_topmost_region_in_drawing_order_and_wraps_both_ways()
    {
        var order = new List<Selectable>();
        // Five controls and six presses: the last one must wrap to the name field.
        for (var i = 0; i < 6; i++)
        {
            Key(Events.Key.Tab);
            order.Add((Selectable)_host.Scene.Ui.Focused!);
        }
        Assert.Equal(new Selectable[] { _name, _box, _list, _ok, _cancel, _name }, order);

        // Going back from the first control wraps to the last.
        Key(Events.Key.Tab, shift: true);
        Assert.Same(_cancel, _host.Scene.Ui.Focused);
    }

    [Fact]
    public void Space_and_Enter_work_the_focused_control_and_Enter_on_a_check_box_submits()
    {
        Key(Events.Key.Tab);
        Key(Events.Key.Tab);
        // The second Tab has reached the check box, and the blank arrives as typed text and ticks
        // it.
        _host.Type(" ");
        _host.Step();
        Assert.True(_box.isOn);
        // Enter must leave the tick alone and press the submit button instead.
        Key(Events.Key.Enter);
        Assert.True(_box.isOn);
        Assert.Equal(["ok"], _pressed);
        _pressed.Clear();
        Key(Events.Key.Tab);
        // Changes the focused dropdown from entry 0 to 1.
        Key(Events.Key.Down);
        Assert.Equal(1, _list.value);
        Key(Events.Key.Tab);
        // OK is both focused and the submit button, yet one Enter must press it once.
        Key(Events.Key.Enter);
        Assert.Equal(["ok"], _pressed);
    }

    [Fact]
    public void A_field_reached_with_Tab_has_its_text_selected_so_typing_replaces_it()
    {
        _name.text = "Anonymous";
        Key(Events.Key.Tab);
        // Were the old text not selected, the typing would be added to "Anonymous" instead of
        // replacing it.
        _host.Type("Ann Lee");
        _host.Step();
        Assert.Equal("Ann Lee", _name.text);
    }

    [Fact]
    public void Enter_with_nothing_focused_submits_and_Escape_cancels_but_Enter_in_a_field_only_ends_the_edit()
    {
        Key(Events.Key.Tab);
        _host.Type("Ann Lee");
        // The field uses up this Enter to end its edit and loses the focus, so the next one finds
        // nothing focused and submits.
        Key(Events.Key.Enter);
        Assert.Empty(_pressed);
        Assert.False(_name.isFocused);

        Key(Events.Key.Enter);
        Key(Events.Key.Escape);
        Assert.Equal(["ok", "cancel"], _pressed);
    }

    [Fact]
    public void Without_a_shown_region_Tab_reaches_every_control_again()
    {
        // Hides the panel with its scope and its five controls, which leaves the button behind as
        // the one control Tab can reach.
        _ok.sceneObject.Parent!.SetActive(false);
        Key(Events.Key.Tab);
        Assert.Same(_behind, _host.Scene.Ui.Focused);
        // The scope is hidden, so Escape no longer presses its cancel button.
        Key(Events.Key.Escape);
        Assert.Empty(_pressed);
    }
}
