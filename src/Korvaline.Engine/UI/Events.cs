using System.Numerics;

namespace Korvaline.Engine;

/// <summary>One pointer's state handed to pointer handlers. Reused between events: copy what you keep.</summary>
public sealed class PointerEventData
{
    /// <summary>-1 for the mouse, else the touch's finger id.</summary>
    public int PointerId;
    public Vector2 Position;
    public Vector2 Delta;
    public Vector2 PressPosition;
    /// <summary>The object under the pointer (the topmost hit graphic's object), or null.</summary>
    public SceneObject? Hovered;
    /// <summary>The object that took the press, or null.</summary>
    public SceneObject? PressTarget;
    public bool Dragging;
    public bool IsTouch => PointerId >= 0;
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }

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
