using System.Text.Json.Serialization;

namespace KiloDash.Game;

/// <summary>
/// The build configuration asset. Only <see cref="IS_DEBUG"/> is read by the game; the signing
/// values belong to the build tooling, which supplies them. No desktop build has them: they keep
/// their placeholders here, are never read from a file, and never written or printed.
/// </summary>
public sealed class BuildConfig
{
    [JsonIgnore] public string KEYSTORE_PATH = "Type your key store path here";
    [JsonIgnore] public string? KEYSTORE_PASS;
    [JsonIgnore] public string ALIAS_NAME = "default";
    [JsonIgnore] public string? ALIAS_PASS;

    /// <summary>Switches the debug log and its warning popup on.</summary>
    public bool IS_DEBUG;

    /// <summary>The configuration of this run: the debug switch of the settings (or of --debug).</summary>
    public static BuildConfig FromSettings(GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return new BuildConfig { IS_DEBUG = settings.Debug };
    }

    // The signing values stay out of every text.
    public override string ToString() => $"BuildConfig: IS_DEBUG {IS_DEBUG}";
}
