/*
 * Drives the widgets through a headless host as a user would: input is queued with Click, PressKey
 * or Input.Enqueue, and a following Step delivers it to the scene. Tests then look at handler
 * records, widget state, hit tests or the commands the renderer recorded. Text is measured by an
 * approximate measurer, so no installed fonts are needed. Stacking matters throughout, since the
 * topmost widget that accepts the pointer gets the press.
 */
using System.Numerics;
using Zento.Events;
using Zento.Hosts;
using Zento.Rendering;
using Zento.Scene;
using Zento.Services;
using Zento.Text;
using Zento.UI;

namespace Zento.Tests.UI;

public class ControlTests
{
    private readonly HeadlessHost _host = new(measurer: new ApproximateTextMeasurer());

    private Zento.Scene.Scene Scene => _host.Scene;

    /// <summary>
    /// The name serves as object name, caption and the entry added to the click list, so one shared
    /// list shows which buttons ran and in what order.
    /// </summary>
    private Button MakeButton(string name, Rect rect, List<string> clicks, SceneObject? parent = null)
    {
        var button = Controls.Button(Scene, parent, name, rect, name);
        button.onClick.AddListener(() => clicks.Add(name));
        return button;
    }

    [Fact]
    public void A_click_on_a_button_runs_its_handler_once_and_shows_it_pressed()
    {
        var clicks = new List<string>();
        var button = MakeButton("Start", new Rect(100, 100, 400, 200), clicks);
        _host.Step();

        _host.Click(button);
        _host.Step();

        Assert.Equal(["Start"], clicks);
        Assert.True(button.IsPressedLook(Scene.RealtimeSinceStartup));
        // The pressed look outlasts the click by PressFlashSeconds; the extra 0.05 s carries the
        // clock past its end.
        _host.Advance(TimeSpan.FromSeconds(Theme.PressFlashSeconds + 0.05));
        Assert.False(button.IsPressedLook(Scene.RealtimeSinceStartup));
    }

    [Fact]
    public void A_held_pointer_shows_the_press_and_releasing_outside_the_button_cancels_the_click()
    {
        var clicks = new List<string>();
        var button = MakeButton("Start", new Rect(100, 100, 400, 200), clicks);
        // A press without a release must keep the pressed look over ten frames while the pointer
        // stays down.
        _host.Input.Enqueue(InputEvent.Down(new Vector2(150, 150)));
        _host.StepFrames(10);
        Assert.True(button.IsPointerDown);
        Assert.True(button.IsPressedLook(Scene.RealtimeSinceStartup));

        // The button spans 100 to 500 across and 100 to 300 down, so this release lies outside it
        // and must not count as a click.
        _host.Input.Enqueue(InputEvent.Up(new Vector2(900, 900)));
        _host.Step();
        Assert.False(button.IsPointerDown);
        Assert.Empty(clicks);
    }

    [Fact]
    public void A_button_that_is_not_interactable_or_lies_under_a_refusing_canvas_group_ignores_presses()
    {
        var clicks = new List<string>();
        var off = MakeButton("Off", new Rect(0, 0, 300, 100), clicks);
        off.interactable = false;
        var group = Controls.Panel(Scene, null, "Group", new Rect(0, 200, 1080, 400));
        // The group refuses on behalf of its descendants: the button inside keeps its own
        // interactable flag untouched and is still blocked.
        group.sceneObject.AddComponent<CanvasGroup>().interactable = false;
        var grouped = MakeButton("Grouped", new Rect(0, 0, 300, 100), clicks, group.sceneObject);
        _host.Step();

        _host.Click(off);
        _host.Click(grouped);
        _host.Step();

        // Press called from code obeys the same refusal as the pointer and reports it by returning
        // false.
        Assert.False(off.Press());
        Assert.False(grouped.Press());
        Assert.Empty(clicks);
    }

