namespace Redline.Desktop;

/// <summary>The desktop player's own settings: window, picture, sound and controls, kept in settings.json.</summary>
public sealed class Settings
{
    public const int MinWidth = 320, MinHeight = 180, MaxWidth = 7680, MaxHeight = 4320;
    public const int MinScale = 50, MaxScale = 100;
    public const float MinVolume = -40f, MaxVolume = 0f;

    public int Width = 1280;
    public int Height = 720;
    public bool Fullscreen;
    public bool VSync = true;
    public bool ShowFrameRate;
    /// <summary>The 3D scene's resolution in percent of the window's; the UI is always drawn at full size.</summary>
    public int RenderScale = 100;
    /// <summary>The mixer's master "volume", in decibels.</summary>
    public float Volume;
    public KeyBindings Bindings = new();
    /// <summary>The computer cars' difficulty, chosen on the map screen.</summary>
    public Redline.Game.race.Difficulty Difficulty = Redline.Game.race.Difficulty.Normal;

    public Settings Clone()
    {
        var c = (Settings)MemberwiseClone();
        c.Bindings = Bindings.Clone();
        return c;
    }

    /// <summary>Brings every value into its range; a hand-edited or hostile file cannot ask for more.</summary>
    public void Clamp()
    {
        Width = Math.Clamp(Width, MinWidth, MaxWidth);
        Height = Math.Clamp(Height, MinHeight, MaxHeight);
        RenderScale = Math.Clamp(RenderScale, MinScale, MaxScale);
        Volume = float.IsFinite(Volume) ? Math.Clamp(Volume, MinVolume, MaxVolume) : 0f;
        if (!Enum.IsDefined(Difficulty)) Difficulty = Redline.Game.race.Difficulty.Normal;
    }

    /// <summary>The largest window when the display's size is not known: a 4K screen.</summary>
    public const int MaxUnknownWidth = 3840, MaxUnknownHeight = 2160;

    /// <summary>
    /// A window size that fits <paramref name="display"/> (or a 4K screen when its size is unknown): a
    /// window larger than the screen only costs memory and time for pixels nobody sees.
    /// </summary>
    public static (int W, int H) FitWindow(int width, int height, (int W, int H)? display)
    {
        var (maxW, maxH) = display is { W: >= MinWidth, H: >= MinHeight } d ? d : (MaxUnknownWidth, MaxUnknownHeight);
        return (Math.Clamp(width, MinWidth, maxW), Math.Clamp(height, MinHeight, maxH));
    }

    /// <summary>
    /// What this run uses: these settings with whatever the command line gave in their place. The command
    /// line's values are for this run only; the saved settings keep their own.
    /// </summary>
    public Settings WithCommandLine(Options o)
    {
        var run = Clone();
        if (o.WidthGiven) run.Width = o.Width;
        if (o.HeightGiven) run.Height = o.Height;
        if (o.FullscreenGiven) run.Fullscreen = o.Fullscreen;
        if (o.VSyncGiven) run.VSync = o.VSync;
        return run;
    }
}
