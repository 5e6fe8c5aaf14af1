/*
 * Keeps listeners in a list and calls them one after another on Invoke, in a plain and a
 * one-argument form that behave alike. Null listeners are ignored, and one added twice is called
 * twice.
 */
namespace Korvaline.Engine;

/// <summary>A list of listeners called in the order they were added; a throwing listener is logged and the rest still run.</summary>
public sealed class UiEvent
{
    readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action a) { if (a != null) _listeners.Add(a); }
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        // Indexing with a fresh Count lets a listener add another during the call, which a foreach
        // would answer with an exception; the added one runs in the same pass.
        for (int i = 0; i < _listeners.Count; i++)
        {
            try { _listeners[i](); }
            catch (Exception e) when (!(GameHost.Current?.Options.RethrowExceptions ?? false)) { GameHost.Current?.ReportException(null, "UI listener", e); }
        }
    }
}

public sealed class UiEvent<T>
{
    readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> a) { if (a != null) _listeners.Add(a); }
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        for (int i = 0; i < _listeners.Count; i++)
        {
            try { _listeners[i](value); }
            catch (Exception e) when (!(GameHost.Current?.Options.RethrowExceptions ?? false)) { GameHost.Current?.ReportException(null, "UI listener", e); }
        }
    }
}
