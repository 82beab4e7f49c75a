/*
 * Shows and edits the desktop settings on a canvas that takes the home screen's place. Build
 * creates that canvas hidden, wires its buttons and slider to the screen's methods, and adds the
 * home button that calls open. The handlers write only to the settings object and leave the labels
 * alone; Update then calls Refresh, which redraws once the settings' Version differs from the one
 * last drawn. Key capture also lives in the settings object: the screen starts it, cancels it and
 * shows its prompt, but reads no keys itself.
 */
using System.Globalization;
using System.Numerics;
using Redline.Game.frontend;
using Redline.Platform;
using Redline.Platform.Scenes;
using Redline.Platform.UI;
using static Redline.Content.Garage.GarageUi;
using static Redline.Content.Widgets;
using static Redline.Content.UiTheme;

namespace Redline.Content.Garage;

/// <summary>Names of the options screen's objects, for tests and tools.</summary>
public static class OptionsNames
{
    public const string Canvas = "optionsCanvas";
    public const string Open = "homeOptionsButton";
    public const string Back = "optionsBackButton";
    public const string WindowPrevious = "optionsWindowPrevious";
    public const string WindowNext = "optionsWindowNext";
    public const string WindowSize = "optionsWindowSize";
    public const string Fullscreen = "optionsFullscreen";
    public const string VSync = "optionsVSync";
    public const string FrameRate = "optionsFrameRate";
    public const string ScaleDown = "optionsScaleDown";
    public const string ScaleUp = "optionsScaleUp";
    public const string Scale = "optionsScale";
    public const string VolumeDown = "optionsVolumeDown";
    public const string VolumeUp = "optionsVolumeUp";
    public const string Volume = "optionsVolume";
    public const string VolumeSlider = "optionsVolumeSlider";
    public const string Notice = "optionsNotice";
    public const string ResetControls = "optionsResetControls";
    /// <summary>
    /// Build names each binding button with this, both numbers counting from 0: action 3, slot 1
    /// gives "binding3.1", and its label is "binding3.1.key".
    /// </summary>
    public static string Binding(int action, int slot) => $"binding{action}.{slot}";
    /// <summary>The caption label of a binding button (its text is the bound key's name).</summary>
    public static string BindingText(int action, int slot) => $"binding{action}.{slot}.key";
}

/// <summary>
/// The options screen of the desktop game, opened from the home screen: window and picture, sound, and
/// the driving keys with "press a key…" capture. Every change goes straight to the desktop settings,
/// which apply and keep it; the screen only shows them.
/// </summary>
public sealed class OptionsScreen : Behaviour
{
    /// <summary>
    /// Percentage points per press of the 3D resolution buttons.
    /// </summary>
    public const int ScaleStep = 10;
    /// <summary>
    /// Decibels per press of the volume buttons.
    /// </summary>
    public const float VolumeStep = 2f;

    /// <summary>
    /// While this is null the handlers and Refresh do nothing, so the screen can exist before Build
    /// assigns it.
    /// </summary>
    public IDesktopSettings? settings;
    public SceneObject? homeCanvas;
    public TextLabel? windowSize, scale, volume, notice;
    public Slider? volumeSlider;
    public TextLabel?[] toggles = Array.Empty<TextLabel?>(); // fullscreen, vsync, frame rate
    /// <summary>
    /// Indexed [action, slot], like bindingLooks; Build gives both the same size, and Refresh
    /// relies on that when it walks them with one pair of indices.
    /// </summary>
    public TextLabel?[,] bindings = new TextLabel?[0, 0];
    public Panel?[,] bindingLooks = new Panel?[0, 0];
    public Color idle, capturing;

    /// <summary>
    /// Settings version the labels were last drawn from; int.MinValue stands for "not drawn yet".
    /// </summary>
    [NotCopied] private int _shown = int.MinValue;
    /// <summary>
    /// True only while Refresh moves the slider itself, so that slideVolume can tell this from a
    /// drag by the player.
    /// </summary>
    [NotCopied] private bool _writingSlider;

    public void open()
    {
        homeCanvas?.SetActive(false);
        SceneObject.SetActive(true);
    }

    public void close()
    {
        settings?.CancelCapture();
        SceneObject.SetActive(false);
        homeCanvas?.SetActive(true);
    }

    /// <summary>
    /// Forgetting the drawn version forces a full redraw on opening, even if the settings have not
    /// changed since the last visit.
    /// </summary>
    protected override void OnEnable() { _shown = int.MinValue; Refresh(); }

