namespace Korvaline.Engine;

/// <summary>
/// Marks a menu for keyboard and gamepad navigation: the arrow keys, Tab, the directional pad and the left stick
/// move the focus among the interactable elements under this object, Enter, Space or the pad's A button submits
/// the focused one, and Escape or the pad's B button raises <see cref="OnCancel"/>. Only the topmost active scope
/// (drawn last) takes navigation, so a dialog over a menu has the keys to itself; without an active scope the keys
/// are left to the game.
/// </summary>
public sealed class NavigationScope : Component
{
    /// <summary>Focused when the player first navigates in this scope (else the first element in reading order).</summary>
    public Selectable? FirstSelected;
    /// <summary>Raised by the cancel key or button (not in the frame the scope came up).</summary>
    public readonly UiEvent OnCancel = new();

    /// <summary>The element focused when the scope was last left, taken up again when it comes back.</summary>
    [NonSerialized] internal Selectable? Remembered;
}
