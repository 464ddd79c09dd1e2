using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// The colours of the screen UI, by role: the HUD and its panels, the rating panel, the house
/// ads, the tap race's screen, and the testers' dark overlays (mediation debugger, debug
/// warning, testers' button). The course and the runner paint their own materials.
/// </summary>
public static class Palette
{
    // ---- the light look: HUD, panels, ad cards ----------------------------------------------

    /// <summary>Dark text on light ground, outlines of white text, the weight bar's track.</summary>
    public static readonly Color TextDark = Color.FromHex("#3B2A5C");

    /// <summary>Text on coloured ground and on the dark overlays.</summary>
    public static readonly Color TextLight = Color.White;

    /// <summary>Plain white grounds: the ads' close buttons.</summary>
    public static readonly Color White = Color.White;

    /// <summary>Quiet text: subtitles, placeholders, the rating panel's cross.</summary>
    public static readonly Color TextSoft = Color.FromHex("#8A7BA3");

    /// <summary>Text-only buttons ("No thanks").</summary>
    public static readonly Color TextButton = new(0.45f, 0.4f, 0.55f);

    /// <summary>The soft shadow under a button's label.</summary>
    public static readonly Color TextShadow = new(0f, 0f, 0f, 0.25f);

    /// <summary>The game's pink: PLAY, titles, the logo's outline, the win ribbon.</summary>
    public static readonly Color Accent = Color.FromHex("#FF5C93");

    /// <summary>Go on: TAP TO PLAY, NEXT LEVEL, REVIVE; a ready ad in the debugger.</summary>
    public static readonly Color Positive = Color.FromHex("#37C871");

    /// <summary>The other choice: UPGRADE, REPLAY.</summary>
    public static readonly Color Secondary = Color.FromHex("#FF9F1C");

    /// <summary>SHOP; an ad on screen in the debugger.</summary>
    public static readonly Color Blue = Color.FromHex("#3FA7F5");

    public static readonly Color Violet = Color.FromHex("#8E6CEF");

    /// <summary>Stars, the "AD" badge, warning marks, a loading ad in the debugger.</summary>
    public static readonly Color Gold = Color.FromHex("#FFC83D");

    /// <summary>The deeper gold of star shading.</summary>
    public static readonly Color GoldDeep = Color.FromHex("#FFB020");

    /// <summary>The outline of stars.</summary>
    public static readonly Color StarEdge = Color.FromHex("#E08A00");

    /// <summary>A full star's fill.</summary>
    public static readonly Color StarFill = Color.FromHex("#FFD95A");

    /// <summary>Panels: win, fail, revive, rating.</summary>
    public static readonly Color PanelBackground = Color.FromHex("#FFF7FB");

    /// <summary>What lies behind a panel.</summary>
    public static readonly Color Scrim = new(0.12f, 0.06f, 0.2f, 0.6f);

    /// <summary>Text fields and round light buttons on a panel.</summary>
    public static readonly Color Field = Color.FromHex("#F1E9F6");

    public static readonly Color FieldEdge = Color.FromHex("#DCCBE8");

    /// <summary>An empty star's fill, shade and edge.</summary>
    public static readonly Color StarEmpty = Color.FromHex("#EFE8F4");
    public static readonly Color StarEmptyShade = Color.FromHex("#E3D9EC");
    public static readonly Color StarEmptyEdge = Color.FromHex("#C5B6D3");

    /// <summary>A button that cannot be pressed.</summary>
    public static readonly Color Disabled = new(0.72f, 0.7f, 0.76f, 0.55f);

    /// <summary>The weight bar's fill by band: thin, fit, heavy, and from the warning weight.</summary>
    public static readonly Color WeightThin = Color.FromHex("#4FB8FF");
    public static readonly Color WeightCalm = Color.FromHex("#5BD96B");
    public static readonly Color WeightHeavy = Color.FromHex("#FFA534");
    public static readonly Color WeightFired = Color.FromHex("#FF3B3B");

    /// <summary>The boot screen behind the logo.</summary>
    public static readonly Color BootBackground = Color.FromHex("#FFC2DA");

    /// <summary>The confetti of the win panel.</summary>
    public static readonly IReadOnlyList<Color> Confetti = [Accent, Gold, Blue, Positive, Violet, Secondary];

    // ---- house ads ---------------------------------------------------------------------------

    /// <summary>What covers the game behind a full-screen ad.</summary>
    public static readonly Color AdBackdrop = new(0.1f, 0.08f, 0.14f, 0.72f);

    public static readonly Color AdCardPink = Color.FromHex("#FFE3F1");
    public static readonly Color AdCardBlue = Color.FromHex("#DDF0FF");
    public static readonly Color Mint = Color.FromHex("#BDE8C9");
    public static readonly Color Blush = Color.FromHex("#F3BCD6");
    public static readonly Color BlushDeep = Color.FromHex("#E89BC0");
    public static readonly Color Sky = Color.FromHex("#7FB6FF");
    public static readonly Color Butter = Color.FromHex("#FFE9A8");

    // ---- the tap race's screen -----------------------------------------------------------------

    /// <summary>The runner's own pink (her accent), for her side of the race.</summary>
    public static readonly Color Runner = Color.FromHex("#F57FAE");
    public static readonly Color RunnerLight = Color.FromHex("#FF9FC6");

    /// <summary>The countdown ring.</summary>
    public static readonly Color Lemon = Color.FromHex("#FFE27A");

    /// <summary>The see-through white of the race's score card.</summary>
    public static readonly Color GlassWhite = Color.White.WithAlpha(0.85f);

    // ---- the testers' dark look --------------------------------------------------------------

    /// <summary>What covers the game behind the mediation debugger.</summary>
    public static readonly Color DarkBackdrop = new(0.04f, 0.03f, 0.08f, 0.62f);

    public static readonly Color DarkCard = Color.FromHex("#1C1A2B");
    public static readonly Color DarkHeader = Color.FromHex("#2B2742");
    public static readonly Color DarkRow = Color.FromHex("#27243A");
    public static readonly Color DarkMuted = Color.FromHex("#A9A3C7");
    public static readonly Color DarkHint = Color.FromHex("#C9C3E6");
    public static readonly Color DarkGrey = Color.FromHex("#5E5978");
    public static readonly Color Danger = Color.FromHex("#FF5C6C");
}
