using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Engine.Tests.UI;

/// <summary>A headless host with one canvas, and helpers to place elements and touch the screen.</summary>
sealed class UiFixture : IDisposable
{
    public UiFixture(int width = 540, int height = 960)
    {
        Host = new HeadlessHost(new HeadlessOptions { RethrowExceptions = true, ScreenWidth = width, ScreenHeight = height });
        Canvas = new GameObject("Canvas").AddComponent<Canvas>();
    }

    public HeadlessHost Host { get; }
    public Canvas Canvas { get; }
    public UiSystem Ui => Host.Runtime.Ui;

    /// <summary>An element centred on its anchor at the middle of <paramref name="parent"/> (the canvas by default).</summary>
    public T Add<T>(string name, Vector2 position, Vector2 size, Transform? parent = null) where T : Component, new()
    {
        var go = new GameObject(name, parent ?? Canvas.Transform);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return go.AddComponent<T>();
    }

    public Canvas AddCanvas(string name, int sortOrder)
    {
        var c = new GameObject(name).AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    public UiDrawList Draw()
    {
        var list = new UiDrawList();
        Ui.BuildDrawList(list);
        return list;
    }

    /// <summary>Screen point (pixels, origin bottom left) of a reference-unit offset from the canvas centre.</summary>
    public Vector2 Screen(Vector2 fromCenter)
    {
        var r = Host.Runtime;
        return new Vector2(r.ScreenWidth / 2f, r.ScreenHeight / 2f) + fromCenter * Canvas.ScaleFactor;
    }

    public void Press(Vector2 screen) { Host.TouchDown(screen); Host.Step(); }
    public void MoveTo(Vector2 screen) { Host.TouchMove(screen); Host.Step(); }
    public void Release() { Host.TouchUp(); Host.Step(); }

    public void Tap(Vector2 screen)
    {
        Press(screen);
        Release();
    }

    public void Dispose() => Host.Dispose();
}

static class DrawListExtensions
{
    /// <summary>Bounds of the vertices of every triangle command, in draw-list pixels (top-left origin).</summary>
    public static (Vector2 min, Vector2 max) Extent(this UiDrawList list)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in list.Vertices)
        {
            min = Vector2.Min(min, v.Position);
            max = Vector2.Max(max, v.Position);
        }
        return (min, max);
    }

    public static float TriangleArea(this UiDrawList list)
    {
        float area = 0f;
        var v = list.Vertices;
        for (int i = 0; i + 2 < v.Count; i += 3)
        {
            var a = v[i].Position; var b = v[i + 1].Position; var c = v[i + 2].Position;
            area += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) / 2f;
        }
        return area;
    }
}