    [Fact]
    public void Moving_an_object_among_its_siblings_changes_what_lies_on_top()
    {
        var screen = Controls.Panel(Scene, null, "Screen", new Rect(0, 0, 1080, 1920)).sceneObject;
        var clicks = new List<string>();
        MakeButton("Dialog", new Rect(100, 100, 400, 200), clicks, screen);
        var late = MakeButton("Late", new Rect(100, 100, 400, 200), clicks, screen);
        // Has no parent and is created after the screen, so it lies above the screen and both
        // buttons in it although all three share one rectangle.
        var root = MakeButton("Root", new Rect(100, 100, 400, 200), clicks);

        Assert.Same(root, Scene.Ui.HitTest(new Vector2(200, 200)));
        // Index 0 is the bottom of the stack: Root drops beneath the whole screen, and the later
        // of the screen's two buttons is hit next.
        root.sceneObject.SetSiblingIndex(0);
        Assert.Same(late, Scene.Ui.HitTest(new Vector2(200, 200)));
        // The move reorders the children to Late, Dialog, which leaves Dialog on top. Hit tests
        // follow the new order without a Step in between.
        late.sceneObject.SetSiblingIndex(0);
        Assert.Equal(["Late", "Dialog"], screen.Children.Select(c => c.Name));
        Assert.Equal(1, screen.Children[1].GetSiblingIndex());
        Assert.Equal("Dialog", ((Button)Scene.Ui.HitTest(new Vector2(200, 200))!).sceneObject.Name);
    }

    [Fact]
    public void A_panel_on_top_blocks_the_button_beneath_unless_its_canvas_group_lets_the_pointer_through()
    {
        var clicks = new List<string>();
        var button = MakeButton("Below", new Rect(100, 100, 400, 200), clicks);
        // A plain image with no handler still swallows the click, because it covers the full
        // screen and lies above the button.
        var cover = Controls.Image(Scene, null, "Dim", new Rect(0, 0, 1080, 1920), Theme.Dim);
        _host.Step();

        _host.Click(button);
        _host.Step();
        Assert.Empty(clicks);
        Assert.Same(cover, Scene.Ui.HitTest(button.ScreenRect.Center));

        // The cover stays visible and on top but is skipped by the hit test, so the same click now
        // reaches the button.
        cover.sceneObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
        _host.Click(button);
        _host.Step();
        Assert.Equal(["Below"], clicks);

        // An inactive cover lets the click through as well, which adds the second entry.
        cover.sceneObject.SetActive(false);
        _host.Click(button);
        _host.Step();
        Assert.Equal(["Below", "Below"], clicks);
    }

    [Fact]
    public void Child_rectangles_are_placed_relative_to_their_parent_widget()
    {
        var card = Controls.Panel(Scene, null, "Card", new Rect(80, 600, 920, 700));
        var ok = Controls.Button(Scene, card.sceneObject, "OK", new Rect(210, 560, 500, 130), "OK");
        // Parent and child offsets add up: 80 + 210 = 290 and 600 + 560 = 1160.
        Assert.Equal(new Rect(290, 1160, 500, 130), ok.ScreenRect);
        // The caption is inset by 24 at the sides and 8 above and below: 290 + 24 = 314, 500 - 48
        // = 452, 1160 + 8 = 1168, 130 - 16 = 114.
        Assert.Equal(new Rect(314, 1168, 452, 114), ok.Caption!.ScreenRect);
    }

    [Fact]
    public void A_toggle_flips_on_a_click_and_reports_the_new_state()
    {
        var toggle = Controls.Toggle(Scene, null, "ChkBox", new Rect(0, 0, 600, 100), "Label");
        var states = new List<bool>();
        toggle.onValueChanged.AddListener(states.Add);
        _host.Click(toggle);
        _host.Step();
        _host.Click(toggle);
        _host.Step();
        // Changes the state but adds nothing to the list, which therefore holds just the two
        // clicks.
        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal([true, false], states);
        Assert.True(toggle.isOn);
    }

    [Fact]
    public void A_dropdown_opens_on_a_click_chooses_the_pressed_entry_and_a_press_elsewhere_closes_it()
    {
        var dropdown = Controls.Dropdown(Scene, null, "Language", new Rect(60, 200, 960, 110), ["EN", "SL", "DE"]);
        var chosen = new List<int>();
        dropdown.onValueChanged.AddListener(chosen.Add);

        _host.Click(dropdown);
        _host.Step();
        Assert.True(dropdown.IsExpanded);
        // The entry's rectangle is asked for while the list is open; index 2 is the third entry,
        // DE.
        _host.Click(dropdown.ItemRect(2)!.Value.Center);
        _host.Step();
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(2, dropdown.value);
        Assert.Equal("DE", dropdown.CaptionText);

        _host.Click(dropdown);
        _host.Step();
        // A point away from both the dropdown and its list closes it and keeps the choice, so the
        // listener has still heard a single 2.
        _host.Click(new Vector2(500, 1800));
        _host.Step();
        Assert.False(dropdown.IsExpanded);
        Assert.Equal([2], chosen);
    }

