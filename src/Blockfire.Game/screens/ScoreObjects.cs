using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.UI;

namespace Blockfire.Game;

/// <summary>
/// Scoring and its displays: the run score, the bonus text with its pop-up, the two new-best cues
/// and the won score shown after a reload. The menus place them in their panels later.
/// </summary>
public static class ScoreObjects
{
    public static ScoreManager Build(ColorManager colorManager)
    {
        var proScore = new GameObject("ProScore").AddComponent(new Text
        {
            Anchor = new Vector2(0.5f, 1f),
            AnchoredPosition = new Vector2(0f, -160f),
            SizeDelta = new Vector2(600f, 140f),
            FontSize = 110f,
            Bold = true,
        });

        var perfect = new GameObject("PerfectScore");
        var perfectText = perfect.AddComponent(new Text
        {
            Anchor = new Vector2(0.5f, 0.5f),
            AnchoredPosition = new Vector2(0f, 300f),
            SizeDelta = new Vector2(600f, 200f),
            FontSize = 72f,
        });
        var perfectAnimator = perfect.AddComponent(new Animator());

        var loseMenuRoundScore = new GameObject("LoseMenuRoundScore");
        new GameObject("Text", loseMenuRoundScore.Transform).AddComponent(new Text { FontSize = 90f, Bold = true });

        return new GameObject("ScoreManager").AddComponent(new ScoreManager
        {
            ProScore = proScore,
            NewBestScore_INGAME = new GameObject("NewBestScore_INGAME").AddComponent(new Animator()),
            NewBestScore = new GameObject("NewBestScore").AddComponent(new Animator()),
            LoseMenuRoundScore = loseMenuRoundScore,
            PerfectScoreText = perfectText,
            PerfectScoreAnimator = perfectAnimator,
            colorManager = colorManager,
        });
    }
}
