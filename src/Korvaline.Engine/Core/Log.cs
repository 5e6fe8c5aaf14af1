namespace Korvaline.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>Receives log lines. Tests plug in a <see cref="MemoryLogSink"/> to assert on exact texts.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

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

/// <summary>Keeps every line in memory, in order.</summary>
public sealed class MemoryLogSink : ILogSink
{
    public readonly List<(LogLevel Level, string Message)> Lines = new();

    public void Write(LogLevel level, string message) => Lines.Add((level, message));

    public bool Contains(string message) => Lines.Exists(l => l.Message == message);

    public bool Contains(LogLevel level, string message) => Lines.Exists(l => l.Level == level && l.Message == message);

    public int Count(string message) => Lines.FindAll(l => l.Message == message).Count;

    public void Clear() => Lines.Clear();
}

/// <summary>
/// The platform log. Lines go to the sinks of the running host, or to standard error when there is none.
/// </summary>
public static class Log
{
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var host = GameHost.Current;
        if (host == null)
        {
            ConsoleLogSink.Instance.Write(level, message);
            return;
        }
        var sinks = host.LogSinks;
        for (int i = 0; i < sinks.Count; i++) sinks[i].Write(level, message);
    }

    public static void AddSink(ILogSink sink) => GameHost.Current?.LogSinks.Add(sink);
    public static void RemoveSink(ILogSink sink) => GameHost.Current?.LogSinks.Remove(sink);
}
