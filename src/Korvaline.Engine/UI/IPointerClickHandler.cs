/*
 * Lets a component, such as InputField or Stepper, receive pointer clicks.
 */
namespace Korvaline.Engine;

public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
