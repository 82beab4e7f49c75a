using Redline.Platform.Scenes;

namespace Redline.Dev;

/// <summary>
/// The game's window with the development scenes added: <c>--scene demo</c> (also "demoRain",
/// "demoSnow"), "testTrack", "testRace", and "view:MAP:METRES[:high]" for a still look along a track.
/// </summary>
public static class DevProgram
{
    public static int Main(string[] args) => Desktop.Program.Run(args, Scenes(), Find);

    private static Dictionary<string, Action<Scene>> Scenes() => new()
    {
        [DemoScene.Name] = DemoScene.Build,
        [DemoScene.Name + "Rain"] = s => DemoScene.Build(s, "rain"),
        [DemoScene.Name + "Snow"] = s => DemoScene.Build(s, "snow"),
        [TrackDemoScene.Name] = TrackDemoScene.Build,
        [TestRaceScene.Name] = TestRaceScene.Build,
    };

    private static Action<Scene>? Find(string name, Content.ContentSource content) => TrackViewScene.For(name, content);
}
