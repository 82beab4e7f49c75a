namespace Redline.Platform.Scenes;

/// <summary>
/// Builds one scene. <see cref="Prepare"/> does the heavy, object-free work (meshes, terrain, parsed data)
/// and may run on a worker thread; <see cref="Build"/> creates the scene objects on the main thread.
/// </summary>
public interface ISceneBuilder
{
    /// <summary>Heavy work without scene objects; reports progress 0..1. Must be thread-safe.</summary>
    object? Prepare(Action<float> progress);
    void Build(Scene scene, object? prepared);
}
