using Blockfire.Platform;

namespace Blockfire.Game;

/// <summary>
/// The obstacle spawner. For now only its on switch exists: the screen builds it switched off and
/// the run flow switches it on at the first touch. Queues, formations and the spawn cadence come
/// with the obstacle field.
/// </summary>
public sealed class ObstaclePooling : Behaviour
{
}
