/*
 * Runs the garage's options screen against a real settings object and checks that the two stay in
 * step. Open builds the pair; a test then clicks or taps keys, steps a frame and compares the
 * labels with the settings, and for the volume with the mixer too. Key capture is played by
 * calling Capture on the settings while a slot waits. The last test builds the garage without
 * settings, where the way into the screen is absent.
 */
using Raylib_cs;
using Redline.Content.Garage;
using Redline.Desktop;
using Redline.Platform.Input;
using Redline.Platform.UI;

namespace Redline.Tests.Garage;

/// <summary>The options screen in the garage, with the desktop's settings behind it (no window, no file).</summary>
public sealed class OptionsScreenTests
{
    /// <summary>
    /// The rig takes the settings when it is built, and that is what gives the home screen its
    /// OPTIONS button. Attach needs the rig's engine, so it can only follow; window: false keeps it
    /// off any real window.
    /// </summary>
    private static (GarageRig Rig, DesktopSettings Settings) Open()
    {
        var settings = new DesktopSettings(Options.Parse(Array.Empty<string>(), out _)!);
        var rig = new GarageRig(settings: settings);
        settings.Attach(rig.Engine, window: false);
        rig.Host.Step();
        return (rig, settings);
    }

    /// <summary>
    /// Press and release each get a frame of their own, so the press is seen and a second tap of
    /// the same key counts as a new press.
    /// </summary>
    private static void Tap(GarageRig rig, Key k)
    {
        rig.Host.HoldKey(k, true); rig.Host.Step();
        rig.Host.HoldKey(k, false); rig.Host.Step();
    }

    [Theory]
    [InlineData(Key.Tab, Key.Enter, Key.Escape)]
    [InlineData(Key.GamepadDown, Key.GamepadA, Key.Escape)]
    public void Keys_and_the_pad_reach_the_options_screen_from_home_and_back(Key next, Key activate, Key back)
    {
        var (rig, _) = Open();
        var ui = rig.Engine.Ui;
        // PLAY, QUIT, then OPTIONS.
        for (int i = 0; i < 3; i++) Tap(rig, next);
        // Three taps land on the third button, so nothing had focus at first and the first tap
        // took PLAY.
        Assert.Equal(OptionsNames.Open, ui.Focused?.SceneObject.Name);
        Tap(rig, activate);
        Assert.True(rig.Shown(OptionsNames.Canvas));
        Assert.False(rig.Shown(GarageNames.HomeCanvas));

        // The screen's own buttons are walked too: the first is BACK, the next the window size.
        Tap(rig, next);
        Tap(rig, next);
        Assert.Equal(OptionsNames.WindowPrevious, ui.Focused?.SceneObject.Name);

        Tap(rig, back);
        Assert.False(rig.Shown(OptionsNames.Canvas));
        Assert.True(rig.Shown(GarageNames.HomeStart));
    }

    [Fact]
    public void A_binding_waits_for_a_key_shows_the_clash_it_settled_and_resets()
    {
        var (rig, settings) = Open();
        rig.Click(OptionsNames.Open);
        rig.Host.Step();
        // The first number picks the action, 0 for accelerate and 1 for brake; the second picks
        // the slot, 0 being a keyboard one.
        string accelerate = OptionsNames.BindingText(0, 0), brake = OptionsNames.BindingText(1, 0);
        Assert.Equal(("W", "S"), (rig.Text(accelerate), rig.Text(brake)));

        rig.Click(OptionsNames.Binding(0, 0));
        rig.Host.Step();
        Assert.Equal("PRESS A KEY…", rig.Text(accelerate));
        Assert.Contains("ACCELERATE", rig.Text(OptionsNames.Notice));
        // Clicking the waiting slot again gives up.
        rig.Click(OptionsNames.Binding(0, 0));
        rig.Host.Step();
        Assert.Equal("W", rig.Text(accelerate));

        // S already belongs to brake. Taking it for accelerate hands W over in exchange, so
        // neither action is left without a key, and the notice names the other action involved.
        rig.Click(OptionsNames.Binding(0, 0));
        settings.Capture(KeyboardKey.S); // what pressing S does while the screen waits
        rig.Host.Step();
        Assert.Equal(("S", "W"), (rig.Text(accelerate), rig.Text(brake)));
        Assert.Contains("BRAKE / REVERSE", rig.Text(OptionsNames.Notice));

        // The pad slot takes a button instead of a key, so its prompt differs and the capture is
        // given a gamepad button.
        rig.Click(OptionsNames.Binding(5, KeyBindings.PadSlot));
        rig.Host.Step();
        Assert.Equal("PRESS A BUTTON…", rig.Text(OptionsNames.BindingText(5, KeyBindings.PadSlot)));
        settings.Capture(GamepadButton.RightFaceDown);
        rig.Host.Step();
        Assert.Equal("PAD A", rig.Text(OptionsNames.BindingText(5, KeyBindings.PadSlot)));

        rig.Click(OptionsNames.ResetControls);
        rig.Host.Step();
        Assert.Equal(("W", "S"), (rig.Text(accelerate), rig.Text(brake)));
        // Compares the whole set with a new one, so the pad button changed for action 5 must be
        // back as well, which the two labels above would not show.
        Assert.True(settings.Bindings.SameAs(new KeyBindings()));

        // Leaving while a slot waits ends the wait.
        rig.Click(OptionsNames.Binding(2, 0));
        // Were the wait to outlive the screen, the next key pressed elsewhere would be bound to
        // action 2 unseen.
        rig.Click(OptionsNames.Back);
        rig.Host.Step();
        Assert.False(settings.Capturing);
    }

