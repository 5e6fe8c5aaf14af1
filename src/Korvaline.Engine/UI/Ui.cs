/*
 * Forwards pointer and raycast queries to the current UiSystem, answering false or null when there
 * is none, so callers need no check of their own.
 */
using System.Numerics;

namespace Korvaline.Engine;

/// <summary>Static view of the running host's UI.</summary>
public static class Ui
{
    public static bool IsPointerOverUi() => UiSystem.Current?.IsPointerOverUi() ?? false;
    public static bool IsPointerOverUi(int fingerId) => UiSystem.Current?.IsPointerOverUi(fingerId) ?? false;
    public static bool IsPointOverUi(Vector2 screenPoint) => UiSystem.Current?.IsPointOverUi(screenPoint) ?? false;
    public static Graphic? Raycast(Vector2 screenPoint) => UiSystem.Current?.Raycast(screenPoint);
}
