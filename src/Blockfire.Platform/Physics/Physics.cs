/*
 * Static shortcuts that hold no state: each call forwards its arguments to the physics world of
 * the runtime in force at that moment, which does the work.
 */
using System.Numerics;

namespace Blockfire.Platform.Physics;

/// <summary>Scene queries against the running runtime's physics world.</summary>
public static class Physics
{
    /// <summary>
    /// Looked up on every call and not kept, so a query follows a change of runtime.
    /// </summary>
    private static PhysicsWorld World => Runtime.Require().Physics;

    /// <inheritdoc cref="PhysicsWorld.Raycast"/>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit, bool includeTriggers = true)
        => World.Raycast(origin, direction, maxDistance, layerMask, out hit, includeTriggers);

    /// <summary>
    /// Triggers can be hit too, since the world's includeTriggers default of true applies;
    /// colliders on layers outside 0..31 are still missed, being on no mask.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
        => World.Raycast(origin, direction, maxDistance, LayerMask.Everything, out hit);

    /// <inheritdoc cref="PhysicsWorld.OverlapBox"/>
    public static int OverlapBox(Vector3 center, Vector3 halfExtents, List<Collider> results, int layerMask = LayerMask.Everything, bool includeTriggers = true)
        => World.OverlapBox(center, halfExtents, results, layerMask, includeTriggers);

    /// <inheritdoc cref="PhysicsWorld.IgnoreLayerCollision"/>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => World.IgnoreLayerCollision(layerA, layerB, ignore);
}