    [Fact]
    public void A_window_fitted_to_the_screen_after_the_garage_was_built_shows_its_new_size()
    {
        // The game builds its first scene while the display is checked, so the fit comes later.
        var (rig, settings) = Open();
        rig.Click(OptionsNames.Open);
        rig.Host.Step();
        // The options screen is already open, so its label must follow the settings. 1000 × 600 is
        // none of the sizes the picture test steps through, so text taken from those would not
        // match.
        settings.FitWindow(1000, 600);
        rig.Host.Step();
        Assert.Equal("1000 × 600", rig.Text(OptionsNames.WindowSize));
    }

    [Fact]
    public void Picture_and_sound_steps_stay_in_range_and_the_volume_reaches_the_mixer()
    {
        var (rig, settings) = Open();
        rig.Click(OptionsNames.Open);
        rig.Host.Step();
        Assert.Equal("1280 × 720", rig.Text(OptionsNames.WindowSize));
        rig.Click(OptionsNames.WindowNext);
        rig.Host.Step();
        Assert.Equal("1600 × 900", rig.Text(OptionsNames.WindowSize));
        rig.Click(OptionsNames.WindowPrevious);
        rig.Click(OptionsNames.WindowPrevious); // from the smallest round to the largest
        rig.Host.Step();
        Assert.Equal("1920 × 1080", rig.Text(OptionsNames.WindowSize));

        // One step is 10 points, as the later move from 50 to 60 shows. Eight clicks ask for 80
        // points, yet the scale stops at 50 and does not wrap as the window size does.
        for (int i = 0; i < 8; i++) rig.Click(OptionsNames.ScaleDown);
        rig.Host.Step();
        Assert.Equal((50, "50 %"), (settings.RenderScale, rig.Text(OptionsNames.Scale)));
        rig.Click(OptionsNames.ScaleUp);
        rig.Host.Step();
        Assert.Equal("60 %", rig.Text(OptionsNames.Scale));

        rig.Click(OptionsNames.VolumeUp);
        rig.Click(OptionsNames.VolumeDown);
        rig.Click(OptionsNames.VolumeDown);
        rig.Host.Step();
        Assert.Equal("-4 dB", rig.Text(OptionsNames.Volume));
        // The same -4 must appear in three places, the label, the mixer's own parameter and the
        // slider, so a change that updates just one of them fails.
        Assert.True(rig.Engine.Audio.GetFloat("volume", out var db));
        Assert.Equal(-4f, db);
        Assert.Equal(-4f, rig.Obj(OptionsNames.VolumeSlider).GetComponent<Slider>()!.value);

        string frameRate = OptionsNames.FrameRate;
        Assert.Equal("OFF", rig.Obj(frameRate).FindChild("caption")!.GetComponent<TextLabel>()!.text);
        rig.Click(frameRate);
        rig.Host.Step();
        Assert.True(settings.ShowFrameRate);
        Assert.Equal("ON", rig.Obj(frameRate).FindChild("caption")!.GetComponent<TextLabel>()!.text);
    }

    [Fact]
    public void Without_desktop_settings_the_home_screen_has_no_options_button()
    {
        var rig = new GarageRig();
        rig.Host.Step();
        // Shows that the home screen itself is up, so the hidden options button below is not
        // merely part of a hidden screen.
        Assert.True(rig.Shown(GarageNames.HomeQuit));
        Assert.False(rig.Shown(OptionsNames.Open));
    }
}
