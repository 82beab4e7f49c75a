using Redline.Game.race;

namespace Redline.Content.Garage;

/// <summary>
/// The desktop's own settings as the options screen sees them: window, picture, sound and key
/// bindings. The desktop executable implements it (applying changes at once and keeping them between
/// runs); without one the garage offers no options screen.
/// </summary>
public interface IDesktopSettings
{
    /// <summary>Bumps on every change, so the screen refreshes its texts only then.</summary>
    int Version { get; }

    /// <summary>The window size as shown, "1600 × 900"; <see cref="StepWindowSize"/> moves through the presets and the desktop's size.</summary>
    string WindowSize { get; }
    void StepWindowSize(int direction);
    bool Fullscreen { get; set; }
    bool VSync { get; set; }
    bool ShowFrameRate { get; set; }
    /// <summary>The 3D scene's resolution in percent of the window's (50–100).</summary>
    int RenderScale { get; set; }
    /// <summary>The mixer's master "volume" in decibels (−40 to 0).</summary>
    float Volume { get; set; }

    int ActionCount { get; }
    string ActionName(int action);
    /// <summary>Slots per action: keys first, the gamepad button last.</summary>
    int SlotCount { get; }
    bool IsPadSlot(int slot);
    string Binding(int action, int slot);
    /// <summary>Waits for the next key (or pad button) to put on this slot; Escape gives up.</summary>
    void BeginCapture(int action, int slot);
    void CancelCapture();
    bool IsCapturing(int action, int slot);
    bool Capturing { get; }
    /// <summary>What the last capture or reset did to other actions ("" when nothing to say).</summary>
    string Notice { get; }
    void ResetControls();

    /// <summary>
    /// The keys the race screen names for a driving action ("accelerate", "brake", "steer", "handbrake",
    /// "nitrous"), as bound now. Without desktop settings, and for the factory keys, the factory captions.
    /// </summary>
    string KeyCaption(string action) => DefaultKeyCaption(action);

    static string DefaultKeyCaption(string action) => action switch
    {
        "accelerate" => "W / UP",
        "brake" => "S / DOWN",
        "steer" => "A D / LEFT RIGHT",
        "handbrake" => "SPACE",
        "nitrous" => "SHIFT",
        _ => "",
    };

    /// <summary>The race difficulty the map screen shows and sets; kept with the settings.</summary>
    Difficulty Difficulty { get => Difficulty.Normal; set { } }
}
