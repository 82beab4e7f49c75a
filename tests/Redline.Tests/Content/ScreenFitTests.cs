using Redline.Content;
using Redline.Content.Garage;
using Redline.Content.Race;
using Redline.Platform.Host;
using Redline.Platform.Storage;
using Redline.Platform.UI;

namespace Redline.Tests.Content;

/// <summary>
/// Every text and button the player is shown lies on the screen: a widget placed from the wrong corner of
/// its box (its pivot) sticks out by half its size, at a wide screen as at a narrow one.
/// </summary>
public sealed class ScreenFitTests
{
    public static TheoryData<string, string> Screens => new()
    {
        // scene, then the buttons pressed to reach the screen (by spaces)
        { "awakeScene", "" },
        { "awakeScene", GarageNames.HomeStart },
        { "awakeScene", GarageNames.HomeStart + " " + GarageNames.Upgrades },
        { "awakeScene", GarageNames.HomeStart + " " + GarageNames.Buy + " " + GarageNames.Start },
        { "LakeSide", "" },
        { "LakeSide", RaceSceneContent.PauseButton },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_text_and_button_lies_on_the_screen(string scene, string buttons)
    {
        foreach (var screen in new[] { new System.Numerics.Vector2(1920, 1080), new System.Numerics.Vector2(1280, 1024) })
        {
            var host = new HeadlessHost(GameContent.CreateBuildList(ContentSource.Load()), PreferencesStore.InMemory()) { ScreenSize = screen };
            host.Engine.PrepareOnMainThread = true;
            host.Start(scene);
            host.Frames(2);
            foreach (var b in buttons.Split(' ', StringSplitOptions.RemoveEmptyEntries)) { host.Click(b); host.Frames(2); }

            var outside = new List<string>();
            foreach (var l in host.Engine.Ui.Layout)
            {
                if (l.Widget is not (TextLabel or Button)) continue;
                if (l.Widget is TextLabel { text.Length: 0 }) continue;
                var r = l.ScreenRect;
                if (r.Min.X < -0.5f || r.Min.Y < -0.5f || r.Max.X > screen.X + 0.5f || r.Max.Y > screen.Y + 0.5f)
                    outside.Add($"{l.Widget.SceneObject.Name} {r}");
            }
            Assert.True(outside.Count == 0, $"{scene} [{buttons}] at {screen}: off the screen: {string.Join("; ", outside)}");
        }
    }
}
