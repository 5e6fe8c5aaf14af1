/*
 * Lets a component receive pointer entry; copy event values worth keeping.
 */
namespace Korvaline.Engine;

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
