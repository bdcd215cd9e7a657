using System.Collections.Concurrent;
using Vizovudive.Engine.Diagnostics;

namespace Vizovudive.Engine.Scenes;

/// <summary>
/// The application's built-in resources: files under one folder (App's Resources/ beside the executable),
/// addressed by path without extension: templates "Prefabs/X" -> Prefabs/X.json, scenes "Menu" ->
/// Scenes/Menu.json, text resources "Trivia/ControllerGameplayTimings" -> that file with any extension.
/// Texts registered with <see cref="Register"/> take precedence over files. Paths that leave the folder are refused.
/// "@name" texts in templates and scenes are replaced from the named values at <see cref="ValuesPath"/>.
/// </summary>
public sealed class ResourceStore
{
    private static readonly string[] TextExtensions = [".txt", ".json", ".xml", ".csv", ".bytes"];
    private readonly ConcurrentDictionary<string, string> _registered = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Template> _templates = new(StringComparer.Ordinal);
    private readonly object _valuesLock = new();
    private NamedValues? _values;
    private bool _valuesLoaded;
    private string _valuesPath = DefaultValuesPath;

    /// <summary>Where the named values (the theme) live unless <see cref="ValuesPath"/> says otherwise.</summary>
    public const string DefaultValuesPath = "Theme/Theme";

    public ResourceStore(string rootFolder)
    {
        RootFolder = System.IO.Path.GetFullPath(rootFolder);
    }

    /// <summary>Resources/ beside the running executable.</summary>
    public static ResourceStore ForApplication() => new(System.IO.Path.Combine(AppContext.BaseDirectory, "Resources"));

    public string RootFolder { get; }

    /// <summary>The resource path of the named values that "@name" texts refer to.</summary>
    public string ValuesPath
    {
        get => _valuesPath;
        set
        {
            _valuesPath = value;
            Forget();
        }
    }

    /// <summary>The named values at <see cref="ValuesPath"/> (read once); null (logged) when missing or malformed.</summary>
    public NamedValues? Values
    {
        get
        {
            lock (_valuesLock)
            {
                if (_valuesLoaded)
                    return _values;
                _valuesLoaded = true;
                var text = ReadText(_valuesPath, [".json"]);
                if (text == null)
                    return _values = null;
                try
                {
                    _values = NamedValues.Parse(text, _valuesPath);
                }
                catch (TemplateFormatException e)
                {
                    EngineLog.Error($"Named values \"{_valuesPath}\" are malformed: {e.Message}");
                    _values = null;
                }
                return _values;
            }
        }
    }

    private void Forget()
    {
        _templates.Clear();
        lock (_valuesLock)
        {
            _valuesLoaded = false;
            _values = null;
        }
    }

    /// <summary>Registers a text under a resource path (with its extension for templates and scenes: "Prefabs/X.json").</summary>
    public void Register(string pathWithExtension, string text)
    {
        _registered[Normalize(pathWithExtension) ?? throw new ArgumentException($"Bad resource path \"{pathWithExtension}\".")] = text;
        Forget();
    }

    /// <summary>A text resource, or null (logged) when none exists.</summary>
    public string? LoadText(string path)
    {
        var text = ReadText(path, TextExtensions);
        if (text == null)
            EngineLog.Error($"Resource not found: \"{path}\".");
        return text;
    }

    public bool Exists(string path) => ReadText(path, TextExtensions) != null;

    /// <summary>The template at a resource path (parsed once, then cached); null (logged) when missing or malformed.</summary>
    public Template? LoadTemplate(string path)
    {
        var key = Normalize(path);
        if (key == null)
        {
            EngineLog.Error($"Template path refused: \"{path}\".");
            return null;
        }
        if (_templates.TryGetValue(key, out var cached))
            return cached;
        var text = ReadText(key, [".json"]);
        if (text == null)
        {
            EngineLog.Error($"Template not found: \"{path}\".");
            return null;
        }
        try
        {
            var t = Template.Parse(text, key, ValuesFor(text));
            _templates[key] = t;
            return t;
        }
        catch (TemplateFormatException e)
        {
            EngineLog.Error($"Template \"{path}\" is malformed: {e.Message}");
            return null;
        }
    }

    public bool SceneExists(string name) => ReadText("Scenes/" + name, [".json"]) != null;

    /// <summary>The scene file "Scenes/{name}.json"; null (logged) when missing or malformed.</summary>
    public SceneDocument? LoadScene(string name)
    {
        var text = ReadText("Scenes/" + name, [".json"]);
        if (text == null)
        {
            EngineLog.Error($"Scene not found: \"{name}\".");
            return null;
        }
        try
        {
            return SceneDocument.Parse(text, name, ValuesFor(text));
        }
        catch (TemplateFormatException e)
        {
            EngineLog.Error($"Scene \"{name}\" is malformed: {e.Message}");
            return null;
        }
    }

    // Files without a reference need no values, so a missing theme troubles only the files that use one.
    private NamedValues? ValuesFor(string text)
    {
        if (!text.Contains("\"@", StringComparison.Ordinal))
            return null;
        return Values ?? new NamedValues(_valuesPath + " (missing)", new Newtonsoft.Json.Linq.JObject());
    }

    private string? ReadText(string path, string[] extensions)
    {
        var key = Normalize(path);
        if (key == null)
            return null;
        if (_registered.TryGetValue(key, out var r))
            return r;
        foreach (var ext in extensions)
            if (_registered.TryGetValue(key + ext, out r))
                return r;
        var full = System.IO.Path.Combine(RootFolder, key);
        if (File.Exists(full) && extensions != null && HasKnownExtension(key))
            return File.ReadAllText(full);
        foreach (var ext in extensions!)
            if (File.Exists(full + ext))
                return File.ReadAllText(full + ext);
        return null;
    }

    private static bool HasKnownExtension(string key) => System.IO.Path.HasExtension(key);

    /// <summary>"a/b" form, or null for a path that is empty, rooted or climbs out with "..".</summary>
    internal static string? Normalize(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
            return null;
        var p = path.Replace('\\', '/').Trim('/');
        if (System.IO.Path.IsPathRooted(path) || p.Length == 0)
            return null;
        var parts = p.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Any(s => s == ".." || s == "."))
            return null;
        return string.Join('/', parts);
    }
}
