using System.Collections;
using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Timing;

namespace Blockfire.Game;

/// <summary>
/// A slow bob up and down, a little over 2 units each way, easing out in each half. For scenery
/// that stays where it is: the ease moves all three coordinates towards a fixed point.
///
/// Each half eases towards a point 5 units up (or down) by a fraction of the frame time, and turns
/// round once it has covered more than 2 units; a half that gets within 0.1 of its point ends the
/// bob. The halves are stepped once a frame here rather than run as a new sequence each: the bob
/// never ends, and a sequence made at every turn would leave garbage behind without end. Every
/// turn cancels <see cref="HoverSelf"/>, as a turn cancels every sequence of the component.
/// </summary>
public sealed class HoveringEnv : Behaviour
{
    public const float Reach = 5f;
    public const float Ease = 0.2f;
    public const float Arrive = 0.1f;
    /// <summary>A half turns round once it has covered more than 2 of its 5 units.</summary>
    public const float TurnBefore = 3f;

    public WaitForSeconds WaitTime = null!;

    private static readonly Vector3 Up = new(0f, Reach, 0f);
    private bool _moving, _up, _stepped;
    private Vector3 _target;

    /// <summary>Which way the running half goes, and whether one runs at all.</summary>
    public bool IsMoving => _moving;
    public bool GoingUp => _up;

    public override void Start()
    {
        WaitTime = new WaitForSeconds(5f);
        HoverUp();
    }

    /// <summary>Not called by the game; for controls and animation events.</summary>
    public void Hover() => StartCoroutine(HoverSelf());

    /// <summary>Up, then after <see cref="WaitTime"/> down, unless a turn comes first and cancels it.</summary>
    public IEnumerator HoverSelf()
    {
        HoverUp();
        yield return WaitTime;
        HoverDown();
    }

    /// <summary>Begins a half towards 5 units above where the piece is now, with its first step at once.</summary>
    public void HoverUp() => Begin(up: true);

    /// <summary>Begins a half towards 5 units below where the piece is now, with its first step at once.</summary>
    public void HoverDown() => Begin(up: false);

    public override void Update()
    {
        if (!_moving) return;
        float y = Transform.Position.Y;
        // On every frame after a half's first step: a half that has covered more than 2 units turns round.
        if (_stepped && (_up ? y > _target.Y - TurnBefore : y < _target.Y + TurnBefore))
        {
            StopAllCoroutines();
            Begin(!_up);
            return;
        }
        Step();
    }

    private void Begin(bool up)
    {
        _up = up;
        _target = up ? Transform.Position + Up : Transform.Position - Up;
        _moving = true;
        _stepped = false;
        Step();
    }

    private void Step()
    {
        var p = Transform.Position;
        bool before = _up ? p.Y < _target.Y - Arrive : p.Y > _target.Y + Arrive;
        if (!before)
        {
            _moving = false;
            return;
        }
        Transform.Position = Vector3.Lerp(p, _target, Math.Clamp(Time.DeltaTime * Ease, 0f, 1f));
        _stepped = true;
    }
}
