using Redline.Content.Records;
using Redline.Platform.Scenes;

namespace Redline.Content.Race;

/// <summary>Records the player car's pose once per physics step into a trace sized for the longest run a ghost keeps.</summary>
public sealed class GhostRecorder
{
    private readonly Transform _car;

    public GhostRecorder(Transform car, string carName, int capacity = GhostFile.MaxSamples)
    {
        _car = car;
        Trace = new GhostTrace(capacity) { Car = carName };
    }

    public GhostTrace Trace { get; }
    /// <summary>False once the run outgrew the trace: such a run keeps no ghost.</summary>
    public bool Complete { get; private set; } = true;

    public void Sample()
    {
        if (!Trace.Add(_car.Position, _car.Rotation)) Complete = false;
    }
}
