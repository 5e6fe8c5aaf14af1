using Korvaline.Content;
using Korvaline.Engine;

namespace Korvaline.Tests.Core;

/// <summary>The engine systems run in their declared order, whichever of them the scene touched first.</summary>
public class SystemOrderTests
{
    sealed class Probe(string name, int order, List<string> calls, Action? onStep = null) : IEngineSystem
    {
        public int Order => order;
        public void FixedStep(float dt) { calls.Add(name); onStep?.Invoke(); }
        public override string ToString() => name;
    }

    [Fact]
    public void Systems_sort_by_order_with_ties_in_joining_order_and_one_joining_mid_loop_runs_once_in_place()
    {
        using var t = new TestHost();
        var calls = new List<string>();
        var late = new Probe("late physics", SystemOrder.Physics, calls);
        var early = new Probe("input", SystemOrder.Input, calls);
        bool joined = false;
        // joins in front of the system calling it: neither may be called twice or skipped in the next loop
        var ui = new Probe("ui", SystemOrder.Ui, calls, () => { if (!joined) { joined = true; t.Host.AddSystem(early); } });
        t.Host.AddSystem(new Probe("game (no order of its own)", ((IEngineSystem)new NoOrder()).Order, calls));
        t.Host.AddSystem(ui);
        t.Host.AddSystem(new Probe("physics", SystemOrder.Physics, calls));
        t.Host.AddSystem(late);
        t.Host.AddSystem(new Probe("audio", SystemOrder.Audio, calls));

        t.Frame(0.02f);
        Assert.Equal(["game (no order of its own)", "physics", "late physics", "audio", "ui"], calls);
        calls.Clear();
        t.Frame(0.02f);
        Assert.Equal(["input", "game (no order of its own)", "physics", "late physics", "audio", "ui"], calls);

        // removing the system being called does not skip the next one
        calls.Clear();
        var remover = new Probe("remover", SystemOrder.Settings, calls, () => t.Host.RemoveSystem(t.Host.Systems.OfType<Probe>().First(p => p.ToString() == "remover")));
        t.Host.AddSystem(remover);
        t.Frame(0.02f);
        Assert.Equal(["input", "remover", "game (no order of its own)", "physics", "late physics", "audio", "ui"], calls);
    }

    sealed class NoOrder : IEngineSystem { }

    // What the window's run installs before the first scene, then the scene; the per-host state holders (last built
    // world, settings record, routes, effects node, vehicles seen) sit with the settings, in the order they joined.
    public static TheoryData<string, string[]> Scenes => new()
    {
        { SceneCatalog.GameScene, ["ControlBindings", "ScreenSettings", "LastBuilt`1", "Loaded", "Registry", "Holder", "Seen", "GameOptions", "ReplayRecorder", "RaceGhosts", "PhysicsWorld", "AudioMixer", "RenderWorld", "UiSystem"] },
        { RaceScene.SceneName, ["ControlBindings", "ScreenSettings", "LastBuilt`1", "Loaded", "LastBuilt`1", "Registry", "Holder", "GameOptions", "ReplayRecorder", "RaceGhosts", "BestLapStores", "PhysicsWorld", "AudioMixer", "RenderWorld", "UiSystem"] },
        { ProvingGround.DriveSceneName, ["ControlBindings", "ScreenSettings", "Loaded", "Holder", "GameOptions", "ReplayRecorder", "RaceGhosts", "PhysicsWorld", "AudioMixer", "RenderWorld", "UiSystem"] },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_driving_scenes_run_their_systems_in_the_windowed_game_s_order(string scene, string[] expected)
    {
        using var t = new TestHost(SceneCatalog.Create());
        InputManager.Install(t.Host);
        GameContent.Register(t.Host);
        ScreenSettings.For(t.Host);
        GameOptions.For(t.Host);
        ReplaySetup.Install(t.Host, library: null);
        t.Host.Scenes.LoadNow(t.Host.Scenes.List.IndexOf(scene));
        t.Frames(30);
        Assert.Equal(expected, t.Host.Systems.Select(s => s.GetType().Name));
    }
}
