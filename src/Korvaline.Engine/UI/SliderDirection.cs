/*
 * Tells Slider its axis and the end where values start.
 */
namespace Korvaline.Engine;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }
