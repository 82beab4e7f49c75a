/*
 * Adapts delegates to ISceneBuilder; it stores no result, so the caller must carry what Prepare
 * returns into Build.
 */
namespace Redline.Platform.Scenes;

/// <summary>A builder made of two delegates.</summary>
public sealed class DelegateSceneBuilder : ISceneBuilder
{
    private readonly Func<Action<float>, object?> _prepare;
    private readonly Action<Scene, object?> _build;
    /// <summary>
    /// With nothing to prepare, Prepare returns null without reporting progress, and Build drops
    /// that value.
    /// </summary>
    public DelegateSceneBuilder(Action<Scene> build) : this(_ => null, (s, _) => build(s)) { }
    public DelegateSceneBuilder(Func<Action<float>, object?> prepare, Action<Scene, object?> build) { _prepare = prepare; _build = build; }
    public object? Prepare(Action<float> progress) => _prepare(progress);
    public void Build(Scene scene, object? prepared) => _build(scene, prepared);
}
