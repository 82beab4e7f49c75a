/*
 * Holds the strings by which the game finds scenes, tagged objects and named objects. inputManager
 * finds its waypoint path and recognises brake triggers through Tags, and the pause menu opens
 * awakeScene through Scenes. The values must match the scene data: without an object tagged
 * "path", for instance, inputManager's Start returns with no waypoints.
 */
namespace Redline.Game.data;

/// <summary>Scene names the game loads by name.</summary>
public static class Scenes
{
    public const string awakeScene = "awakeScene";
    public const string superVelnoMap = "superVelnoMap";
    public const string ComunityMap = "ComunityMap";
}

/// <summary>Tags the game looks up.</summary>
public static class Tags
{
    public const string Player = "Player";
    public const string AI = "AI";
    public const string Aiplayer = "Aiplayer";
    public const string Realplayer = "Realplayer";
    public const string Finish = "Finish";
    public const string Braketrigger = "Braketrigger";
    public const string path = "path";
    public const string gameManager = "gameManager";
}

/// <summary>Object names the game looks up.</summary>
public static class Names
{
    public const string wheelColliders = "wheelColliders";
    public const string wheelMeshes = "wheelMeshes";
    /// <summary>
    /// Readonly fixes the array reference only; its elements stay writable and are shared by every
    /// reader.
    /// </summary>
    public static readonly string[] Wheels = { "0", "1", "2", "3" };
    public const string mass = "mass";
    public const string cameraLookAt = "camera lookAt";
    public const string cameraConstraint = "camera constraint";
    public const string mapSelector = "mapSelector";
    public const string Drag = "Drag";
    public const string TimeTrial = "TimeTrial";
    public const string Duo = "Duo";
    public const string vehicleName = "vehicle name";
    public const string vehicleNode = "vehicle node";
}
