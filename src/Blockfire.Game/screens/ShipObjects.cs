using System.Numerics;
using Blockfire.Game.Content;
using Blockfire.Platform;
using Blockfire.Platform.Audio;
using Blockfire.Platform.Particles;
using Blockfire.Platform.Physics;
using Blockfire.Platform.Rendering;

namespace Blockfire.Game;

/// <summary>
/// The ship hangar and the ten ships in it, each with its body, guns, engine sound, steering,
/// destruction and blast camera, plus the one guide path all of them fly along. The ship on show
/// stands in the middle; the others wait off screen at the carousel's sides.
/// </summary>
public static class ShipObjects
{
    /// <summary>The ship's path: across the five lanes at x = −2 … 2, where the hangar puts a chosen ship.</summary>
    public static readonly Vector3 PathStart = new(-2f, 0.5f, -2.5f);
    public static readonly Vector3 PathEnd = new(2f, 0.5f, -2.5f);

    public static readonly Vector3 MiddlePosition = new(0f, 0.5f, -2.5f);
    public static readonly Vector3 RightPosition = new(8f, 0.5f, -2.5f);
    public static readonly Vector3 LeftPosition = new(-8f, 0.5f, -2.5f);

    /// <summary>The ship's contact volume: a little inside its lane, reaching the boxes' height.</summary>
    public static readonly Vector3 ContactSize = new(0.7f, 0.5f, 0.9f);
    public static readonly Vector3 ContactCenter = new(0f, 0.1f, 0f);

    /// <summary>Where the blast camera sits relative to the ship, and where it looks.</summary>
    public static readonly Vector3 BlastCameraOffset = new(0.9f, 1.5f, -3.1f);
    public static readonly Vector3 BlastCameraLookOffset = new(0f, 0.1f, 0.6f);

    /// <summary>Below every camera of play, so it never wins until the ship is destroyed.</summary>
    public const int BlastCameraRestingPriority = -10;

    /// <summary>Builds the hangar with the ten ships; the ship at <paramref name="startIndex"/> of the carousel is on show.</summary>
    public static SelectSpaceship Build(UIManager uiManager, GameObject? touch, AudioMixerGroup? hum, int startIndex = 0)
    {
        var pathObject = new GameObject("ShipPath");
        var path = pathObject.AddComponent(new GuidePath { Points = [PathStart, PathEnd] });
        var bodyMaterial = new Material("Ship", ShaderKind.Lit);
        var shieldMaterial = new Material("Shield", ShaderKind.Transparent);
        shieldMaterial.SetColor(Material.BaseColor, new Rgba(0.45f, 0.85f, 1f, 0.28f));

        var hangar = new GameObject("SelectSpaceship").AddComponent(new SelectSpaceship
        {
            UIManager = uiManager,
            CurrentIndex = startIndex,
            middle_Pos = MiddlePosition,
        });

        var order = GameTables.Current.Ships;
        for (int i = 0; i < order.Length; i++)
        {
            Vector3 place = i == startIndex ? MiddlePosition : i == startIndex - 1 || (startIndex == 0 && i == order.Length - 1) ? LeftPosition : RightPosition;
            var ship = BuildShip(order[i], place, path, uiManager, touch, hum, bodyMaterial, shieldMaterial);
            hangar.Spaceships.Add(ship);
        }

        return hangar;
    }

    /// <summary>The carousel index of the ship with this number, or −1.</summary>
    public static int CarouselIndexOf(int shipNumber) => Array.IndexOf(ShipsTable.CarouselOrder, shipNumber);

