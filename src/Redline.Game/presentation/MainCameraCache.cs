using Redline.Platform.Effects;
using Redline.Platform.Scenes;

namespace Redline.Game.presentation;

/// <summary>
/// Holds the scene's main camera (the first running camera tagged "MainCamera") so per-step work does
/// not search the scene; it searches again only when the held one is gone, at most twice a second.
/// </summary>
internal struct MainCameraCache
{
    private Camera? _camera;
    private double _nextSearch;

    public Camera? Get(Engine engine)
    {
        if (_camera != null && _camera.IsRunning) return _camera;
        _camera = null;
        var now = engine.Clock.UnscaledTime;
        if (now < _nextSearch) return null;
        _nextSearch = now + 0.5;
        var obj = engine.FindWithTag(Camera.MainCameraTag);
        _camera = obj?.GetComponent<Camera>();
        return _camera;
    }
}
