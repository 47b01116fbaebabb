namespace Blockfire.Game;

/// <summary>The two view modes. A build plays one of them throughout (see <see cref="Statics.BuildGameMode"/>).</summary>
public enum GameMode
{
    /// <summary>The perspective view.</summary>
    ThreeDimensional = 0,

    /// <summary>The flat top-down view.</summary>
    TwoDimensional = 1,
}
