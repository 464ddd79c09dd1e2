/*
 * Turns a theme's prop, a kind and three colours, into a single mesh. MeshOf makes a name from
 * those four values and passes it to Get with a callback that merges the pieces Parts returns.
 * Parts is one switch: simple props are written out in their arm, while those that need loops or
 * running positions go to PalmParts, CarouselParts, WheelParts and ArchParts. All of them place
 * their pieces through At or MeshPart.At, in the prop's own space. The class holds no state, so
 * the same kind and colours give the same shape on each call.
 */
using System.Numerics;
using KiloDash.Engine;
using static KiloDash.Game.CourseMeshes;

namespace KiloDash.Game;

/// <summary>
/// The scenery's procedural meshes: each prop is a few low-poly shapes merged into one
/// vertex-coloured mesh, standing on y = 0 with its front toward -x (the road, for a prop on the
/// right). One mesh per prop and colours for the whole process, so every copy batches.
/// </summary>
public static class SceneryProps
{
    /// <summary>
    /// The name carries all four inputs of Parts, because two props with the same name count as the
    /// same mesh. Anything else that comes to affect the shape must go into the name too, or props
    /// that differ would share one mesh. Values such as the band stay out, as they do not change
    /// the shape.
    /// </summary>
    public static Mesh MeshOf(ThemeProp p) =>
        Get($"scenery.{p.Kind}.{p.A}.{p.B}.{p.C}", name => Meshes.Merge(name, Parts(p.Kind, p.A, p.B, p.C)));

    // Low-poly shapes: scenery is many copies seen from afar.
    static Mesh Ball(float r) => Meshes.Sphere(r, 5, 8);
    /// <summary>
    /// Rods, cones and blocks are centred on their origin, so a piece that stands on the ground is
    /// placed at half its height: the tree trunk, 1.6 tall at y = 0.8, spans 0 to 1.6.
    /// </summary>
    static Mesh Rod(float r, float h, int segments = 6) => Meshes.Cylinder(r, h, segments);
    /// <summary>
    /// The segment count also shapes the prop: with 4 a cone is a pyramid, which makes the house
    /// roof.
    /// </summary>
    static Mesh Cone(float r, float h, int segments = 8) => Meshes.Cone(r, h, segments);
    static Mesh Block(float x, float y, float z) => Meshes.Box(x, y, z);
    /// <summary>
    /// The colour comes before the rotation and scale here, unlike in MeshPart.At, so that most
    /// pieces can leave those two out.
    /// </summary>
    static MeshPart At(Mesh m, float x, float y, float z, Color c, Quaternion? rot = null, Vector3? scale = null) =>
        MeshPart.At(m, new Vector3(x, y, z), rot, scale, c);

