/*
 * Turns a prop's name into scene content: two tables map names to builders, and a builder fills
 * the object it is handed with drawn shapes and, except for the helipad, colliders. Drawing and
 * collision are set up separately, so what is seen and what blocks can differ: several props draw
 * parts that nothing collides with, or block space that looks open. Positions are local to the
 * handed object with the ground at y = 0, so a box of height h is centred at h / 2. Parts that
 * need their own turn, collider or body go on child objects. Crates and barrels are drawn without
 * the static flag and get a kinematic rigidbody, so they can move later.
 */
using System.Numerics;
using MechMorph.Engine;
using MechMorph.Engine.Physics;
using MechMorph.Engine.Rendering;

namespace MechMorph.Game.Content.Levels;

/// <summary>
/// The props a level places by name: walls, buildings, containers and the loose crates and barrels (tagged
/// "Moveable", kinematic until a blast sets them loose).
/// </summary>
internal static class Props
{
    /// <summary>The prop names levels.json may use, with their builders.</summary>
    public static readonly Dictionary<string, Action<SceneObject, LevelTheme>> Builders = new(StringComparer.Ordinal)
    {
        ["LowWall"] = (o, t) => Block(o, t.Wall, new(6f, 1.1f, 0.5f)),
        ["LongWall"] = (o, t) => Block(o, t.Wall, new(12f, 1.1f, 0.5f)),
        ["HighWall"] = (o, t) => Block(o, t.Wall, new(10f, 3.5f, 0.7f)),
        ["Bunker"] = (o, t) => Bunker(o, t),
        ["Building"] = (o, t) => Building(o, t, new(10f, 9f, 10f)),
        ["Tower"] = (o, t) => Building(o, t, new(7f, 16f, 7f)),
        ["Shop"] = (o, t) => Building(o, t, new(8f, 5f, 6f)),
        ["Container"] = (o, t) => Container(o, t, 0),
        ["ContainerStack"] = (o, t) => { Container(o, t, 0); Container(o, t, 1); },
        ["ParkedCar"] = (o, t) => ParkedCar(o, t),
        ["Crate"] = (o, t) => Crate(o, t, 1.2f),
        ["CrateStack"] = (o, t) => CrateStack(o, t),
        ["Barrel"] = (o, t) => Barrel(o, t),
        ["BarrelStack"] = (o, t) => BarrelStack(o, t),
        ["Tank"] = (o, t) => StorageTank(o, t),
        ["Lamp"] = (o, t) => Lamp(o, t),
        ["Tree"] = (o, t) => Tree(o, t),
        ["Target"] = (o, t) => TargetBoard(o, t),
        ["Ramp"] = (o, t) => Ramp(o, t),
        ["Rock"] = (o, t) => Rock(o, t, new(3f, 2f, 2.6f)),
        ["Cactus"] = (o, t) => Cactus(o, t),
        ["Tent"] = (o, t) => Tent(o, t),
        ["Watchtower"] = (o, t) => Watchtower(o, t),
        ["Crane"] = (o, t) => Crane(o, t),
        ["Bollard"] = (o, t) => Bollard(o, t),
        ["Pine"] = (o, t) => Pine(o, t),
        ["Log"] = (o, t) => Log(o, t),
        ["Hangar"] = (o, t) => Hangar(o, t),
        ["Sandbags"] = (o, t) => Sandbags(o, t),
        ["Helipad"] = (o, t) => Helipad(o, t),
        ["Bridge"] = (o, t) => Bridge(o, t),
        ["FortWall"] = (o, t) => FortWall(o, t),
        ["FortTower"] = (o, t) => FortTower(o, t),
        ["Gate"] = (o, t) => Gate(o, t),
    };

    /// <summary>Props that take their extent from the placement's "Size" (x, y, z), with the size used without one.</summary>
    public static readonly Dictionary<string, (Vector3 Default, Action<SceneObject, LevelTheme, Vector3> Build)> SizedBuilders = new(StringComparer.Ordinal)
    {
        ["Water"] = (new(20f, 1f, 10f), Water),
        ["Cliff"] = (new(20f, 9f, 6f), Cliff),
        ["Boulder"] = (new(3f, 2f, 2.6f), Rock),
    };

    /// <summary>A drive-over: a slope up at 12 degrees, a short deck 1.9 m high and a slope down, along +Z.</summary>
    private static void Ramp(SceneObject o, LevelTheme t)
    {
        // The deck's height is not set directly but follows from the slope: 9 × sin 12° gives a
        // rise of 1.87 and 9 × cos 12° a run of 8.80. With the 4 m deck the whole ramp covers 4 +
        // 2 × 8.80 = 21.6 m along Z, which a placement has to leave free.
        const float length = 9f, width = 4.5f, thick = 0.5f, angle = 12f, deck = 4f;
        float rise = length * MathF.Sin(angle * MathEx.Deg2Rad);
        float run = length * MathF.Cos(angle * MathEx.Deg2Rad);
        foreach (int side in new[] { -1, 1 })
        {
            // A slope is a child object because its box collider is tilted by the object it sits
            // on. The centre is lowered by half the thickness times the cosine, so that the middle
            // of the top face, not of the slab, lies at half the rise: 0.94 - 0.24 = 0.69. The
            // driving surface then runs from the ground up to 1.87, level with the deck.
            var slab = new SceneObject(side < 0 ? "RampUp" : "RampDown", o);
            // The slope's top edge meets the deck; positive x tips the nose down, so the way up is a negative pitch.
            slab.Transform.LocalPosition = new(0, rise / 2 - thick / 2 * MathF.Cos(angle * MathEx.Deg2Rad), side * (deck / 2 + run / 2));
            slab.Transform.LocalRotation = MathEx.Euler(side * angle, 0, 0);
            Look.Shape(slab, "Slab", PrimitiveKind.Box, t.Wall, Vector3.Zero, new(width, thick, length), isStatic: true);
            StaticBox(slab, new(width, thick, length), Vector3.Zero);
        }
        // The deck is a solid block from the ground to the full rise, so there is no passage under
        // it. It needs no tilt, so its collider sits on the prop's own object.
        Look.Shape(o, "Deck", PrimitiveKind.Box, t.Wall * 0.9f, new(0, rise / 2, 0), new(width, rise, deck), isStatic: true);
        StaticBox(o, new(width, rise, deck), new(0, rise / 2, 0));
    }