    private static GameObject BuildShip(ShipsTable.Ship design, Vector3 place, GuidePath path, UIManager uiManager,
        GameObject? touch, AudioMixerGroup? hum, Material bodyMaterial, Material shieldMaterial)
    {
        var palette = ShipMeshes.PaletteOf(design.Number);
        var ship = new GameObject(design.ObjectName);
        ship.Transform.Position = place;

        var body = new GameObject("Body", ship.Transform);
        body.AddComponent(new MeshFilter { Mesh = ShipMeshes.Body(design.Number) });
        var renderer = body.AddComponent(new MeshRenderer { SharedMaterial = bodyMaterial });

        var trail = Exhaust(ship, palette.Glow);
        ship.AddComponent(new ShipStats
        {
            Name = design.DisplayName,
            TwoDPrice = design.Price,
            ThreeDPrice = design.Price,
            powerMult = design.PowerMult,
            speedMult = design.SpeedMult,
            ShipNumber = design.Number,
            DefaultTrail = trail,
        });

        ship.AddComponent(GameSounds.ConfigureShipEngine(new AudioSource(), hum));
        var mover = ship.AddComponent(new CharacterController { Size = ContactSize, Center = ContactCenter });
        var contact = ship.AddComponent(new BoxCollider { IsTrigger = true, Size = ContactSize, Center = ContactCenter });

        var guns = ShipsGuns.Build(ship, design, palette.Glow);
        var blast = Burst(ship, "Blast", palette.Glow, count: 70, speed: 5.5f, size: 0.32f, lifetime: 0.9f);

        GameObject? shield = null;
        ParticleSystem? shieldBlast = null;
        if (design.Shield)
        {
            shield = new GameObject("Shield", ship.Transform);
            shield.Transform.LocalPosition = new Vector3(0f, 0.05f, 0f);
            shield.AddComponent(new MeshFilter { Mesh = ShipMeshes.ShieldBubble() });
            shield.AddComponent(new MeshRenderer { SharedMaterial = shieldMaterial, CastGlow = false });
            shieldBlast = Burst(ship, "ShieldBlast", new Rgba(0.55f, 0.9f, 1f), count: 45, speed: 4f, size: 0.2f, lifetime: 0.6f);
        }

        if (design.Number == 9) SlowField(ship);

        var blastCamera = new GameObject("BlastCamera_" + design.ObjectName).AddComponent(new VirtualCamera
        {
            Priority = BlastCameraRestingPriority,
            FieldOfView = 55f,
            Follow = ship.Transform,
            FollowOffset = BlastCameraOffset,
            LookAt = ship.Transform,
            LookAtOffset = BlastCameraLookOffset,
        });

        var shipBlast = ship.AddComponent(new ShipBlast
        {
            CharacterController = mover,
            Renderer = renderer,
            Blast = blast,
            Collider = contact,
            UI_manager = uiManager,
            Bullets = guns,
            BlastCamera = blastCamera,
        });
        shipBlast.Enabled = false;

        var steering = ship.AddComponent(new SwipeControlls
        {
            TouchSpeed = design.TouchSpeed,
            UI_manager = uiManager,
            touch = touch,
            t_distance = SwipeControlls.StartDistance,
            swipePath = path,
            hasShield = design.Shield,
            Sheild = shield,
            ShieldBlast = shieldBlast,
            myBlast = shipBlast,
        });
        steering.Enabled = false;
        shipBlast.MySwipe = steering;
        return ship;
    }

    /// <summary>The engine's exhaust streaming back from the tail: the ship's default trail.</summary>
    private static GameObject Exhaust(GameObject ship, Rgba glow)
    {
        var trail = new GameObject("Trail", ship.Transform);
        trail.Transform.LocalPosition = new Vector3(0f, 0f, -0.5f);
        trail.Transform.LocalRotation = MathX.Euler(0f, 180f, 0f);
        var ps = trail.AddComponent(new ParticleSystem { Emissive = true });
        ps.Main.StartLifetime = 0.22f;
        ps.Main.StartSpeed = 2.2f;
        ps.Main.StartSize = 0.12f;
        ps.Main.StartColor = glow;
        ps.Main.MaxParticles = 24;
        ps.Main.Duration = 1f;
        ps.Emission.RateOverTime = 45f;
        ps.Shape.Angle = 6f;
        ps.Shape.Radius = 0.04f;
        return trail;
    }

    /// <summary>A one-off spray of sparks, played by code.</summary>
    private static ParticleSystem Burst(GameObject ship, string name, Rgba colour, int count, float speed, float size, float lifetime)
    {
        var o = new GameObject(name, ship.Transform);
        var ps = o.AddComponent(new ParticleSystem { Emissive = true });
        ps.Main.PlayOnAwake = false;
        ps.Main.Loop = false;
        ps.Main.Duration = 0.1f;
        ps.Main.StartLifetime = lifetime;
        ps.Main.StartSpeed = speed;
        ps.Main.StartSize = size;
        ps.Main.StartColor = colour;
        ps.Main.GravityModifier = 0.25f;
        ps.Main.MaxParticles = count;
        ps.Emission.RateOverTime = 0f;
        ps.Emission.SetBursts(new Burst(0f, count));
        ps.Shape.Angle = 180f;
        return ps;
    }

    /// <summary>The slow-field ship's zone ahead of it, by name "SlowEffect"; the view modes resize it.</summary>
    private static void SlowField(GameObject ship)
    {
        var zone = new GameObject("SlowEffect", ship.Transform);
        zone.AddComponent(new BoxCollider { IsTrigger = true, Center = new Vector3(0f, 0f, 4f), Size = new Vector3(5f, 4f, 8f) });
    }
}
