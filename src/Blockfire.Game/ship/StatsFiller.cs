using Blockfire.Platform;
using Blockfire.Platform.UI;

namespace Blockfire.Game;

/// <summary>The labels beside the carousel: the ship's name and price, and the two upgrade levels.</summary>
public sealed class StatsFiller : Behaviour
{
    public const string OwnedText = "Owned";

    public Text SpaceshipName = null!;
    /// <summary>One short line under the name: what the ship on show does.</summary>
    public Text? ShipLine;
    public Text Price = null!;
    public Text CurrentSpeed = null!;
    public Text CurrentPower = null!;
    public UIManager uiManager = null!;

    public override void Start() => uiManager.PrintUpgradeLevels();

    /// <summary>"Owned", or the whole price abbreviated with " PTS".</summary>
    public void PriceField(bool bought, float price)
    {
        Price.Value = bought ? OwnedText : AbbrevationUtility.AbbreviateNumber(MathF.Truncate(price)) + UIManager.PointsSuffix;
        uiManager.PrintUpgradeLevels();
    }

    /// <summary>Sets the name label; nothing in the game calls it, a control of the screen may.</summary>
    public void NameField(string name) => SpaceshipName.Value = name;
}