    /// <summary>
    /// Adds a collider in the object's own frame. It knows nothing of the drawn shapes, so a caller
    /// that changes a shape's measures must change these too. Nothing here pins the object in
    /// place: crates and barrels also use it, and Loose then adds the body that lets them move.
    /// </summary>
    private static void StaticBox(SceneObject o, Vector3 size, Vector3 center)
    {
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = center;
    }

    /// <summary>
    /// Builds the three plain walls. The cap lies on top of the block and overhangs it by 0.05 on
    /// each side, but the collider covers the block alone: a LowWall blocks up to 1.1 although it
    /// is drawn up to 1.2.
    /// </summary>
    private static void Block(SceneObject o, Color color, Vector3 size)
    {
        Look.Shape(o, "Block", PrimitiveKind.Box, color, new(0, size.Y / 2, 0), size, isStatic: true);
        Look.Shape(o, "Cap", PrimitiveKind.Box, color * 0.8f, new(0, size.Y + 0.05f, 0), new(size.X + 0.1f, 0.1f, size.Z + 0.1f), isStatic: true);
        StaticBox(o, size, new(0, size.Y / 2, 0));
    }

    private static void Bunker(SceneObject o, LevelTheme t)
    {
        Look.Shape(o, "Base", PrimitiveKind.Box, t.Wall, new(0, 1.2f, 0), new(6, 2.4f, 4), isStatic: true);
        // The slit is a thin dark plate, not an opening: centred at z = 2.01, it stands 0.035
        // proud of the front face at z = 2. The collider below is solid behind it and reaches to
        // the roof's top at 2.6.
        Look.Shape(o, "Slit", PrimitiveKind.Box, Look.Hex(0x151515), new(0, 1.6f, 2.01f), new(4, 0.3f, 0.05f), isStatic: true);
        Look.Shape(o, "Roof", PrimitiveKind.Box, t.Wall * 0.8f, new(0, 2.5f, 0), new(6.4f, 0.2f, 4.4f), isStatic: true);
        StaticBox(o, new(6, 2.6f, 4), new(0, 1.3f, 0));
    }

    /// <summary>
    /// Shared by Building, Tower and Shop, which differ in size only. Windows are thin plates on
    /// the outside of one solid box; there is no interior and no doorway.
    /// </summary>
    private static void Building(SceneObject o, LevelTheme t, Vector3 size)
    {
        Look.Shape(o, "Walls", PrimitiveKind.Box, t.Building, new(0, size.Y / 2, 0), size, isStatic: true);
        Look.Shape(o, "Roof", PrimitiveKind.Box, t.Building * 0.7f, new(0, size.Y + 0.15f, 0), new(size.X + 0.3f, 0.3f, size.Z + 0.3f), isStatic: true);
        // Rows of windows on the four faces.
        int floors = Math.Max(1, (int)(size.Y / 3f));
        // One row per full 3 m of height, at least one: 9 m gives rows at 1.6, 4.6 and 7.6, 16 m
        // gives five, 5 m gives one.
        for (int f = 0; f < floors; f++)
        {
            float y = 1.6f + f * 3f;
            // With three metres or more the last row ends up at least 1.4 below the roof line, so
            // this stops the loop only where the minimum of one floor was forced on a building
            // lower than 2.4 m, which then gets no windows.
            if (y > size.Y - 0.8f) break;
            // Each face is paired with its width, the extent across it: the faces looking along Z
            // are size.X wide, those looking along X are size.Z wide.
            foreach (var (normal, width) in new[] { (Vector3.UnitZ, size.X), (-Vector3.UnitZ, size.X), (Vector3.UnitX, size.Z), (-Vector3.UnitX, size.Z) })
            {
                bool alongX = MathF.Abs(normal.Z) > 0.5f;
                // The distance from the centre is half the other extent, the depth behind the
                // face. The extra 0.02 lets a plate 0.05 thick stand 0.045 out of the wall with
                // its back sunk into it, so the two surfaces do not flicker against each other.
                var face = normal * ((alongX ? size.Z : size.X) / 2 + 0.02f);
                if (t.LitWindows)
                {
                    // At night: separate panes, some lit and some dark, so a face reads as rooms, not a glowing band.
                    int panes = Math.Max(1, (int)((width - 1.2f) / 1.8f));
                    // The usable width leaves 0.6 free at each corner and is shared out evenly. A
                    // 10 m face has 8.8 m, which fits 4 panes with a step of 2.2; each pane fills
                    // 62 % of its step, about 1.36 m, and the centres lie at -3.3, -1.1, 1.1 and
                    // 3.3.
                    float step = (width - 1.2f) / panes;
                    var along = alongX ? Vector3.UnitX : Vector3.UnitZ;
                    var paneSize = alongX ? new Vector3(step * 0.62f, 1.1f, 0.05f) : new Vector3(0.05f, 1.1f, step * 0.62f);
                    for (int k = 0; k < panes; k++)
                    {
                        // A fixed pattern instead of a random one, so a building with the same
                        // name looks the same in each run. Remainders 2, 3 and 4 are lit. On the
                        // ground floor of the +Z face, with a name of 8 letters, the sum starts at
                        // 19 and grows by 3 per pane: remainders 4, 2, 0, 3 give lit, lit, dark,
                        // lit. On the faces with a negative normal the sum can fall below zero;
                        // the remainder is then never positive and the pane stays dark.
                        bool lit = ((f * 7 + k * 3 + (int)(normal.X * 5 + normal.Z * 11) + o.Name.Length) % 5) > 1;
                        var at = face + new Vector3(0, y, 0) + along * (-(width - 1.2f) / 2 + step * (k + 0.5f));
                        Look.Shape(o, "Window", PrimitiveKind.Box, lit ? t.Window : t.Building * 0.5f, at, paneSize, isStatic: true, glow: lit);
                    }
                    // The panes replace the single band below, which is meant for levels without
                    // lit windows.
                    continue;
                }
                var windowSize = alongX ? new Vector3(width - 1.2f, 1.1f, 0.05f) : new Vector3(0.05f, 1.1f, width - 1.2f);
                Look.Shape(o, "Windows", PrimitiveKind.Box, t.Window, face + new Vector3(0, y, 0), windowSize, isStatic: true);
            }
        }
        StaticBox(o, size, new(0, size.Y / 2, 0));
    }

