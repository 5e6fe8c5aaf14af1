using Korvaline.Engine;

namespace Korvaline.Content;

/// <summary>What a scene builder made last on a host (benchmarks and tests look into it), kept with that host.</summary>
sealed class LastBuilt<T> : IEngineSystem where T : class
{
    // state the host keeps for others to read, with no work of its own in a frame
    public int Order => SystemOrder.Settings;
    T? _value;

    public static T? Of(GameHost? host) => host?.GetSystem<LastBuilt<T>>()?._value;

    public static T Keep(GameHost host, T value)
    {
        host.GetOrAddSystem(static () => new LastBuilt<T>())._value = value;
        return value;
    }
}
