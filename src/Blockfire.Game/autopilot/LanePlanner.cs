namespace Blockfire.Game;

/// <summary>Something on the track that can end the ship: a box, or anything else on the boxes' layer.</summary>
public struct PilotObstacle
{
    /// <summary>Extent across the track (world x); a swaying box covers the whole band it sways over.</summary>
    public float MinX, MaxX;
    /// <summary>Extent along the track (world z); it comes towards the ship.</summary>
    public float MinZ, MaxZ;
    /// <summary>Its number: what the guns must take off it. Ignored when <see cref="Shootable"/> is false.</summary>
    public int Value;
    /// <summary>A numbered box the guns can wear down; anything else has to be flown round.</summary>
    public bool Shootable;
    /// <summary>It sways across the track: the guns cannot be trusted to stay on it.</summary>
    public bool Sways;
    public bool Star;
    /// <summary>
    /// For a swaying box: where its centre will be while it passes the ship, as
    /// <see cref="PathCount"/> points from <see cref="PathStart"/> of the sway points handed to the
    /// planner; and half its width.
    /// </summary>
    public int PathStart, PathCount;
    public float HalfWidth;
}

/// <summary>Where a swaying box's centre will be (world x) a number of seconds from now.</summary>
public struct PilotSwayPoint
{
    public float Time, X;
}

/// <summary>A pick-up ahead of the ship.</summary>
public struct PilotPickup
{
    public float X, MinZ;
}

/// <summary>What the pilot knows of its own ship this frame.</summary>
public struct PilotShip
{
    public float X;
    /// <summary>Front and back of the ship's contact volume (world z).</summary>
    public float FrontZ, BackZ;
    /// <summary>Half the width of the ship's contact volume.</summary>
    public float HalfWidth;
    /// <summary>The track's edges: the ship's path runs between them.</summary>
    public float MinX, MaxX;
    /// <summary>Units per second the ship can move across the track at full stick.</summary>
    public float LateralSpeed;
    /// <summary>Number taken off a box per second by the guns that fire straight ahead, once they fire.</summary>
    public float FirePower;
    /// <summary>Seconds until the guns fire (0 when they fire now; infinity when nothing will start them).</summary>
    public float FireFrom;
    /// <summary>How far ahead the bullets reach.</summary>
    public float Range;
    /// <summary>Speed at which the world comes towards the ship.</summary>
    public float ScrollSpeed;
}

/// <summary>The pilot's choice for this frame.</summary>
public readonly record struct PilotChoice(float TargetX, float SafeSeconds, bool ForPickup, bool ForStar);

/// <summary>
/// Chooses where across the track the ship should be. Each candidate place (the five lanes, the
/// places halfway between them, and the place of every pick-up ahead) is judged by how long the ship could live there: a box in the way
/// is fine if the guns clear it, and every box before it in that lane, before it arrives; a box
/// the guns cannot reach from there (or anything met while crossing over) ends the ship when it
/// arrives. The place that keeps the ship alive longest wins, and among places that are safe as
/// far as the pilot looks ahead, pick-ups and stars come first, then the nearest.
///
/// The model is deliberately coarse: straight-ahead guns only (side guns and bombs are a bonus it
/// does not count on), the scroll speed without slow zones (boxes in a slow zone arrive later, so
/// it errs on the safe side), and a swaying box counted across its whole band.
/// </summary>
public sealed class LanePlanner
{
    /// <summary>Seconds ahead the pilot looks; boxes further out do not count yet.</summary>
    public const float Horizon = 6f;
    /// <summary>A box must be cleared this long before it arrives.</summary>
    public const float ClearMargin = 0.25f;
    /// <summary>Time the ship takes to settle on its target after the stick has brought it there.</summary>
    public const float GlideLag = 0.3f;
    /// <summary>Side room kept to boxes in neighbouring lanes.</summary>
    public const float SideMargin = 0.08f;
    /// <summary>A new place must buy this much more time to be worth leaving the current one.</summary>
    public const float Hysteresis = 0.35f;

    // The five lanes and the places between them (a swaying box may leave only a gap between two lanes).
    private static readonly float[] Lanes = [-2f, -1.5f, -1f, -0.5f, 0f, 0.5f, 1f, 1.5f, 2f];