    /// <summary>
    /// The paint for containers and parked cars. The number of entries is the divisor when a name
    /// is turned into an index, so adding or removing a colour repaints props that are already
    /// placed. The builder table above reaches this array only from inside its lambdas, so it does
    /// not matter that the array is initialised after the table.
    /// </summary>
    private static readonly Color[] ContainerColors =
    {
        Look.Hex(0xB5412E), Look.Hex(0x2E6DA4), Look.Hex(0x3D8C4A), Look.Hex(0xC99A2E), Look.Hex(0x6E4A8E),
    };

    /// <summary>
    /// The 32-bit FNV-1a scheme, applied to whole UTF-16 characters: mix in the character first,
    /// then multiply. It counts on uint multiplication wrapping round; in a checked context a long
    /// enough name would throw.
    /// </summary>
    private static uint StableHash(string s)
    {
        uint h = 2166136261;
        foreach (char c in s) h = (h ^ c) * 16777619;
        return h;
    }

    /// <summary>
    /// Builds one container; tier 0 stands on the ground and tier 1 on top of it, 2.6 higher. The
    /// stack calls this twice with the same object, and adding the tier to the hash moves the upper
    /// one to the next colour: remainder 4 below gives 0 above, the first entry again. The
    /// arithmetic stays unsigned so that the index cannot be negative.
    /// </summary>
    private static void Container(SceneObject o, LevelTheme t, int tier)
    {
        var size = new Vector3(6f, 2.6f, 2.5f);
        // A hash of the name that is the same in every run (string hash codes change from process to process).
        var color = ContainerColors[(int)((StableHash(o.Name) + (uint)tier) % (uint)ContainerColors.Length)];
        float y = tier * size.Y;
        var part = new SceneObject(tier == 0 ? "Lower" : "Upper", o);
        part.Transform.LocalPosition = new Vector3(0, y, 0);
        // The upper container is turned by 6 degrees so the stack looks set down by hand. Its
        // shapes and its collider hang on the child object and turn together.
        if (tier == 1) part.Transform.LocalRotation = MathEx.Euler(0, 6, 0);
        Look.Shape(part, "Box", PrimitiveKind.Box, color, new(0, size.Y / 2, 0), size, isStatic: true);
        // Five ribs, from x = -2.4 to 2.4, on the +Z side only; they are drawn and do not widen
        // the collider.
        for (int i = -2; i <= 2; i++)
            Look.Shape(part, "Rib", PrimitiveKind.Box, color * 0.75f, new(i * 1.2f, size.Y / 2, size.Z / 2 + 0.03f), new(0.12f, size.Y - 0.2f, 0.06f), isStatic: true);
        StaticBox(part, size, new(0, size.Y / 2, 0));
    }

    private static void ParkedCar(SceneObject o, LevelTheme t)
    {
        var paint = ContainerColors[Math.Abs(o.Name.GetHashCode(StringComparison.Ordinal)) % ContainerColors.Length];
        Look.Shape(o, "Body", PrimitiveKind.Box, paint, new(0, 0.65f, 0), new(1.8f, 0.6f, 4.2f), isStatic: true);
        Look.Shape(o, "Cabin", PrimitiveKind.Box, Look.Hex(0x1E2A36), new(0, 1.2f, -0.3f), new(1.6f, 0.55f, 2.1f), isStatic: true);
        // The wheels are cylinders tipped by 90 degrees about Z, so their axis lies across the
        // car. The measures are given before the turn: 0.72 is the diameter and 0.3 the tread.
        // Half the diameter, 0.36, is also the centre's height, which puts them on the ground.
        foreach (var (x, z) in new[] { (-0.85f, 1.3f), (0.85f, 1.3f), (-0.85f, -1.3f), (0.85f, -1.3f) })
            Look.Shape(o, "Wheel", PrimitiveKind.Cylinder, Look.Hex(0x151515), new(x, 0.36f, z), new(0.72f, 0.3f, 0.72f), new(0, 0, 90), isStatic: true);
        StaticBox(o, new(1.8f, 1.5f, 4.2f), new(0, 0.75f, 0));
    }

