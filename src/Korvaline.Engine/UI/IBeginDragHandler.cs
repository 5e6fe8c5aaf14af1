/*
 * Lets a component receive a drag's start; the event is reused.
 */
namespace Korvaline.Engine;

public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
