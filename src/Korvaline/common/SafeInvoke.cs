namespace Korvaline;

/// <summary>Null-safe event raising: every event of the game goes through these.</summary>
public static class SafeInvokeExtentions
{
    /// <summary>Calls every subscriber in subscription order; does nothing when there are none.</summary>
    public static void SafeInvoke(this Action? action) => action?.Invoke();

    public static void SafeInvoke<T>(this Action<T>? action, T p) => action?.Invoke(p);

    public static void SafeInvoke<T1, T2>(this Action<T1, T2>? action, T1 p1, T2 p2) => action?.Invoke(p1, p2);
}
