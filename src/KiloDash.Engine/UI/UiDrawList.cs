using System.Numerics;

namespace KiloDash.Engine;

/// <summary>A UI vertex in screen pixels, origin at the top left, y down. UV (0, 0) is the texture's top-left pixel (row 0).</summary>
public record struct UiVertex(Vector2 Position, Vector2 Uv, Color32 Color);

public enum UiDrawKind { Triangles, Text }

/// <summary>
/// One draw of the screen UI. Triangles: <see cref="VertexCount"/> vertices (three per
/// triangle) from <see cref="FirstVertex"/>, textured with <see cref="Texture"/> (a
/// <see cref="Texture2D"/>, a <see cref="RenderTexture"/> or null for plain colour).
/// Text: one line drawn with its top-left corner at <see cref="TextPosition"/>: <see cref="Line"/>,
/// <see cref="TextLength"/> characters of <see cref="Text"/> from <see cref="TextStart"/> (all of it when 0).
/// </summary>
public readonly record struct UiDrawCommand(
    UiDrawKind Kind,
    object? Texture,
    int FirstVertex,
    int VertexCount,
    string? Text,
    Vector2 TextPosition,
    float FontSize,
    Color32 TextColor)
{
    public int TextStart { get; init; }
    public int TextLength { get; init; }

    /// <summary>The characters a text command draws.</summary>
    public ReadOnlySpan<char> Line => Text is null ? default : TextLength == 0 ? Text.AsSpan(TextStart) : Text.AsSpan(TextStart, TextLength);
}

/// <summary>What the screen UI draws this frame, in order, built by the engine for the backend.</summary>
public sealed class UiDrawList(int vertexRoom = 0, int commandRoom = 0)
{
    public List<UiVertex> Vertices { get; } = new(vertexRoom);
    public List<UiDrawCommand> Commands { get; } = new(commandRoom);

    public void Clear()
    {
        Vertices.Clear();
        Commands.Clear();
    }
}
