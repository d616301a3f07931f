/*
 * Turns a CarRow into a complete car object and puts it in a level. PlacePair makes one skid mark
 * and calls Place for each of two cars; Place calls Build, works out a height from the terrain,
 * and only then adds the car to the level. Build creates the wheel colliders first, because the
 * wheel models, CarControl and the anti-roll bars hold references to them, and the seats before
 * the Car that lists them. Positions inside a car are relative to the chassis' centre, with +z to
 * the front and +x to the right.
 */
using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Audio;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Vehicles;

namespace Grimhold.Content.Vehicles;

/// <summary>
/// Builds cars from their rows: a low-poly body, four wheel colliders with their models, seats
/// (a driver's and passengers'), the engine, skid and clash sounds, and sets them in a level on the
/// ground, wheels down.
/// </summary>
public static class Cars
{
    /// <summary>
    /// Wheel travel in metres. Build gives it to the wheel colliders and Place counts it in the
    /// starting height, so both must use this one value.
    /// </summary>
    public const float Suspension = 0.25f;
    /// <summary>Where a seated character's feet go, below the cabin's middle, so that its eyes look out of the windows.</summary>
    public const float EyeHeight = 1.62f;

    /// <summary>
    /// Colours shared by both kinds of car; only the painted body panels take their colour from the
    /// row.
    /// </summary>
    static readonly Color Glass = new(0.16f, 0.2f, 0.24f), Tyre = new(0.08f, 0.08f, 0.08f), Hub = new(0.6f, 0.6f, 0.62f),
        Lamp = new(0.95f, 0.92f, 0.7f), Rear = new(0.7f, 0.1f, 0.08f), Trim = new(0.15f, 0.15f, 0.15f);

