using System.Text.Json;
using System.Text.Json.Serialization;

namespace KiloDash.Engine;

/// <summary>Compiled JSON for the text the engine and the game quote and unquote (no reflection at run time).</summary>
[JsonSerializable(typeof(string))]
public sealed partial class EngineJson : JsonSerializerContext
{
    /// <summary>Quotes as written by hand: only what JSON itself needs is escaped.</summary>
    public static EngineJson Relaxed { get; } = new(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
}
