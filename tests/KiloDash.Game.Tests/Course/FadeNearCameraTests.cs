/*
 * Checks that FadeNearCamera turns the depth of a gate's centre in front of the camera into
 * opacity, stops drawing at zero, and leaves the shared material as it was.
 */
using System.Numerics;
using KiloDash.Engine;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.Course;

public class FadeNearCameraTests
{
    [Theory]
    [InlineData(12f, 1f, true)]
    [InlineData(5f, 0.5f, true)]
    [InlineData(2f, 0f, false)]
    [InlineData(-1f, 0f, false)]
    public void A_gate_frame_fades_out_as_the_camera_closes_in(float depth, float alpha, bool drawn)
    {
        using var host = TestHost.Create();
        MeshRenderer? frame = null;
        var shared = new Material(Color.White.WithAlpha(0.8f));
        host.Runtime.Scenes.AddToBuild("Fade", scene =>
        {
            var eye = new GameObject("Camera");
            eye.Transform.LocalEulerAngles = new Vector3(20f, 0f, 0f);
            eye.AddComponent<Camera>();
            var gate = new GameObject("Gate");
            // Puts the centre, 3.1 above the gate's origin, exactly depth units along the tilted
            // view. Between 3 and 7 the fade is linear: depth 5 gives (5 - 3) / (7 - 3) = 0.5, and
            // so alpha 0.8 * 0.5 = 0.4.
            gate.Transform.Position = eye.Transform.Forward * depth - new Vector3(0f, 3.1f, 0f);
            frame = gate.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Box(1f, 1f, 1f); r.Material = shared; });
            gate.AddComponent<FadeNearCamera>(f => { f.renderers = [frame]; f.centre = new Vector3(0f, 3.1f, 0f); f.hiddenDepth = 3f; f.shownDepth = 7f; });
        });
        host.Runtime.Scenes.LoadNow("Fade");
        host.Step(2);

        Assert.Equal(0.8f * alpha, frame!.Material!.Color.A, 3);
        Assert.Equal(drawn, frame.Enabled);
        Assert.Equal(0.8f, shared.Color.A);
    }
}
