using System.Numerics;
using Blockfire.Platform;
using Blockfire.Platform.Particles;
using Blockfire.Platform.Rendering;

namespace Blockfire.Game;

/// <summary>
/// The gun children of a ship: one emitter and one hit handler each, the handler switched off
/// until the run's first touch. Bullets hit the boxes' layer only, trigger or solid, so nothing
/// else on the track (line volumes, pick-ups, the slow zone) can stop them.
/// </summary>
public static class ShipsGuns
{
    /// <summary>Bullet lifetimes of the perspective view, which the view-mode set-up may change per run.</summary>
    public const float BulletLifetime = 0.55f;
    public const float BombLifetime = 1.3f;
    public const float BombInterval = 1.2f;
    public const float ShotgunCycle = 0.3f;

    /// <summary>Builds the ship's guns in table order and returns their objects (the ship's <c>Bullets</c>).</summary>
    public static GameObject[] Build(GameObject ship, ShipsTable.Ship design, Rgba colour)
    {
        var objects = new GameObject[design.Guns.Length];
        var emitters = new ParticleSystem[design.Guns.Length];
        for (int i = 0; i < design.Guns.Length; i++)
        {
            var gun = design.Guns[i];
            var o = new GameObject(gun.Child, ship.Transform);
            o.Transform.LocalPosition = gun.Position;
            o.Transform.LocalRotation = MathX.Euler(0f, gun.Yaw, 0f);
            emitters[i] = o.AddComponent(Emitter(gun, colour));
            objects[i] = o;
        }

        for (int i = 0; i < design.Guns.Length; i++)
        {
            var gun = design.Guns[i];
            Behaviour handler = gun.Kind switch
            {
                ShipsTable.GunKind.Shotgun => new ShotgunParticleSystem(),
                ShipsTable.GunKind.Bomber => new BomberParticleSystem(),
                _ => Standard(emitters[i], objects, emitters, gun.Child),
            };
            objects[i].AddComponent(handler);
            handler.Enabled = false;

        }

        // The shots' voices listen from the ship: a gun's own object keeps only its hit handler.
        var voice = ship.AddComponent(new GunVoice());
        for (int i = 0; i < design.Guns.Length; i++) voice.Listen(emitters[i], design.Guns[i].Kind == ShipsTable.GunKind.Bomber);
        return objects;
    }

    /// <summary>A standard gun; the main gun also sets the rate of the ship's side guns.</summary>
    private static GunnerParticleSystem Standard(ParticleSystem own, GameObject[] objects, ParticleSystem[] emitters, string child)
    {
        var handler = new GunnerParticleSystem { GunnerSystem = own };
        if (child != SelectSpaceship.MainGun) return handler;
        for (int i = 0; i < objects.Length; i++)
        {
            string name = objects[i].Name;
            if (name == SelectSpaceship.LeftGun) handler.GunnerSystem_SideLeft = emitters[i];
            else if (name == SelectSpaceship.RightGun || name == SelectSpaceship.SecondGun) handler.GunnerSystem_SideRight = emitters[i];
        }

        return handler;
    }

    private static ParticleSystem Emitter(ShipsTable.Gun gun, Rgba colour)
    {
        var ps = new ParticleSystem { Emissive = true };
        var main = ps.Main;
        main.PlayOnAwake = false;
        main.Loop = true;
        main.StartSpeed = gun.Speed;
        main.StartSize = gun.Size;
        main.StartColor = colour;
        ps.Shape.Angle = gun.Spread;
        ps.Collision.Enabled = true;
        ps.Collision.CollidesWith = 1 << ObstacleLayers.Box;
        ps.Collision.CollideWithTriggers = true;

        switch (gun.Kind)
        {
            case ShipsTable.GunKind.Shotgun:
                main.Duration = GameTables.Current.ShotgunSeconds;
                main.StartLifetime = BulletLifetime;
                main.MaxParticles = 60;
                ps.Emission.RateOverTime = 0f;
                ps.Emission.SetBursts(new Burst(0f, (int)gun.Rate));
                break;
            case ShipsTable.GunKind.Bomber:
                main.Duration = GameTables.Current.BombSeconds;
                main.StartLifetime = BombLifetime;
                main.MaxParticles = 8;
                ps.RenderMode = RenderMode.Cube;
                ps.Emission.RateOverTime = 0f;
                ps.Emission.SetBursts(new Burst(0f, 1, 1, GameTables.Current.BombSeconds));
                break;
            default:
                main.Duration = 1f;
                main.StartLifetime = BulletLifetime;
                // Room for the fastest fire: 2.5 × 102 (top attack speed) × 2 (ship) × 2 (speed pick-up) a second, 0.55 s each.
                main.MaxParticles = 600;
                ps.Emission.RateOverTime = gun.Rate;
                break;
        }

        return ps;
    }
}
