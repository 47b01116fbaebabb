using System.Collections;
using Blockfire.Platform;

namespace Blockfire.Game;

/// <summary>The start-up screen's one job: wait a frame, then open the game screen.</summary>
public sealed class Loader : Behaviour
{
    public override void Start() => StartCoroutine(LoadScene());

    public IEnumerator LoadScene()
    {
        yield return null;
        ScreenLoader.LoadScreen(GameScreens.Game);
    }
}
