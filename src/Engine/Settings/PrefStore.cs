using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Vizovudive.Engine.Diagnostics;

namespace Vizovudive.Engine.Settings;

/// <summary>
/// Stored settings: text and integer values by key, kept in one JSON object file ("settings.json" in the data
/// folder). Every change is written at once (atomically: a temporary file renamed over the old one), so nothing
/// is lost when the run ends abruptly; <see cref="AutoSave"/> off defers writing to <see cref="Save"/>.
/// A file that cannot be read as such an object is logged, kept aside as "settings.json.corrupt-{time}" and
/// replaced by empty settings. Reading a key as the other kind gives the default.
/// </summary>
public sealed class PrefStore
{
    public const string DefaultFileName = "settings.json";

    private readonly object _gate = new();
    // Saves run one at a time, so an older snapshot can never be renamed over a newer one.
    private readonly object _saveGate = new();
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    public PrefStore(string filePath)
    {
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    /// <summary>The settings of the application's data folder.</summary>
    public static PrefStore OpenDefault() => new(Path.Combine(AppDataFolder.Resolve(), DefaultFileName));

    public string FilePath { get; }

    /// <summary>Write after every change (default). When off, changes wait for <see cref="Save"/>.</summary>
    public bool AutoSave { get; set; } = true;

    public bool HasKey(string key)
    {
        lock (_gate)
            return _values.ContainsKey(key);
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
            return _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
            return _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public void SetString(string key, string value) => Put(key, value ?? "");

    public void SetInt(string key, int value) => Put(key, value);

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (!_values.Remove(key))
                return;
            _dirty = true;
        }
        if (AutoSave)
            Save();
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _values.Clear();
            _dirty = true;
        }
        if (AutoSave)
            Save();
    }

    public IReadOnlyCollection<string> Keys
    {
        get
        {
            lock (_gate)
                return _values.Keys.ToArray();
        }
    }

    private void Put(string key, object value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old.Equals(value))
                return;
            _values[key] = value;
            _dirty = true;
        }
        if (AutoSave)
            Save();
    }

    /// <summary>Writes the settings when they changed. A failed write is logged; the values stay in memory.</summary>
    public void Save()
    {
        lock (_saveGate)
            SaveLocked();
    }

    private void SaveLocked()
    {
        string text;
        lock (_gate)
        {
            if (!_dirty)
                return;
            var o = new JObject();
            foreach (var (k, v) in _values)
                o[k] = v is int i ? new JValue(i) : new JValue((string)v);
            text = o.ToString(Formatting.Indented);
            _dirty = false;
        }
        var tmp = FilePath + "." + Environment.ProcessId + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = new UTF8Encoding(false).GetBytes(text);
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (_gate)
                _dirty = true;
            EngineLog.Error($"Settings could not be written to {FilePath}: {e.Message}");
            TryDelete(tmp);
        }
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
            return;
        string text;
        try
        {
            text = File.ReadAllText(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Settings could not be read from {FilePath}: {e.Message}");
            return;
        }
        JObject o;
        try
        {
            using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None };
            o = JObject.Load(reader);
            if (reader.Read())
                throw new JsonReaderException("text after the settings object");
        }
        catch (JsonException e)
        {
            SetAside(e.Message);
            return;
        }
        foreach (var (key, token) in o)
        {
            switch (token?.Type)
            {
                case JTokenType.String:
                    _values[key] = token.Value<string>()!;
                    break;
                // An integer past 64 bits is held as a big integer, which does not convert: check the kind first.
                case JTokenType.Integer when token is JValue { Value: long l } && l is >= int.MinValue and <= int.MaxValue:
                    _values[key] = (int)l;
                    break;
                default:
                    EngineLog.Warning($"Settings: key \"{key}\" holds neither a text nor an integer; ignored.");
                    break;
            }
        }
    }

    private void SetAside(string reason)
    {
        var aside = $"{FilePath}.corrupt-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}";
        try
        {
            File.Move(FilePath, aside, overwrite: true);
            EngineLog.Error($"Settings file {FilePath} is corrupt ({reason}); kept as {Path.GetFileName(aside)}, starting with empty settings.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Settings file {FilePath} is corrupt ({reason}) and could not be moved aside ({e.Message}); starting with empty settings.");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more to do; the next save overwrites it.
        }
    }
}