    /// <summary>
    /// Boxes the pilot's lists hold before they grow: a full field at the busiest level, stars and
    /// swaying lines included, is more than 64 (the order once grew in the middle of a run), well under this.
    /// </summary>
    internal const int FirstCapacity = 128;

    private int[] _order = new int[FirstCapacity];
    private float _current = float.NaN;

    /// <summary>Forgets the last target (a new run).</summary>
    public void Reset() => _current = float.NaN;

    /// <summary>The place to head for. With <paramref name="giveUp"/> the pilot heads for the place it could hold the shortest.</summary>
    public PilotChoice Choose(in PilotShip ship, ReadOnlySpan<PilotObstacle> obstacles, ReadOnlySpan<PilotPickup> pickups, bool giveUp = false) =>
        Choose(ship, obstacles, pickups, [], giveUp);

    /// <summary>The place to head for, with the predicted passes of the swaying boxes.</summary>
    public PilotChoice Choose(in PilotShip ship, ReadOnlySpan<PilotObstacle> obstacles, ReadOnlySpan<PilotPickup> pickups,
        ReadOnlySpan<PilotSwayPoint> sway, bool giveUp = false)
    {
        SortByDistance(obstacles);
        var best = new PilotChoice(ship.X, float.NegativeInfinity, false, false);
        float bestScore = float.NegativeInfinity;
        bool first = true;

        for (int i = 0; i < Lanes.Length + pickups.Length; i++)
        {
            bool pickup = i >= Lanes.Length;
            float x = pickup ? pickups[i - Lanes.Length].X : Lanes[i];
            x = Math.Clamp(x, ship.MinX + 0.01f, ship.MaxX - 0.01f);
            if (pickup && !PickupReachable(ship, pickups[i - Lanes.Length], x)) continue;

            float safe = SafeSeconds(ship, obstacles, sway, x, out bool star);
            float score = Score(ship, x, safe, pickup, star, giveUp);
            if (first || score > bestScore)
            {
                first = false;
                bestScore = score;
                best = new PilotChoice(x, safe, pickup, star);
            }
        }

        _current = best.TargetX;
        return best;
    }

    /// <summary>
    /// Seconds the ship would live at place <paramref name="x"/> (infinity when nothing within the
    /// horizon ends it), counting the crossing from where it is now.
    /// </summary>
    public float SafeSeconds(in PilotShip ship, ReadOnlySpan<PilotObstacle> obstacles, float x, out bool clearsStar) =>
        SafeSeconds(ship, obstacles, [], x, out clearsStar);