    /// <summary>
    /// Draws an immediate-mode button in OnGUI and counts the calls in which it reports a click.
    /// </summary>
    private sealed class Overlay : Behaviour
    {
        public int Presses { get; private set; }

        protected internal override void OnGUI()
        {
            var size = GUI.CalcSize("Save");
            if (GUI.Button(new Rect(10, 1800, size.X * 2, 60), "Save"))
                Presses++;
        }
    }

    [Fact]
    public void An_overlay_button_reports_a_click_in_its_frame_and_keeps_it_from_the_widgets_beneath()
    {
        var clicks = new List<string>();
        MakeButton("Beneath", new Rect(0, 1700, 1080, 220), clicks);
        var overlay = Scene.CreateObject("Overlay").AddComponent<Overlay>();
        _host.Step();

        // Lies inside both the overlay button, which starts at 10, 1800, and the scene button
        // beneath, which covers 1700 to 1920.
        _host.Click(new Vector2(20, 1830));
        _host.Step();
        // The extra frame shows that the click is reported once and not again while the overlay
        // keeps drawing.
        _host.Step();

        Assert.Equal(1, overlay.Presses);
        Assert.Empty(clicks);
        Assert.True(GUI.CalcSize("Save long caption").X > GUI.CalcSize("Save").X);
        // Called outside OnGUI, the button answers false instead of throwing.
        Assert.False(GUI.Button(new Rect(0, 0, 100, 100), "outside OnGUI"));
    }

    [Fact]
    public void A_playing_animation_spins_its_cog_and_keeps_the_host_at_full_rate_until_stopped()
    {
        var cog = Controls.Image(Scene, null, "CogCal", new Rect(400, 400, 200, 200), Theme.Accent);
        cog.shape = ImageShape.Cog;
        var spin = cog.sceneObject.AddComponent<Animation>();
        spin.degreesPerSecond = 90f;
        _host.Step();
        // Adding the component does not start it; the scene counts as animating after Play.
        Assert.False(Scene.Ui.IsAnimating);

        spin.Play();
        _host.Advance(TimeSpan.FromSeconds(1));
        // 90 degrees per second over one second give 90, with 2 degrees of slack for the frame
        // steps.
        Assert.InRange(cog.rotation, 88f, 92f);
        Assert.True(Scene.Ui.IsAnimating);
        // The spin must reach the drawing too: a rotated rectangle in the recorded commands has to
        // match the cog's current rotation.
        Assert.Contains(_host.Renderer.Commands, c => c.Kind == DrawCommandKind.FillRotatedRect && Math.Abs(c.A - cog.rotation) < 0.01f);

        spin.Stop();
        // Stop freezes the cog where it is, without turning it back to its starting position.
        var stoppedAt = cog.rotation;
        _host.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(stoppedAt, cog.rotation);
        Assert.False(Scene.Ui.IsAnimating);
    }

    [Fact]
    public void A_canvas_group_fades_everything_below_it()
    {
        var card = Controls.Panel(Scene, null, "Card", new Rect(0, 0, 500, 500), Theme.Card);
        Controls.Image(Scene, card.sceneObject, "Inner", new Rect(10, 10, 100, 100), Theme.Error);
        card.sceneObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        _host.Step();
        // Finds the inner image by its colour; Single also fails if the card or anything else were
        // drawn with the same red.
        var inner = _host.Renderer.Commands.Single(c => c.Kind == DrawCommandKind.FillRect && c.Color.R == Theme.Error.R);
        // Half of 255 is 127.5, which rounds to 128; the group sits on the parent, so its alpha
        // has reached the child.
        Assert.Equal(128, inner.Color.A);
        Assert.Equal(new Rect(10, 10, 100, 100), inner.Rect);
    }

    [Fact]
    public void Escape_reaches_components_as_the_back_key_in_its_frame_only()
    {
        _host.PressKey(Key.Escape);
        _host.Step();
        Assert.True(Input.GetKeyDown(Key.Escape));
        // A Step without new input clears the key-down state, so one press cannot act as back
        // twice.
        _host.Step();
        Assert.False(Input.GetKeyDown(Key.Escape));
    }
}
