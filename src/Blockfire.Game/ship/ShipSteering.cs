using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Audio;
using Blockfire.Platform.Input;
using Blockfire.Platform.Physics;

namespace Blockfire.Game;

/// <summary>
/// The steering that <see cref="SwipeControlls"/> and <see cref="Test"/> share: the stick moves the
/// ship's distance along its path, the ship rolls towards the side it moves to and glides to the
/// point at that distance. Kept as plain steps on the callers' own fields so that both classes keep
/// their fields exactly as the game's rules list them.
/// </summary>
internal static class ShipSteering
{
    /// <summary>Ends of the path the ship may not reach, so that it never sits exactly on a corner.</summary>
    public const float EndMargin = 0.01f;

    /// <summary>How much of the remaining gap to its point the ship closes per second.</summary>
    public const float GlideRate = 8f;

    /// <summary>Roll speed at rest, degrees per second; a fast stick adds to it.</summary>
    public const float RollDegreesPerSecond = 90f;

    /// <summary>
    /// Steering is skipped in a frame with a finger down that is not the held primary pointer (a
    /// second finger, or the frame a touch ends).
    /// </summary>
    public static bool SteeringAllowed => Input.TouchCount == 0 || Input.GetMouseButton(0);

    /// <summary>Any finger down or the pointer held: what counts as the first touch of a run.</summary>
    public static bool Touching => Input.TouchCount > 0 || Input.GetMouseButton(0);

    /// <summary>One frame of steering. The stick step is per frame, on purpose not scaled by the frame time.</summary>
    public static void Steer(Transform ship, GuidePath? path, CharacterController? mover, float touchSpeed,
        ref float t_distance, ref float animCal, ref float direction, ref Quaternion targetRotation,
        Quaternion right, Quaternion left)
    {
        animCal = t_distance;
        t_distance += Input.StickHorizontal * touchSpeed;

        float length = path?.Length ?? 0f;
        // Max before min: a path shorter than both margins pins the ship at the low end instead of throwing.
        t_distance = MathF.Max(MathF.Min(t_distance, length - EndMargin), EndMargin);

        direction = t_distance - animCal;
        targetRotation = direction > 0f ? left : direction < 0f ? right : Quaternion.Identity;

        float dt = Time.DeltaTime;
        // The roll quaternions are kept as stored (not unit length); the turn uses the rotation they stand for.
        float maxDegrees = (MathF.Abs(direction) + 1f) * RollDegreesPerSecond * dt;
        ship.Rotation = MathX.RotateTowards(ship.Rotation, Quaternion.Normalize(targetRotation), maxDegrees);

        if (path == null) return;
        var point = path.PointAtDistance(t_distance);
        var step = (point - ship.Position) * dt * GlideRate;
        if (mover != null) mover.Move(step);
        else ship.Position += step;
    }

    /// <summary>
    /// The engine's volume from the ship's roll: 0.4 level, louder as it banks. The roll is read as a
    /// signed angle so that banking left and right sound alike (read as 0..360, any left bank would
    /// sit just below 360 and blare at full volume).
    /// </summary>
    public static void SetEngineVolume(Transform ship, AudioSource? sound)
    {
        if (sound == null) return;
        float roll = ship.EulerAngles.Z;
        if (roll > 180f) roll -= 360f;
        sound.Volume = MathF.Abs(roll) + 0.4f;
    }
}