    /// <summary>A loose prop: kinematic until a blast sets it free; then it tumbles under gravity.</summary>
    private static void Loose(SceneObject o, float mass)
    {
        // Tag and body go on the object that already carries the collider. For a stack that is
        // each child, not the stack's root.
        o.Tag = "Moveable";
        var body = o.AddComponent<Rigidbody>();
        body.Mass = mass;
        // While kinematic the body ignores gravity and pushes, so stacked props stay exactly where
        // they were placed.
        body.IsKinematic = true;
    }

    /// <summary>
    /// The shapes are left without the static flag, unlike those of the fixed props, because the
    /// crate may move. The band is 0.02 wider than the crate, so it shows 0.01 outside each side.
    /// </summary>
    private static void Crate(SceneObject o, LevelTheme t, float s)
    {
        Look.Shape(o, "Crate", PrimitiveKind.Box, t.Crate, new(0, s / 2, 0), new(s));
        Look.Shape(o, "Band", PrimitiveKind.Box, t.Crate * 0.6f, new(0, s / 2, 0), new(s + 0.02f, s * 0.18f, s + 0.02f));
        StaticBox(o, new(s), new(0, s / 2, 0));
        Loose(o, 40f);
    }

    private static void CrateStack(SceneObject o, LevelTheme t)
    {
        // Each crate is its own loose body so a blast scatters the stack.
        var spots = new[] { new Vector3(-0.65f, 0, 0), new Vector3(0.65f, 0, 0), new Vector3(0, 1.2f, 0) };
        for (int i = 0; i < spots.Length; i++)
        {
            // The spots are worked out for crates of 1.2: the lower two stand 0.1 apart, and the
            // third lies across that gap at height 1.2. Changing the size passed to Crate means
            // changing the spots as well. The numbered name tells the children apart.
            var c = new SceneObject($"{o.Name} Crate {i + 1}", o);
            c.Transform.LocalPosition = spots[i];
            Crate(c, t, 1.2f);
        }
    }

    private static void Barrel(SceneObject o, LevelTheme t)
    {
        Look.Shape(o, "Drum", PrimitiveKind.Cylinder, t.Barrel, new(0, 0.6f, 0), new(0.8f, 1.2f, 0.8f));
        Look.Shape(o, "Rim", PrimitiveKind.Cylinder, t.Barrel * 0.6f, new(0, 0.9f, 0), new(0.84f, 0.08f, 0.84f));
        Look.Shape(o, "Rim", PrimitiveKind.Cylinder, t.Barrel * 0.6f, new(0, 0.3f, 0), new(0.84f, 0.08f, 0.84f));
        StaticBox(o, new(0.8f, 1.2f, 0.8f), new(0, 0.6f, 0));
        Loose(o, 25f);
    }

    private static void BarrelStack(SceneObject o, LevelTheme t)
    {
        var spots = new[]
        {
            new Vector3(-0.9f, 0, 0), new Vector3(0, 0, 0), new Vector3(0.9f, 0, 0),
            new Vector3(-0.45f, 0, 0.85f), new Vector3(0.45f, 0, 0.85f), new Vector3(0, 1.22f, 0.3f),
        };
        // Neighbours in a row are 0.9 apart for a collider 0.8 wide, and the rows 0.85, so the
        // boxes never overlap and do not push each other apart once set loose. The sixth barrel
        // sits at 1.22, just above the 1.2 of those beneath it.
        for (int i = 0; i < spots.Length; i++)
        {
            var b = new SceneObject($"{o.Name} Barrel {i + 1}", o);
            b.Transform.LocalPosition = spots[i];
            Barrel(b, t);
        }
    }

    private static void StorageTank(SceneObject o, LevelTheme t)
    {
        Look.Shape(o, "Tank", PrimitiveKind.Cylinder, Look.Hex(0xB9BEC4), new(0, 3f, 0), new(5f, 6f, 5f), isStatic: true);
        Look.Shape(o, "Top", PrimitiveKind.Sphere, Look.Hex(0xA4AAB1), new(0, 6f, 0), new(5f, 1.4f, 5f), isStatic: true);
        Look.Shape(o, "Band", PrimitiveKind.Cylinder, Look.Hex(0xC0392B), new(0, 4.5f, 0), new(5.05f, 0.4f, 5.05f), isStatic: true);
        // The capsule is centred at half its height, so it runs from the ground to 7, a little
        // over the dome, which ends at 6.7.
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = 2.5f;
        c.Height = 7f;
        c.Center = new(0, 3.5f, 0);
    }

    private static void Lamp(SceneObject o, LevelTheme t)
    {
        Look.Shape(o, "Pole", PrimitiveKind.Cylinder, Look.Hex(0x3A3F44), new(0, 2.5f, 0), new(0.15f, 5f, 0.15f), isStatic: true);
        Look.Shape(o, "Arm", PrimitiveKind.Box, Look.Hex(0x3A3F44), new(0, 5f, 0.5f), new(0.1f, 0.1f, 1.1f), isStatic: true);
        Look.Shape(o, "Bulb", PrimitiveKind.Sphere, Look.Hex(0xFFF1C4), new(0, 4.9f, 1f), new(0.35f), isStatic: true, glow: true);
        // Only the pole collides, with twice its drawn radius; the arm and the bulb, which reach
        // out along +Z, do not. The bulb glows as a surface, and no light is added here.
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = 0.15f;
        c.Height = 5f;
        c.Center = new(0, 2.5f, 0);
    }

