/*
 * Drops messages below MinimumLevel and writes the rest to standard error; a level other than
 * warning or error gets the info prefix.
 */
namespace Korvaline.Engine;

/// <summary>Writes to standard error, prefixed with the level.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public static readonly ConsoleLogSink Instance = new();
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        string prefix = level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "[info] " };
        Console.Error.WriteLine(prefix + message);
    }
}
