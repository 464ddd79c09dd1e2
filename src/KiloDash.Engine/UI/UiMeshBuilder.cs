using System.Numerics;

namespace KiloDash.Engine;

/// <summary>
/// Appends UI geometry to a draw list: local points go through an element's matrix to screen
/// pixels, then y flips so the origin is the top left. Consecutive triangles with the same
/// texture share one command.
/// </summary>
internal sealed class UiMeshBuilder
{
    UiDrawList _list = null!;
    float _screenHeight;
    object? _batchTexture;
    int _batchStart;
    bool _batchOpen;

    public UiDrawList List => _list;

    public void Begin(UiDrawList list, float screenHeight)
    {
        _list = list;
        _screenHeight = screenHeight;
        _batchOpen = false;
        list.Clear();
    }

    public void End()
    {
        CloseBatch();
        _list = null!;
    }

    /// <summary>Starts (or continues) a run of triangles with <paramref name="texture"/>.</summary>
    public void UseTexture(object? texture)
    {
        if (_batchOpen && ReferenceEquals(_batchTexture, texture)) return;
        CloseBatch();
        _batchOpen = true;
        _batchTexture = texture;
        _batchStart = _list.Vertices.Count;
    }

    void CloseBatch()
    {
        if (!_batchOpen) return;
        _batchOpen = false;
        int count = _list.Vertices.Count - _batchStart;
        if (count > 0) _list.Commands.Add(new UiDrawCommand(UiDrawKind.Triangles, _batchTexture, _batchStart, count, null, default, 0f, default));
        _batchTexture = null;
    }

    public Vector2 ToScreen(Vector2 local, in Matrix3x2 m)
    {
        var p = Vector2.Transform(local, m);
        return new Vector2(p.X, _screenHeight - p.Y);
    }

    public void Vertex(Vector2 local, Vector2 uv, Color32 color, in Matrix3x2 m)
        => _list.Vertices.Add(new UiVertex(ToScreen(local, m), uv, color));

    /// <summary>A quad from local corners (x0, y0) bottom left to (x1, y1) top right; uv v runs down the texture.</summary>
    public void Quad(float x0, float y0, float x1, float y1, float u0, float vTop, float u1, float vBottom, Color32 color, in Matrix3x2 m)
    {
        var bl = new UiVertex(ToScreen(new Vector2(x0, y0), m), new Vector2(u0, vBottom), color);
        var tl = new UiVertex(ToScreen(new Vector2(x0, y1), m), new Vector2(u0, vTop), color);
        var tr = new UiVertex(ToScreen(new Vector2(x1, y1), m), new Vector2(u1, vTop), color);
        var br = new UiVertex(ToScreen(new Vector2(x1, y0), m), new Vector2(u1, vBottom), color);
        var v = _list.Vertices;
        v.Add(bl); v.Add(tl); v.Add(tr);
        v.Add(bl); v.Add(tr); v.Add(br);
    }

    /// <summary>One line of text with its top-left corner at <paramref name="topLeftLocal"/>.</summary>
    public void Text(string line, Vector2 topLeftLocal, float fontPixels, Color32 color, in Matrix3x2 m)
    {
        CloseBatch();
        _list.Commands.Add(new UiDrawCommand(UiDrawKind.Text, null, 0, 0, line, ToScreen(topLeftLocal, m), fontPixels, color));
    }

    public void TextAt(string line, Vector2 screenTopLeft, float fontPixels, Color32 color)
        => TextAt(line, 0, line.Length, screenTopLeft, fontPixels, color);

    /// <summary>One line that is part of <paramref name="text"/>: it is drawn from there, so no string is cut out of it.</summary>
    public void TextAt(string text, int start, int length, Vector2 screenTopLeft, float fontPixels, Color32 color)
    {
        CloseBatch();
        _list.Commands.Add(new UiDrawCommand(UiDrawKind.Text, null, 0, 0, text, screenTopLeft, fontPixels, color) { TextStart = start, TextLength = length });
    }
}
