using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>Scrolls a repeating picture: the offset grows by the two speeds every second and never wraps.</summary>
public sealed class ScrollImageUI : Behaviour
{
    /// <summary>Authored: the picture; its texture rectangle carries the offset.</summary>
    public RawImage? target;
    public float xAxisSpeed = 0.5f;
    public float yAxisSpeed = 0.5f;
    public Vector2 offset;

    protected override void Update()
    {
        offset += new Vector2(xAxisSpeed, yAxisSpeed) * Time.DeltaTime;
        if (target is null) return;
        var uv = target.UvRect;
        target.UvRect = new RectF(offset.X, offset.Y, uv.Width, uv.Height);
    }
}

/// <summary>A marker on like-and-share effects; it does nothing.</summary>
public sealed class LikeShareVfx : Behaviour
{
}

/// <summary>Shows particles filmed by their own camera inside the screen UI.</summary>
public sealed class RenderParticlesEffect : Behaviour
{
    public Camera? particlesCamera;
    /// <summary>Width and height of the picture in pixels.</summary>
    public (int Width, int Height) imageResolution = (256, 256);
    public RawImage? targetImage;
    public RenderTexture? renderTexture;

    protected override void Awake()
    {
        particlesCamera ??= GetComponent<Camera>();
        renderTexture = new RenderTexture(imageResolution.Width, imageResolution.Height);
        if (particlesCamera is not null) particlesCamera.TargetTexture = renderTexture;
        else Log.Warning($"RenderParticlesEffect on '{GameObject.Name}' has no camera; its picture stays empty.");
        if (targetImage is not null) targetImage.Texture = renderTexture;
    }
}

/// <summary>Spins its object about its own axes at <see cref="speed"/> degrees a second.</summary>
public sealed class RotateObject : Behaviour
{
    public Vector3 direction;
    public float speed;

    protected override void Update()
    {
        if (direction == Vector3.Zero) return;
        Transform.Rotate(Vector3.Normalize(direction) * (speed * Time.DeltaTime));
    }
}
