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
