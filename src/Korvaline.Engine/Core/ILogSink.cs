namespace Korvaline.Engine;

/// <summary>Receives log lines. Tests plug in a <see cref="MemoryLogSink"/> to assert on exact texts.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}