    /// <summary>
    /// The colours have no fixed meaning across kinds: b is the roof of a House but the globe of a
    /// Lamp. Details sit slightly proud of the surface behind them, as the house door at x = -1.52
    /// does on a wall at -1.5, since coplanar faces would flicker. The Barn needs its own matrix
    /// because its roof box is turned 45 degrees first and flattened after: the half diagonal of
    /// 2.05 stays as the width over walls of 2, and 0.55 of it puts the ridge at about y = 4.13. A
    /// kind without an arm throws.
    /// </summary>
    static MeshPart[] Parts(PropKind kind, Color a, Color b, Color c) => kind switch
    {
        PropKind.Tree => [At(Rod(0.18f, 1.6f), 0, 0.8f, 0, a), At(Ball(1.1f), 0, 2.3f, 0, b), At(Ball(0.75f), 0.45f, 2.9f, 0.3f, c), At(Ball(0.7f), -0.5f, 2.0f, -0.4f, c)],
        PropKind.Pine =>
        [
            At(Rod(0.16f, 1f), 0, 0.5f, 0, a),
            At(Cone(1.3f, 1.5f), 0, 1.4f, 0, b), At(Cone(1.0f, 1.3f), 0, 2.2f, 0, b), At(Cone(0.7f, 1.1f), 0, 2.9f, 0, b),
            At(Cone(0.36f, 0.45f), 0, 3.3f, 0, c), At(Ball(0.14f), 0, 3.6f, 0, c),
        ],
        PropKind.Palm => PalmParts(a, b, c),
        PropKind.Bush => [At(Ball(0.6f), 0, 0.45f, 0, a), At(Ball(0.5f), 0.1f, 0.5f, 0.55f, b), At(Ball(0.45f), -0.1f, 0.45f, -0.55f, b), At(Ball(0.12f), -0.5f, 0.7f, 0.2f, c), At(Ball(0.12f), -0.45f, 0.6f, -0.4f, c)],
        PropKind.Lamp => [At(Rod(0.08f, 3.4f), 0, 1.7f, 0, a), At(Rod(0.2f, 0.2f), 0, 0.1f, 0, c), At(Block(0.7f, 0.08f, 0.08f), -0.3f, 3.35f, 0, a), At(Ball(0.24f), -0.6f, 3.15f, 0, b)],
        PropKind.House =>
        [
            At(Block(3f, 2.4f, 3f), 0, 1.2f, 0, a), At(Cone(2.3f, 1.5f, 4), 0, 3.15f, 0, b, CourseMeshes.Ry(45)),
            At(Block(0.05f, 1.3f, 0.8f), -1.52f, 0.65f, 0, c), At(Block(0.05f, 0.6f, 0.6f), -1.52f, 1.6f, -0.95f, c), At(Block(0.05f, 0.6f, 0.6f), -1.52f, 1.6f, 0.95f, c),
        ],
        PropKind.Tower =>
        [
            At(Block(4f, 10f, 4f), 0, 5f, 0, a), At(Block(4.1f, 0.5f, 4.1f), 0, 2.5f, 0, b), At(Block(4.1f, 0.5f, 4.1f), 0, 4.5f, 0, b),
            At(Block(4.1f, 0.5f, 4.1f), 0, 6.5f, 0, b), At(Block(4.1f, 0.5f, 4.1f), 0, 8.5f, 0, b), At(Block(4.3f, 0.4f, 4.3f), 0, 10.2f, 0, c),
        ],
        PropKind.Stall =>
        [
            At(Block(1.2f, 1f, 2.4f), 0, 0.5f, 0, a), At(Rod(0.05f, 2.4f), -0.55f, 1.2f, -1.1f, a), At(Rod(0.05f, 2.4f), -0.55f, 1.2f, 1.1f, a),
            At(Rod(0.05f, 2.4f), 0.55f, 1.2f, -1.1f, a), At(Rod(0.05f, 2.4f), 0.55f, 1.2f, 1.1f, a),
            At(Block(1.5f, 0.12f, 0.62f), -0.1f, 2.4f, -0.93f, b, CourseMeshes.Rz(-12)), At(Block(1.5f, 0.12f, 0.62f), -0.1f, 2.4f, -0.31f, c, CourseMeshes.Rz(-12)),
            At(Block(1.5f, 0.12f, 0.62f), -0.1f, 2.4f, 0.31f, b, CourseMeshes.Rz(-12)), At(Block(1.5f, 0.12f, 0.62f), -0.1f, 2.4f, 0.93f, c, CourseMeshes.Rz(-12)),
            At(Ball(0.2f), -0.75f, 1.9f, -0.6f, c), At(Ball(0.2f), -0.75f, 1.9f, 0.6f, c),
        ],
        PropKind.Umbrella =>
        [
            At(Rod(0.05f, 2.2f), 0, 1.1f, 0, a), At(Cone(1.3f, 0.55f), 0, 2.3f, 0, b), At(Ball(0.1f), 0, 2.6f, 0, c),
            At(Block(0.9f, 0.04f, 1.8f), -0.4f, 0.02f, 0.9f, c),
        ],
        PropKind.Snowman =>
        [
            At(Ball(0.6f), 0, 0.55f, 0, a), At(Ball(0.44f), 0, 1.4f, 0, a), At(Ball(0.32f), 0, 2.05f, 0, a),
            At(Cone(0.07f, 0.35f, 5), -0.45f, 2.05f, 0, b, CourseMeshes.Rz(90)),
            At(Rod(0.24f, 0.4f), 0, 2.5f, 0, c), At(Rod(0.36f, 0.05f), 0, 2.32f, 0, c),
        ],
        PropKind.Tent => [At(Rod(1.6f, 1.6f, 8), 0, 0.8f, 0, a), At(Cone(1.9f, 1.6f), 0, 2.4f, 0, b), At(Rod(0.04f, 0.8f), 0, 3.5f, 0, a), At(Block(0.04f, 0.3f, 0.5f), 0, 3.75f, 0.25f, c), At(Block(0.05f, 1.2f, 1f), -1.6f, 0.6f, 0, c)],
        PropKind.Lantern =>
        [
            At(Rod(0.07f, 3.2f), 0, 1.6f, 0, a), At(Block(0.08f, 0.08f, 2.2f), 0, 3.1f, 0, a),
            At(Ball(0.28f), 0, 2.65f, -0.9f, b, null, new Vector3(1f, 1.3f, 1f)), At(Ball(0.28f), 0, 2.65f, 0.9f, c, null, new Vector3(1f, 1.3f, 1f)),
            At(Ball(0.22f), 0, 2.7f, 0, b, null, new Vector3(1f, 1.3f, 1f)),
        ],
        PropKind.Carousel => CarouselParts(a, b, c),
        PropKind.FerrisWheel => WheelParts(a, b, c),
        PropKind.Barn =>
        [
            At(Block(4f, 3f, 5f), 0, 1.5f, 0, a),
            new MeshPart(Block(2.9f, 2.9f, 5.2f), Matrix4x4.CreateRotationZ(MathF.PI / 4f) * Matrix4x4.CreateScale(1f, 0.55f, 1f) * Matrix4x4.CreateTranslation(0, 3f, 0), b),
            At(Block(0.05f, 2f, 1.8f), -2.02f, 1f, 0, b), At(Block(0.06f, 0.15f, 2.4f), -2.04f, 1f, 0, c, CourseMeshes.Rx(40)), At(Block(0.06f, 0.15f, 2.4f), -2.04f, 1f, 0, c, CourseMeshes.Rx(-40)),
        ],
        PropKind.HayBale => [At(Rod(0.6f, 1.2f, 8), 0, 0.6f, 0, a, CourseMeshes.Rx(90)), At(Rod(0.62f, 0.1f, 8), 0, 0.6f, 0.3f, b, CourseMeshes.Rx(90)), At(Rod(0.62f, 0.1f, 8), 0, 0.6f, -0.3f, b, CourseMeshes.Rx(90))],
        PropKind.Boat =>
        [
            At(Block(1.4f, 0.7f, 3.4f), 0, 0.2f, 0, a), At(Block(1.5f, 0.2f, 3.5f), 0, 0.6f, 0, c), At(Rod(0.06f, 3.2f), 0, 2.2f, 0.2f, c),
            At(Cone(1.1f, 2.6f, 3), 0, 2.3f, 0.8f, b, null, new Vector3(0.06f, 1f, 1f)),
        ],
        PropKind.Crate => [At(Block(1f, 1f, 1f), 0, 0.5f, 0, a), At(Block(1.04f, 0.12f, 1.04f), 0, 0.5f, 0, b), At(Block(0.7f, 0.7f, 0.7f), 0.1f, 1.35f, 0.1f, a, CourseMeshes.Ry(20)), At(Rod(0.35f, 0.9f, 8), 0.1f, 0.45f, 1.1f, b)],
        PropKind.Bench =>
        [
            At(Block(0.5f, 0.08f, 1.8f), 0, 0.5f, 0, a), At(Block(0.08f, 0.45f, 1.8f), 0.25f, 0.8f, 0, a),
            At(Block(0.45f, 0.5f, 0.08f), 0, 0.25f, -0.8f, b), At(Block(0.45f, 0.5f, 0.08f), 0, 0.25f, 0.8f, b),
        ],
        PropKind.Kiosk =>
        [
            At(Block(2.6f, 3.2f, 3.4f), 0, 1.6f, 0, a), At(Block(0.06f, 1.8f, 2.8f), -1.31f, 1.2f, 0, b),
            At(Block(0.3f, 0.6f, 3.6f), -1.4f, 2.9f, 0, c), At(Block(2.8f, 0.2f, 3.6f), 0, 3.3f, 0, c),
        ],
        PropKind.Column => [At(Rod(0.35f, 5f, 10), 0, 2.5f, 0, a), At(Block(0.95f, 0.3f, 0.95f), 0, 0.15f, 0, b), At(Block(0.95f, 0.3f, 0.95f), 0, 4.95f, 0, c)],
        PropKind.Lolly => [At(Rod(0.07f, 2.2f), 0, 1.1f, 0, a), At(Rod(0.75f, 0.22f, 10), 0, 2.7f, 0, b, CourseMeshes.Rz(90)), At(Rod(0.45f, 0.24f, 10), 0, 2.7f, 0, c, CourseMeshes.Rz(90)), At(Rod(0.2f, 0.26f, 8), 0, 2.7f, 0, b, CourseMeshes.Rz(90))],
        PropKind.Gumdrop => [At(Cone(0.7f, 0.9f, 8), 0, 0.45f, 0, a, null, new Vector3(1f, 1f, 1f)), At(Ball(0.35f), 0, 0.75f, 0, a), At(Cone(0.45f, 0.6f, 8), 0.9f, 0.3f, 0.4f, b), At(Ball(0.22f), -0.5f, 0.22f, -0.7f, c)],
        PropKind.Fountain =>
        [
            At(Rod(2.2f, 0.6f, 12), 0, 0.3f, 0, a), At(Rod(2f, 0.1f, 12), 0, 0.58f, 0, b), At(Rod(0.3f, 1.8f, 8), 0, 1.4f, 0, c),
            At(Rod(1f, 0.25f, 10), 0, 2.1f, 0, a), At(Rod(0.9f, 0.06f, 10), 0, 2.24f, 0, b), At(Ball(0.35f), 0, 2.6f, 0, b),
        ],
        PropKind.Lighthouse =>
        [
            At(Rod(1.6f, 0.8f, 10), 0, 0.4f, 0, c), At(Meshes.Cone(1.1f, 8f, 10), 0, 4.6f, 0, a, null, new Vector3(1f, 1f, 1f)),
            At(Rod(0.95f, 1f, 10), 0, 2.4f, 0, b), At(Rod(0.75f, 1f, 10), 0, 4.8f, 0, b), At(Rod(0.62f, 1.2f, 10), 0, 7f, 0, c),
            At(Rod(0.8f, 0.15f, 10), 0, 7.65f, 0, b), At(Cone(0.75f, 0.8f, 10), 0, 8.1f, 0, b),
        ],
        PropKind.Windmill =>
        [
            At(Meshes.Cone(1.8f, 7f, 8), 0, 3.5f, 0, a), At(Rod(1.1f, 0.4f, 8), 0, 5.8f, 0, c), At(Cone(1.2f, 1.2f, 8), 0, 6.6f, 0, b),
            At(Rod(0.15f, 0.8f, 6), -1.2f, 5.9f, 0, b, CourseMeshes.Rz(90)),
            At(Block(0.08f, 6.5f, 0.7f), -1.55f, 5.9f, 0, b, CourseMeshes.Rx(20)), At(Block(0.08f, 6.5f, 0.7f), -1.55f, 5.9f, 0, b, CourseMeshes.Rx(110)),
        ],
        PropKind.Arch => ArchParts(a, b, c),
        PropKind.FinishPost => [At(Rod(0.1f, 4.5f), 0, 2.25f, 0, a), At(Block(0.05f, 0.9f, 1.4f), 0, 3.9f, 0.7f, b), At(Ball(0.3f), 0, 4.6f, 0, c)],
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "No mesh for this prop."),
    };

    /// <summary>
    /// Builds the palm from the ground up. The trunk loop moves top along as it goes, and the crown
    /// is then hung from wherever top ended, so the leaves must come after the trunk.
    /// </summary>
    static MeshPart[] PalmParts(Color a, Color b, Color c)
    {
        var parts = new List<MeshPart>();
        // A trunk of leaning segments, then a crown of drooping leaves.
        var top = Vector3.Zero;
        for (int i = 0; i < 5; i++)
        {
            // The lean grows by 4 degrees a segment, from 4 to 20, which bends the trunk into a
            // curve. After five segments top is about 4.62 up and 0.98 to the side.
            float lean = 4f + i * 4f;
            var rot = CourseMeshes.Rz(lean);
            var dir = Vector3.Transform(Vector3.UnitY, rot);
            // Each piece is 1.05 long but top advances only 0.95, so neighbours overlap by about
            // 0.1 and no gap opens at the bends. The radius shrinks from 0.2 to 0.12, and odd
            // segments are 15% darker to show as rings.
            parts.Add(MeshPart.At(Rod(0.2f - i * 0.02f, 1.05f), top + dir * 0.5f, rot, null, i % 2 == 0 ? a : Color.Lerp(a, Color.Black, 0.15f)));
            top += dir * 0.95f;
        }
        for (int k = 0; k < 6; k++)
        {
            // Concatenate applies its first rotation first: the leaf is tilted down by 28 degrees,
            // then swung round the trunk. In the other order the tilt would keep to one fixed
            // axis, and the leaves would not all droop outwards.
            var leaf = Quaternion.Concatenate(CourseMeshes.Rx(28f), CourseMeshes.Ry(k * 60f));
            // The offset is turned with the leaf, so its centre lands about 0.64 below top and
            // 0.68 out from it, which leaves the inner end close to the trunk.
            var offset = Vector3.Transform(new Vector3(0, -0.25f, 0.9f), leaf);
            parts.Add(MeshPart.At(Block(0.5f, 0.06f, 1.9f), top + offset, leaf, null, k % 2 == 0 ? b : c));
        }
        // The dark ball covers the joint where the leaves meet the trunk.
        parts.Add(MeshPart.At(Ball(0.25f), top, null, null, Color.Lerp(a, Color.Black, 0.3f)));
        return parts.ToArray();
    }

    static MeshPart[] CarouselParts(Color a, Color b, Color c)
    {
        // The heights stack: base 0 to 0.4, middle pole 0.4 to 3.4, rim 3.1 to 3.4, and a roof
        // from 3.3 to 4.7 with the ball at its tip. Changing one of them means moving those above
        // it.
        var parts = new List<MeshPart> { At(Rod(2.4f, 0.4f, 12), 0, 0.2f, 0, a), At(Rod(0.3f, 3f, 8), 0, 1.9f, 0, b), At(Cone(2.8f, 1.4f, 12), 0, 4.0f, 0, a), At(Rod(2.8f, 0.3f, 12), 0, 3.25f, 0, b), At(Ball(0.3f), 0, 4.8f, 0, c) };
        for (int k = 0; k < 6; k++)
        {
            float ang = k * MathF.PI / 3f;
            float x = MathF.Cos(ang) * 1.8f, z = MathF.Sin(ang) * 1.8f;
            // The pole runs from the top of the base, 0.4, to 3.2, which is inside the rim, so
            // neither end shows.
            parts.Add(At(Rod(0.05f, 2.8f), x, 1.8f, z, b));
            // Seats alternate between heights 1.3 and 1.7. The angle is in radians for Cos and Sin
            // but Ry takes degrees, hence the conversion; the minus sign turns the seat's long z
            // side along the circle, so at k = 0 it sits at x = 1.8 and points along z.
            parts.Add(At(Block(0.3f, 0.45f, 0.9f), x, 1.3f + (k % 2) * 0.4f, z, k % 2 == 0 ? c : Color.White, CourseMeshes.Ry(-ang * 180f / MathF.PI)));
        }
        return parts.ToArray();
    }

    static MeshPart[] WheelParts(Color a, Color b, Color c)
    {
        // The hub must stay higher than the radius plus the hanging cabins: the lowest cabin, at k
        // = 6, is centred at 5.6 - 4.5 - 0.4 = 0.7 and its underside is 0.4 above the ground.
        const float r = 4.5f, hub = 5.6f;
        // The wheel stands across the road's direction, so it faces the camera.
        var parts = new List<MeshPart>
        {
            MeshPart.At(Meshes.Torus(r, 0.14f, 24, 5), new Vector3(0, hub, 0), CourseMeshes.Rx(90), null, a),
            At(Rod(0.35f, 0.8f, 8), 0, hub, 0, b, CourseMeshes.Rx(90)),
            At(Block(0.3f, hub * 1.15f, 0.3f), -1.6f, hub * 0.5f, 0.3f, a, CourseMeshes.Rz(-16)),
            At(Block(0.3f, hub * 1.15f, 0.3f), 1.6f, hub * 0.5f, 0.3f, a, CourseMeshes.Rz(16)),
        };
        for (int k = 0; k < 8; k++)
        {
            float ang = k * MathF.PI / 4f;
            // Each bar spans the full diameter, so eight of them at 22.5 degree steps cover half a
            // turn and give sixteen spoke ends.
            parts.Add(At(Block(0.1f, r * 2f, 0.1f), 0, hub, 0, a, CourseMeshes.Rz(k * 22.5f)));
            // Cabins come every 45 degrees, at every second spoke end. They get a position but no
            // rotation, so they hang level 0.4 below the rim all the way round.
            parts.Add(At(Block(0.7f, 0.6f, 0.6f), MathF.Cos(ang) * r, hub + MathF.Sin(ang) * r - 0.4f, 0, k % 2 == 0 ? b : c));
        }
        return parts.ToArray();
    }

    // Across the road: two pillars topped with balloons and a banner between them.
    static MeshPart[] ArchParts(Color a, Color b, Color c)
    {
        // Half is the distance from the middle to each pillar's centre, which leaves 9.8 clear
        // between pillars 0.8 wide. Top is where the pillars end and the banner begins.
        const float half = 5.3f, top = 6.6f;
        // The pillars are 4 longer than top and centred 2 lower, so they span y = -4 to 6.6 and
        // their feet stay buried where the ground dips below the arch's origin. The banner's width
        // of 11.4 reaches the pillars' outer faces.
        var parts = new List<MeshPart>
        {
            At(Block(0.8f, top + 4f, 0.8f), -half, top * 0.5f - 2f, 0, a), At(Block(0.8f, top + 4f, 0.8f), half, top * 0.5f - 2f, 0, a),
            At(Block(half * 2f + 0.8f, 1.1f, 0.5f), 0, top + 0.55f, 0, b), At(Block(half * 2f + 1f, 0.2f, 0.6f), 0, top + 1.15f, 0, a),
            At(Block(half * 2f + 1f, 0.2f, 0.6f), 0, top - 0.05f, 0, a),
        };
        // The step of 2 visits only -1 and 1, the two sides; multiplying x by s mirrors the
        // balloons.
        for (int s = -1; s <= 1; s += 2)
        {
            // Stretched to 0.6 tall from its centre, the big balloon reaches down to 7.8, just
            // into the upper trim, whose top is at 7.85, so it does not float.
            parts.Add(At(Ball(0.5f), s * half, top + 1.8f, 0, c, null, new Vector3(1f, 1.2f, 1f)));
            parts.Add(At(Ball(0.4f), s * (half + 0.5f), top + 1.3f, 0.2f, b, null, new Vector3(1f, 1.2f, 1f)));
            parts.Add(At(Ball(0.4f), s * (half - 0.5f), top + 1.4f, -0.2f, c, null, new Vector3(1f, 1.2f, 1f)));
        }
        // Five balls at x = -3.2 to 3.2 are centred on the banner. They sit at z = -0.3, just past
        // its face at -0.25, so they stand out on the -z side only.
        for (int k = 0; k < 5; k++) parts.Add(At(Ball(0.22f), -3.2f + k * 1.6f, top + 0.55f, -0.3f, k % 2 == 0 ? c : a));
        return parts.ToArray();
    }
}
