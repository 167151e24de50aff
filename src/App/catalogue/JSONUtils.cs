using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace App;

/// <summary>
/// A list of records as one JSON document {"Items": [...]}. A record is written as its public fields in
/// declaration order (properties and fields marked [JsonIgnore] are left out); texts are written as
/// their characters, so Chinese stays readable in the file.
/// </summary>
public static class JSONUtils
{
    /// <summary>The shape of a cache file: one member, "Items".</summary>
    public sealed class Wrapper<T>
    {
        public T[] Items = [];
    }

    internal static readonly JsonSerializerOptions PrettyOptions = MakeOptions(true);
    internal static readonly JsonSerializerOptions CompactOptions = MakeOptions(false);

    /// <summary>The records of a wrapped JSON text; null for a null or empty text or one that is not valid JSON.</summary>
    public static T[]? FromJSON<T>(string? inJSON)
    {
        return TryFromJSON<T>(inJSON, out T[]? items, out string? error) ? items : WarnInvalid<T[]>(error);
    }

    /// <summary>The wrapped text of one record.</summary>
    public static string ToJSON<T>(T inItem, bool inPrettyPrint)
    {
        return ToJSON(new[] { inItem }, inPrettyPrint);
    }

    /// <summary>The wrapped text of the records, in array order; indented when <paramref name="inPrettyPrint"/> is true.</summary>
    public static string ToJSON<T>(T[] inArray, bool inPrettyPrint)
    {
        var wrapper = new Wrapper<T> { Items = inArray };
        return JsonSerializer.Serialize(wrapper, inPrettyPrint ? PrettyOptions : CompactOptions);
    }

    /// <summary>The UTF-8 bytes (without byte-order mark) of <see cref="ToJSON{T}(T[], bool)"/>.</summary>
    internal static byte[] ToUtf8JSON<T>(T[] inArray, bool inPrettyPrint)
    {
        var wrapper = new Wrapper<T> { Items = inArray };
        return JsonSerializer.SerializeToUtf8Bytes(wrapper, inPrettyPrint ? PrettyOptions : CompactOptions);
    }

    /// <summary>Like <see cref="TryFromJSON{T}"/>, from UTF-8 bytes (a leading byte-order mark is skipped).</summary>
    internal static bool TryFromUtf8JSON<T>(ReadOnlySpan<byte> inJSON, out T[]? outItems, out string? outError)
    {
        outItems = null;
        outError = null;
        if (inJSON.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            inJSON = inJSON[3..];
        if (inJSON.IsEmpty)
            return true;
        try
        {
            outItems = JsonSerializer.Deserialize<Wrapper<T>>(inJSON, CompactOptions)?.Items;
            return true;
        }
        catch (JsonException e)
        {
            outError = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Parses a wrapped text. False with an error text when the text is not valid JSON of that shape;
    /// true with null items for a null or empty text.
    /// </summary>
    internal static bool TryFromJSON<T>(string? inJSON, out T[]? outItems, out string? outError)
    {
        bool parsed = TryFromJSONObject(inJSON, out Wrapper<T>? wrapper, out outError);
        outItems = wrapper?.Items;
        return parsed;
    }

    /// <summary>Parses one bare record, like <see cref="TryFromJSON{T}"/>.</summary>
    internal static bool TryFromJSONObject<T>(string? inJSON, out T? outItem, out string? outError)
    {
        outItem = default;
        outError = null;
        if (string.IsNullOrEmpty(inJSON))
            return true;
        try
        {
            outItem = JsonSerializer.Deserialize<T>(inJSON, CompactOptions);
            return true;
        }
        catch (JsonException e)
        {
            outError = e.Message;
            return false;
        }
    }

    static TResult? WarnInvalid<TResult>(string? inError)
    {
        Platform.Log.Warning("Ignoring text that is not valid JSON: " + inError);
        return default;
    }

    static JsonSerializerOptions MakeOptions(bool inIndented)
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(KeepFieldsOnly);
        var options = new JsonSerializerOptions
        {
            WriteIndented = inIndented,
            IncludeFields = true,
            // The files are never embedded in a page, so only what JSON itself requires is escaped.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = resolver,
        };
        options.MakeReadOnly();
        return options;
    }

    // Records carry computed paths and in-memory state as properties; only their fields are data.
    static void KeepFieldsOnly(JsonTypeInfo inTypeInfo)
    {
        if (inTypeInfo.Kind != JsonTypeInfoKind.Object)
            return;
        var kept = inTypeInfo.Properties
            .Where(p => p.AttributeProvider is FieldInfo)
            .OrderBy(p => ((FieldInfo)p.AttributeProvider!).MetadataToken)
            .ToList();
        inTypeInfo.Properties.Clear();
        foreach (JsonPropertyInfo property in kept)
            inTypeInfo.Properties.Add(property);
    }
}
