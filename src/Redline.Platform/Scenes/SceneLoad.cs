namespace Redline.Platform.Scenes;

/// <summary>
/// A scene load under way. <see cref="Progress"/> runs 0..0.9 while the scene's data is prepared and
/// is 0.9 once it is ready to replace the current scene; <see cref="IsDone"/> turns true when it has.
/// A refused load (no such scene, or another load still pending) is done at once with <see cref="Error"/>
/// set; a load whose preparation or build failed ends done with <see cref="Error"/> set and the old
/// scene still running.
/// </summary>
public sealed class SceneLoad
{
    private volatile float _progress;
    internal volatile bool Prepared;
    internal object? PreparedData;
    internal Exception? PrepareError;
    internal Exception? BuildError;
    internal Task? Worker;

    internal SceneLoad(string name, int index) { SceneName = name; BuildIndex = index; }

    public string SceneName { get; }
    public int BuildIndex { get; }
    public float Progress => _progress;
    public bool IsDone { get; internal set; }
    /// <summary>Why the load was refused or failed; null while it goes well.</summary>
    public string? Error { get; internal set; }
    public bool Failed => Error != null;
    /// <summary>Refused only because another load was still pending (that one goes on).</summary>
    public bool RefusedAsBusy { get; private init; }

    internal void Report(float fraction) => _progress = MathUtil.Clamp(fraction, 0f, 1f) * 0.9f;

    internal static SceneLoad Refused(string what, string error) =>
        new(what, -1) { IsDone = true, Error = error };

    internal static SceneLoad Busy(string what, string error) =>
        new(what, -1) { IsDone = true, Error = error, RefusedAsBusy = true };
}
