using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Vellmoor.Engine;

/// <summary>
/// The scripts' per-user key-value store: whole numbers, singles and texts kept in "stored-settings.json" in the data
/// folder. Changes live in memory until <see cref="Save"/> (the desktop app saves them at exit too); a value read as another
/// kind than it was stored answers the default.
/// </summary>
public static class StoredSettings
{
    public const string FileName = "stored-settings.json";

    private static readonly ConditionalWeakTable<Runtime, Store> Stores = [];

    public static void SetInt(string key, int value) => Current.Set(key, new Entry("int", value.ToString(CultureInfo.InvariantCulture)));
    public static void SetFloat(string key, float value) => Current.Set(key, new Entry("float", value.ToString("R", CultureInfo.InvariantCulture)));
    public static void SetString(string key, string? value) => Current.Set(key, new Entry("string", value ?? ""));

    public static int GetInt(string key, int defaultValue = 0) =>
        Current.Get(key, "int") is { } text && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0) =>
        Current.Get(key, "float") is { } text && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : defaultValue;

    public static string GetString(string key, string defaultValue = "") => Current.Get(key, "string") ?? defaultValue;

    public static bool HasKey(string key) => Current.Entries.ContainsKey(key);
    public static void DeleteKey(string key) => Current.Remove(key);
    public static void DeleteAll() => Current.Clear();

    /// <summary>Writes the changes to disk through a temporary file, so a crash leaves the old file or the new one.</summary>
    public static void Save()
    {
        if (Stores.TryGetValue(Runtime.Current, out var store)) store.Save();
    }

    // One store per running app, read from its data folder on first use.
    private static Store Current =>
        Stores.GetValue(Runtime.Current, runtime => Store.Load(Path.Combine(runtime.App.DataPath, FileName)));

    private sealed record Entry(string Kind, string Value);

    private sealed class Store(string path, Dictionary<string, Entry> entries)
    {
        private bool _dirty;

        public string Path { get; } = path;
        public Dictionary<string, Entry> Entries { get; } = entries;

        public static Store Load(string path)
        {
            if (!File.Exists(path)) return new Store(path, new(StringComparer.Ordinal));
            try
            {
                var read = JsonSerializer.Deserialize<Dictionary<string, Entry>>(File.ReadAllText(path));
                return new Store(path, new(read ?? [], StringComparer.Ordinal));
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                Log.Error($"stored settings {path} could not be read, starting empty: {e.Message}");
                return new Store(path, new(StringComparer.Ordinal));
            }
        }

        public string? Get(string key, string kind) =>
            Entries.TryGetValue(key, out var entry) && entry.Kind == kind ? entry.Value : null;

        public void Set(string key, Entry entry)
        {
            ArgumentNullException.ThrowIfNull(key);
            Entries[key] = entry;
            _dirty = true;
        }

        public void Remove(string key) => _dirty |= Entries.Remove(key);

        public void Clear()
        {
            _dirty |= Entries.Count > 0;
            Entries.Clear();
        }

        public void Save()
        {
            if (!_dirty) return;
            var temporary = Path + ".tmp";
            try
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
                File.WriteAllText(temporary, JsonSerializer.Serialize(Entries));
                File.Move(temporary, Path, overwrite: true);
                _dirty = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"stored settings {Path} could not be saved: {e.Message}");
            }
        }
    }
}
