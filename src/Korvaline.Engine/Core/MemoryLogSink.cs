/*
 * Collects log lines in a list that can be searched, counted and cleared. Matching is by exact,
 * case-sensitive equality with the whole message, so a fragment finds nothing.
 */
namespace Korvaline.Engine;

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