    private static void Tree(SceneObject o, LevelTheme t)
    {
        Look.Shape(o, "Trunk", PrimitiveKind.Cylinder, Look.Hex(0x6B4A2E), new(0, 1.2f, 0), new(0.4f, 2.4f, 0.4f), isStatic: true);
        Look.Shape(o, "Leaves", PrimitiveKind.Sphere, Look.Hex(0x3F7A3A), new(0, 3.2f, 0), new(2.6f, 2.4f, 2.6f), isStatic: true);
        Look.Shape(o, "Leaves", PrimitiveKind.Sphere, Look.Hex(0x4E8C45), new(0.5f, 3.9f, 0.3f), new(1.6f), isStatic: true);
        // Covers the trunk up to 3 m. The leaves spread 1.3 m to each side and reach higher, but
        // block nothing outside this narrow capsule.
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = 0.3f;
        c.Height = 3f;
        c.Center = new(0, 1.5f, 0);
    }

    private static void TargetBoard(SceneObject o, LevelTheme t)
    {
        Look.Shape(o, "Post", PrimitiveKind.Box, Look.Hex(0x6B4A2E), new(0, 0.8f, 0), new(0.15f, 1.6f, 0.15f), isStatic: true);
        // Ring and eye are flat cylinders turned by 90 degrees about X to face along Z. The eye
        // sits 0.03 further forward, otherwise the ring would hide it. The ring's upper edge, 1.7
        // + 0.6 = 2.3, sets the collider's height.
        Look.Shape(o, "Ring", PrimitiveKind.Cylinder, Look.Hex(0xEDEDED), new(0, 1.7f, 0.1f), new(1.2f, 0.05f, 1.2f), new(90, 0, 0), isStatic: true);
        Look.Shape(o, "Eye", PrimitiveKind.Cylinder, Look.Hex(0xD0302C), new(0, 1.7f, 0.13f), new(0.5f, 0.05f, 0.5f), new(90, 0, 0), isStatic: true);
        StaticBox(o, new(1.2f, 2.3f, 0.3f), new(0, 1.15f, 0));
    }

    // ---- desert, harbour, forest, base, canyon and fortress ----------------------------------------

    private static void Rock(SceneObject o, LevelTheme t, Vector3 size)
    {
        Look.Shape(o, "Rock", PrimitiveKind.Sphere, t.Rock, new(0, size.Y * 0.45f, 0), size, new(0, 20, 8), isStatic: true);
        Look.Shape(o, "Rock", PrimitiveKind.Sphere, t.Rock * 0.85f, new(size.X * 0.3f, size.Y * 0.3f, size.Z * 0.2f), size * 0.6f, isStatic: true);
        // The box is smaller than the stone because a sphere does not fill its corners. For a size
        // of 3 × 2 × 2.6 it measures 2.55 × 1.8 × 2.21. The centre at 45 % of the height rests
        // this box on the ground and sinks the drawn stone slightly into it.
        StaticBox(o, new(size.X * 0.85f, size.Y * 0.9f, size.Z * 0.85f), new(0, size.Y * 0.45f, 0));
    }

    private static void Cactus(SceneObject o, LevelTheme t)
    {
        var green = t.Foliage;
        Look.Shape(o, "Stem", PrimitiveKind.Capsule, green, new(0, 1.4f, 0), new(0.5f, 1.4f, 0.5f), isStatic: true);
        Look.Shape(o, "Arm", PrimitiveKind.Capsule, green * 0.9f, new(0.45f, 1.6f, 0), new(0.3f, 0.5f, 0.3f), isStatic: true);
        Look.Shape(o, "Arm", PrimitiveKind.Capsule, green * 0.9f, new(-0.4f, 1.9f, 0), new(0.28f, 0.45f, 0.28f), isStatic: true);
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = 0.3f;
        c.Height = 2.8f;
        c.Center = new(0, 1.4f, 0);
    }

    private static void Tent(SceneObject o, LevelTheme t)
    {
        // A ridge tent: two sloped sheets over a dark floor.
        Look.Shape(o, "Sheet", PrimitiveKind.Box, t.Building, new(-0.95f, 1.1f, 0), new(0.12f, 2.7f, 5f), new(0, 0, -40), isStatic: true);
        // Leaning by 40 degrees, a sheet 2.7 long spans about 1.74 across, so from centres 0.95
        // off the middle the two upper edges almost meet at the ridge.
        Look.Shape(o, "Sheet", PrimitiveKind.Box, t.Building * 0.85f, new(0.95f, 1.1f, 0), new(0.12f, 2.7f, 5f), new(0, 0, 40), isStatic: true);
        Look.Shape(o, "Door", PrimitiveKind.Box, Look.Hex(0x2A2420), new(0, 0.8f, 2.45f), new(1.2f, 1.5f, 0.05f), isStatic: true);
        // One solid box for the whole tent: the door is only drawn, and nobody can walk in.
        StaticBox(o, new(3.4f, 2.2f, 5f), new(0, 1.1f, 0));
    }

