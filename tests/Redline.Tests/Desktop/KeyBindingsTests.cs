/*
 * Checks KeyBindings, which turns a physical key or pad button into either an engine Key or an
 * InputAction, depending on whether menus are open. Factory bindings answer with a Key; a key
 * moved to another action answers in a race with that action and Key.None, and in the menus with
 * its usual menu key. Binding a key already in use must settle the clash, by exchange when the
 * taking slot has something to give and by unbinding otherwise. The remaining tests cover the
 * names shown to the player and the names used for saving.
 */
using Raylib_cs;
using Redline.Desktop;
using Redline.Platform.Input;

namespace Redline.Tests.Desktop;

/// <summary>Which engine key or action a desktop key or pad button becomes, and how a clash between two actions is settled.</summary>
public sealed class KeyBindingsTests
{
    private static int A(string id) => KeyBindings.ActionIndex(id);
    /// <summary>
    /// Reads both answers at once, so a test also proves that the other one is None and the key
    /// does not act twice.
    /// </summary>
    private static (Key, InputAction) Target(KeyBindings b, KeyboardKey k, bool menus) => (b.KeyTarget(k, menus), b.KeyAction(k, menus));

    // The factory bindings must read exactly as the fixed key map did before keys could be bound.
    [Theory]
    [InlineData(KeyboardKey.W, Key.W)]
    [InlineData(KeyboardKey.Up, Key.Up)]
    [InlineData(KeyboardKey.S, Key.S)]
    [InlineData(KeyboardKey.Down, Key.Down)]
    [InlineData(KeyboardKey.A, Key.A)]
    [InlineData(KeyboardKey.Left, Key.Left)]
    [InlineData(KeyboardKey.D, Key.D)]
    [InlineData(KeyboardKey.Right, Key.Right)]
    [InlineData(KeyboardKey.Space, Key.Space)]
    [InlineData(KeyboardKey.LeftShift, Key.LeftShift)]
    [InlineData(KeyboardKey.P, Key.P)]
    [InlineData(KeyboardKey.R, Key.R)]
    [InlineData(KeyboardKey.Enter, Key.Enter)]
    [InlineData(KeyboardKey.KpEnter, Key.Enter)]
    [InlineData(KeyboardKey.Escape, Key.Escape)]
    [InlineData(KeyboardKey.Tab, Key.Tab)]
    [InlineData(KeyboardKey.F12, Key.F12)]
    [InlineData(KeyboardKey.I, Key.None)]
    public void Factory_keys_mean_what_they_always_meant_in_a_race_and_in_the_menus(KeyboardKey k, Key expected)
    {
        var b = new KeyBindings();
        Assert.Equal(expected, b.KeyTarget(k, menus: false));
        // With factory bindings the menus flag changes nothing; the two answers part only after a
        // rebind.
        Assert.Equal(expected, b.KeyTarget(k, menus: true));
    }

    [Theory]
    [InlineData(GamepadButton.RightTrigger1, Key.GamepadRightBumper)]
    [InlineData(GamepadButton.LeftTrigger1, Key.GamepadLeftBumper)]
    [InlineData(GamepadButton.RightFaceLeft, Key.GamepadX)]
    [InlineData(GamepadButton.RightFaceUp, Key.GamepadY)]
    [InlineData(GamepadButton.MiddleRight, Key.GamepadStart)]
    [InlineData(GamepadButton.MiddleLeft, Key.GamepadSelect)]
    [InlineData(GamepadButton.RightFaceDown, Key.GamepadA)]
    [InlineData(GamepadButton.LeftFaceUp, Key.GamepadUp)]
    [InlineData(GamepadButton.LeftThumb, Key.None)]
    public void Factory_pad_buttons_mean_what_they_always_meant(GamepadButton button, Key expected)
    {
        var b = new KeyBindings();
        Assert.Equal(expected, b.PadTarget(button, menus: false));
    }

