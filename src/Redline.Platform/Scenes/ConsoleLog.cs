using System.Numerics;
using Redline.Platform.Audio;
using Redline.Platform.Input;
using Redline.Platform.Storage;
using Redline.Platform.Time;
using Redline.Platform.UI;

namespace Redline.Platform.Scenes;

/// <summary>Writes log lines to standard output / standard error.</summary>
public sealed class ConsoleLog : ILog
{
    public void Info(string line) => Console.Out.WriteLine(line);
    public void Warn(string line) => Console.Error.WriteLine(line);
}
