using Redline.Platform.Scenes;

namespace Redline.Content.Tracks;

/// <summary>What a built track scene holds that the rest of its content hooks onto.</summary>
public sealed record TrackObjects(
    TrackPrepared Track, SceneObject Path, SceneObject Finish, SceneObject StartMarker, IReadOnlyList<SceneObject> BrakeZones,
    IReadOnlyList<SceneObject> Opponents, SceneObject Camera);