    // A capture never outlives the screen: the keys would go on being swallowed.
    protected override void OnDisable() => settings?.CancelCapture();

    protected override void Update() => Refresh();

    public void stepWindow(int direction) => settings?.StepWindowSize(direction);
    public void toggleFullscreen() { if (settings != null) settings.Fullscreen = !settings.Fullscreen; }
    public void toggleVSync() { if (settings != null) settings.VSync = !settings.VSync; }
    public void toggleFrameRate() { if (settings != null) settings.ShowFrameRate = !settings.ShowFrameRate; }
    /// <summary>
    /// The clamp keeps the scale within 50 to 100 percent: from 95, a step up gives 105 and is cut
    /// to 100, and the next step down gives 90.
    /// </summary>
    public void stepScale(int direction) { if (settings != null) settings.RenderScale = Math.Clamp(settings.RenderScale + direction * ScaleStep, 50, 100); }
    /// <summary>
    /// Rounds to whole decibels, since the slider can leave a fraction, then clamps: from -7.4 a
    /// step up gives -5.4, stored as -5; from -39 a step down gives -41, stored as -40.
    /// </summary>
    public void stepVolume(int direction) { if (settings != null) settings.Volume = Math.Clamp(MathF.Round(settings.Volume + direction * VolumeStep), -40f, 0f); }

    /// <summary>
    /// Listener of the volume slider. It ignores changes made by Refresh, which would otherwise
    /// write the value just read back into the settings.
    /// </summary>
    public void slideVolume(float db)
    {
        if (_writingSlider || settings == null) return;
        settings.Volume = db;
    }

    /// <summary>
    /// Pressing a binding button that is already waiting cancels its capture; pressing any other
    /// starts one for that action and slot.
    /// </summary>
    public void capture(int action, int slot)
    {
        if (settings == null) return;
        if (settings.IsCapturing(action, slot)) settings.CancelCapture();
        else settings.BeginCapture(action, slot);
    }

    public void resetControls() => settings?.ResetControls();

    /// <summary>Rewrites the texts when the settings changed since they were last shown.</summary>
    public void Refresh()
    {
        var s = settings;
        // Runs every frame, so an unchanged version must cost nothing. Whatever is drawn below,
        // capture prompts included, therefore appears only after Version changes.
        if (s == null || s.Version == _shown) return;
        _shown = s.Version;
        if (windowSize != null) windowSize.text = s.WindowSize;
        if (scale != null) scale.text = s.RenderScale.ToString(CultureInfo.InvariantCulture) + " %";
        if (volume != null) volume.text = s.Volume.ToString("0", CultureInfo.InvariantCulture) + " dB";
        if (volumeSlider != null)
        {
            // The flag must surround the assignment, because setting the value can call
            // slideVolume before the next line runs.
            _writingSlider = true;
            volumeSlider.value = s.Volume;
            _writingSlider = false;
        }
        // Same order as toggleNames in Build: fullscreen, vsync, frame rate. A new toggle has to
        // be added at the same place in both.
        bool[] on = { s.Fullscreen, s.VSync, s.ShowFrameRate };
        for (int i = 0; i < toggles.Length && i < on.Length; i++)
            if (toggles[i] != null) toggles[i]!.text = on[i] ? "ON" : "OFF";

        // Stays empty unless some slot is waiting for input; the prompt then takes the place of
        // the settings' own notice.
        string captureNotice = "";
        for (int a = 0; a < bindings.GetLength(0); a++)
            for (int k = 0; k < bindings.GetLength(1); k++)
            {
                bool waiting = s.IsCapturing(a, k);
                if (bindings[a, k] is { } label) label.text = waiting ? (s.IsPadSlot(k) ? "PRESS A BUTTON…" : "PRESS A KEY…") : s.Binding(a, k);
                if (bindingLooks[a, k] is { } look) look.Color = waiting ? capturing : idle;
                if (waiting) captureNotice = (s.IsPadSlot(k) ? "PRESS A PAD BUTTON FOR " : "PRESS A KEY FOR ") + s.ActionName(a) + " — ESCAPE TO CANCEL";
            }
        if (notice != null) notice.text = captureNotice.Length > 0 ? captureNotice : s.Notice;
    }

    // ---- building ------------------------------------------------------------------------------

