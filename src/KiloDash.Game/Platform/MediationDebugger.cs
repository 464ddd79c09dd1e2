/*
 * Draws a panel that reports on one HouseAds instance, polling it instead of subscribing to its
 * events. Build creates the object tree once, gives the view its Owner and its labels, adds a row
 * per unit listed at that moment, and calls Refresh to fill the blanks. From then on Update calls
 * Refresh, which compares the owner's values with the last ones shown and rewrites only the labels
 * that differ. The view sits on the root object, so Close takes the whole tree down with it.
 */
using System.Globalization;
using System.Numerics;
using KiloDash.Engine;
using static KiloDash.Game.UiKit;

namespace KiloDash.Game;

/// <summary>
/// The house ads' mediation debugger: a dark card over the game with the SDK's state (its key
/// only as a length), the fill rate and load time, and one row per ad unit with its format, name
/// and a coloured state chip. The rows follow the units live; Close removes the card. The
/// backdrop takes every touch, so the game behind it gets none while it is open.
/// </summary>
public sealed class MediationDebuggerView : Behaviour
{
    /// <summary>One listed ad unit and the labels that show it.</summary>
    public sealed class Row
    {
        /// <summary>
        /// Takes the parts UnitRow has built. Shown and Drawn keep their defaults until the first
        /// Refresh puts a status on them.
        /// </summary>
        internal Row(string adUnitId, HouseAdFormat format, Image chip, Text chipLabel, Text note)
        {
            AdUnitId = adUnitId;
            Format = format;
            Chip = chip;
            ChipLabel = chipLabel;
            Note = note;
        }

        public string AdUnitId { get; }
        public HouseAdFormat Format { get; }
        public Image Chip { get; }
        public Text ChipLabel { get; }
        /// <summary>"retry N" after failed loads, "shown N" once ads were served, else empty.</summary>
        public Text Note { get; }
        public AdUnitStatus Shown { get; internal set; }
        /// <summary>
        /// False until Refresh has filled the row once. Without it, a first status equal to the
        /// default value of Shown would be skipped and the chip would stay without text.
        /// </summary>
        internal bool Drawn;
    }

    /// <summary>
    /// Owner and the three labels below are set by Build and are null before that; Refresh uses
    /// them all without a check.
    /// </summary>
    internal HouseAds Owner = null!;
    internal Text SdkState = null!;
    internal Text FillRate = null!;
    internal Text LoadTime = null!;
    readonly List<Row> rows = new();
    /// <summary>
    /// Null means nothing shown yet, so the first comparison in Refresh differs for true and for
    /// false alike.
    /// </summary>
    bool? shownInitialized;
    /// <summary>
    /// NaN is unequal to every number, so the first Refresh writes both labels even when the owner
    /// reports 0.
    /// </summary>
    double shownFillRate = double.NaN, shownLoadSeconds = double.NaN;

    public IReadOnlyList<Row> Rows => rows;

    public Button CloseButton { get; private set; } = null!;

    public void Close() => Destroy(GameObject);

    /// <summary>The row of a unit, or null when it is not listed.</summary>
    public Row? Find(string adUnitId, HouseAdFormat format)
    {
        // Both id and format must match, so one id used for two formats still gives the right row;
        // with duplicates the first listed wins.
        foreach (var r in rows)
            if (r.AdUnitId == adUnitId && r.Format == format) return r;
        return null;
    }

    protected override void Update() => Refresh();

