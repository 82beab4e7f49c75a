/*
 * Drives a small menu on a headless host with keys, pad buttons and pointer taps, and checks which
 * button has the focus and which were clicked. Build makes four buttons, one of them disabled, and
 * optionally a pedal, and collects clicks and pedal presses in a Menu that the tests read. Input
 * takes effect only when a frame is stepped, so each press is followed by Step or goes through
 * Tap. The focus walk covers enabled, visible buttons and leaves out pedals.
 */
using System.Numerics;
using Redline.Game.data;
using Redline.Platform.Host;
using Redline.Platform.Input;
using Redline.Platform.Scenes;
using Redline.Platform.UI;

namespace Redline.Tests.Desktop;

/// <summary>Walking menus with keys and the pad.</summary>
public sealed class MenuNavigationTests
{
    private sealed class Menu
    {
        public HeadlessHost Host = null!;
        public readonly List<string> Clicks = new();
        public readonly Dictionary<string, Button> Buttons = new();
        public Button Gas = null!;
        public int GasPresses;
    }

    /// <summary>
    /// With pedalByAction the pedal listens for the Accelerate action instead of for the keys Up
    /// and W; both forms must behave alike.
    /// </summary>
    private static Menu Build(bool withPedal, bool pedalByAction = false)
    {
        var m = new Menu();
        m.Host = new HeadlessHost(new BuildList().Add("menu", s =>
        {
            var canvas = s.CreateObject("canvas");
            canvas.AddComponent<Canvas>();
            foreach (var (name, y) in new[] { ("resume", 800f), ("restart", 650f), ("locked", 500f), ("garage", 350f) })
            {
                var o = canvas.CreateChild(name);
                o.AddComponent<RectTransform>().Set(Vector2.Zero, new Vector2(960, y), new Vector2(300, 100));
                var b = o.AddComponent<Button>();
                b.onClick.AddListener(() => m.Clicks.Add(name));
                m.Buttons[name] = b;
            }
            m.Buttons["locked"].interactable = false;
            m.Buttons["resume"].Bind(Key.Escape); // a menu shortcut keeps the button in the walk
            if (withPedal)
            {
                var p = canvas.CreateChild("gas");
                p.AddComponent<RectTransform>().Set(Vector2.Zero, new Vector2(1700, 150), new Vector2(200, 200));
                m.Gas = p.AddComponent<Button>();
                // By its keys, or by the action those keys mean, as the race's pedals are.
                if (pedalByAction) m.Gas.Bind(InputAction.Accelerate); else m.Gas.Bind(Key.Up, Key.W);
                // Marks the button as a pedal. Resume also has a bound key, yet stays in the walk.
                m.Gas.heldControl = true;
                m.Gas.onPress.AddListener(() => m.GasPresses++);
            }
        }));
        // This map turns keys into actions. Without it, tapping Up would not reach a pedal bound
        // to Accelerate.
        m.Host.Engine.Input.Controls = DefaultControls.Map;
        m.Host.Start("menu");
        m.Host.Step();
        return m;
    }

    /// <summary>
    /// One frame down and one frame up, so tapping the same key twice counts as two presses rather
    /// than one long hold.
    /// </summary>
    private static void Tap(HeadlessHost h, Key k)
    {
        h.HoldKey(k, true); h.Step();
        h.HoldKey(k, false); h.Step();
    }

    [Fact]
    public void A_tap_between_two_frames_clicks_the_button_under_the_pointer_once()
    {
        var m = Build(withPedal: true);
        var h = m.Host;
        h.PointerMove(h.Engine.Ui.RectOf(m.Buttons["restart"])!.Value.Center);
        h.Step();
        // Press and release both arrive before the next frame, so a check of the pointer's state
        // once a frame would miss them.
        h.PointerTap();
        h.Step();
        // Extra frames would reveal a click that repeats.
        h.Frames(3);
        Assert.Equal(new[] { "restart" }, m.Clicks);
        Assert.False(m.Buttons["restart"].IsHeld);

        // A pedal tapped gets its press and its release in that one frame, so it does not stick.
        h.PointerMove(h.Engine.Ui.RectOf(m.Gas)!.Value.Center);
        h.Step();
        h.PointerTap();
        h.Step();
        Assert.Equal(1, m.GasPresses);
        Assert.False(m.Gas.IsHeld);

        // Off every button a tap does nothing.
        h.PointerMove(new Vector2(5, 5));
        h.Step();
        h.PointerTap();
        h.Frames(2);
        Assert.Equal(new[] { "restart" }, m.Clicks);
    }