    private static void Watchtower(SceneObject o, LevelTheme t)
    {
        var wood = t.Crate * 0.8f;
        foreach (var (x, z) in new[] { (-1.2f, -1.2f), (1.2f, -1.2f), (-1.2f, 1.2f), (1.2f, 1.2f) })
        {
            // Each leg has its own narrow collider, which leaves 2.1 m free between them.
            var leg = new SceneObject("Leg", o);
            leg.Transform.LocalPosition = new(x, 0, z);
            Look.Shape(leg, "Post", PrimitiveKind.Box, wood, new(0, 3f, 0), new(0.3f, 6f, 0.3f), isStatic: true);
            StaticBox(leg, new(0.3f, 6f, 0.3f), new(0, 3f, 0));
        }
        // From here up the parts are drawn without colliders, so a ray down between the legs meets
        // the ground and not the deck. A collider on the deck would change that.
        Look.Shape(o, "Deck", PrimitiveKind.Box, wood * 1.1f, new(0, 6.1f, 0), new(3.4f, 0.3f, 3.4f), isStatic: true);
        Look.Shape(o, "Rail", PrimitiveKind.Box, wood, new(0, 6.7f, 0), new(3.4f, 0.9f, 3.4f), isStatic: true);
        Look.Shape(o, "Roof", PrimitiveKind.Cone, t.Wall * 0.7f, new(0, 8.2f, 0), new(4.4f, 1.6f, 4.4f), isStatic: true);
        Look.Shape(o, "Lamp", PrimitiveKind.Sphere, Look.Hex(0xFFD27A), new(0, 7.3f, 1.6f), new(0.3f), isStatic: true, glow: true);
    }

    private static void Crane(SceneObject o, LevelTheme t)
    {
        // A gantry crane: two legs wide apart (the lane between them stays open), a beam on top and a jib over the water.
        var paint = Look.Hex(0xE0A030);
        foreach (float x in new[] { -5f, 5f })
        {
            var leg = new SceneObject("Leg", o);
            leg.Transform.LocalPosition = new(x, 0, 0);
            Look.Shape(leg, "Post", PrimitiveKind.Box, paint, new(0, 7f, 0), new(1f, 14f, 1.4f), isStatic: true);
            Look.Shape(leg, "Foot", PrimitiveKind.Box, Look.Hex(0x333333), new(0, 0.3f, 0), new(1.6f, 0.6f, 3f), isStatic: true);
            // The collider takes the foot's outline over the full height of the leg, wider than
            // the post. Between the two legs 10 - 1.6 = 8.4 m stay clear.
            StaticBox(leg, new(1.6f, 14f, 3f), new(0, 7f, 0));
        }
        Look.Shape(o, "Beam", PrimitiveKind.Box, paint * 0.9f, new(0, 14.5f, 0), new(12f, 1.2f, 1.6f), isStatic: true);
        // The jib runs from z = -1 to 15, so the prop has to be placed with its +Z side towards
        // the water. Beam, jib, cab and cable have no colliders.
        Look.Shape(o, "Jib", PrimitiveKind.Box, paint, new(0, 15.4f, 7f), new(1f, 0.8f, 16f), isStatic: true);
        Look.Shape(o, "Cab", PrimitiveKind.Box, Look.Hex(0x3A4A5A), new(0, 13.3f, 1.2f), new(2f, 1.6f, 2f), isStatic: true);
        Look.Shape(o, "Cable", PrimitiveKind.Box, Look.Hex(0x222222), new(0, 11f, 12f), new(0.08f, 8f, 0.08f), isStatic: true);
        Look.Shape(o, "Light", PrimitiveKind.Sphere, Look.Hex(0xFF3B2E), new(0, 15.9f, 14.8f), new(0.35f), isStatic: true, glow: true);
    }

    private static void Bollard(SceneObject o, LevelTheme t)
    {
        Look.Shape(o, "Post", PrimitiveKind.Cylinder, Look.Hex(0x2B2B2B), new(0, 0.4f, 0), new(0.45f, 0.8f, 0.45f), isStatic: true);
        Look.Shape(o, "Cap", PrimitiveKind.Sphere, Look.Hex(0x3A3A3A), new(0, 0.82f, 0), new(0.55f, 0.25f, 0.55f), isStatic: true);
        StaticBox(o, new(0.45f, 0.9f, 0.45f), new(0, 0.45f, 0));
    }

    private static void Pine(SceneObject o, LevelTheme t)
    {
        Look.Shape(o, "Trunk", PrimitiveKind.Cylinder, Look.Hex(0x5A3E28), new(0, 1.2f, 0), new(0.45f, 2.4f, 0.45f), isStatic: true);
        Look.Shape(o, "Needles", PrimitiveKind.Cone, t.Foliage, new(0, 3.4f, 0), new(3.2f, 3.2f, 3.2f), isStatic: true);
        Look.Shape(o, "Needles", PrimitiveKind.Cone, t.Foliage * 1.12f, new(0, 5.2f, 0), new(2.3f, 2.6f, 2.3f), isStatic: true);
        Look.Shape(o, "Needles", PrimitiveKind.Cone, t.Foliage * 1.2f, new(0, 6.7f, 0), new(1.4f, 1.9f, 1.4f), isStatic: true);
        // The capsule is twice as thick as the trunk and ends at 5 m; the wide lower branches can
        // be passed through.
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = 0.45f;
        c.Height = 5f;
        c.Center = new(0, 2.5f, 0);
    }

    private static void Log(SceneObject o, LevelTheme t)
    {
        Look.Shape(o, "Log", PrimitiveKind.Cylinder, Look.Hex(0x6B4A2E), new(0, 0.45f, 0), new(0.9f, 6f, 0.9f), new(0, 0, 90), isStatic: true);
        // The drawn cylinder is 6 long along its own Y and is then turned to lie along X. The
        // collider sits on the unturned object, so here the 6 goes into X directly.
        StaticBox(o, new(6f, 0.9f, 0.9f), new(0, 0.45f, 0));
    }