    /// <summary>Builds the screen (hidden) and the OPTIONS button on the home canvas beside QUIT.</summary>
    public static OptionsScreen Build(Scene scene, SceneObject homeCanvas, IDesktopSettings settings, AudioManager audio)
    {
        var canvas = Canvas(scene, OptionsNames.Canvas);
        var screen = canvas.AddComponent<OptionsScreen>();
        screen.settings = settings;
        screen.homeCanvas = homeCanvas;
        screen.idle = Secondary;
        screen.capturing = AccentDark;
        Panel(Fill(canvas, "dim"), Overlay, 0);

        var back = Button(canvas, OptionsNames.Back, TopLeft, new Vector2(40, -36), new Vector2(230, 92), "BACK", Secondary, 40, ButtonLook.Garage);
        // Escape works as the BACK button, and so runs close.
        back.Bind(Redline.Platform.Input.Key.Escape);
        back.onClick.AddListener(screen.close);
        back.onClick.AddListener(audio.clickFx);
        Label(canvas, "heading", Top, new Vector2(0, -50), new Vector2(900, 70), "OPTIONS", 60, Text, bold: true);

        // Display and sound on the left.
        var display = CardBox(canvas, "display", TopLeft, new Vector2(80, -170), new Vector2(820, 560));
        Heading(display, "DISPLAY");
        // Vertical centre of the current row, measured down from the card's top edge. Each row
        // lies 92 lower, so the five rows sit at -110, -202, -294, -386 and -478.
        float y = -110;
        Caption(display, "WINDOW SIZE", y);
        Click(display, OptionsNames.WindowPrevious, "<", new Vector2(-450, y), new Vector2(80, 64), () => screen.stepWindow(-1), audio);
        screen.windowSize = Label(display, OptionsNames.WindowSize, TopRight, new Vector2(-115, y), new Vector2(330, 64), "", 34, Text, bold: true, pivot: new Vector2(1, 0.5f));
        Click(display, OptionsNames.WindowNext, ">", new Vector2(-30, y), new Vector2(80, 64), () => screen.stepWindow(1), audio);
        screen.toggles = new TextLabel?[3];
        string[] toggleNames = { OptionsNames.Fullscreen, OptionsNames.VSync, OptionsNames.FrameRate };
        string[] toggleCaptions = { "FULLSCREEN", "VSYNC", "SHOW FRAME RATE" };
        Action[] toggleActions = { screen.toggleFullscreen, screen.toggleVSync, screen.toggleFrameRate };
        for (int i = 0; i < 3; i++)
        {
            y -= 92;
            Caption(display, toggleCaptions[i], y);
            var b = Click(display, toggleNames[i], "", new Vector2(-30, y), new Vector2(200, 64), toggleActions[i], audio);
            // The button is made with an empty caption; Refresh writes ON or OFF into the label
            // kept here.
            screen.toggles[i] = b.SceneObject.FindChild("caption")!.GetComponent<TextLabel>();
        }
        y -= 92;
        Caption(display, "3D RESOLUTION", y);
        Click(display, OptionsNames.ScaleDown, "-", new Vector2(-330, y), new Vector2(80, 64), () => screen.stepScale(-1), audio);
        screen.scale = Label(display, OptionsNames.Scale, TopRight, new Vector2(-120, y), new Vector2(200, 64), "", 36, Text, bold: true, pivot: new Vector2(1, 0.5f));
        Click(display, OptionsNames.ScaleUp, "+", new Vector2(-30, y), new Vector2(80, 64), () => screen.stepScale(1), audio);

        var sound = CardBox(canvas, "sound", TopLeft, new Vector2(80, -760), new Vector2(820, 220));
        Heading(sound, "SOUND");
        Caption(sound, "MASTER VOLUME", -110);
        Click(sound, OptionsNames.VolumeDown, "-", new Vector2(-500, -110), new Vector2(64, 64), () => screen.stepVolume(-1), audio);
        var slider = Box(sound, OptionsNames.VolumeSlider, TopRight, new Vector2(-262, -110), new Vector2(200, 20), new Vector2(1, 0.5f)).AddComponent<Slider>();
        // The range matches the clamp in stepVolume, so buttons and slider reach the same ends.
        slider.minValue = -40;
        slider.maxValue = 0;
        slider.FillColor = Accent;
        slider.onValueChanged.AddListener(screen.slideVolume);
        screen.volumeSlider = slider;
        Click(sound, OptionsNames.VolumeUp, "+", new Vector2(-170, -110), new Vector2(64, 64), () => screen.stepVolume(1), audio);
        screen.volume = Label(sound, OptionsNames.Volume, TopRight, new Vector2(-30, -110), new Vector2(130, 64), "", 34, Text, bold: true, align: TextAlign.Right, pivot: new Vector2(1, 0.5f));

        // The driving keys on the right: two keys and a pad button per action.
        int actions = settings.ActionCount, slots = settings.SlotCount;
        var controls = CardBox(canvas, "controls", TopRight, new Vector2(-80, -170), new Vector2(900, 810));
        Heading(controls, "CONTROLS");
        string[] slotHeads = { "KEY", "KEY", "PAD" };
        // Columns are placed from the right edge, 190 apart: with three slots their right edges
        // are at -410, -220 and -30, and a width of 180 leaves a gap of 10. The binding buttons
        // below use the same formula and must stay in step with it.
        for (int k = 0; k < slots; k++)
            Label(controls, "slotHead" + k, TopRight, new Vector2(-30 - (slots - 1 - k) * 190, -56), new Vector2(180, 36),
                settings.IsPadSlot(k) ? "PAD" : slotHeads[Math.Min(k, 1)], 26, Muted, bold: true, pivot: new Vector2(1, 0.5f));
        float row = 66, top = -110;
        // Up to eight actions keep the 66 spacing. More are squeezed into 560 to stay above the
        // notice: ten actions get rows of 56 and buttons 46 high.
        if (actions > 8) row = 560f / actions;
        screen.bindings = new TextLabel?[actions, slots];
        screen.bindingLooks = new Panel?[actions, slots];
        for (int a = 0; a < actions; a++)
        {
            float ry = top - a * row;
            Caption(controls, settings.ActionName(a), ry);
            for (int k = 0; k < slots; k++)
            {
                // Each handler needs its own copies. A lambda captures the loop variables
                // themselves, so without these every button would pass the final values of a and
                // k, which lie past the end.
                int action = a, slot = k;
                var b = Click(controls, OptionsNames.Binding(a, k), "", new Vector2(-30 - (slots - 1 - k) * 190, ry), new Vector2(180, row - 10), () => screen.capture(action, slot), audio);
                var caption = b.SceneObject.FindChild("caption")!;
                // Renamed only after the lookup by "caption", so that each key label can be found
                // by a name of its own.
                caption.Name = OptionsNames.BindingText(a, k);
                var text = caption.GetComponent<TextLabel>()!;
                text.FontSize = 30;
                screen.bindings[a, k] = text;
                screen.bindingLooks[a, k] = b.SceneObject.GetComponent<Panel>();
            }
        }
        screen.notice = Label(controls, OptionsNames.Notice, Bottom, new Vector2(0, 128), new Vector2(860, 44), "", 26, Money, bold: true, pivot: new Vector2(0.5f, 0.5f));
        var reset = Button(controls, OptionsNames.ResetControls, Bottom, new Vector2(0, 30), new Vector2(420, 76), "RESET TO DEFAULTS", Secondary, 34, ButtonLook.Garage);
        reset.onClick.AddListener(screen.resetControls);
        reset.onClick.AddListener(audio.clickFx);

        // Hidden last, once everything is wired; open is what shows it.
        canvas.SetActive(false);

        // The way in: OPTIONS beside QUIT on the home screen.
        var openButton = Button(homeCanvas, OptionsNames.Open, BottomLeft, new Vector2(324, 70), new Vector2(280, 84), "OPTIONS", Secondary, 38, ButtonLook.Garage);
        openButton.onClick.AddListener(audio.clickFx);
        openButton.onClick.AddListener(screen.open);
        return screen;
    }

    private static void Heading(SceneObject card, string text) =>
        Label(card, "title", TopLeft, new Vector2(36, -22), new Vector2(500, 50), text, 40, Accent, bold: true, align: TextAlign.Left);

    private static void Caption(SceneObject card, string text, float y) =>
        Label(card, text.ToLowerInvariant() + " caption", TopLeft, new Vector2(36, y), new Vector2(420, 56), text, 32, Text, bold: true, align: TextAlign.Left, pivot: new Vector2(0, 0.5f));

    /// <summary>
    /// Adds a button whose position is the middle of its right edge, measured from the card's top
    /// right corner, so it lines up with a Caption at the same y. The handler is registered before
    /// the click sound.
    /// </summary>
    private static Button Click(SceneObject card, string name, string caption, Vector2 position, Vector2 size, Action handler, AudioManager audio)
    {
        var b = Button(card, name, TopRight, position, size, caption, Secondary, 34, ButtonLook.Garage, pivot: new Vector2(1, 0.5f));
        b.onClick.AddListener(handler);
        b.onClick.AddListener(audio.clickFx);
        return b;
    }
}
