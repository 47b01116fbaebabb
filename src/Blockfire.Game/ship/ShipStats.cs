using Blockfire.Platform;

namespace Blockfire.Game;

/// <summary>
/// What one ship of the hangar is: its shown name, its price, whether it is owned, and the two
/// multipliers its guns use. The fields are set when the screen is built; the shown name and the
/// perspective view's damage are adjusted here when the ship object is created.
/// </summary>
public sealed class ShipStats : Behaviour
{
    /// <summary>The shown name (the object's own name, its saved key, is <c>GameObject.Name</c>).</summary>
    public new string Name = "";
    public long TwoDPrice;
    /// <summary>The price shown and charged: <see cref="TwoDPrice"/> in both view modes.</summary>
    public long Price;
    /// <summary>The ship's saved unlock flag as read at set-up (1 = owned).</summary>
    public int Bought;
    public GameObject? DefaultTrail;
    public float powerMult = 1f;
    public float speedMult = 1f;
    /// <summary>1 to 10; gives the ship's place in the carousel.</summary>
    public int ShipNumber;
    /// <summary>A price for the perspective view that the hangar never reads; kept with the ship's data.</summary>
    public long ThreeDPrice;

    private string? _line;

    /// <summary>The hangar's short line of what the ship does, read off the built ship the first time it is asked for.</summary>
    public string Line => _line ??= ShipLine.Of(GameObject);

    /// <summary>Creation step: the two-line names, the perspective view's damage, the price.</summary>
    public override void Awake()
    {
        bool perspective = Statics.GameMode == GameMode.ThreeDimensional;
        switch (Name)
        {
            case "Double Power":
                Name = "Double\nPower\n";
                break;
            case "Double Speed":
                Name = "Double\nSpeed\n";
                break;
            case "Double Shoot":
                Name = "Double\nShoot\n";
                if (perspective) powerMult += 1f;
                break;
            case "Triple Shoot":
                Name = "Triple\nShoot\n";
                if (perspective) powerMult = (powerMult + 1f) * 0.6f;
                break;
            case "Bomber":
                if (perspective) powerMult += 1f;
                break;
            case "Movement Speed":
                Name = "Movement\nSpeed\n";
                break;
        }

        Price = TwoDPrice;
    }

    /// <summary>Set-up step: the saved flag under the ship object's name, written 0 when missing.</summary>
    public override void Start()
    {
        var store = GameObject.Runtime.Store;
        string key = GameObject.Name;
        if (store.HasKey(key))
        {
            Bought = SavedProgress.ReadInt(store, key, report: true);
            return;
        }

        store.SetInt(key, 0);
        Bought = 0;
    }

    /// <summary>Shows the ship's default trail; a control or animation of the screen may call it.</summary>
    public void ActiavteDefaultTrail() => DefaultTrail?.SetActive(true);
}
