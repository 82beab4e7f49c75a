using Redline.Platform.Scenes;

namespace Redline.Content;

/// <summary>The game's build list: the garage first, then the eight maps, then the two extra tracks.</summary>
public static class GameContent
{
    public static BuildList CreateBuildList()
    {
        var list = new BuildList();
        list.Add(Redline.Game.data.Scenes.awakeScene, PlaceholderScene);
        return list;
    }

    // Stands in until the garage scene is built.
    private static void PlaceholderScene(Scene scene)
    {
        scene.CreateObject("placeholder");
    }
}
