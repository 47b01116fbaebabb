using Blockfire.Platform;

namespace Blockfire.Game;

/// <summary>Marks the lines of the <c>big</c> formation; nothing asks for it.</summary>
public sealed class BigObsLine : Behaviour
{
}