    [Fact]
    public void A_rebound_key_drives_its_action_and_the_key_it_replaced_no_longer_drives()
    {
        var b = new KeyBindings();
        // Slot 0 of accelerate holds W and slot 1 holds Up, so this replaces W only.
        Assert.True(b.BindKey(A("accelerate"), 0, KeyboardKey.I).Done);
        Assert.Equal((Key.None, InputAction.Accelerate), Target(b, KeyboardKey.I, menus: false)); // the action itself
        Assert.Equal(Key.None, b.KeyTarget(KeyboardKey.W, menus: false));
        Assert.Equal(Key.Up, b.KeyTarget(KeyboardKey.Up, menus: false)); // the other slot is untouched

        // An arrow moved to another action steers in a race but still walks the menus.
        var r = b.BindKey(A("steerLeft"), 1, KeyboardKey.Up);
        // Up came from accelerate's slot 1 and now sits in steer left's slot 1, which held Left.
        Assert.Equal((Key.None, InputAction.SteerLeft), Target(b, KeyboardKey.Up, menus: false));
        Assert.Equal((Key.Up, InputAction.None), Target(b, KeyboardKey.Up, menus: true));
        // Accelerate got steer left's old Left in exchange: it accelerates in a race and walks left in the menus.
        Assert.Contains("ACCELERATE", r.Notice);
        Assert.Equal(KeyboardKey.Left, b.GetKey(A("accelerate"), 1));
        Assert.Equal((Key.None, InputAction.Accelerate), Target(b, KeyboardKey.Left, menus: false));
        Assert.Equal((Key.Left, InputAction.None), Target(b, KeyboardKey.Left, menus: true));

        // A pad button on another action.
        b.BindPad(A("accelerate"), GamepadButton.RightFaceDown);
        // The same split for the pad: this button is accelerate in a race but stays GamepadA in
        // the menus, so confirming still works after the rebind.
        Assert.Equal((Key.None, InputAction.Accelerate), (b.PadTarget(GamepadButton.RightFaceDown, menus: false), b.PadAction(GamepadButton.RightFaceDown, menus: false)));
        Assert.Equal((Key.GamepadA, InputAction.None), (b.PadTarget(GamepadButton.RightFaceDown, menus: true), b.PadAction(GamepadButton.RightFaceDown, menus: true)));
        // The right bumper was accelerate's factory button. Once replaced it belongs to no action,
        // so it reads as None.
        Assert.Equal(Key.None, b.PadTarget(GamepadButton.RightTrigger1, menus: false));

        b.Reset();
        Assert.True(b.SameAs(new KeyBindings()));
        Assert.Equal(Key.W, b.KeyTarget(KeyboardKey.W, menus: false));
    }

    /// <summary>
    /// Factory keys are W and Up for accelerate, S and Down for brake, Space and an empty slot for
    /// handbrake. Brake taking W hands S back, a swap. Handbrake's empty slot has nothing to hand
    /// back, so accelerate's first slot becomes Null. Trading places within one action, or binding
    /// the key already there, needs no notice. Escape is refused and every key stays put.
    /// </summary>
    public static TheoryData<string, int, KeyboardKey, string, KeyboardKey[]> Clashes() => new()
    {
        // action, slot, key → what is said, then accelerate's, brake's and handbrake's keys afterwards
        { "brake", 0, KeyboardKey.W, "SWAPPED", new[] { KeyboardKey.S, KeyboardKey.Up, KeyboardKey.W, KeyboardKey.Down, KeyboardKey.Space, KeyboardKey.Null } },
        { "handbrake", 1, KeyboardKey.W, "UNBOUND", new[] { KeyboardKey.Null, KeyboardKey.Up, KeyboardKey.S, KeyboardKey.Down, KeyboardKey.Space, KeyboardKey.W } },
        { "accelerate", 0, KeyboardKey.Up, "", new[] { KeyboardKey.Up, KeyboardKey.W, KeyboardKey.S, KeyboardKey.Down, KeyboardKey.Space, KeyboardKey.Null } },
        { "accelerate", 0, KeyboardKey.W, "", new[] { KeyboardKey.W, KeyboardKey.Up, KeyboardKey.S, KeyboardKey.Down, KeyboardKey.Space, KeyboardKey.Null } },
        { "accelerate", 0, KeyboardKey.Escape, "MENUS", new[] { KeyboardKey.W, KeyboardKey.Up, KeyboardKey.S, KeyboardKey.Down, KeyboardKey.Space, KeyboardKey.Null } },
    };

