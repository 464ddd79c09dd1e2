using System.Numerics;

namespace KiloDash.Engine;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// A label laid out inside its rect: word-wrapped (optionally), aligned, and shrunk to fit when
/// <see cref="BestFit"/> is on. Sizes are reference units; the measurer is the runtime's.
/// Line breaks are cached until the text, the size or the rect's width changes.
/// Text follows the element's position and scale but is always drawn upright.
/// </summary>
public sealed class Text : Graphic
{
    string _content = "";
    float _fontSize = 36f;
    float _minFontSize = 10f;
    float _lineSpacing = 1f;

    // Line cache, rebuilt when its key changes.
    // Not readonly: a template copy gets its own lists in OnCopied.
    // Room for a few lines from the start: a text first shown while playing (a panel's) lays out without growing them.
    const int LineRoom = 4;
    List<float> _widths = new(LineRoom);
    // The lines as ranges of the content (drawn from it as they stand, so laying out makes no strings).
    List<(int Start, int End)> _ranges = new(LineRoom);
    float _usedSize;
    string? _keyContent;
    float _keySize, _keyWidth, _keyHeight, _keyMin;
    bool _keyWrap, _keyFit;
    ITextMeasurer? _keyMeasurer;

    string? _prefContent;
    float _prefSize = -1f, _prefWidth;
    ITextMeasurer? _prefMeasurer;

    /// <summary>The string shown; '\n' starts a new line.</summary>
    public string Content
    {
        get => _content;
        set => _content = value ?? "";
    }

    /// <summary>Line height in reference units.</summary>
    public float FontSize
    {
        get => _fontSize;
        set => _fontSize = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A font size must be above 0.");
    }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Breaks lines between words to stay inside the rect's width.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>Shrinks the font, down to <see cref="MinFontSize"/>, until the text fits the rect.</summary>
    public bool BestFit { get; set; }

