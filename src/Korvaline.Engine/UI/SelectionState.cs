/*
 * Names the visual states that Selectable derives and picks its tint by.
 */
namespace Korvaline.Engine;

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }
