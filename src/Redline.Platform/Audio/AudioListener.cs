using System.Numerics;
using Redline.Platform.Scenes;

namespace Redline.Platform.Audio;

/// <summary>
/// The ears of the scene, normally on the main camera. The first running listener is the one the
/// mixer hears through; with none, 3D sounds are heard at full volume from straight ahead.
/// </summary>
public sealed class AudioListener : Component
{
    [NotCopied] internal AudioMixer? Registry;
    [NotCopied] internal Vector3 LastPosition;
    [NotCopied] internal long LastStep = -1;
    [NotCopied] internal Vector3 Velocity;

    private protected override void OnActivated()
    {
        var engine = SceneObject.Engine;
        if (engine == null) return;
        engine.Audio.Register(this);
        LastStep = -1;
        Velocity = Vector3.Zero;
    }

    private protected override void OnDeactivated() => Registry?.Unregister(this);
}
