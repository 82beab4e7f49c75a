using Redline.Platform.Storage;

namespace Redline.Platform.Scenes;

/// <summary>
/// Writes log lines to standard output / standard error, escaped to one printable line each. A line
/// this log printed already is not printed again: a problem that recurs (every race start reads the same
/// damaged ghost) is told once per run.
/// </summary>
public sealed class ConsoleLog : ILog
{
    private readonly TextWriter? _out, _err;
    private readonly HashSet<string> _printed = new(StringComparer.Ordinal);

    /// <summary>A log on the process's own console, or on the writers given (tests).</summary>
    public ConsoleLog(TextWriter? output = null, TextWriter? errors = null) { _out = output; _err = errors; }

    public void Info(string line) => Print(_out ?? Console.Out, line);
    public void Warn(string line) => Print(_err ?? Console.Error, line);

    private void Print(TextWriter to, string line)
    {
        line = SafeLine.Escape(line);
        lock (_printed) if (!_printed.Add(line)) return;
        to.WriteLine(line);
    }
}
