using Redline.Content.Garage;
using Redline.Content.Roster;
using Redline.Content.Tracks;
using Redline.Platform.Scenes;

namespace Redline.Content;

/// <summary>The game's build list: the garage first, then the eight maps, then the two extra tracks.</summary>
public static class GameContent
{
    /// <summary>Track scenes in build order (index 1 onwards) and the map file each is generated from.</summary>
    public static readonly IReadOnlyList<(string Scene, string File)> Tracks = new[]
    {
        ("LakeSide", "1-lake-side.json"),
        ("RainForest", "2-rain-forest.json"),
        ("FarmLand", "3-farm-land.json"),
        ("RiverTheams", "4-river-theams.json"),
        ("AboundedVillage", "5-abounded-village.json"),
        ("SnowMountains", "6-snow-mountains.json"),
        ("EastCoast", "7-east-coast.json"),
        ("Desert", "8-desert.json"),
        (Redline.Game.data.Scenes.superVelnoMap, "9-super-velno.json"),
        (Redline.Game.data.Scenes.ComunityMap, "10-comunity.json"),
    };

    /// <summary>The build list; <paramref name="settings"/> gives the garage its options screen (the desktop's).</summary>
    public static BuildList CreateBuildList(IDesktopSettings? settings = null)
    {
        var list = new BuildList();
        list.Add(Redline.Game.data.Scenes.awakeScene, scene => GarageScene.Build(scene, CarRoster.For(scene.Engine!), settings));
        foreach (var (scene, file) in Tracks) list.Add(scene, new TrackSceneBuilder(scene, file));
        return list;
    }
}
