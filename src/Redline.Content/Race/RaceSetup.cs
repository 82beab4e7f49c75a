using System.Numerics;
using Redline.Content.Garage;
using Redline.Platform.Scenes;

namespace Redline.Content.Race;

/// <summary>A computer-driven car for a race: its template and where it starts.</summary>
/// <param name="Template">A car template tagged "AI" whose collider object is tagged "Aiplayer" (for
/// example from <c>CarFactory.Build(engine, spec, CarDriver.SelfDrive)</c>); the race places a copy.</param>
public sealed record RaceOpponent(SceneObject Template, Vector3 Position, Quaternion Rotation);

/// <summary>
/// What a track tells <see cref="RaceSceneContent.Build"/>: everything the race needs that only the
/// track knows. The road, the waypoint path, brake zones and the camera are the track's own; the race
/// adds the race manager, the race screen, the mode objects with their finish volumes, the pause menu
/// and the result panels.
/// </summary>
public sealed class RaceSetup
{
    /// <summary>
    /// The car templates of the roster, in garage order: the stored "pointer" picks the player's car
    /// from them. They must be the same cars in the same order as the garage's roster. Templates without
    /// finish detection get it added.
    /// </summary>
    public required IReadOnlyList<SceneObject> Roster { get; init; }

    /// <summary>Where the player's car starts (world position and rotation).</summary>
    public Vector3 StartPosition { get; init; }
    public Quaternion StartRotation { get; init; } = Quaternion.Identity;

    /// <summary>
    /// A start marker the track already made; when set it is used as it is and
    /// <see cref="StartPosition"/>/<see cref="StartRotation"/> are ignored.
    /// </summary>
    public SceneObject? StartMarker { get; init; }

    /// <summary>Centre of the finish line's volume (world); its forward axis points the way the cars drive.</summary>
    public Vector3 FinishPosition { get; init; }
    public Quaternion FinishRotation { get; init; } = Quaternion.Identity;

    /// <summary>Full extents of the finish volumes: road width plus margin, a few metres high, a few deep.</summary>
    public Vector3 FinishSize { get; init; } = new(24f, 6f, 4f);

    /// <summary>
    /// The volume tagged "Finish" when the track already made one; null makes one at the finish pose.
    /// </summary>
    public SceneObject? FinishVolume { get; init; }

    /// <summary>
    /// How far past the "Finish" volume the mode volumes (counters and referees) sit, in metres. The
    /// player's finish flag is set a few steps before the referee decides the race, so the standings list
    /// is built before time stops and shows with the result.
    /// </summary>
    public float RefereeOffset { get; init; } = 3f;

    /// <summary>Computer-driven cars to place: templates and their grid places (the race puts copies in the scene).</summary>
    public IReadOnlyList<RaceOpponent> Opponents { get; init; } = Array.Empty<RaceOpponent>();

    /// <summary>
    /// Computer-driven cars the track has already put in the scene (tag "AI"). They get finish detection
    /// if they lack it, and count towards the size of the standings list.
    /// </summary>
    public IReadOnlyList<SceneObject> PlacedOpponents { get; init; } = Array.Empty<SceneObject>();

    /// <summary>The Time Trial clock's starting time. Neither may be negative (the clock would never run out).</summary>
    public int TimeTrialMinutes { get; init; } = 1;
    public int TimeTrialSeconds { get; init; } = 30;

    /// <summary>Seconds of the starting countdown.</summary>
    public float Countdown { get; init; } = 4f;

    /// <summary>The track's name as the pause menu shows it.</summary>
    public string TrackTitle { get; init; } = "";

    /// <summary>Half the road's width, how far above the road the path's nodes stand, and the track's lowest ground: where the player's car is off the road or out of the world.</summary>
    public float RoadHalfWidth { get; init; } = 7f;
    public float PathHeight { get; init; }
    public float LowestGround { get; init; } = -20f;

    /// <summary>Seconds after "GO!" at which a race the player has not finished ends as lost.</summary>
    public float TimeLimit { get; init; } = 600f;

    /// <summary>
    /// Whether a win here records the level as passed. Only tracks whose build index has a level button
    /// after it may: a pass stores the build index + 1, so a win on a track past the last map would open
    /// every map at once.
    /// </summary>
    public bool PassesLevel { get; init; } = true;

    /// <summary>The desktop's settings, for the keys the race screen names; none headless.</summary>
    public IDesktopSettings? Settings { get; init; }

    /// <summary>The keys bound to a driving action, as the hints and the pedal captions name them.</summary>
    public string KeyCaption(string action) => Settings?.KeyCaption(action) ?? IDesktopSettings.DefaultKeyCaption(action);
}
