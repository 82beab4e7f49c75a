using Redline.Platform.Scenes;

namespace Redline.Platform.UI;

/// <summary>
/// Shows the frame rate in its object's text label while the object is shown (the pause menu's "fps"
/// switch turns the object on and off). Counts real frames, so it reads true at time scale 0 too.
/// </summary>
public sealed class FpsDisplay : Behaviour
{
    /// <summary>Seconds between refreshes of the shown number.</summary>
    public float refreshInterval = 0.5f;
    public string prefix = "FPS ";

    [NotCopied] private TextLabel? _label;
    [NotCopied] private float _elapsed;
    [NotCopied] private int _frames;
    [NotCopied] private int _shown = -1;

    /// <summary>The last measured frame rate (frames per second), 0 before the first refresh.</summary>
    public int FramesPerSecond => _shown < 0 ? 0 : _shown;

    protected override void Awake()
    {
        _label = GetComponent<TextLabel>() ?? SceneObject.AddComponent<TextLabel>();
        if (_label.text.Length == 0) _label.text = prefix + "--";
    }

    protected override void OnEnable()
    {
        _elapsed = 0; _frames = 0;
    }

    protected override void Update()
    {
        _frames++;
        _elapsed += Engine.Clock.UnscaledDeltaTime;
        if (_elapsed < refreshInterval || _elapsed <= 0) return;
        int fps = (int)MathF.Round(_frames / _elapsed);
        _frames = 0; _elapsed = 0;
        if (fps == _shown || _label == null) return;
        _shown = fps;
        _label.text = prefix + fps.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
