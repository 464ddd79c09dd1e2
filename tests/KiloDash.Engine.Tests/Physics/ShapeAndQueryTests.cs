/*
 * Checks collider geometry and the scene queries built on it. Overlap cases are written as short
 * texts, built into real colliders and compared through ShapeMath, mostly just inside and just
 * outside of contact. Further tests cover scaled shapes and their bounds, raycasts with masks,
 * triggers and distance limits, and colliders that are switched off. The last one checks that
 * wrong arguments throw. No test steps the host, so queries must see new and changed objects right
 * away.
 */
using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Engine.Tests.Physics;

public class ShapeAndQueryTests
{
    // Shape, position, rotation (degrees), size: box = size x size x size, sphere = radius,
    // capsule = radius with height 2 along Y (lying along X when written "capsuleX").
    public static TheoryData<string, string, bool> Pairs => new()
    {
        // A box turned 45 degrees reaches 0.707 along X; an unturned one only 0.5.
        { "box 0,0,0 0,45,0 1", "sphere 0.65,0,0 0,0,0 0.1", true },
        { "box 0,0,0 0,0,0 1", "sphere 0.65,0,0 0,0,0 0.1", false },
        // The point (0.5, 0.5) is the unturned box's corner but 0.21 off the turned box's face.
        { "box 0,0,0 0,0,0 1", "sphere 0.5,0.5,0 0,0,0 0.1", true },
        { "box 0,0,0 0,0,45 1", "sphere 0.5,0.5,0 0,0,0 0.1", false },
        { "sphere 0,0,0 0,0,0 0.5", "sphere 1,0,0 0,0,0 0.5", true },
        { "sphere 0,0,0 0,0,0 0.5", "sphere 1.01,0,0 0,0,0 0.5", false },
        { "box 0,0,0 0,0,0 2", "capsule 1.2,0,0 0,0,0 0.25", true },
        { "box 0,0,0 0,0,0 2", "capsule 1.3,0,0 0,0,0 0.25", false },
        { "box 0,0,0 0,0,0 2", "capsuleX 0,1.2,0 0,0,0 0.25", true },
        { "box 0,0,0 0,0,0 2", "capsuleX 0,1.3,0 0,0,0 0.25", false },
        // A capsule across the box's edge at (1, 1): its segment passes 0.42 from the edge.
        { "box 0,0,0 0,0,0 2", "capsule 1.3,1.3,0 0,0,45 0.5", true },
        { "box 0,0,0 0,0,0 2", "capsule 1.3,1.3,0 0,0,45 0.4", false },
        { "capsuleX 0,0,0 0,0,0 0.25", "capsule 0,0,0.45 90,0,0 0.25", true },
        { "capsuleX 0,0,0 0,0,0 0.25", "capsule 0,0.55,0 90,0,0 0.25", false },
        { "box 0,0,0 0,0,0 1", "box 1.2,0,0 0,45,0 1", true },
        { "box 0,0,0 0,0,0 1", "box 1.25,0,0 0,45,0 1", false },
    };

    /// <summary>
    /// Reads kind, position, rotation and size, separated by spaces: "box 1.2,0,0 0,45,0 1" is a
    /// unit cube at x = 1.2 turned 45 degrees about Y. The rotation given for a sphere is read but
    /// not used, as it changes nothing. An unknown kind throws, so a typing error in a row cannot
    /// pass as a result.
    /// </summary>
    static GameObject Build(string text)
    {
        var parts = text.Split(' ');
        var pos = Vec(parts[1]);
        var euler = Vec(parts[2]);
        float size = float.Parse(parts[3]);
        return parts[0] switch
        {
            "box" => Make.Box("Box", pos, new Vector3(size), euler: euler),
            "sphere" => Make.Sphere("Sphere", pos, size),
            "capsule" => Make.Capsule("Capsule", pos, size, 2f, euler: euler),
            "capsuleX" => Make.Capsule("Capsule", pos, size, 2f, direction: 0, euler: euler),
            _ => throw new ArgumentException(parts[0]),
        };
    }

    /// <summary>
    /// The numbers are separated by commas without spaces, because Build splits the whole text at
    /// spaces first.
    /// </summary>
    static Vector3 Vec(string s)
    {
        var v = s.Split(',');
        return new Vector3(float.Parse(v[0]), float.Parse(v[1]), float.Parse(v[2]));
    }