    public float MinFontSize
    {
        get => _minFontSize;
        set => _minFontSize = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A font size must be above 0.");
    }

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set => _lineSpacing = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Line spacing must be above 0.");
    }

    /// <summary>Clear (the default) draws no outline.</summary>
    public Color OutlineColor { get; set; } = Color.Clear;

    /// <summary>Outline offset in reference units.</summary>
    public float OutlineWidth { get; set; } = 2f;

    // The input field whose caret this label shows.
    internal InputField? CaretOwner;

    /// <summary>Width of the widest line without wrapping, in reference units.</summary>
    public float PreferredWidth
    {
        get
        {
            var measurer = GameObject.Runtime.TextMeasurer;
            if (!string.Equals(_prefContent, _content) || _prefSize != _fontSize || _prefMeasurer != measurer)
            {
                _prefContent = _content;
                _prefSize = _fontSize;
                _prefMeasurer = measurer;
                _prefWidth = 0f;
                int start = 0;
                for (int i = 0; i <= _content.Length; i++)
                {
                    if (i < _content.Length && _content[i] != '\n') continue;
                    _prefWidth = MathF.Max(_prefWidth, Measure(measurer, start, i, _fontSize));
                    start = i + 1;
                }
            }
            return _prefWidth;
        }
    }

    /// <summary>Height of the laid-out lines at the rect's current width, in reference units.</summary>
    public float PreferredHeight
    {
        get
        {
            var r = RectTransform.LocalRect;
            EnsureLayout(r.Width, r.Height);
            return _ranges.Count * _usedSize * _lineSpacing;
        }
    }

    /// <summary>Lines as laid out for the rect's current width.</summary>
    public int LineCount
    {
        get
        {
            var r = RectTransform.LocalRect;
            EnsureLayout(r.Width, r.Height);
            return _ranges.Count;
        }
    }

    /// <summary>The font size used after best fit, in reference units.</summary>
    public float ResolvedFontSize
    {
        get
        {
            var r = RectTransform.LocalRect;
            EnsureLayout(r.Width, r.Height);
            return _usedSize;
        }
    }

    float Measure(ITextMeasurer measurer, int start, int end, float size) =>
        end <= start ? 0f : measurer.Measure(_content.AsSpan(start, end - start), size).X;

    void EnsureLayout(float width, float height)
    {
        var measurer = GameObject.Runtime.TextMeasurer;
        if (string.Equals(_keyContent, _content) && _keySize == _fontSize && _keyWidth == width && _keyHeight == height
            && _keyWrap == Wrap && _keyFit == BestFit && _keyMin == _minFontSize && _keyMeasurer == measurer)
            return;
        _keyContent = _content;
        _keySize = _fontSize;
        _keyWidth = width;
        _keyHeight = height;
        _keyWrap = Wrap;
        _keyFit = BestFit;
        _keyMin = _minFontSize;
        _keyMeasurer = measurer;

        float size = _fontSize;
        LayOut(measurer, size, width);
        if (BestFit)
        {
            float min = MathF.Min(_minFontSize, _fontSize);
            while (size > min && !Fits(width, height, size))
            {
                size = MathF.Max(min, size - MathF.Max(1f, size * 0.05f));
                LayOut(measurer, size, width);
            }
        }
        _usedSize = size;
    }

    bool Fits(float width, float height, float size)
    {
        if (_ranges.Count * size * _lineSpacing > height + 0.01f) return false;
        for (int i = 0; i < _widths.Count; i++) if (_widths[i] > width + 0.01f) return false;
        return true;
    }

    void LayOut(ITextMeasurer measurer, float size, float maxWidth)
    {
        _ranges.Clear();
        _widths.Clear();
        var s = _content;
        int start = 0;
        for (int i = 0; i <= s.Length; i++)
        {
            if (i < s.Length && s[i] != '\n') continue;
            int end = i > start && s[i - 1] == '\r' ? i - 1 : i;
            WrapParagraph(measurer, start, end, size, maxWidth);
            start = i + 1;
        }
    }

    void WrapParagraph(ITextMeasurer measurer, int start, int end, float size, float maxWidth)
    {
        if (!Wrap || end <= start)
        {
            AddLine(measurer, start, end, size);
            return;
        }
        int lineStart = start;
        while (lineStart < end)
        {
            // Grow the line word by word while it fits; a single long word overflows on its own line.
            int fitEnd = -1;
            int i = lineStart;
            while (true)
            {
                int wordEnd = _content.IndexOf(' ', i, end - i);
                if (wordEnd < 0) wordEnd = end;
                float w = Measure(measurer, lineStart, wordEnd, size);
                if (w > maxWidth && fitEnd >= 0) break;
                fitEnd = wordEnd;
                if (w > maxWidth || wordEnd >= end) break;
                i = wordEnd + 1;
            }
            AddLine(measurer, lineStart, fitEnd, size);
            lineStart = fitEnd + 1;
        }
    }

    void AddLine(ITextMeasurer measurer, int start, int end, float size)
    {
        _ranges.Add((start, end));
        _widths.Add(Measure(measurer, start, end, size));
    }

    internal override void Populate(UiMeshBuilder b, in UiNode node, float alpha)
    {
        var r = node.LocalRect;
        bool caret = CaretOwner is { } owner && owner.CaretVisibleFor(this);
        if (_content.Length == 0 && !caret) return;
        var color = Final(Color, alpha);
        if (color.A == 0) return;
        EnsureLayout(r.Width, r.Height);

        float size = _usedSize;
        float lineH = size * _lineSpacing;
        int lineCount = Math.Max(1, _ranges.Count);
        float blockH = lineCount * lineH;
        int col = (int)Alignment % 3, row = (int)Alignment / 3;
        float top = row switch
        {
            0 => r.YMax,
            1 => r.Center.Y + blockH / 2f,
            _ => r.Y + blockH,
        };
        var m = node.DrawWorld;
        float yScale = new Vector2(m.M21, m.M22).Length();
        float px = size * yScale;

        var outline = OutlineColor;
        Color32 outlineColor = outline.A > 0f ? Final(outline, alpha) : default;
        float o = OutlineWidth * yScale;
        for (int i = 0; i < _ranges.Count; i++)
        {
            var (start, end) = _ranges[i];
            if (end <= start) continue;
            var topLeft = b.ToScreen(new Vector2(LineX(r, col, _widths[i]), top - i * lineH), m);
            if (outlineColor.A > 0)
            {
                b.TextAt(_content, start, end - start, topLeft + new Vector2(-o, -o), px, outlineColor);
                b.TextAt(_content, start, end - start, topLeft + new Vector2(o, -o), px, outlineColor);
                b.TextAt(_content, start, end - start, topLeft + new Vector2(-o, o), px, outlineColor);
                b.TextAt(_content, start, end - start, topLeft + new Vector2(o, o), px, outlineColor);
            }
            b.TextAt(_content, start, end - start, topLeft, px, color);
        }

        if (caret)
        {
            int last = _ranges.Count - 1;
            float lastW = last >= 0 ? _widths[last] : 0f;
            float x = LineX(r, col, lastW) + lastW;
            float lineTop = top - Math.Max(0, last) * lineH;
            float w = MathF.Max(2f, 1f / MathF.Max(yScale, 1e-6f));
            b.UseTexture(null);
            b.Quad(x, lineTop - size, x + w, lineTop, 0f, 0f, 1f, 1f, Final(Color, alpha), m);
        }
    }

    static float LineX(RectF r, int col, float lineWidth) => col switch
    {
        0 => r.X,
        1 => r.X + (r.Width - lineWidth) / 2f,
        _ => r.XMax - lineWidth,
    };

    protected internal override void OnCopied(Component original)
    {
        base.OnCopied(original);
        // The copy must not share the original's line cache.
        _widths = new List<float>(LineRoom);
        _ranges = new List<(int, int)>(LineRoom);
        _keyContent = null;
        _prefContent = null;
        _prefSize = -1f;
    }
}
