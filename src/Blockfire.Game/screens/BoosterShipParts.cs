using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Diagnostics;
using Blockfire.Platform.Particles;
using Blockfire.Platform.Rendering;

namespace Blockfire.Game;

/// <summary>
/// What the pick-ups need on a ship: its <see cref="BoosterEffects"/>, with the flags and emitters
/// read off the ship's own gun children, the two extra side guns of the side-gunner booster, and
/// the bars that show a running effect. Added to every ship after the ships are built.
/// </summary>
public static class BoosterShipParts
{
    /// <summary>Where the extra side guns sit on the ship, outside its own side guns.</summary>
    public const float SideGunOffset = 0.6f;

    /// <summary>Fire rate of an extra side gun on a ship whose main gun has no steady rate (the shotgun).</summary>
    public const float FallbackRate = 10f;

    public static void AddToShips(IReadOnlyList<GameObject> ships)
    {
        for (int i = 0; i < ships.Count; i++)
            if (ships[i] != null) AddTo(ships[i]);
    }

    public static BoosterEffects AddTo(GameObject ship)
    {
        var t = ship.Transform;
        var main = Emitter(t, SelectSpaceship.MainGun);
        var left = Emitter(t, SelectSpaceship.LeftGun);
        var right = Emitter(t, SelectSpaceship.RightGun);
        var second = Emitter(t, SelectSpaceship.SecondGun);
        var leftBomber = Emitter(t, SelectSpaceship.LeftBomber);
        var rightBomber = Emitter(t, SelectSpaceship.RightBomber);
        bool bomber = leftBomber != null || rightBomber != null;
        if (main == null) DevLog.Write($"{ship.Name} has no \"{SelectSpaceship.MainGun}\" gun: its boosters change nothing on it");

        var effects = new BoosterEffects
        {
            GunnerSystem = main!,
            // A bomber's side emitters are its bombers; it needs hasSideGunner too, as its lifetime rows use them.
            hasSideGunner = bomber || (left != null && right != null),
            Bomber = bomber,
            DoubleGunner = second != null,
            Shotgun = t.Find(SelectSpaceship.MainGun)?.GameObject.GetComponent<ShotgunParticleSystem>() != null,
        };
        effects.GunnerSystem_Side_Right = bomber ? rightBomber : second ?? right;
        effects.GunnerSystem_Side_Left = bomber ? leftBomber : left;

        var leftGunner = SideGunner(t, -1, main);
        var rightGunner = SideGunner(t, 1, main);
        ship.GetComponent<GunVoice>()?.Listen(leftGunner).Listen(rightGunner);
        effects.sideGunners = [leftGunner.GameObject, rightGunner.GameObject];

        // The extra guns fire at the rate the main gun's handler sets for the ship.
        var handler = t.Find(SelectSpaceship.MainGun)?.GameObject.GetComponent<GunnerParticleSystem>();
        if (handler != null)
        {
            handler.GunnerSystem_BoosterLeft ??= leftGunner;
            handler.GunnerSystem_BoosterRight ??= rightGunner;
        }

        // Paused and stopped with the ship's own guns (the take-off stage, the ship's destruction).
        var blast = ship.GetComponent<ShipBlast>();
        if (blast != null) blast.Bullets = [.. blast.Bullets, leftGunner.GameObject, rightGunner.GameObject];

        ship.AddComponent(effects);
        ship.AddComponent(new BoosterVoice { Effects = effects });
        AddBars(t, effects);
        return effects;
    }

    private static ParticleSystem? Emitter(Transform ship, string child) => ship.Find(child)?.GameObject.GetComponent<ParticleSystem>();

    /// <summary>A small glowing pod with a straight gun like the ship's main one; off until a pick-up.</summary>
    private static ParticleSystem SideGunner(Transform ship, int side, ParticleSystem? main)
    {
        var gun = new GameObject(side < 0 ? "SideGunnerLeft" : "SideGunnerRight", ship);
        gun.Transform.LocalPosition = new Vector3(side * SideGunOffset, 0f, 0.1f);

        var pod = new GameObject("Pod", gun.Transform);
        pod.Transform.LocalScale = new Vector3(0.14f, 0.1f, 0.42f);
        pod.AddComponent(new MeshFilter { Mesh = Mesh.Cube() });
        pod.AddComponent(new MeshRenderer { SharedMaterial = BoosterArt.BarMaterial(BoosterPooler.SideGunnersCode) });

        var ps = new ParticleSystem();
        var m = ps.Main;
        m.Loop = true;
        m.Duration = 1f;
        m.StartLifetime = 0.55f;
        m.StartSpeed = main?.Main.StartSpeed ?? 36f;
        m.StartSize = main?.Main.StartSize ?? 0.17f;
        m.StartColor = BoosterArt.ColourOf(BoosterPooler.SideGunnersCode);
        // As the ship's own guns: room for the fastest fire, doubled rate included.
        m.MaxParticles = 600;
        float rate = main?.Emission.RateOverTime ?? 0f;
        ps.Emission.RateOverTime = rate > 0f ? rate : FallbackRate;
        ps.Collision.Enabled = true;
        ps.Collision.CollidesWith = main != null && main.Collision.Enabled ? main.Collision.CollidesWith : 1 << ObstacleLayers.Box;
        ps.Collision.CollideWithTriggers = main?.Collision.CollideWithTriggers ?? false;
        ps.RenderMode = main?.RenderMode ?? RenderMode.Billboard;
        ps.Emissive = true;
        gun.AddComponent(ps);
        gun.AddComponent(new SideGunnerParticleSystem());
        gun.SetActive(false);
        return ps;
    }

    private static void AddBars(Transform ship, BoosterEffects effects)
    {
        var holder = new GameObject("BoostBars", ship);
        holder.Transform.LocalPosition = new Vector3(0f, -0.12f, -0.6f);
        var bars = new MeshRenderer[3];
        // Power, speed, side guns: the order the display reads them in.
        int[] kinds = [BoosterPooler.PowerCode, BoosterPooler.SpeedCode, BoosterPooler.SideGunnersCode];
        for (int i = 0; i < 3; i++)
        {
            var bar = new GameObject(BoosterArt.NameOf(kinds[i]) + "Bar", holder.Transform);
            bar.Transform.LocalPosition = new Vector3(0f, 0f, -0.13f * i);
            bar.Transform.LocalScale = new Vector3(0.8f, 0.04f, 0.07f);
            bar.AddComponent(new MeshFilter { Mesh = Mesh.Cube() });
            bars[i] = bar.AddComponent(new MeshRenderer { SharedMaterial = BoosterArt.BarMaterial(kinds[i]), Enabled = false });
        }

        holder.AddComponent(new BoostIndicator { Effects = effects, Bars = bars });
    }
}
