using System.Numerics;

namespace Blockfire.Platform.UI;

/// <summary>
/// The dispatcher of UI input. Presses reach buttons only while a live event system exists: a
/// screen that builds it switched off and switches it on a moment later ignores the first touches.
/// Looking up what lies under a point works whether or not it is switched on.
/// </summary>
public sealed class EventSystem : Component
{
    /// <summary>The live event system of the running game (the last switched on), or null while there is none.</summary>
    public static EventSystem? Current => Runtime.Current?.Ui.CurrentEventSystem;

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with every live element that takes presses
    /// and lies under the point, topmost first.
    /// </summary>
    public void RaycastAll(Vector2 screenPoint, List<UIElement> results) => GameObject.Runtime.Ui.RaycastAll(screenPoint, results);

    public bool IsPointerOverUI(Vector2 screenPoint) => GameObject.Runtime.Ui.IsPointerOverUI(screenPoint);

    /// <summary>Whether the primary pointer is over the UI now.</summary>
    public bool IsPointerOverGameObject() => GameObject.Runtime.Ui.IsPointerOverUI(GameObject.Runtime.Input.PointerPosition);

    protected internal override void OnBecameLive() => GameObject.Runtime.Ui.Add(this);
    protected internal override void OnBecameIdle() => GameObject.Runtime.Ui.Remove(this);
}
