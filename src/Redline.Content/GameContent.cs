using System.Collections.Immutable;
using Redline.Content.Garage;
using Redline.Content.Tracks;
using Redline.Platform.Scenes;

namespace Redline.Content;

/// <summary>The game's build list: the garage first, then the eight maps, then the two extra tracks.</summary>
public static class GameContent
{
    /// <summary>The game's name, as the player knows it (messages about the data folder).</summary>
    public const string Title = "Redline";
    /// <summary>The data folder's name under the user's configuration folder.</summary>
    public const string DataFolderName = "redline";
    /// <summary>The environment variable that points the game at another data folder.</summary>
    public const string DataFolderVariable = "REDLINE_DATA_DIR";

    /// <summary>The data folder: the command line's choice, else the variable's, else the user's configuration folder.</summary>
    public static string ResolveDataFolder(string? overrideDir) =>
        Platform.Storage.PreferencesStore.ResolveDataFolder(overrideDir, DataFolderName, DataFolderVariable);

    /// <summary>Track scenes in build order (index 1 onwards) and the map file each is generated from.</summary>
    public static readonly IReadOnlyList<(string Scene, string File)> Tracks = ImmutableArray.Create(new[]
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
    });

    /// <summary>
    /// The eight maps are the levels: winning map k (build index k) opens map k + 1. The two extra tracks
    /// are always open from their own buttons and pass no level.
    /// </summary>
    public static bool PassesLevel(string scene)
    {
        for (int i = 0; i < Redline.Game.frontend.MapManager.Maps.Count && i < Tracks.Count; i++)
            if (Tracks[i].Scene == scene) return true;
        return false;
    }

    /// <summary>
    /// The build list over the content shipped beside the program; <paramref name="settings"/> gives the
    /// garage its options screen and the race screen the bound keys (the desktop's).
    /// </summary>
    public static BuildList CreateBuildList(IDesktopSettings? settings = null) => CreateBuildList(ContentSource.Load(), settings);

    /// <summary>The build list over <paramref name="content"/>: the garage and every track use its roster and maps.</summary>
    public static BuildList CreateBuildList(ContentSource content, IDesktopSettings? settings = null)
    {
        var list = new BuildList();
        list.Add(Redline.Game.data.Scenes.awakeScene, scene => GarageScene.Build(scene, content.Templates(scene.Engine!), settings));
        foreach (var (scene, file) in Tracks) list.Add(scene, new TrackSceneBuilder(content, scene, file, settings));
        return list;
    }
}
