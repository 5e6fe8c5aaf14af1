/*
 * Lets a component receive pointer exit through the reused event object.
 */
namespace Korvaline.Engine;

public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
