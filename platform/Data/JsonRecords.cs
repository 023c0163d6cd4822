/*
 * Wraps System.Text.Json with one shared set of lenient options for reading and writing. Records
 * can be created from text or, through FromJsonOverwrite, filled in place by reflection.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace RailOps.Platform;

/// <summary>JSON for records of public fields: missing members keep their defaults, unknown ones are ignored.</summary>
public static class JsonRecords
{
    /// <summary>
    /// IncludeFields is essential, since the serializer skips public fields by default. Names must
    /// match in case. Declared above Pretty because static initializers run in textual order and
    /// Pretty copies it.
    /// </summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString | JsonNumberHandling.AllowNamedFloatingPointLiterals,
        WriteIndented = false,
    };
    static readonly JsonSerializerOptions Pretty = new(Options) { WriteIndented = true };

    public static T FromJson<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);
    public static bool TryFromJson<T>(string json, out T value, out string error)
    {
        // The JSON text null parses without an exception but still returns false, and error is
        // then null.
        try { value = JsonSerializer.Deserialize<T>(json, Options); error = null; return value != null; }
        catch (JsonException ex) { value = default; error = ex.Message; return false; }
        catch (NotSupportedException ex) { value = default; error = ex.Message; return false; }
    }
    public static string ToJson<T>(T value, bool pretty = false) => JsonSerializer.Serialize(value, pretty ? Pretty : Options);
    /// <summary>Fills the public fields of an existing object from JSON: the members the text names are
    /// set, every other field keeps the value it had.</summary>
    public static void FromJsonOverwrite<T>(string json, T target) where T : class
    {
        // JsonDocument doesn't take the serializer options, so the comment and comma rules are
        // repeated here.
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("a record must be a JSON object");
        // The runtime type is used, so fields of a subclass are found even when T is its base.
        var type = target.GetType();
        foreach (var prop in doc.RootElement.EnumerateObject())
        {
            var f = type.GetField(prop.Name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public);
            if (f == null || f.IsInitOnly) continue;
            // A nested object is replaced by a newly read one, not merged. If a value fails to
            // convert, the fields set before it keep their new values.
            f.SetValue(target, prop.Value.Deserialize(f.FieldType, Options));
        }
    }
}
