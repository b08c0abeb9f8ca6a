/*
 * Turns a JSON file into a settings object whose properties start out as defaults, so one bad
 * entry costs only its own value. The first read of Current calls Load, which reads the text and
 * passes it to Parse. Parse then asks the nested Reader for each dotted key, giving the property's
 * present value as the fallback. An unreadable file, malformed JSON or a rejected value is logged
 * rather than thrown, and the caller still gets a usable object.
 */
using System.Text.Json;

// The values a build fixes and the code must not: service addresses, time-outs, ad unit ids,
// the ad service key and the application id. They live in content/settings.json; anything
// missing or malformed there is logged with the file and key, and its default is used.
public sealed class BuildSettings
{
    public const string FileName = "settings.json";

    /// <summary>
    /// The initialisers are the only place the defaults are written: Parse reads them back as
    /// fallbacks, and an early return leaves them untouched. The private setters keep other classes
    /// from changing a value after loading.
    /// </summary>
    public string ProbeAddress { get; private set; } = "http://example.com/";
    public float ProbeTimeoutSeconds { get; private set; } = 3f;
    // Whether the golf end panel's Next waits for a connection; off, Next always moves on.
    public bool ProbeRequiredForNext { get; private set; }
    public string AdSdkKey { get; private set; } = "";
    public string BannerAdUnitId { get; private set; } = "";
    public string InterstitialAdUnitId { get; private set; } = "";
    public string RewardedAdUnitId { get; private set; } = "";
    public string RemoteConfigAddress { get; private set; } = "";
    public float RemoteConfigTimeoutSeconds { get; private set; } = 3f;
    public string AppId { get; private set; } = "";
    public string AnalyticsCollectorAddress { get; private set; } = "";
    public float AdLoadDelaySeconds { get; private set; } = 1f;
    public float AdFillRate { get; private set; } = 1f;
    public float AdDisplayFailureRate { get; private set; } = 0f;

    static BuildSettings? _current;

    // Read once per process from the content folder, on first use.
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static BuildSettings Current
    {
        get => _current ??= Load(Path.Combine(ContentRoot, FileName));
        // Setting null clears the cache, so the next read loads the file again; setting an object
        // puts it in force without reading any file.
        set => _current = value;
    }

    /// <summary>
    /// Evaluated only when the cache is empty, so a runtime that becomes current later, with
    /// another content root, does not change settings already loaded.
    /// </summary>
    static string ContentRoot => Runtime.Current?.Options.ContentRoot ?? Path.Combine(AppContext.BaseDirectory, "content");

    public static BuildSettings Load(string path)
    {
        var settings = new BuildSettings();
        string? text = Tumbrix.Engine.Platform.RegularFile.TryReadText(path, 1 << 20, out string failure);
        if (text is null)
        {
            // A null text is what marks failure; the reason may be empty, and the message then
            // reports the file as missing.
            Debug.LogError($"{path}: build settings could not be read ({(failure.Length > 0 ? failure : "it is missing")}); using defaults.");
            return settings;
        }
        return Parse(text, path);
    }

