using Blockfire.Platform;

namespace Blockfire.Game;

/// <summary>
/// The menus and the touch area that a run start switches on. Panels, buttons and texts come with
/// the menus.
/// </summary>
public static class MenuObjects
{
    public sealed record Parts(UIManager UIManager, GameObject Touch);

    public static Parts Build(GameManager gameManager)
    {
        var uiManager = new GameObject("UIManager").AddComponent(new UIManager { gameManager = gameManager });
        var touch = new GameObject("Touch");
        touch.SetActive(false);
        return new Parts(uiManager, touch);
    }
}