    private static void Hangar(SceneObject o, LevelTheme t)
    {
        var size = new Vector3(14f, 6f, 16f);
        Look.Shape(o, "Walls", PrimitiveKind.Box, t.Building, new(0, size.Y / 2, 0), size, isStatic: true);
        // The roof is a flattened cylinder laid along Z: after the turn its second measure is the
        // length and its third the height. With 5 m of height centred on the wall's top at 6, its
        // upper half forms a vault up to 8.5.
        Look.Shape(o, "Roof", PrimitiveKind.Cylinder, t.Building * 0.8f, new(0, size.Y, 0), new(size.X, size.Z, 5f), new(90, 0, 0), isStatic: true);
        Look.Shape(o, "Door", PrimitiveKind.Box, Look.Hex(0x2A2D30), new(0, 2.6f, size.Z / 2 + 0.03f), new(9f, 5.2f, 0.06f), isStatic: true);
        Look.Shape(o, "Stripe", PrimitiveKind.Box, Look.Hex(0xE0A030), new(0, 5.5f, size.Z / 2 + 0.05f), new(9.4f, 0.3f, 0.06f), isStatic: true);
        // The box goes 2 m above the walls to take in most of the vault. It is solid throughout;
        // the door is a plate on the front.
        StaticBox(o, new(size.X, size.Y + 2f, size.Z), new(0, (size.Y + 2f) / 2, 0));
    }

    private static void Sandbags(SceneObject o, LevelTheme t)
    {
        var bag = t.Crate * 0.9f;
        // The upper row is shifted by 0.4, half a bag's spacing, like brickwork. The yaw is a
        // remainder of 13 less 6, so it stays within -6 to 6 degrees: the lower row gets -6, -2,
        // 2, 6 and -3.
        for (int row = 0; row < 2; row++)
            for (int i = 0; i < 5; i++)
                // Boxes, slightly turned, rather than capsules: a base has dozens of bags and each capsule is hundreds of vertices.
                Look.Shape(o, "Bag", PrimitiveKind.Box, row == 0 ? bag : bag * 0.9f, new(-1.6f + i * 0.8f + row * 0.4f, 0.22f + row * 0.42f, 0),
                    new(0.74f, 0.4f, 0.62f), new(0, (i * 17 + row * 9) % 13 - 6, 0), isStatic: true);
        StaticBox(o, new(4.2f, 1.1f, 0.8f), new(0, 0.55f, 0));
    }

    /// <summary>
    /// Purely drawn, with no collider, so the pad neither blocks nor raises anything that crosses
    /// it. The layers are stacked by small steps, their tops at 0.02, 0.025, 0.03 and 0.04, to keep
    /// each visible over the last; the inner disc in the pad's colour leaves a ring 0.3 wide.
    /// </summary>
    private static void Helipad(SceneObject o, LevelTheme t)
    {
        Look.Shape(o, "Pad", PrimitiveKind.Cylinder, Look.Hex(0x3C4046), new(0, 0.01f, 0), new(10f, 0.02f, 10f), isStatic: true);
        Look.Shape(o, "Ring", PrimitiveKind.Cylinder, Look.Hex(0xE8E8E8), new(0, 0.015f, 0), new(8.6f, 0.02f, 8.6f), isStatic: true);
        Look.Shape(o, "Inner", PrimitiveKind.Cylinder, Look.Hex(0x3C4046), new(0, 0.02f, 0), new(8f, 0.02f, 8f), isStatic: true);
        Look.Shape(o, "H", PrimitiveKind.Box, Look.Hex(0xE8E8E8), new(-1.3f, 0.03f, 0), new(0.5f, 0.02f, 4f), isStatic: true);
        Look.Shape(o, "H", PrimitiveKind.Box, Look.Hex(0xE8E8E8), new(1.3f, 0.03f, 0), new(0.5f, 0.02f, 4f), isStatic: true);
        Look.Shape(o, "H", PrimitiveKind.Box, Look.Hex(0xE8E8E8), new(0, 0.03f, 0), new(2.6f, 0.02f, 0.5f), isStatic: true);
    }

    private static void Bridge(SceneObject o, LevelTheme t)
    {
        // A span high over the canyon floor between two pairs of piers: the floor beneath stays open.
        const float height = 9f, span = 24f;
        foreach (float x in new[] { -span / 2, span / 2 })
        {
            var pier = new SceneObject("Pier", o);
            pier.Transform.LocalPosition = new(x, 0, 0);
            Look.Shape(pier, "Pier", PrimitiveKind.Box, t.Wall, new(0, height / 2, 0), new(1.6f, height, 4.4f), isStatic: true);
            StaticBox(pier, new(1.6f, height, 4.4f), new(0, height / 2, 0));
        }
        Look.Shape(o, "Deck", PrimitiveKind.Box, t.Wall * 0.85f, new(0, height + 0.3f, 0), new(span + 4f, 0.6f, 4.6f), isStatic: true);
        Look.Shape(o, "Rail", PrimitiveKind.Box, Look.Hex(0x5A3E28), new(0, height + 1.1f, 2.2f), new(span + 4f, 0.15f, 0.15f), isStatic: true);
        Look.Shape(o, "Rail", PrimitiveKind.Box, Look.Hex(0x5A3E28), new(0, height + 1.1f, -2.2f), new(span + 4f, 0.15f, 0.15f), isStatic: true);
        // The deck's box covers its full 28 m, 2 m past the centre of the piers at each end. The
        // rails are drawn only and hold nothing back.
        var deck = new SceneObject("DeckCollider", o);
        StaticBox(deck, new(span + 4f, 0.6f, 4.6f), new(0, height + 0.3f, 0));
    }

