/*
 * Checks the kind of a JSON value before reading it, so that a wrong type becomes an
 * InvalidDataException opening with the file's package path. Parse hands the caller a document to
 * dispose; its elements are unusable afterwards, while the strings, arrays, lists and maps
 * returned here outlive it.
 */
using System.Text.Json;

namespace Vellmoor.Engine;

/// <summary>Reading the small JSON files of importers, with faults that name the file.</summary>
internal static class Json
{
    public static JsonDocument Parse(AssetImport file)
    {
        try { return JsonDocument.Parse(file.Bytes); }
        catch (JsonException e) { throw Fault(file, "not JSON: " + e.Message); }
    }

    public static InvalidDataException Fault(AssetImport file, string message) => new($"{file.PackagePath}: {message}");

    public static string? Text(JsonElement root, string name, AssetImport file)
    {
        if (root.ValueKind != JsonValueKind.Object) throw Fault(file, "the file is not a JSON object");
        // A missing name and an explicit null both give null, so the caller can fall back to a
        // default.
        if (!root.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null) return null;
        return value.ValueKind == JsonValueKind.String ? value.GetString() : throw Fault(file, $"\"{name}\" is not a text");
    }

    public static float[] Numbers(JsonElement value, AssetImport file, string name)
    {
        // An empty list passes and gives an empty array; how many numbers are needed is for the
        // caller to check.
        if (value.ValueKind != JsonValueKind.Array || value.EnumerateArray().Any(v => v.ValueKind != JsonValueKind.Number))
            throw Fault(file, $"\"{name}\" is not a list of numbers");
        return [.. value.EnumerateArray().Select(v => v.GetSingle())];
    }

    public static Dictionary<string, string> TextMap(JsonElement value, AssetImport file, string name)
    {
        if (value.ValueKind != JsonValueKind.Object || value.EnumerateObject().Any(p => p.Value.ValueKind != JsonValueKind.String))
            throw Fault(file, $"\"{name}\" is not an object of texts");
        return value.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!);
    }

    public static List<string> TextList(JsonElement value, AssetImport file, string name)
    {
        // A null item is refused too, so ["a", null] is a fault and GetString below cannot give
        // null.
        if (value.ValueKind != JsonValueKind.Array || value.EnumerateArray().Any(v => v.ValueKind != JsonValueKind.String))
            throw Fault(file, $"\"{name}\" is not a list of texts");
        return [.. value.EnumerateArray().Select(v => v.GetString()!)];
    }
}