    public float SafeSeconds(in PilotShip ship, ReadOnlySpan<PilotObstacle> obstacles, ReadOnlySpan<PilotSwayPoint> sway, float x, out bool clearsStar)
    {
        clearsStar = false;
        float speed = MathF.Max(ship.ScrollSpeed, 0.1f);
        float lateral = MathF.Max(ship.LateralSpeed, 0.1f);
        float hw = ship.HalfWidth + SideMargin;
        float reach = MathF.Abs(x - ship.X) / lateral + (MathF.Abs(x - ship.X) > 0.05f ? GlideLag : 0f);
        float dies = float.PositiveInfinity;
        float cursor = MathF.Max(reach, ship.FireFrom);
        float direction = MathF.Sign(x - ship.X);

        for (int k = 0; k < obstacles.Length; k++)
        {
            ref readonly var o = ref obstacles[_order[k]];
            if (o.MaxZ < ship.BackZ) continue; // passed
            float arrive = MathF.Max(0f, (o.MinZ - ship.FrontZ) / speed);
            if (arrive > Horizon) break;
            float leave = MathF.Max(0f, (o.MaxZ - ship.BackZ) / speed);

            if (o.PathCount > 0 && o.PathStart >= 0 && o.PathStart + o.PathCount <= sway.Length)
            {
                // A swaying box: where the ship will be against where the box will be, moment by moment of its pass.
                for (int p = o.PathStart; p < o.PathStart + o.PathCount; p++)
                {
                    float at = ShipXAt(ship, x, sway[p].Time, lateral);
                    if (MathF.Abs(sway[p].X - at) < o.HalfWidth + hw)
                    {
                        dies = MathF.Min(dies, arrive);
                        break;
                    }
                }

                continue;
            }

            bool atTarget = o.MaxX > x - hw && o.MinX < x + hw;
            if (!atTarget)
            {
                // Met on the way over? The ship overlaps it from when its side reaches the box until its
                // other side has passed it.
                if (direction == 0f) continue;
                float enterX = direction > 0f ? o.MinX - hw : o.MaxX + hw;
                float exitX = direction > 0f ? o.MaxX + hw : o.MinX - hw;
                float from = (enterX - ship.X) * direction;
                float to = (exitX - ship.X) * direction;
                float span = MathF.Abs(x - ship.X);
                if (to <= 0f || from >= span) continue; // not between here and there
                float tEnter = MathF.Max(0f, from) / lateral;
                float tExit = MathF.Min(to, span) / lateral + GlideLag;
                if (tEnter < leave && tExit > arrive) dies = MathF.Min(dies, arrive);
                continue;
            }

            // In the lane: the guns must wear it down in time, after everything nearer in the lane.
            bool onLine = o.Shootable && !o.Sways && o.MinX <= x && x <= o.MaxX && ship.FirePower > 0f;
            if (!onLine)
            {
                dies = MathF.Min(dies, arrive);
                break;
            }

            float inRange = MathF.Max(0f, (o.MinZ - ship.FrontZ - ship.Range) / speed);
            float start = MathF.Max(cursor, inRange);
            float done = start + o.Value / ship.FirePower;
            if (done > arrive - ClearMargin)
            {
                dies = MathF.Min(dies, arrive);
                break;
            }

            if (o.Star) clearsStar = true;
            cursor = done;
        }

        return dies;
    }

    /// <summary>Where the ship is after heading for x at full stick for some seconds (it trails the stick a little).</summary>
    private static float ShipXAt(in PilotShip ship, float x, float seconds, float lateral)
    {
        float gap = x - ship.X;
        float moved = lateral * MathF.Max(0f, seconds - GlideLag * 0.5f);
        return MathF.Abs(gap) <= moved ? x : ship.X + MathF.Sign(gap) * moved;
    }

    private float Score(in PilotShip ship, float x, float safe, bool pickup, bool star, bool giveUp)
    {
        // Safe as far as the pilot looks counts as the horizon plus the bonuses; unsafe places rank by
        // how long they last.
        float life = float.IsPositiveInfinity(safe) ? Horizon + 1f : safe;
        if (giveUp) return -life - MathF.Abs(x - ship.X) * 0.01f;

        float score = life;
        if (float.IsPositiveInfinity(safe))
        {
            if (pickup) score += 0.6f;
            if (star) score += 0.4f;
        }

        if (!float.IsNaN(_current) && MathF.Abs(x - _current) < 0.05f) score += Hysteresis;
        return score - MathF.Abs(x - ship.X) * 0.02f;
    }

    // A pick-up is worth heading for while it is still ahead and the ship can get there first.
    private static bool PickupReachable(in PilotShip ship, in PilotPickup p, float x)
    {
        float speed = MathF.Max(ship.ScrollSpeed, 0.1f);
        float arrive = (p.MinZ - ship.FrontZ) / speed;
        float reach = MathF.Abs(x - ship.X) / MathF.Max(ship.LateralSpeed, 0.1f) + GlideLag;
        return arrive > reach && arrive < Horizon;
    }

    // Nearest first, by insertion sort into a reused index (the field holds a few dozen boxes).
    private void SortByDistance(ReadOnlySpan<PilotObstacle> obstacles)
    {
        if (_order.Length < obstacles.Length) _order = new int[Math.Max(obstacles.Length, _order.Length * 2)];
        for (int i = 0; i < obstacles.Length; i++)
        {
            int j = i - 1;
            float z = obstacles[i].MinZ;
            while (j >= 0 && obstacles[_order[j]].MinZ > z)
            {
                _order[j + 1] = _order[j];
                j--;
            }

            _order[j + 1] = i;
        }
    }
}