    private static void FortWall(SceneObject o, LevelTheme t)
    {
        var size = new Vector3(12f, 5f, 1.6f);
        Look.Shape(o, "Wall", PrimitiveKind.Box, t.Wall, new(0, size.Y / 2, 0), size, isStatic: true);
        // Merlons and gaps are both 1 m wide, with half a gap left at each end, so walls set end
        // to end at 12 m keep the rhythm.
        for (int i = 0; i < 6; i++)
            Look.Shape(o, "Merlon", PrimitiveKind.Box, t.Wall * 0.9f, new(-5f + i * 2f, size.Y + 0.4f, 0), new(1f, 0.8f, size.Z), isStatic: true);
        // The collider includes the merlons' 0.8, so the gaps between them are closed to shots as
        // well.
        StaticBox(o, size + new Vector3(0, 0.8f, 0), new(0, (size.Y + 0.8f) / 2, 0));
    }

    private static void FortTower(SceneObject o, LevelTheme t)
    {
        Look.Shape(o, "Tower", PrimitiveKind.Cylinder, t.Wall * 0.95f, new(0, 4.5f, 0), new(5f, 9f, 5f), isStatic: true);
        Look.Shape(o, "Crown", PrimitiveKind.Cylinder, t.Wall * 0.8f, new(0, 9.4f, 0), new(5.8f, 0.8f, 5.8f), isStatic: true);
        Look.Shape(o, "Banner", PrimitiveKind.Box, Look.Hex(0xB3261E), new(0, 6.5f, 2.52f), new(1.2f, 2.4f, 0.05f), isStatic: true);
        Look.Shape(o, "Beacon", PrimitiveKind.Sphere, Look.Hex(0xFF6A2E), new(0, 10.2f, 0), new(0.6f), isStatic: true, glow: true);
        // The radius of 2.7 lies between the tower's 2.5 and the crown's 2.9, as one capsule has
        // to stand for both.
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = 2.7f;
        c.Height = 10f;
        c.Center = new(0, 5f, 0);
    }

    private static void Gate(SceneObject o, LevelTheme t)
    {
        // The posts are 2 m wide and 9 m apart from centre to centre, which leaves a gateway of 7
        // m.
        foreach (float x in new[] { -4.5f, 4.5f })
        {
            var post = new SceneObject("Post", o);
            post.Transform.LocalPosition = new(x, 0, 0);
            Look.Shape(post, "Post", PrimitiveKind.Box, t.Wall * 0.9f, new(0, 3.5f, 0), new(2f, 7f, 2.2f), isStatic: true);
            StaticBox(post, new(2f, 7f, 2.2f), new(0, 3.5f, 0));
        }
        // The lintel has no collider: the walking grid takes the first surface a ray down meets as the ground, and a
        // solid lintel would close the gateway beneath it.
        Look.Shape(o, "Lintel", PrimitiveKind.Box, t.Wall * 0.8f, new(0, 7.4f, 0), new(11f, 1.2f, 2.4f), isStatic: true);
    }

    private static void Water(SceneObject o, LevelTheme t, Vector3 size)
    {
        // The water is a basin the walkers and drivers cannot enter: a solid block up to the quay's kerb, with the
        // surface drawn just below its top and a kerb along the edge.
        Look.Shape(o, "Surface", PrimitiveKind.Box, t.Water, new(0, size.Y - 0.15f, 0), new(size.X, 0.02f, size.Z), isStatic: true);
        Look.Shape(o, "Deep", PrimitiveKind.Box, t.Water * 0.6f, new(0, size.Y - 0.2f, 0), new(size.X - 0.2f, 0.02f, size.Z - 0.2f), isStatic: true);
        // The kerb is on the -Z side only, so a placement must turn that side to the quay.
        Look.Shape(o, "Kerb", PrimitiveKind.Box, Look.Hex(0x8D8A84), new(0, size.Y / 2, -size.Z / 2 + 0.2f), new(size.X, size.Y, 0.4f), isStatic: true);
        StaticBox(o, size, new(0, size.Y / 2, 0));
    }

    /// <summary>
    /// The collider is the plain block. The ledge, which stands out 0.3 at front and back, and the
    /// crest, which rises 1 m above the top, are drawn only, so the climbable-looking step carries
    /// nothing.
    /// </summary>
    private static void Cliff(SceneObject o, LevelTheme t, Vector3 size)
    {
        Look.Shape(o, "Face", PrimitiveKind.Box, t.Rock, new(0, size.Y / 2, 0), size, isStatic: true);
        Look.Shape(o, "Ledge", PrimitiveKind.Box, t.Rock * 0.85f, new(size.X * 0.1f, size.Y * 0.7f, 0), new(size.X * 0.7f, size.Y * 0.25f, size.Z + 0.6f), isStatic: true);
        Look.Shape(o, "Crest", PrimitiveKind.Sphere, t.Rock * 1.1f, new(-size.X * 0.2f, size.Y, 0), new(size.X * 0.5f, 2f, size.Z * 0.9f), isStatic: true);
        StaticBox(o, size, new(0, size.Y / 2, 0));
    }
}