    /// <summary>A car of <paramref name="row"/>'s kind, its root at the chassis' centre.</summary>
    public static GameObject Build(CarRow row, GameObject? skidMark = null)
    {
        var root = new GameObject(row.Name);
        root.AddComponent<NetworkView>();
        root.AddComponent(new AudioSource { MaxDistance = 50f });
        root.AddComponent(new Rigidbody { Mass = row.Mass, AngularDrag = 0.8f });
        var chassis = new Vector3(row.Width, row.ChassisHeight, row.Length);
        root.AddComponent(new BoxCollider { Size = chassis });
        // A pickup's cab starts 1.2 m behind the nose and leaves the rest for the bed: 2.45 - 1.2
        // - 0.8 puts its middle at z 0.45. Other cars have the cabin just behind the centre.
        float cabinZ = row.Pickup ? row.Length * 0.5f - 1.2f - row.CabinLength * 0.5f : -0.15f;
        float cabinY = row.ChassisHeight * 0.5f + row.CabinHeight * 0.5f;
        var cabinSize = new Vector3(row.Width * 0.92f, row.CabinHeight, row.CabinLength);
        root.AddChild("Cabin", new Vector3(0f, cabinY, cabinZ)).AddComponent(new BoxCollider { Size = cabinSize });
        root.AddComponent(new MeshRenderer { Mesh = BodyMesh(row, cabinZ, cabinY, cabinSize), Material = new Material(row.Name + " body") });

        // Wheels hang from points 0.1 m above the chassis' underside. Place repeats this 0.1 in
        // its lift, so change both together.
        float wheelY = -row.ChassisHeight * 0.5f + 0.1f;
        WheelCollider Wheel(string name, float x, float z)
        {
            // Spring, damper, brakes and anti-roll all scale with mass, so a heavier row keeps
            // similar handling without its own tuning: 900 kg gives a spring of 36000, 1600 kg
            // gives 64000.
            float spring = row.Mass * 40f;
            return root.AddChild(name, new Vector3(x, wheelY, z)).AddComponent(new WheelCollider
            {
                Radius = row.WheelRadius, SuspensionDistance = Suspension, Spring = spring, Damper = row.Mass * 5f, Mass = 20f,
            });
        }
        float hx = row.Track * 0.5f, hz = row.WheelBase * 0.5f;
        var fl = Wheel("Wheel FL", -hx, hz);
        var fr = Wheel("Wheel FR", hx, hz);
        var rl = Wheel("Wheel RL", -hx, -hz);
        var rr = Wheel("Wheel RR", hx, -hz);
        // One mesh serves all four wheels, as the wheel is the same seen from either side.
        var tyre = WheelMesh(row);
        foreach (var w in new[] { fl, fr, rl, rr })
        {
            // The model is a sibling of its collider, not a child, and starts at the same local
            // position; WheelAlignment links the two.
            var model = root.AddChild(w.gameObject.Name + " model", w.transform.LocalPosition);
            model.AddComponent(new MeshRenderer { Mesh = tyre, Material = new Material("tyre") });
            model.AddComponent(new WheelAlignment { CorrespondingCollider = w, SlipPrefab = skidMark });
        }

        // Near the chassis' underside, at 0.45 of its height below the centre, since a low centre
        // of mass makes the car harder to tip over.
        var com = root.AddChild("COM", new Vector3(0f, -row.ChassisHeight * 0.45f, 0.1f));
        var engine = root.AddChild("Engine", new Vector3(0f, 0f, row.Length * 0.4f)).AddComponent(new AudioSource { Volume = 0.45f, MaxDistance = 45f });
        var skid = root.AddChild("Skid", new Vector3(0f, -row.ChassisHeight * 0.5f, -hz)).AddComponent(new AudioSource { Volume = 0.6f, MaxDistance = 40f });
        // The gear ratios are copied into a new list, so changing one car's list leaves the shared
        // row alone. The sound clips are the cached ones, common to all cars.
        root.AddComponent(new CarControl
        {
            Type = MortorType.Rear,
            Wheel_FL = fl, Wheel_FR = fr, Wheel_RL = rl, Wheel_RR = rr,
            GearRatio = row.GearRatio.ToList(),
            EngineTorque = row.EngineTorque,
            SteerAngle = row.SteerAngle,
            maxSpeed = row.MaxSpeed,
            BrakeTorque = row.Mass * 2.5f,
            COM = com.Transform,
            EngineClips = CarSounds.Engine,
            engineAudio = engine,
            skidAudio = skid,
            SkidClip = CarSounds.Skid,
        });
        // One bar per axle, each joining the left and right wheel of that axle.
        root.AddComponent(new AntiRoll { WheelL = fl, WheelR = fr, antiRoll = row.Mass * 6f });
        root.AddComponent(new AntiRoll { WheelL = rl, WheelR = rr, antiRoll = row.Mass * 6f });

        // the driver on the left, then the passengers; a pickup's back seats are its bed
        float feet = cabinY - EyeHeight;
        // The hatchback's front seats land at z 0.2 and its back seats at -0.65, both within a
        // cabin reaching from -1.15 to 0.85.
        float frontZ = cabinZ + (row.Pickup ? 0.05f : 0.35f);
        var seats = new List<(string Id, Vector3 At, bool Driver)>
        {
            ("S1", new Vector3(-row.Width * 0.24f, feet, frontZ), true),
            ("S2", new Vector3(row.Width * 0.24f, feet, frontZ), false),
        };
        if (row.Pickup)
        {
            // Bed seats are 0.9 m behind the cab's back wall, z -1.25 on the pickup, with feet on
            // the chassis' top instead of at cabin depth.
            float bedZ = cabinZ - row.CabinLength * 0.5f - 0.9f;
            seats.Add(("S3", new Vector3(-row.Width * 0.25f, row.ChassisHeight * 0.5f, bedZ), false));
            seats.Add(("S4", new Vector3(row.Width * 0.25f, row.ChassisHeight * 0.5f, bedZ), false));
        }
        else
        {
            seats.Add(("S3", new Vector3(-row.Width * 0.24f, feet, frontZ - 0.85f), false));
            seats.Add(("S4", new Vector3(row.Width * 0.24f, feet, frontZ - 0.85f), false));
        }
        var list = new List<Seat>();
        // The driver comes first, so a row with fewer seats loses passengers from the end; a
        // number above four still gives four.
        foreach (var (id, at, driver) in seats.Take(row.Seats))
            list.Add(root.AddChild("Seat " + id, at).AddComponent(new Seat { SeatID = id, IsDriver = driver, ExitDistance = row.Width * 0.5f + 0.7f }));

        root.AddComponent(new Car
        {
            VehicleName = row.Name,
            Seats = list,
            HP = 600, HPmax = 600,
            ClashSound = CarSounds.Clash,
        });
        return root;
    }

