using KiloDash.Engine;

namespace KiloDash.Game.Content.Demo;

/// <summary>The engine's showcase scene.</summary>
public static class DemoScene
{
    public static void Build(Scene scene)
    {
        new GameObject("Main Camera").AddComponent<Camera>();
    }
}
