namespace Redline.Platform.Input;

/// <summary>Fills <see cref="RawInput"/> once per frame (the window, a script, a test).</summary>
public interface IInputSource
{
    void Poll(RawInput raw);
}