    /// <summary>A short dark smear left on the ground by a sliding tyre.</summary>
    public static GameObject SkidMark()
    {
        // The box spans 0.01 to 0.02 m above its origin, which keeps it from flickering against
        // flat ground. The object is not added to a level here; it goes to the wheels as their
        // SlipPrefab.
        var go = new GameObject("Skid mark");
        go.AddComponent(new MeshRenderer
        {
            Mesh = new MeshBuilder().Paint(new Color(0.1f, 0.09f, 0.08f)).AddBox(new Vector3(0f, 0.015f, 0f), new Vector3(0.22f, 0.01f, 0.45f)).ToMesh("skid mark"),
            Material = new Material("skid mark"),
        });
        return go;
    }

    /// <summary>Sets a car in the level at (x, z) facing <paramref name="yaw"/> degrees, its wheels a hand above the ground.</summary>
    public static GameObject Place(LevelBuilder b, Terrain ground, CarRow row, float x, float z, float yaw, GameObject? skidMark = null)
    {
        var car = Build(row, skidMark);
        // The highest of the four corners and the middle is taken, so on a slope the car starts
        // above the uphill side and drops. The corners follow the world's axes, whatever the yaw.
        float h = MathF.Max(MathF.Max(ground.GetHeight(x - 2f, z - 2f), ground.GetHeight(x + 2f, z + 2f)), MathF.Max(ground.GetHeight(x - 2f, z + 2f), ground.GetHeight(x + 2f, z - 2f)));
        h = MathF.Max(h, ground.GetHeight(x, z));
        // the wheel's lowest point on the ground: the chassis' centre sits this far above it
        float lift = row.ChassisHeight * 0.5f - 0.1f + Suspension + row.WheelRadius;
        // For the hatchback the lift is 0.275 - 0.1 + 0.25 + 0.34 = 0.765 m, plus 0.05 m of
        // clearance.
        car.Transform.SetPositionAndRotation(new Vector3(x, h + lift + 0.05f, z), Quat.Euler(0f, yaw, 0f));
        b.Add(car);
        return car;
    }

    /// <summary>A small car and a pickup truck side by side at (x, z).</summary>
    public static void PlacePair(LevelBuilder b, Terrain ground, float x, float z, float yaw)
    {
        var mark = SkidMark();
        var right = Quat.Euler(0f, yaw, 0f);
        // The sideways step turns with the yaw, so the cars stay abreast at any heading, 7 m
        // between centres.
        var side = Vector3.Transform(Vec.Right, right) * 3.5f;
        Place(b, ground, CarKinds.Hatchback, x - side.X, z - side.Z, yaw, mark);
        Place(b, ground, CarKinds.PickupTruck, x + side.X, z + side.Z, yaw, mark);
    }

