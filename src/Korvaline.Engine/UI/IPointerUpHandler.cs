/*
 * Lets a component receive pointer release; copy event values worth keeping.
 */
namespace Korvaline.Engine;

public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
