using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Diagnostics;

namespace Blockfire.Game;

/// <summary>
/// Sways an obstacle across the track while its line comes down: its place is a distance along a
/// guide path, and each motion mode that is set glides that distance back and forth between its
/// two bounds, easing into each turn. A particle that hits the obstacle itself ends it.
/// </summary>
public sealed class ObstacleMoves : Behaviour
{
    public const float TurnMargin = 0.1f;
    public const float GlideRate = 2.5f;

    public float t_distance;
    public float initPos;
    public GuidePath swipePath = null!;
    public bool moving_0, moving_4, moving_6, moving_8, moving_10, moving_12_Whole, moving_12_Part, moving_14;
    public bool movingRight;
    public bool movingLeft;

    public override void Start()
    {
        if (swipePath == null) DevLog.Write($"Swaying obstacle {GameObject.Name} has no guide path; it stays where it was built");
        GetFirstPos();
    }

    /// <summary>Back to the starting distance.</summary>
    public void GetFirstPos()
    {
        t_distance = initPos;
        Place();
    }

    public void GetBigger()
    {
        Transform.LocalScale = new Vector3(1.25f, 1.25f, 1.25f);
        GetFirstPos();
    }

    public void GetNormalSize()
    {
        Transform.LocalScale = Vector3.One;
        GetFirstPos();
    }

    public override void Update()
    {
        if (moving_0) MoveArse(0f, 1f);
        if (moving_4) MoveArse(3f, 4f);
        if (moving_6) MoveArse(0f, 1.5f);
        if (moving_8) MoveArse(2.5f, 4f);
        if (moving_10) MoveArse(0f, 1f);
        if (moving_12_Whole) MoveArse(0f, 4f);
        if (moving_12_Part) MoveArse(0f, 1f);
        if (moving_14) MoveArse(3f, 4f);
    }

    /// <summary>One step of the glide between two distances along the path.</summary>
    public void MoveArse(float maxLeft, float maxRight)
    {
        float t = t_distance;
        if (t >= maxRight - TurnMargin)
        {
            movingRight = false;
            movingLeft = true;
            GlideTowards(maxLeft);
        }
        else if (t <= maxLeft + TurnMargin)
        {
            movingRight = true;
            movingLeft = false;
        }
        else if (movingLeft)
        {
            GlideTowards(maxLeft);
        }
        else if (!movingRight)
        {
            t_distance = maxLeft;
        }

        if (movingRight) GlideTowards(maxRight);
    }

    /// <summary>Any particle that reaches the obstacle's own collider: said in the log, and the obstacle is gone.</summary>
    public override void OnParticleCollision(GameObject other)
    {
        DevLog.Write(other.Name);
        GameObject.SetActive(false);
    }

    private void GlideTowards(float bound)
    {
        t_distance += (bound - t_distance) * MathF.Min(1f, GlideRate * Time.DeltaTime);
        Place();
    }

    private void Place()
    {
        if (swipePath != null) Transform.Position = swipePath.PointAtDistance(t_distance);
    }
}
