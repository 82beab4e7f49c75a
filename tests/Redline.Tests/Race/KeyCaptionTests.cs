/*
 * Runs the Desert race headlessly, once at the factory keys and once with nitrous rebound, and
 * reads the key names shown on the on-screen pedals and in the hint line. The test hands its
 * settings object to the build list, starts the scene, then reaches each label by walking the
 * canvas's children by name, so renaming one of those children breaks the lookup too. The settings
 * class gives a meaningful answer only for captions; its other members return fixed or stored
 * values.
 */
using Redline.Content;
using Redline.Content.Garage;
using Redline.Content.Race;
using Redline.Platform.Host;
using Redline.Platform.Scenes;
using Redline.Platform.UI;
using Redline.Tests.Content;

namespace Redline.Tests.Race;

/// <summary>The race screen names the keys the player bound, and the factory keys when nothing was bound.</summary>
public sealed class KeyCaptionTests
{
    private const string FactoryHint = "W / UP  GAS        S / DOWN  BRAKE        A D / LEFT RIGHT  STEER        SPACE  DRIFT        SHIFT  NITRO        ESC  PAUSE";

    /// <summary>Desktop settings with nitrous moved to left control and everything else at the factory keys.</summary>
    private sealed class NitrousOnCtrl : IDesktopSettings
    {
        /// <summary>
        /// Every action but nitrous goes to the interface's static default, so the other five
        /// entries of the hint line must stay as they were.
        /// </summary>
        public string KeyCaption(string action) => action == "nitrous" ? "L CTRL" : IDesktopSettings.DefaultKeyCaption(action);

        public int Version => 0;
        public string WindowSize => "1280 × 720";
        public void StepWindowSize(int direction) { }
        public bool Fullscreen { get; set; }
        public bool VSync { get; set; }
        public bool ShowFrameRate { get; set; }
        public int RenderScale { get; set; } = 100;
        public float Volume { get; set; }
        public int ActionCount => 0;
        public string ActionName(int action) => "";
        public int SlotCount => 3;
        public bool IsPadSlot(int slot) => slot == 2;
        public string Binding(int action, int slot) => "";
        public void BeginCapture(int action, int slot) { }
        public void CancelCapture() { }
        public bool IsCapturing(int action, int slot) => false;
        public bool Capturing => false;
        public string Notice => "";
        public void ResetControls() { }
    }

    /// <summary>
    /// A missing child or label is null here and throws, so a changed layout fails the test instead
    /// of comparing an empty text.
    /// </summary>
    private static string Caption(SceneObject canvas, string button) =>
        canvas.FindChild("controls")!.FindChild(button)!.FindChild("keys")!.GetComponent<TextLabel>()!.text;

    [Theory]
    [InlineData(false, "SHIFT", FactoryHint)]
    [InlineData(true, "L CTRL", "W / UP  GAS        S / DOWN  BRAKE        A D / LEFT RIGHT  STEER        SPACE  DRIFT        L CTRL  NITRO        ESC  PAUSE")]
    public void The_pedals_and_the_hint_line_name_the_bound_keys(bool rebound, string nitro, string hint)
    {
        // Null stands for no settings at all, and the captions expected then are the factory ones:
        // SHIFT for nitrous, not L CTRL.
        var host = new HeadlessHost(GameContent.CreateBuildList(TrackDriving.Content, rebound ? new NitrousOnCtrl() : null));
        host.Engine.PrepareOnMainThread = true;
        host.Start("Desert");
        var canvas = host.Engine.Find(RaceSceneContent.CanvasName)!;

        Assert.Equal(nitro, Caption(canvas, RaceSceneContent.NitrousButton));
        Assert.Equal("W / UP", Caption(canvas, RaceSceneContent.AccelerateButton));
        Assert.Equal("S / DOWN", Caption(canvas, RaceSceneContent.BrakeButton));
        Assert.Equal("SPACE", Caption(canvas, RaceSceneContent.HandbrakeButton));
        Assert.Equal(hint, canvas.FindChild("hint")!.FindChild("hintText")!.GetComponent<TextLabel>()!.text);
    }
}
