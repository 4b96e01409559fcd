using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quiverlight.Platform;

/// <summary>
/// The JSON serialiser for plain records: public fields and properties by name in declaration order,
/// nested records as objects, lists as arrays, enumerations as integers, compact output.
/// A text that does not parse yields null, never an exception.
/// </summary>
public static class Json
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        // Stored texts keep non-ASCII characters as they are (player names, Japanese).
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        NumberHandling = JsonNumberHandling.Strict,
    };

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    /// <summary>
    /// Writes and reads <paramref name="sample"/> once, so the serialiser's first use of its type (reading
    /// the type, generating its readers and writers, compiling them: milliseconds) is over before the
    /// game's first real use of it. Safe from any thread.
    /// </summary>
    public static void Prepare<T>(T sample) where T : class => _ = TryDeserialize<T>(Serialize(sample));

    public static T? TryDeserialize<T>(string? text) where T : class
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try { return JsonSerializer.Deserialize<T>(text, Options); }
        catch (JsonException) { return null; }
        catch (NotSupportedException) { return null; }
        catch (InvalidOperationException) { return null; }
        // A lone surrogate in the text surfaces as an argument error.
        catch (ArgumentException) { return null; }
    }
}