    /// <summary>
    /// The limits follow from the sizes. Two spheres of radius 0.5 at distance 1 just touch, and
    /// that counts as overlap. In the last two rows one box reaches 0.5 and the turned one 0.707,
    /// together 1.207, so a distance of 1.2 overlaps and 1.25 does not.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pairs))]
    public void ShapesOverlapExactly(string first, string second, bool overlap)
    {
        using var host = Make.Host();
        var a = Build(first).GetComponent<Collider>()!;
        var b = Build(second).GetComponent<Collider>()!;
        // The shapes are computed straight from the colliders and their transforms, so the result
        // does not depend on a physics step.
        a.ComputeShape(out var sa);
        b.ComputeShape(out var sb);
        // Both orders are checked, as the answer must not depend on which shape is passed first.
        Assert.Equal(overlap, ShapeMath.Overlap(in sa, in sb));
        Assert.Equal(overlap, ShapeMath.Overlap(in sb, in sa));
    }

    [Fact]
    public void ScaleGrowsTheShapeAndItsBounds()
    {
        using var host = Make.Host();
        var ball = Make.Sphere("Ball", Vector3.Zero, 0.5f);
        ball.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        var box = Make.Box("Box", new Vector3(5f, 0f, 0f), Vector3.One, euler: new Vector3(0f, 45f, 0f));
        box.Transform.LocalScale = new Vector3(2f);

        var b = box.GetComponent<Collider>()!.Bounds;
        Assert.Equal(5f, b.Center.X, 4);
        // The unit box scaled by 2 has sides of 2, and turned 45 degrees about Y it spans its
        // diagonal, 2 * 1.414 = 2.83, along X. Its height stays 2.
        Assert.Equal(2f * MathF.Sqrt(2f), b.Size.X, 4);
        Assert.Equal(2f, b.Size.Y, 4);
        // The query sphere reaches down to y = 0.9. It therefore meets the ball at radius 1 but
        // would miss one still at 0.5, and the box at x = 5 is too far away to be counted.
        var results = new List<Collider>();
        // The largest scale axis sets a sphere's radius: 1 here.
        Assert.Equal(1, Engine.Physics.OverlapSphere(new Vector3(0f, 1.4f, 0f), 0.5f, results));
        Assert.Same(ball.GetComponent<Collider>(), results[0]);
    }

