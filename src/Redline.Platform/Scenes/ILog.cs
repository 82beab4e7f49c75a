namespace Redline.Platform.Scenes;

/// <summary>Where the engine's one informational log line (and its warnings) go.</summary>
public interface ILog
{
    void Info(string line);
    void Warn(string line);
}
