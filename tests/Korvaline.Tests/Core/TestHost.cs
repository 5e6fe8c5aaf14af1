/*
 * Runs a GameHost for tests: the constructor fills the options, attaches the log sink and builds
 * the host, then the test scripts Input, advances time by whole frames and disposes the wrapper to
 * dispose the host.
 */
using Korvaline.Engine;

namespace Korvaline.Tests.Core;

/// <summary>A headless host with a memory log, in-memory preferences and scripted input.</summary>
public sealed class TestHost : IDisposable
{
    public readonly GameHost Host;
    public readonly MemoryLogSink LogSink = new();
    public readonly ScriptedInput Input = new();

    /// <summary>
    /// A null prefsPath turns in-memory preferences on, while a path turns them off and is handed
    /// to the host.
    /// </summary>
    public TestHost(SceneList? scenes = null, int seed = 1, string? prefsPath = null, bool rethrow = true)
    {
        var o = new HostOptions
        {
            Scenes = scenes,
            Seed = seed,
            InMemoryPreferences = prefsPath == null,
            PreferencesPath = prefsPath,
            Input = Input,
            QuietConsole = true,
            RethrowExceptions = rethrow,
        };
        o.LogSinks.Add(LogSink);
        Host = new GameHost(o);
    }

    public void Frames(int n, float dt = 1f / 60f) => Host.RunFrames(n, dt);
    public void Frame(float dt = 1f / 60f) => Host.RunFrame(dt);

    public void Dispose() => Host.Dispose();
}
