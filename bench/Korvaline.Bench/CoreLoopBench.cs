using Korvaline.Engine;

namespace Korvaline.Bench;

/// <summary>1,000 objects, each with a per-frame and a physics-step component, run through the real loop.
/// The components do almost nothing, so the figure is the loop's own dispatch cost.</summary>
public sealed class CoreLoopBench : IBenchmark
{
    public string Name => "core-loop";

    sealed class Spinner : Component
    {
        float _angle;
        protected override void OnUpdate() => _angle += Time.DeltaTime * 90f;
    }

    sealed class Stepper : Component
    {
        float _v;
        protected override void OnPhysicsStep() { _v = Mathx.MoveTowards(_v, 10f, Time.DeltaTime); }
    }

    public IEnumerable<Figure> Run(bool quick)
    {
        using var host = new GameHost(new HostOptions { InMemoryPreferences = true, QuietConsole = true });
        host.MakeCurrent();
        using (host.Batch())
        {
            for (int i = 0; i < 1000; i++)
            {
                var o = new SceneObject("o" + i);
                o.AddComponent<Spinner>();
                o.AddComponent<Stepper>();
            }
        }
        int frames = quick ? 200 : 1000;
        // 1/50 s frames: exactly one physics step per frame.
        var (s, bytes) = Measure.PerIteration(100, frames, () => host.RunFrame(0.02f));
        yield return new Figure("frame (1000 objects, 2000 components)", s * 1e6, "µs");
        yield return new Figure("cost per component per frame", s * 1e9 / 2000, "ns");
        yield return new Figure("allocated per frame", bytes, "bytes");
    }
}
