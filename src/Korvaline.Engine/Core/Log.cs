namespace Korvaline.Engine;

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
