/*
 * Checks transform arithmetic: Euler angles, parent and child poses, reparenting, movement in self
 * and world space, and sibling order. The tests set a pose through one property or method and read
 * it back through another, with Near absorbing float rounding. The axes are those in which an
 * unrotated object looks along +Z and a yaw of 90 degrees turns it to +X.
 */
using System.Numerics;
using KiloDash.Engine;
using KiloDash.Testing;

namespace KiloDash.Engine.Tests.Scenes;

public class TransformTests
{
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]    // yaw right turns forward to +X
    [InlineData(90, 0, 0, 0, -1, 0)]   // pitch down turns forward to -Y
    [InlineData(0, 180, 0, 0, 0, -1)]
    [InlineData(0, 0, 90, 0, 0, 1)]    // roll keeps forward
    public void Euler_rotations_turn_the_forward_axis(float x, float y, float z, float fx, float fy, float fz)
    {
        using var host = TestHost.Create();
        var t = new GameObject().Transform;
        t.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.Forward);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 200, 5)]
    [InlineData(80, 45, 270)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var back = MathX.ToEuler(MathX.Euler(x, y, z));
        var again = MathX.Euler(back);
        // A quaternion and its negative are the same rotation, so the dot product may be near 1 or
        // near -1.
        Assert.True(MathF.Abs(Quaternion.Dot(again, MathX.Euler(x, y, z))) > 0.99999f);
        // The angles themselves must come back too, so ToEuler has to give 350 and not -10.
        Near(new Vector3(x, y, z), back, 0.01f);
    }

    [Fact]
    public void Children_follow_parent_position_rotation_and_scale()
    {
        using var host = TestHost.Create();
        var parent = new GameObject("p").Transform;
        var child = new GameObject("c", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 2);
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        // The local offset of 2 is scaled to 4 and turned from +Z to +X by the yaw, so 10 + 4 =
        // 14.
        Near(new Vector3(14, 0, 0), child.Position);
        Near(new Vector3(1, 0, 0), child.Forward);
        // The child's own position is the origin of its own space, so the first term is zero and
        // only LocalPosition remains.
        Near(new Vector3(0, 0, 2), child.InverseTransformPoint(child.Position) + child.LocalPosition);

        child.Position = new Vector3(10, 0, -4);
        // World offset (0, 0, -4) lies along the parent's turned +X axis, and dividing by the
        // scale of 2 gives 2.
        Near(new Vector3(2, 0, 0), child.LocalPosition);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_unless_asked_not_to()
    {
        using var host = TestHost.Create();
        var a = new GameObject("a").Transform;
        a.Position = new Vector3(5, 1, 0);
        a.EulerAngles = new Vector3(0, 45, 0);
        var c = new GameObject("c").Transform;
        c.Position = new Vector3(6, 1, 0);

        c.SetParent(a);
        Near(new Vector3(6, 1, 0), c.Position);
        // Keeps the local values, so c jumps: its offset under the 45 degree parent, about (0.71,
        // 0, 0.71), becomes its world position.
        c.SetParent(null, worldPositionStays: false);
        Near(c.LocalPosition, c.Position);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
    }

    [Fact]
    public void Translate_and_rotate_in_self_and_world_space()
    {
        using var host = TestHost.Create();
        var t = new GameObject().Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        // Without a Space argument the move follows the object's own axes, so local +Z ends up as
        // world +X.
        t.Translate(new Vector3(0, 0, 1));
        Near(new Vector3(1, 0, 0), t.Position);
        t.Translate(new Vector3(0, 0, 1), Space.World);
        Near(new Vector3(1, 0, 1), t.Position);
        t.Rotate(new Vector3(0, 90, 0));
        Near(new Vector3(0, 0, -1), t.Forward);
    }

    [Fact]
    public void Sibling_order_can_be_changed()
    {
        using var host = TestHost.Create();
        var p = new GameObject("p").Transform;
        var a = new GameObject("a", p).Transform;
        var b = new GameObject("b", p).Transform;
        // The children start as a, b and become b, a.
        a.SetAsLastSibling();
        Assert.Same(b, p.GetChild(0));
        Assert.Equal(1, a.GetSiblingIndex());
        a.SetSiblingIndex(0);
        Assert.Same(a, p.GetChild(0));
    }
}
