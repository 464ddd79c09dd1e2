using System.Globalization;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>The row of multiplier lines behind the woman; labels them x1.0, x1.2, x1.4, ... nearest first when it starts.</summary>
public sealed class LineController : Behaviour
{
    public const float FirstValue = 1f;
    public const float Step = 0.2f;

    /// <summary>Authored: the lines, nearest first.</summary>
    public List<LineMultiple> lineMultiple = new();

    protected override void Start()
    {
        float value = FirstValue;
        for (int i = 0; i < lineMultiple.Count; i++)
        {
            lineMultiple[i].SetValueLine(value);
            value += Step;
        }
    }

    /// <summary>Authoring tool: fills the list with the lines among this object's children, in hierarchy order.</summary>
    public void UpdateListEditor()
    {
        lineMultiple.Clear();
        GameObject.GetComponentsInChildren(lineMultiple, includeInactive: true);
    }

    /// <summary>The furthest line touched, or null while none is.</summary>
    public LineMultiple? FurthestTouched
    {
        get
        {
            for (int i = lineMultiple.Count - 1; i >= 0; i--)
                if (lineMultiple[i].Touched) return lineMultiple[i];
            return null;
        }
    }
}

/// <summary>One multiplier line: the first body part that enters it turns the woman into a ragdoll; then it switches itself off.</summary>
public sealed class LineMultiple : Behaviour
{
    /// <summary>Authored: the 3D label.</summary>
    public TextMesh? lineMultiple;
    public ButtImpact? buttImpact;

    /// <summary>Authored: its own trigger.</summary>
    public Collider? col;

    /// <summary>Authored, optional: the label's colour once she has touched the line.</summary>
    public Color? touchedColor;

    /// <summary>The value shown; a label only, nothing is scored by it.</summary>
    public float Value { get; private set; }
    public bool Touched { get; private set; }

    /// <summary>The win panel's title for this line, made with its label.</summary>
    public string Title { get; private set; } = "";

    public void SetValueLine(float value)
    {
        Value = MathF.Round(value, 1);
        Title = LevelResult.LineTitle(Value);
        if (lineMultiple is not null) lineMultiple.Text = string.Format(CultureInfo.InvariantCulture, "x{0:0.0}", Value);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (col is not { Enabled: true }) return;
        Touched = true;
        if (lineMultiple is not null && touchedColor is { } colour)
        {
            lineMultiple.Color = colour;
            lineMultiple.CharacterSize *= 1.3f;
        }
        // The win panel tells how far she flew: the furthest line she touched, while she tumbles on.
        if (GameHelper.Instance is { } registry && Value > registry.result.lineReached)
        {
            registry.result.lineReached = Value;
            registry.result.lineTitle = Title.Length > 0 ? Title : null;
        }
        buttImpact?.ActiveBodyRagdoll();
        col.Enabled = false;
    }
}