    /// <summary>
    /// Takes the cabin's place and size from Build, so the drawn cabin matches its collider.
    /// </summary>
    static Mesh BodyMesh(CarRow row, float cabinZ, float cabinY, Vector3 cabinSize)
    {
        var m = new MeshBuilder();
        float w = row.Width, l = row.Length, h = row.ChassisHeight;
        m.Paint(row.Paint).AddBox(Vector3.Zero, new Vector3(w, h, l));
        m.Paint(row.Paint).AddBox(new Vector3(0f, cabinY, cabinZ), cabinSize);
        // windows: a dark band just proud of the cabin on every side
        var glass = new Vector3(cabinSize.X + 0.02f, cabinSize.Y * 0.55f, cabinSize.Z * 0.8f);
        m.Paint(Glass).AddBox(new Vector3(0f, cabinY + 0.05f, cabinZ), glass);
        // The first glass box shows through the sides and this one through front and back, each by
        // 0.01 m. Both stop short of the corners, which leaves painted pillars.
        m.Paint(Glass).AddBox(new Vector3(0f, cabinY + 0.05f, cabinZ), new Vector3(cabinSize.X * 0.86f, cabinSize.Y * 0.55f, cabinSize.Z + 0.02f));
        // bumpers and lamps
        m.Paint(Trim).AddBox(new Vector3(0f, -h * 0.3f, l * 0.5f + 0.04f), new Vector3(w * 1.02f, h * 0.25f, 0.1f));
        m.Paint(Trim).AddBox(new Vector3(0f, -h * 0.3f, -l * 0.5f - 0.04f), new Vector3(w * 1.02f, h * 0.25f, 0.1f));
        m.Paint(Lamp).AddBox(new Vector3(-w * 0.36f, h * 0.15f, l * 0.5f + 0.01f), new Vector3(0.28f, 0.14f, 0.04f));
        m.Paint(Lamp).AddBox(new Vector3(w * 0.36f, h * 0.15f, l * 0.5f + 0.01f), new Vector3(0.28f, 0.14f, 0.04f));
        m.Paint(Rear).AddBox(new Vector3(-w * 0.38f, h * 0.15f, -l * 0.5f - 0.01f), new Vector3(0.22f, 0.12f, 0.04f));
        m.Paint(Rear).AddBox(new Vector3(w * 0.38f, h * 0.15f, -l * 0.5f - 0.01f), new Vector3(0.22f, 0.12f, 0.04f));
        if (row.Pickup)
        {
            // the bed's low walls behind the cab
            float bedLength = l * 0.5f + (cabinZ - cabinSize.Z * 0.5f);
            float bedZ = -l * 0.5f + bedLength * 0.5f;
            const float wall = 0.08f, wallH = 0.4f;
            float top = h * 0.5f + wallH * 0.5f;
            m.Paint(row.Paint).AddBox(new Vector3(-w * 0.5f + wall * 0.5f, top, bedZ), new Vector3(wall, wallH, bedLength));
            m.Paint(row.Paint).AddBox(new Vector3(w * 0.5f - wall * 0.5f, top, bedZ), new Vector3(wall, wallH, bedLength));
            m.Paint(row.Paint).AddBox(new Vector3(0f, top, -l * 0.5f + wall * 0.5f), new Vector3(w, wallH, wall));
            m.Paint(Trim).AddBox(new Vector3(0f, h * 0.5f + 0.005f, bedZ), new Vector3(w - 2 * wall, 0.01f, bedLength - wall));
        }
        return m.ToMesh(row.Name + " body");
    }

    static Mesh WheelMesh(CarRow row)
    {
        var m = new MeshBuilder();
        // a cylinder stands on y; a wheel turns about x
        m.Place(Vector3.Zero, Quat.Euler(0f, 0f, 90f));
        m.Paint(Tyre).AddCylinder(Vector3.Zero, row.WheelRadius, 0.24f, 14);
        // Hub and spoke are each slightly wider than the part beneath, 0.26 and 0.27 against the
        // tyre's 0.24, so they show on both faces.
        m.Paint(Hub).AddCylinder(Vector3.Zero, row.WheelRadius * 0.55f, 0.26f, 10);
        // a spoke, to see it turn
        m.Paint(Trim).AddBox(Vector3.Zero, new Vector3(row.WheelRadius * 0.95f, 0.27f, 0.07f));
        return m.ToMesh(row.Name + " wheel");
    }
}
