using System.Globalization;
using System.Text.Json;
using Tumbrix.Engine.Platform;

namespace Tumbrix.Engine;

/// <summary>
/// A small key-value store kept in prefs.json in the data folder. Changes are written at once,
/// atomically, with the previous file kept as a backup; a damaged file falls back to the backup.
/// </summary>
public static class Preferences
{
    private static Store S => Runtime.Current?.Prefs ?? throw new InvalidOperationException("no engine runtime is running");

    public static bool HasKey(string key) => S.Has(key);
    public static string GetString(string key, string defaultValue = "") => S.Get(key) ?? defaultValue;
    public static void SetString(string key, string value) => S.Set(key, value ?? "");
    public static int GetInt(string key, int defaultValue = 0) =>
        int.TryParse(S.Get(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : defaultValue;
    public static void SetInt(string key, int value) => S.Set(key, value.ToString(CultureInfo.InvariantCulture));
    public static float GetFloat(string key, float defaultValue = 0f) =>
        float.TryParse(S.Get(key), NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : defaultValue;
    public static void SetFloat(string key, float value) => S.Set(key, value.ToString("R", CultureInfo.InvariantCulture));
    public static void DeleteKey(string key) => S.Delete(key);
    public static void DeleteAll() => S.Clear();
    public static void Save() => S.Save();

    internal sealed class Store
    {
        private readonly string _path;
        private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
        private bool _dirty;
        // While the main file is damaged it must not be copied over the good backup.
        private bool _mainDamaged;
        private bool _failSaid;

        public Store(string path)
        {
            _path = path;
            Load();
        }

        private string Backup => _path + ".bak";

        // Far beyond any real preferences: a bigger file is damaged and is not read into memory.
        private const int MaxBytes = 1 << 20;

        private void Load()
        {
            if (TryRead(_path, out Dictionary<string, string>? v, out string? why)) { Take(v); return; }
            if (why is not null)
            {
                _mainDamaged = true;
                Debug.LogError($"{_path}: preferences are damaged ({why}); trying the backup");
                if (TryRead(Backup, out v, out _)) { Take(v); _dirty = true; return; }
                Debug.LogError($"{Backup}: no usable backup; starting with default preferences");
                _dirty = true;
            }
            else if (TryRead(Backup, out v, out _))
            {
                // The main file is gone (deleted by hand, or lost with a crash) but its backup is not.
                Debug.LogError($"{_path} is missing; continuing from its backup {Backup}");
                Take(v);
                _dirty = true;
            }
        }

        private void Take(Dictionary<string, string>? v)
        {
            if (v is null) return;
            foreach (KeyValuePair<string, string> kv in v) _values[kv.Key] = kv.Value;
        }

        private static bool TryRead(string path, out Dictionary<string, string>? values, out string? why)
        {
            values = null;
            why = null;
            // A pipe or a device in the file's place is never opened in a way that can block the start.
            RegularRead read = Platform.RegularFile.TryRead(path, MaxBytes, out byte[]? bytes, out string failure);
            if (read == RegularRead.Missing) return false;
            if (read != RegularRead.Ok) { why = failure; return false; }
            try
            {
                // The parser checks the bytes inside strings only when they are read, and that would throw past this.
                if (!System.Text.Unicode.Utf8.IsValid(bytes!)) { why = "not valid UTF-8"; return false; }
                using JsonDocument doc = JsonDocument.Parse(bytes);
                if (doc.RootElement.ValueKind != JsonValueKind.Object) { why = "not an object"; return false; }
                values = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (JsonProperty p in doc.RootElement.EnumerateObject())
                    values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
                return true;
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                why = e.Message;
                return false;
            }
        }

        public bool Has(string key) => _values.ContainsKey(key);
        public string? Get(string key) => _values.TryGetValue(key, out string? v) ? v : null;

        public void Set(string key, string value)
        {
            if (_values.TryGetValue(key, out string? old) && old == value) return;
            _values[key] = value;
            _dirty = true;
            Save();
        }

        public void Delete(string key)
        {
            if (_values.Remove(key)) { _dirty = true; Save(); }
        }

        public void Clear()
        {
            _values.Clear();
            _dirty = true;
            Save();
        }

        public void Save()
        {
            if (!_dirty) return;
            try
            {
                var buffer = new System.Buffers.ArrayBufferWriter<byte>();
                using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
                {
                    w.WriteStartObject();
                    foreach (KeyValuePair<string, string> kv in _values.OrderBy(static k => k.Key, StringComparer.Ordinal)) w.WriteString(kv.Key, kv.Value);
                    w.WriteEndObject();
                }
                Platform.AtomicFile.WriteAllBytes(_path, buffer.WrittenSpan, _mainDamaged ? null : Backup);
                _dirty = false;
                _mainDamaged = false;
                _failSaid = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Kept in memory; the next change or the quit tries again (said once until a save works).
                if (!_failSaid) Debug.LogError($"{_path}: preferences not saved: {e.Message}");
                _failSaid = true;
            }
        }
    }
}