    [Fact]
    public void RaycastFindsTheNearestHitInTheMask()
    {
        using var host = Make.Host();
        // The objects are created out of order along Z (5, 3, 8, 1), so the nearest hit and the
        // sorted list have to come from distances and not from creation order.
        var wall = Make.Box("Wall", new Vector3(0f, 0f, 5f), Vector3.One);
        var ball = Make.Sphere("Ball", new Vector3(0f, 0f, 3f), 0.5f);
        ball.Layer = 3;
        var pole = Make.Capsule("Pole", new Vector3(0f, 0f, 8f), 0.25f, 2f);
        var gate = Make.Box("Gate", new Vector3(0f, 0f, 1f), Vector3.One, trigger: true);

        // The direction has length 2, yet distances are in metres: the ball's near side is at 3 -
        // 0.5 = 2.5. The gate in front of it is a trigger and is skipped by default.
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ * 2f, out var hit));
        Assert.Same(ball.GetComponent<Collider>(), hit.Collider);
        Assert.Equal(2.5f, hit.Distance, 4);
        AssertNear(new Vector3(0f, 0f, 2.5f), hit.Point);
        AssertNear(-Vector3.UnitZ, hit.Normal);
        Assert.Same(ball.Transform, hit.Transform);

        // Every layer except 3, so the ray passes the ball and stops at the wall's face, 5 - 0.5 =
        // 4.5 away.
        int notBall = ~LayerMask.GetMask(3);
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, layerMask: notBall));
        Assert.Same(wall.GetComponent<Collider>(), hit.Collider);
        Assert.Equal(4.5f, hit.Distance, 4);

        // Within 2 m there is only the gate, whose face is at 0.5, so the answer depends entirely
        // on whether triggers are asked for.
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, maxDistance: 2f));
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, maxDistance: 2f, hitTriggers: true));
        Assert.Same(gate.GetComponent<Collider>(), hit.Collider);

        // The pole from the side, and a ray starting inside the wall does not hit it.
        Assert.True(Engine.Physics.Raycast(new Vector3(-3f, 0.5f, 8f), Vector3.UnitX, out hit));
        Assert.Same(pole.GetComponent<Collider>(), hit.Collider);
        Assert.Equal(2.75f, hit.Distance, 4);
        // The ray starts at the wall's centre and must go on to the pole, whose near side is at 8
        // - 0.25 = 7.75, or 2.75 from the start.
        Assert.True(Engine.Physics.Raycast(new Vector3(0f, 0f, 5f), Vector3.UnitZ, out hit));
        Assert.Same(pole.GetComponent<Collider>(), hit.Collider);
        Assert.Equal(2.75f, hit.Distance, 4);

        var hits = new List<RaycastHit>();
        // The call returns the number of hits and fills the list, nearest first.
        Assert.Equal(4, Engine.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, hits, hitTriggers: true));
        Assert.Equal(["Gate", "Ball", "Wall", "Pole"], hits.ConvertAll(h => h.Collider.GameObject.Name));
    }

    [Fact]
    public void RaycastHitsTurnedBoxesOnTheirFaces()
    {
        using var host = Make.Host();
        Make.Box("Turned", new Vector3(0f, 0f, 5f), Vector3.One, euler: new Vector3(0f, 45f, 0f));
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        // Half the diagonal of a unit square is 0.707, so the edge facing the ray is at about
        // 4.293. Either face beside that edge is a valid answer, so only the size of the normal's
        // X is checked, but its Z must point back at the ray.
        Assert.Equal(5f - MathF.Sqrt(0.5f), hit.Distance, 4);
        // The ray meets the box's corner edge: the normal is one of the two turned faces.
        Assert.Equal(MathF.Sqrt(0.5f), MathF.Abs(hit.Normal.X), 3);
        Assert.Equal(-MathF.Sqrt(0.5f), hit.Normal.Z, 3);
    }

    [Fact]
    public void QueriesSkipDisabledAndInactiveColliders()
    {
        using var host = Make.Host();
        var a = Make.Sphere("A", new Vector3(0f, 0f, 3f), 0.5f);
        var b = Make.Sphere("B", new Vector3(0f, 0f, 6f), 0.5f);
        // Two ways of switching off are covered: the whole object here, and only the collider for
        // the other sphere further down. With the first one inactive the ray must reach the one
        // behind it.
        a.SetActive(false);
        Assert.True(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(b.GetComponent<Collider>(), hit.Collider);
        b.GetComponent<Collider>()!.Enabled = false;
        Assert.False(Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        // The radius of 5 would reach both spheres, so 0 means that both were left out.
        Assert.Equal(0, Engine.Physics.OverlapSphere(new Vector3(0f, 0f, 3f), 5f, new List<Collider>()));
    }

    [Fact]
    public void MistakesThrowWithAFix()
    {
        using var host = Make.Host();
        var go = new GameObject("X");
        var box = go.AddComponent<BoxCollider>();
        // The setter itself throws, so a bad size is refused when it is assigned and not at some
        // later step.
        Assert.Throws<ArgumentOutOfRangeException>(() => box.Size = new Vector3(1f, -1f, 1f));
        var capsule = go.AddComponent<CapsuleCollider>();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => capsule.Direction = 3);
        // The message has to list the allowed values, not just reject the 3.
        Assert.Contains("0 (X axis)", e.Message);
        Assert.Throws<ArgumentException>(() => Engine.Physics.Raycast(Vector3.Zero, Vector3.Zero, out _));
        // A mask holds one bit per layer in a 32-bit int, so the layers run from 0 to 31 and 32 is
        // the first one refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.GetMask(32));
        Assert.Throws<ArgumentOutOfRangeException>(() => go.AddComponent<Rigidbody>().Mass = 0f);
        // Several layers combine into one mask: 4 | 32 = 36.
        Assert.Equal((1 << 2) | (1 << 5), LayerMask.GetMask(2, 5));
    }

    /// <summary>
    /// Measures the distance between the two points, so the tolerance applies to the whole
    /// difference and not to each coordinate.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"Expected {expected}, got {actual}");
}