    /// <summary>
    /// The source appears only in log messages, so text that came from no file can be parsed under
    /// any label.
    /// </summary>
    public static BuildSettings Parse(string json, string source)
    {
        var settings = new BuildSettings();
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are accepted because the strict default would throw on
            // them, and a single one would then send every setting back to its default.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            Debug.LogError($"{source}: build settings are not valid JSON ({e.Message}); using defaults.");
            return settings;
        }
        // The elements are views into this document and cannot be read once it is disposed, so all
        // lookups stay inside the block; what they return are plain strings, floats and bools that
        // outlive it.
        using (doc)
        {
            JsonElement root = doc.RootElement;
            // An array or a bare number is valid JSON too; stopping here gives one message instead
            // of one for each required key.
            if (root.ValueKind != JsonValueKind.Object)
            {
                Debug.LogError($"{source}: build settings must be a JSON object; using defaults.");
                return settings;
            }
            var reader = new Reader(root, source);
            settings.ProbeAddress = reader.Address("connectivityProbe.address", settings.ProbeAddress);
            settings.ProbeTimeoutSeconds = reader.Seconds("connectivityProbe.timeoutSeconds", settings.ProbeTimeoutSeconds);
            settings.ProbeRequiredForNext = reader.Flag("connectivityProbe.requiredForNext", settings.ProbeRequiredForNext);
            settings.AdSdkKey = reader.Text("ads.sdkKey", settings.AdSdkKey);
            settings.BannerAdUnitId = reader.Text("ads.bannerUnitId", settings.BannerAdUnitId);
            settings.InterstitialAdUnitId = reader.Text("ads.interstitialUnitId", settings.InterstitialAdUnitId);
            settings.RewardedAdUnitId = reader.Text("ads.rewardedUnitId", settings.RewardedAdUnitId);
            settings.RemoteConfigAddress = reader.Address("remoteConfig.address", settings.RemoteConfigAddress);
            settings.RemoteConfigTimeoutSeconds = reader.Seconds("remoteConfig.timeoutSeconds", settings.RemoteConfigTimeoutSeconds);
            settings.AppId = reader.Text("appId", settings.AppId);
            settings.AnalyticsCollectorAddress = reader.OptionalAddress("analytics.collectorAddress", settings.AnalyticsCollectorAddress);
            // Zero is a valid delay here, so this goes through Number with inclusive limits and
            // not through Seconds, which refuses zero.
            settings.AdLoadDelaySeconds = reader.Number("ads.simulation.loadDelaySeconds", settings.AdLoadDelaySeconds, 0, 60);
            settings.AdFillRate = reader.Number("ads.simulation.fillRate", settings.AdFillRate, 0, 1);
            settings.AdDisplayFailureRate = reader.Number("ads.simulation.displayFailureRate", settings.AdDisplayFailureRate, 0, 1);
        }
        return settings;
    }

    readonly struct Reader(JsonElement root, string source)
    {
        /// <summary>
        /// Follows the dotted key one object at a time: "ads.simulation.fillRate" steps from the
        /// root to ads, then simulation, then fillRate. The optional switch only silences the log;
        /// the result is the same, and the value is meaningful only when this returns true.
        /// </summary>
        bool TryFind(string key, out JsonElement value, bool optional = false)
        {
            value = root;
            foreach (string part in key.Split('.'))
            {
                // The kind is tested first because TryGetProperty throws on anything but an
                // object; with "ads": 5, the key "ads.sdkKey" therefore counts as missing.
                if (value.ValueKind != JsonValueKind.Object || !value.TryGetProperty(part, out value))
                {
                    if (!optional)
                        Debug.LogError($"{source}: '{key}' is missing; using its default.");
                    return false;
                }
            }
            return true;
        }

        // An address that may be left out or empty: the feature it names is then off.
        public string OptionalAddress(string key, string fallback)
        {
            if (!TryFind(key, out JsonElement value, optional: true) || value.ValueKind == JsonValueKind.Null)
                return fallback;
            if (value.ValueKind == JsonValueKind.String && value.GetString() is "")
                return fallback;
            // Only a non-empty string or a value of the wrong type gets this far, so Address logs
            // real mistakes and not an omission.
            return Address(key, fallback);
        }

        public float Number(string key, float fallback, float min, float max)
        {
            if (!TryFind(key, out JsonElement value))
                return fallback;
            // The range is checked before narrowing to float, and both ends are allowed: with
            // limits 0 and 1, a rate of 1 is taken, while 1.5 is logged and the fallback kept.
            if (value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out double d) && d >= min && d <= max)
                return (float)d;
            Debug.LogError($"{source}: '{key}' must be a number from {min} to {max}; using {fallback}.");
            return fallback;
        }

        public string Text(string key, string fallback)
        {
            if (!TryFind(key, out JsonElement value))
                return fallback;
            // A JSON null has its own kind, so it is logged as a wrong type here rather than
            // passing as an absent key.
            if (value.ValueKind != JsonValueKind.String)
            {
                Debug.LogError($"{source}: '{key}' must be a string; using its default.");
                return fallback;
            }
            return value.GetString() ?? fallback;
        }

        // Addresses are only ever fetched over HTTP, so anything else is refused here rather
        // than handed to a client.
        public string Address(string key, string fallback)
        {
            string text = Text(key, fallback);
            // Text hands back the fallback object itself after logging a missing key or wrong
            // type; comparing references ends the work there, so the default is not validated and
            // reported a second time.
            if (ReferenceEquals(text, fallback))
                return fallback;
            // A relative path fails TryCreate, and an absolute ftp address fails the scheme test.
            // The text is returned as written, not in the form Uri would normalise it to.
            if (Uri.TryCreate(text, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
                return text;
            Debug.LogError($"{source}: '{key}' = '{text}' is not an http(s) address; using its default.");
            return fallback;
        }

        // A switch may be left out: it is off unless the build turns it on.
        public bool Flag(string key, bool fallback)
        {
            JsonElement value = root;
            foreach (string part in key.Split('.'))
            {
                if (value.ValueKind != JsonValueKind.Object || !value.TryGetProperty(part, out value))
                    return fallback;
            }
            // Only the JSON literals count: the string "true" or the number 1 is logged and the
            // fallback kept.
            if (value.ValueKind is JsonValueKind.True or JsonValueKind.False)
                return value.GetBoolean();
            Debug.LogError($"{source}: '{key}' must be true or false; using {(fallback ? "true" : "false")}.");
            return fallback;
        }

        public float Seconds(string key, float fallback)
        {
            if (!TryFind(key, out JsonElement value))
                return fallback;
            // Zero is excluded and 60 included, so 0.5 and 60 are taken while 0 and 61 are logged
            // and replaced by the fallback.
            if (value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out double d) && d > 0 && d <= 60)
                return (float)d;
            Debug.LogError($"{source}: '{key}' must be a number of seconds above 0 and at most 60; using {fallback}.");
            return fallback;
        }
    }
}
