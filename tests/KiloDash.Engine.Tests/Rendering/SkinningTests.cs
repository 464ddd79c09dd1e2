using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Engine.Tests.Rendering;

public sealed class SkinningTests : IDisposable
{
    readonly HeadlessHost _host = new(new HeadlessOptions { RethrowExceptions = true });

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A bar from y 0 to 2 on a root bone and a bone at y 1: the bottom vertex follows the root,
    /// the top one the upper bone, the middle one half of each. A blend shape pushes everything out along x.
    /// </summary>
    static (SkinnedMeshRenderer skin, Transform upper) Bar(Transform? parent = null)
    {
        var figure = new GameObject("Figure", parent);
        var root = new GameObject("Root", figure.Transform).Transform;
        var upper = new GameObject("Upper", root).Transform;
        upper.LocalPosition = new Vector3(0, 1, 0);
        var mesh = new Mesh("bar", [new(0, 0, 0), new(0, 1, 0), new(0, 2, 0)], [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], new Vector2[3], [0, 1, 2]);
        var skin = new GameObject("Skin", figure.Transform).AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = mesh;
        skin.SetBlendShapes(new BlendShape("out", [Vector3.UnitX, Vector3.UnitX, Vector3.UnitX]));
        skin.SetBones([root, upper], [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0)],
            [BoneWeight.One(0), new BoneWeight(0, 0.5f, 1, 0.5f), BoneWeight.One(1)]);
        return (skin, upper);
    }

    static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Vertices_follow_their_bones_by_weight_after_the_blend_shapes_and_a_still_pose_is_not_rebuilt()
    {
        var (skin, upper) = Bar();
        var rest = skin.Mesh!;
        Near(new(0, 2, 0), rest.Vertices[2]);

        // The upper bone turns 90 degrees about z: the top swings to -x, the middle goes halfway.
        upper.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        skin.SetBlendShapeWeight(0, 100f);
        var bent = skin.Mesh!;
        Near(new(1, 0, 0), bent.Vertices[0]);
        Near(new(-1, 2, 0), bent.Vertices[2]);
        Near(new(0.5f, 1.5f, 0), bent.Vertices[1]);
        Near(Vector3.UnitZ, bent.Normals[1]);

        // Nothing moved: the same mesh, not uploaded again.
        int version = bent.Version;
        Assert.Same(bent, skin.Mesh);
        Assert.Equal(version, skin.Mesh!.Version);
        // Moving the whole figure moves no vertex in the renderer's own space.
        skin.Transform.Parent!.Position = new Vector3(5, 0, 0);
        Assert.Equal(version, skin.Mesh!.Version);
    }

    [Fact]
    public void A_copied_figure_follows_its_own_bones_and_wrong_bindings_are_refused()
    {
        var (skin, _) = Bar();
        var copy = EngineObject.Instantiate(skin.Transform.Parent!.GameObject);
        var copySkin = copy.GetComponentInChildren<SkinnedMeshRenderer>()!;
        copy.Transform.Find("Root")!.Find("Upper")!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        Near(new(-1, 1, 0), copySkin.Mesh!.Vertices[2]);
        Near(new(0, 2, 0), skin.Mesh!.Vertices[2]);

        var bones = new[] { skin.Transform };
        Assert.Throws<ArgumentException>(() => skin.SetBones(bones, [], [BoneWeight.One(0), BoneWeight.One(0), BoneWeight.One(0)]));
        Assert.Throws<ArgumentException>(() => skin.SetBones(bones, [Matrix4x4.Identity], [BoneWeight.One(0)]));
        Assert.Throws<ArgumentException>(() => skin.SetBones(bones, [Matrix4x4.Identity], [BoneWeight.One(0), BoneWeight.One(1), BoneWeight.One(0)]));
    }
}
