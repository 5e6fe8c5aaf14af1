/*
 * Lets a component receive drag movement through the shared pointer state.
 */
namespace Korvaline.Engine;

public interface IDragHandler { void OnDrag(PointerEventData e); }
