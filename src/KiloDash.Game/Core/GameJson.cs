using System.Text.Json;
using System.Text.Json.Serialization;

namespace KiloDash.Game;

/// <summary>Compiled JSON of the records the game writes and reads as JSON text: fields as they are named, in order.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(ReqFeedback))]
[JsonSerializable(typeof(ResBase))]
[JsonSerializable(typeof(Skin))]
[JsonSerializable(typeof(RankSkin))]
public sealed partial class GameJson : JsonSerializerContext
{
    /// <summary>As <see cref="JsonSerializerContext"/>'s default, with readable UTF-8 rather than \u escapes (the bodies are JSON, never HTML).</summary>
    public static GameJson Relaxed { get; } = new(new JsonSerializerOptions
    {
        IncludeFields = true,
        WriteIndented = false,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    });
}
