namespace Redline.Platform.Scenes;

/// <summary>Keeps log lines in memory (tests, tools).</summary>
public sealed class MemoryLog : ILog
{
    public List<string> Lines { get; } = new();
    public List<string> Warnings { get; } = new();
    public void Info(string line) { lock (Lines) Lines.Add(line); }
    public void Warn(string line) { lock (Warnings) Warnings.Add(line); }
}