    [Theory]
    [InlineData(Key.Down, Key.Up)]
    [InlineData(Key.Tab, Key.None)]
    [InlineData(Key.GamepadDown, Key.GamepadUp)]
    public void Keys_walk_the_enabled_buttons_in_order_wrap_round_and_Enter_clicks(Key next, Key back)
    {
        var m = Build(withPedal: false);
        var ui = m.Host.Engine.Ui;
        Tap(m.Host, next);
        // With nothing focused, the first press lands on the first button instead of stepping past
        // it.
        Assert.Same(m.Buttons["resume"], ui.Focused);
        Tap(m.Host, next);
        Assert.Same(m.Buttons["restart"], ui.Focused);
        Tap(m.Host, next); // the disabled button is skipped
        Assert.Same(m.Buttons["garage"], ui.Focused);
        Tap(m.Host, next);
        // From the last button the walk wraps to the first; the step back below wraps the other
        // way, from resume to garage.
        Assert.Same(m.Buttons["resume"], ui.Focused);
        if (back != Key.None)
        {
            Tap(m.Host, back);
            Assert.Same(m.Buttons["garage"], ui.Focused);
        }
        Tap(m.Host, Key.Enter);
        // The Tab row has no key for going back, so its focus is still on resume. Clicks are
        // compared before Escape is tapped, because resume is bound to it.
        Assert.Equal(new[] { back != Key.None ? "garage" : "resume" }, m.Clicks);
        Tap(m.Host, Key.Escape);
        Assert.Null(ui.Focused);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Arrows_drive_the_pedals_instead_of_walking_while_pedals_are_on_screen(bool pedalByAction)
    {
        var m = Build(withPedal: true, pedalByAction);
        var ui = m.Host.Engine.Ui;
        Tap(m.Host, Key.Down);
        Tap(m.Host, Key.Up);
        Assert.Null(ui.Focused);
        // Only Up belongs to the pedal, so the two taps give one press, and neither moves the
        // focus.
        Assert.Equal(1, m.GasPresses);
        // Tab still walks, and never lands on a pedal.
        for (int i = 0; i < 4; i++) { Tap(m.Host, Key.Tab); Assert.NotSame(m.Gas, ui.Focused); Assert.NotNull(ui.Focused); }
        // Once the pedals are hidden, the arrows walk again.
        m.Gas.SceneObject.SetActive(false);
        m.Host.Step();
        // Four Tabs over three enabled buttons end on resume again, so Down has a different button
        // to go to.
        var before = ui.Focused;
        Tap(m.Host, Key.Down);
        Assert.NotSame(before, ui.Focused);
    }

    [Fact]
    public void A_hidden_focused_button_loses_the_focus_and_Shift_Tab_walks_back()
    {
        var m = Build(withPedal: false);
        var ui = m.Host.Engine.Ui;
        Tap(m.Host, Key.Tab);
        Tap(m.Host, Key.Tab);
        Assert.Same(m.Buttons["restart"], ui.Focused);
        // Shift is held around the whole Tap, so it is down in the frame that sees Tab.
        m.Host.HoldKey(Key.LeftShift, true);
        Tap(m.Host, Key.Tab);
        m.Host.HoldKey(Key.LeftShift, false);
        // Walking forwards from restart would have given garage, so this tells the two directions
        // apart.
        Assert.Same(m.Buttons["resume"], ui.Focused);
        m.Buttons["resume"].SceneObject.SetActive(false);
        Tap(m.Host, Key.Enter); // nothing to click: the focus only reappears on the first button left
        Assert.Empty(m.Clicks);
        Assert.Same(m.Buttons["restart"], ui.Focused);
    }
}
