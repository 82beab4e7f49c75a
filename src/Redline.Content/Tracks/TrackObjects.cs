using System.Numerics;
using Redline.Content.Cars;
using Redline.Content.Data;
using Redline.Content.Race;
using Redline.Content.Roster;
using Redline.Game.ai;
using Redline.Game.car;
using Redline.Game.data;
using Redline.Platform.Effects;
using Redline.Platform.Physics;
using Redline.Platform.Scenes;

namespace Redline.Content.Tracks;

/// <summary>What a built track scene holds that the rest of its content hooks onto.</summary>
public sealed record TrackObjects(
    TrackPrepared Track, SceneObject Path, SceneObject Finish, SceneObject StartMarker, IReadOnlyList<SceneObject> BrakeZones,
    IReadOnlyList<SceneObject> Opponents, SceneObject Camera);