    [Theory]
    [MemberData(nameof(Clashes))]
    public void A_key_taken_from_another_action_is_swapped_or_unbound_there_and_said(string action, int slot, KeyboardKey key, string said, KeyboardKey[] after)
    {
        var b = new KeyBindings();
        var r = b.BindKey(A(action), slot, key);
        // Escape is the one refused key among the rows.
        Assert.Equal(key != KeyboardKey.Escape, r.Done);
        // An empty text is compared exactly, because every string contains the empty string and
        // Contains would pass on any notice.
        if (said.Length == 0) Assert.Equal("", r.Notice); else Assert.Contains(said, r.Notice);
        var got = new[]
        {
            b.GetKey(A("accelerate"), 0), b.GetKey(A("accelerate"), 1), b.GetKey(A("brake"), 0), b.GetKey(A("brake"), 1),
            b.GetKey(A("handbrake"), 0), b.GetKey(A("handbrake"), 1),
        };
        Assert.Equal(after, got);
        SettingsStoreTests.AssertNoDoubles(b);
    }

    [Fact]
    public void A_pad_button_taken_from_another_action_is_swapped()
    {
        var b = new KeyBindings();
        // Brake gives its own left bumper in exchange, so both actions keep a button.
        var r = b.BindPad(A("brake"), GamepadButton.RightTrigger1);
        Assert.Contains("ACCELERATE", r.Notice);
        Assert.Equal(GamepadButton.RightTrigger1, b.GetPad(A("brake")));
        Assert.Equal(GamepadButton.LeftTrigger1, b.GetPad(A("accelerate")));
        // Steer left has no pad button to give, so accelerate, which got the left bumper in the
        // swap above, is left with Unknown.
        r = b.BindPad(A("steerLeft"), GamepadButton.LeftTrigger1);
        Assert.Contains("UNBOUND", r.Notice);
        Assert.Equal(GamepadButton.Unknown, b.GetPad(A("accelerate")));
        SettingsStoreTests.AssertNoDoubles(b);
    }

    [Theory]
    [InlineData(KeyboardKey.LeftShift, "L SHIFT")]
    [InlineData(KeyboardKey.Kp5, "NUM 5")]
    [InlineData(KeyboardKey.Seven, "7")]
    [InlineData(KeyboardKey.PageDown, "PAGE DOWN")]
    [InlineData(KeyboardKey.Null, "—")]
    public void Keys_are_shown_by_a_short_name_and_saved_by_one_that_reads_back(KeyboardKey k, string shown)
    {
        Assert.Equal(shown, KeyBindings.KeyName(k));
        // Null means an empty slot and is left out of the round trip; it is only shown, as a dash.
        if (k != KeyboardKey.Null) Assert.Equal(k, KeyBindings.ParseKey(KeyBindings.KeyId(k)));
    }

    // Null keeps the race screen's own factory caption ("SHIFT", not "L SHIFT").
    [Theory]
    [InlineData("nitrous", "", 0, KeyboardKey.Null, null)]
    [InlineData("nitrous", "nitrous", 0, KeyboardKey.LeftControl, "L CTRL")]
    [InlineData("accelerate", "accelerate", 1, KeyboardKey.I, "W / I")]
    [InlineData("steer", "steerLeft", 0, KeyboardKey.J, "J D / LEFT RIGHT")]
    [InlineData("steer", "steerRight", 1, KeyboardKey.L, "A D / LEFT L")]
    [InlineData("nitrous", "handbrake", 0, KeyboardKey.LeftShift, "SPACE")]
    [InlineData("nitrous", "handbrake", 1, KeyboardKey.LeftShift, "PAD Y")]
    [InlineData("handbrake", "nitrous", 0, KeyboardKey.Space, "L SHIFT")]
    public void The_race_screen_names_the_keys_bound_now(string caption, string action, int slot, KeyboardKey key, string? expected)
    {
        var b = new KeyBindings();
        // An empty action leaves the factory bindings alone. Otherwise the caption follows both
        // slots: steer pairs left and right by slot, so J in steer left's first slot gives "J D /
        // LEFT RIGHT". Clashes show too: when handbrake's first slot takes left shift, nitrous
        // receives Space, but when its empty second slot takes it, nitrous has no key left and the
        // caption falls back to the pad button.
        if (action != "") b.BindKey(A(action), slot, key);
        Assert.Equal(expected, b.KeyCaption(caption));
    }
}