    /// <summary>Brings every label up to date; touches a label only when what it shows has changed.</summary>
    internal void Refresh()
    {
        bool initialized = Owner.IsInitialized;
        if (shownInitialized != initialized)
        {
            shownInitialized = initialized;
            SdkState.Content = initialized ? "Initialized" : "Not initialized";
            SdkState.Color = initialized ? Palette.Positive : Palette.Gold;
        }
        if (shownFillRate != Owner.FillRate)
        {
            shownFillRate = Owner.FillRate;
            FillRate.Content = Percent(shownFillRate);
        }
        if (shownLoadSeconds != Owner.LoadSeconds)
        {
            shownLoadSeconds = Owner.LoadSeconds;
            LoadTime.Content = Seconds(shownLoadSeconds);
        }
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            var status = Owner.Status(row.AdUnitId, row.Format);
            // Skips a row only when it has been drawn and its whole status is equal, so a change
            // in the counts redraws the note even if the state stays the same.
            if (row.Drawn && status == row.Shown) continue;
            row.Drawn = true;
            row.Shown = status;
            row.Chip.Color = Look.ChipColour(status.State);
            row.ChipLabel.Content = Look.ChipText(status.State);
            row.ChipLabel.Color = status.State is AdUnitState.Loading ? Palette.DarkCard : Palette.TextLight;
            row.Note.Content = NoteFor(status);
            row.Note.Color = status.FailedLoads > 0 ? Palette.Danger : Palette.DarkMuted;
        }
    }

    static string NoteFor(AdUnitStatus s)
    {
        // The pattern reads as "Failed or Loading", and the failure count applies to both. Two
        // failed loads while Loading give "retry 2"; a Ready unit with the same count falls
        // through to "shown N" or an empty note.
        if (s.FailedLoads > 0 && s.State is AdUnitState.Failed or AdUnitState.Loading)
            return "retry " + s.FailedLoads.ToString(CultureInfo.InvariantCulture);
        return s.Served > 0 ? "shown " + s.Served.ToString(CultureInfo.InvariantCulture) : "";
    }

    public static string FormatName(HouseAdFormat format) => format switch
    {
        HouseAdFormat.Interstitial => "Interstitial",
        HouseAdFormat.Rewarded => "Rewarded",
        HouseAdFormat.Banner => "Banner",
        _ => "MREC",
    };

    // ---- building ----------------------------------------------------------------------------

    const float CardInset = 50f;
    const float Side = 40f;
    /// <summary>
    /// The unit rows share the band from here to UnitsBottom, both measured down from the card's
    /// top edge; the section label at 720 sits above it and the Close button below.
    /// </summary>
    const float UnitsTop = 790f;
    const float UnitsBottom = 1610f;
    const float RowGap = 20f;
    const float MaxRowHeight = 180f;

    /// <summary>
    /// The order matters: the view must exist before its labels can be assigned, and labels and
    /// rows must be in place before the closing Refresh.
    /// </summary>
    internal static MediationDebuggerView Build(HouseAds owner, Transform parent)
    {
        var root = new GameObject("Mediation Debugger", parent);
        root.AddComponent<Canvas>(c => c.SortOrder = HouseAds.DebuggerSortOrder);
        RectTransform.Of(root);

        // Over the whole screen and a raycast target: no touch reaches the game.
        var backdrop = new GameObject("Backdrop", root.Transform);
        RectTransform.Of(backdrop).StretchToParent();
        Paint(backdrop, UiShape.Rectangle, Palette.DarkBackdrop);

        var card = new GameObject("Card", root.Transform);
        RectTransform.Of(card).StretchToParent(CardInset);
        Paint(card, UiShape.RoundedRectangle, Palette.DarkCard, 48f);
        var c = card.Transform;

        var header = new GameObject("Header", c);
        var headerRect = RectTransform.Of(header);
        // Anchored to both top corners with a top pivot: the header spans the card's width and
        // hangs 210 down from its top edge.
        headerRect.AnchorMin = new Vector2(0f, 1f);
        headerRect.AnchorMax = new Vector2(1f, 1f);
        headerRect.Pivot = new Vector2(0.5f, 1f);
        headerRect.SizeDelta = new Vector2(0f, 210f);
        Paint(header, UiShape.RoundedRectangle, Palette.DarkHeader, 48f).RaycastTarget = false;
        var badge = new GameObject("Badge", header.Transform);
        Place(badge, new Vector2(0f, 0.5f), new Vector2(Side + 60f, 0f), new Vector2(120f, 120f));
        Paint(badge, UiShape.Circle, Palette.Violet).RaycastTarget = false;
        Label(badge.Transform, "Text", "ADS", 40f, Palette.TextLight, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(110f, 60f));
        Label(header.Transform, "Title", "Mediation Debugger", 70f, Palette.TextLight, TextAnchor.MiddleLeft,
            new Vector2(0f, 0.5f), new Vector2(Side + 160f + 340f, 30f), new Vector2(680f, 90f));
        Label(header.Transform, "Network", HouseAds.NetworkName + " · desktop ads", 36f, Palette.DarkMuted, TextAnchor.MiddleLeft,
            new Vector2(0f, 0.5f), new Vector2(Side + 160f + 340f, -45f), new Vector2(680f, 50f));

        SectionLabel(c, "SdkSection", "SDK", 250f);
        var view = root.AddComponent<MediationDebuggerView>(v => v.Owner = owner);
        view.SdkState = InfoRow(c, "Status", "", 310f);
        // The key and the country further down are read once here; Refresh does not touch them, so
        // a later change shows only in a newly built view.
        InfoRow(c, "SDK key", owner.MaskedSdkKey, 380f);
        view.FillRate = InfoRow(c, "Fill rate", "", 450f);
        view.LoadTime = InfoRow(c, "Load time", "", 520f);
        InfoRow(c, "Country", owner.CountryCode.Length == 0 ? "unknown" : owner.CountryCode, 590f);

        SectionLabel(c, "UnitsSection", "AD UNITS", 720f);
        var listed = owner.ListedUnits();
        // Splits the 820 of the band evenly, less the gap, up to the maximum. Four units give 820
        // / 4 - 20 = 185, capped to 180; five give 144. With none, the float division yields
        // infinity, the cap applies and the loop adds nothing.
        float height = MathF.Min(MaxRowHeight, (UnitsBottom - UnitsTop) / listed.Count - RowGap);
        for (int i = 0; i < listed.Count; i++)
            view.rows.Add(UnitRow(c, listed[i].Id, listed[i].Format, UnitsTop + i * (height + RowGap), height));

        var close = new GameObject("Close", c);
        Place(close, new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(560f, 130f));
        // The radius is half the button's height of 130, which makes the ends round; the chips do
        // the same with 36 of 72.
        Paint(close, UiShape.RoundedRectangle, Palette.Violet, 65f);
        Label(close.Transform, "Label", "Close", 56f, Palette.TextLight, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500f, 100f));
        view.CloseButton = close.AddComponent<Button>();
        view.CloseButton.OnClick.AddListener(view.Close);

        // Fills the labels made with empty text, so the caller gets a complete view without
        // waiting for an Update.
        view.Refresh();
        return view;
    }

    /// <summary>
    /// Takes a share from 0 to 1 and rounds halves to the even number: 0.856 gives "86 %", 0.125
    /// gives "12 %".
    /// </summary>
    static string Percent(double share) => Math.Round(share * 100).ToString(CultureInfo.InvariantCulture) + " %";

    /// <summary>
    /// At most two decimals, with trailing zeros dropped: 1.5 gives "1.5 s" and 2 gives "2 s".
    /// </summary>
    static string Seconds(double s) => s.ToString("0.##", CultureInfo.InvariantCulture) + " s";

    static void SectionLabel(Transform card, string name, string text, float fromTop) =>
        Label(card, name, text, 34f, Palette.Violet, TextAnchor.MiddleLeft, new Vector2(0f, 1f), new Vector2(Side + 20f + 400f, -fromTop), new Vector2(800f, 50f));

    /// <summary>A name on the left and its value on the right; returns the value label.</summary>
    static Text InfoRow(Transform card, string key, string value, float fromTop)
    {
        // Offsets add half the box width to a margin of 60: 200 of 400 here, 250 of 500 for the
        // value, which is anchored to the right edge and so counts negative.
        Label(card, key, key, 40f, Palette.DarkMuted, TextAnchor.MiddleLeft, new Vector2(0f, 1f), new Vector2(Side + 20f + 200f, -fromTop), new Vector2(400f, 60f));
        return Label(card, key + " Value", value, 40f, Palette.TextLight, TextAnchor.MiddleRight, new Vector2(1f, 1f), new Vector2(-Side - 20f - 250f, -fromTop), new Vector2(500f, 60f));
    }

    static Row UnitRow(Transform card, string id, HouseAdFormat format, float fromTop, float height)
    {
        var row = new GameObject("Unit " + FormatName(format), card);
        var rt = RectTransform.Of(row);
        rt.AnchorMin = new Vector2(0f, 1f);
        rt.AnchorMax = new Vector2(1f, 1f);
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.AnchoredPosition = new Vector2(0f, -fromTop);
        // With the anchors on both sides, the width is relative to the card: -80 leaves 40 free at
        // each side.
        rt.SizeDelta = new Vector2(-2f * Side, height);
        Paint(row, UiShape.RoundedRectangle, Palette.DarkRow, 32f).RaycastTarget = false;
        var t = row.Transform;
        // Scales with the row so that both text lines move together as rows shrink: a height of
        // 180 puts the upper line at +36 and the lower at -42.
        float up = height * 0.2f;
        Label(t, "Format", FormatName(format), 50f, Palette.TextLight, TextAnchor.MiddleLeft, new Vector2(0f, 0.5f), new Vector2(30f + 280f, up), new Vector2(560f, 64f));
        Label(t, "Unit", id, 34f, Palette.DarkMuted, TextAnchor.MiddleLeft, new Vector2(0f, 0.5f), new Vector2(30f + 280f, -up - 6f), new Vector2(560f, 48f));

        var chip = new GameObject("Chip", t);
        Place(chip, new Vector2(1f, 0.5f), new Vector2(-30f - 130f, up), new Vector2(260f, 72f));
        var chipImage = Paint(chip, UiShape.RoundedRectangle, Palette.DarkGrey, 36f);
        chipImage.RaycastTarget = false;
        var chipLabel = Label(chip.Transform, "State", "", 34f, Palette.TextLight, TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240f, 56f));
        var note = Label(t, "Note", "", 32f, Palette.DarkMuted, TextAnchor.MiddleCenter, new Vector2(1f, 0.5f), new Vector2(-30f - 130f, -up - 6f), new Vector2(260f, 48f));
        return new Row(id, format, chipImage, chipLabel, note);
    }

    /// <summary>
    /// Hides the UiKit method of the same name inside this class, hence the qualified call. It
    /// turns wrapping off, so a long unit id stays on one line.
    /// </summary>
    static Text Label(Transform parent, string name, string content, float size, Color colour, TextAnchor alignment, Vector2 anchor, Vector2 position, Vector2 box) =>
        UiKit.Label(parent, name, content, size, colour, anchor, position, box, alignment, wrap: false);

    /// <summary>The state chips: one colour and one word per state.</summary>
    internal static class Look
    {
        /// <summary>
        /// Unlisted states fall to grey here and to "NOT LOADED" in ChipText; a new state needs an
        /// arm in both, or it will look like a unit that was not loaded.
        /// </summary>
        public static Color ChipColour(AdUnitState state) => state switch
        {
            AdUnitState.Loading => Palette.Gold,
            AdUnitState.Ready => Palette.Positive,
            AdUnitState.Failed => Palette.Danger,
            AdUnitState.Showing => Palette.Blue,
            _ => Palette.DarkGrey,
        };

        public static string ChipText(AdUnitState state) => state switch
        {
            AdUnitState.Loading => "LOADING",
            AdUnitState.Ready => "READY",
            AdUnitState.Failed => "FAILED",
            AdUnitState.Showing => "SHOWING",
            _ => "NOT LOADED",
        };
    }
}
