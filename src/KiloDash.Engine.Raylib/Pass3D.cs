using System.Numerics;
using Raylib_cs;

namespace KiloDash.Engine.Raylib;

/// <summary>
/// A camera's 3D pass inside Raylib's 2D frame: its matrices, and rlgl's state set for it and put
/// back after (Raylib keeps the screen's orthographic matrices between passes).
/// </summary>
internal readonly struct Pass3D
{
    readonly Matrix4x4 _savedProjection, _savedModelview;

    Pass3D(Matrix4x4 projection, Matrix4x4 modelview)
    {
        _savedProjection = projection;
        _savedModelview = modelview;
    }

    /// <summary>A camera's view and projection (System.Numerics order) for a viewport of <paramref name="aspect"/>.</summary>
    public static (Matrix4x4 View, Matrix4x4 Projection) Matrices(Camera cam, float aspect)
    {
        float near = MathF.Max(cam.NearClip, 1e-4f);
        float far = MathF.Max(cam.FarClip, near * 1.001f);
        var t = cam.Transform;
        return (ViewMath.View(t.Position, t.Rotation), ViewMath.Perspective(cam.FieldOfView, aspect, near, far));
    }

    /// <summary>Draws what is queued, then sets the matrices with depth test, depth writes and back-face culling on.</summary>
    public static Pass3D Begin(in Matrix4x4 view, in Matrix4x4 projection)
    {
        Rlgl.DrawRenderBatchActive();
        var pass = new Pass3D(Rlgl.GetMatrixProjection(), Rlgl.GetMatrixModelview());
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        return pass;
    }

    /// <summary>Draws what is queued and puts the 2D state back.</summary>
    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(_savedProjection);
        Rlgl.SetMatrixModelView(_savedModelview);
    }
}
