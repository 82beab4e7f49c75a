using Redline.Game.flow;
using Redline.Platform.Scenes;
using Redline.Platform.Storage;

namespace Redline.Desktop;

/// <summary>
/// A race started from the garage the way its race button starts one, behind the loading screen
/// (--bench-race): a bench run that starts on a track never measures the swap a player waits through.
/// </summary>
internal sealed class BenchRace : Behaviour
{
    // The garage's frames before the race is started: past its own first frames.
    private const int GarageFrames = 60;

    private int _buildIndex = -1, _frames;

    /// <summary>Starts a race on <paramref name="track"/> once the garage is up; false (said on <paramref name="error"/>) if there is no such scene.</summary>
    public static bool Attach(Engine engine, string track, TextWriter error)
    {
        int index = engine.Builds.IndexOf(track);
        if (index < 0 || track == Redline.Game.data.Scenes.awakeScene)
        {
            error.WriteLine(SafeLine.Escape($"--bench-race needs a track, not '{track}'."));
            return false;
        }
        bool started = false;
        engine.SceneChanged += scene =>
        {
            if (started || scene.Name != Redline.Game.data.Scenes.awakeScene) return;
            started = true;
            scene.CreateObject("bench race").AddComponent<BenchRace>()._buildIndex = index;
        };
        return true;
    }

    protected override void Update()
    {
        if (_buildIndex < 0 || ++_frames < GarageFrames) return;
        Engine.FindFirst<Loadingscreen>()?.LoadLevel(_buildIndex);
        _buildIndex = -1;
    }
}
