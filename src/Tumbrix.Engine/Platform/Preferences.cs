using System.Globalization;
using System.Text.Json;
using Tumbrix.Engine.Platform;

namespace Tumbrix.Engine;

/// <summary>
/// A small key-value store kept in prefs.json in the data folder. Changes are written at once,
/// atomically, with the previous file kept as a backup; a damaged file falls back to the backup.
/// A value the reader cannot use (a word where a number belongs, a choice that is not offered)
/// falls back to the backup's value for that key when the backup has a usable one, and to the
/// reader's default when it has not; either way a warning names the file and the key.
/// </summary>
public static class Preferences
{
    private static Store S => Runtime.Current?.Prefs ?? throw new InvalidOperationException("no engine runtime is running");

    public static bool HasKey(string key) => S.Has(key);
    public static string GetString(string key, string defaultValue = "") => S.Get(key) ?? defaultValue;

    /// <summary>
    /// The value of <paramref name="key"/> when <paramref name="usable"/> accepts it; otherwise the
    /// backup's value when that is accepted, else <paramref name="defaultValue"/>.
    /// <paramref name="expected"/> says what a usable value is, for the log ("high or low").
    /// </summary>
    public static string GetString(string key, string defaultValue, Func<string, bool> usable, string expected) =>
        S.GetUsable(key, usable, expected, defaultValue) ?? defaultValue;

    public static void SetString(string key, string value) => S.Set(key, value ?? "");

    public static int GetInt(string key, int defaultValue = 0) => GetInt(key, defaultValue, null, "a whole number");

    /// <summary>A whole number that <paramref name="usable"/> accepts (any, when null); see <see cref="GetString(string, string, Func{string, bool}, string)"/>.</summary>
    public static int GetInt(string key, int defaultValue, Func<int, bool>? usable, string expected)
    {
        string? v = S.GetUsable(key, s => ParseInt(s) is int n && (usable is null || usable(n)), expected, defaultValue.ToString(CultureInfo.InvariantCulture));
        return v is not null && ParseInt(v) is int found ? found : defaultValue;
    }

    public static void SetInt(string key, int value) => S.Set(key, value.ToString(CultureInfo.InvariantCulture));

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        string? v = S.GetUsable(key, s => ParseFloat(s) is not null, "a number", defaultValue.ToString("R", CultureInfo.InvariantCulture));
        return v is not null && ParseFloat(v) is float found ? found : defaultValue;
    }

    private static int? ParseInt(string s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : null;

    private static float? ParseFloat(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : null;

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
        // The backup's values, read when a value of the main file is first found unusable.
        private Dictionary<string, string>? _backupValues;
        private bool _backupRead;
        // Keys whose unusable value has been said, so a reader asking every frame says it once.
        private readonly HashSet<string> _said = new(StringComparer.Ordinal);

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
                Debug.LogError($"{_path}: preferences are damaged ({why}){KeepAside()}; trying the backup");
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

        // A damaged file is kept under a dated name before the next save takes its place, so that a
        // file the player edited by hand is never lost; only a regular file is moved.
        private string KeepAside()
        {
            if (!File.Exists(_path) || !Platform.RegularFile.IsRegularOrMissing(_path)) return "";
            string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
            string target = _path + ".corrupt-" + stamp;
            for (int n = 2; File.Exists(target) || Directory.Exists(target); n++) target = _path + ".corrupt-" + stamp + "-" + n;
            try
            {
                File.Move(_path, target);
                return $"; it was kept as {target}";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"; it could not be kept aside ({e.Message})";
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
                // A text editor may have saved the file with a UTF-8 byte order mark in front: it is still the file.
                ReadOnlyMemory<byte> json = bytes;
                if (json.Span.StartsWith("\uFEFF"u8)) json = json[3..];
                using JsonDocument doc = JsonDocument.Parse(json);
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

        /// <summary>
        /// The key's value when usable; else the backup's when that is usable (it then stands in
        /// the main file from the next save on, and that save leaves the backup as it is); else null.
        /// </summary>
        public string? GetUsable(string key, Func<string, bool> usable, string expected, string defaultText)
        {
            if (!_values.TryGetValue(key, out string? v)) return null;
            if (usable(v)) return v;
            if (!_backupRead)
            {
                _backupRead = true;
                TryRead(Backup, out _backupValues, out _);
            }
            if (_backupValues is not null && _backupValues.TryGetValue(key, out string? b) && usable(b))
            {
                Debug.LogWarning($"{_path}: {key} \"{v}\" is not {expected}; using \"{b}\" from the backup {Backup}");
                _values[key] = b;
                _dirty = true;
                // The main file holds a bad value: it must not become the backup.
                _mainDamaged = true;
                return b;
            }
            if (_said.Add(key))
                Debug.LogWarning($"{_path}: {key} \"{v}\" is not {expected}, and {Backup} has no usable value for it; using {defaultText}");
            return null;
        }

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
