/*
 * Passes each call to the running host's resource store; without a host, Load gives null and the
 * others do nothing.
 */
namespace Korvaline.Engine;

public static class Resources
{
    public static T? Load<T>(string name) where T : class => GameHost.Current?.Resources.Load<T>(name);
    public static void Register(string name, Func<object> factory) => GameHost.Current?.Resources.Register(name, factory);
    public static void Unload(string name) => GameHost.Current?.Resources.Unload(name);
}
