using System.Text.Json;

namespace Vexlune.Platform.Storage;

/// <summary>
/// Reads a preference file entry by entry, so that damage costs only what it touches: every whole-number
/// value read before the damage is kept, a value that is not a 32-bit integer is dropped on its own, and a
/// key that is not valid text is skipped while the rest is read on.
/// </summary>
internal static class PreferenceFileReader
{
    // A hand edit leaves a trailing comma behind; it hides nothing. Comments are not allowed: one could
    // hide a value without a word, so a file with one is damage.
    private static readonly JsonReaderOptions Lenient = new() { AllowTrailingCommas = true };

    /// <summary>
    /// Fills <paramref name="into"/> with the file's integer entries and <paramref name="dropped"/> with
    /// the keys whose values are not 32-bit integers. Returns why the file is damaged (it is not a whole
    /// JSON object, or holds a key that is not text), or null when it is sound.
    /// </summary>
    public static string? Read(ReadOnlySpan<byte> json, Dictionary<string, int> into, List<string> dropped)
    {
        // A hand edit in some editors adds a byte order mark; it is not damage.
        if (json.StartsWith("\uFEFF"u8))
            json = json[3..];
        var reader = new Utf8JsonReader(json, Lenient);
        string? damage = null;
        try
        {
            if (!reader.Read())
                return "it is empty";
            if (reader.TokenType != JsonTokenType.StartObject)
                return $"the top level is {Describe(reader.TokenType)}, not an object";
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string? key = KeyOf(ref reader);
                reader.Read();
                if (key is null)
                {
                    damage ??= "a key is not valid text";
                    reader.Skip();
                    continue;
                }
                // A number at the very end of what was read may have been cut short: only one that
                // something follows is known whole. The read after the loop reports the cut.
                if (reader.TokenType == JsonTokenType.Number && reader.BytesConsumed == json.Length)
                    break;
                if (reader.TokenType == JsonTokenType.Number && WholeNumber.TryParse(reader.ValueSpan, out int value))
                {
                    into[key] = value;
                    dropped.Remove(key);
                    continue;
                }
                into.Remove(key);
                reader.Skip();
                if (!dropped.Contains(key))
                    dropped.Add(key);
            }
            // Whatever follows the object, if anything, is damage too.
            while (reader.Read())
            {
            }
            return damage;
        }
        catch (JsonException ex)
        {
            return ex.Message;
        }
    }

    private static string? KeyOf(ref Utf8JsonReader reader)
    {
        try
        {
            return reader.GetString();
        }
        catch (InvalidOperationException)
        {
            // An escaped lone surrogate ("\ud800") is valid JSON but no string.
            return null;
        }
    }

    private static string Describe(JsonTokenType kind) => kind switch
    {
        JsonTokenType.StartArray => "an array",
        JsonTokenType.String => "a string",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "a boolean",
        JsonTokenType.Null => "null",
        _ => "empty",
    };
}
