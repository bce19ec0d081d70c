using System.Text.Json;
using System.Text;
using System.Text.Json.Nodes;

namespace Xiangqi.Engine;

/// <summary>
/// Integers and bools by key, kept in one JSON file. Every write replaces the file atomically
/// (temporary file, flush, rename). An unreadable or corrupt file is set aside as ".bad" and the
/// store starts from defaults.
/// </summary>
public sealed class SettingsStore
{
    public const string FolderVariable = "XIANGQI_CONFIG_DIR";

    private readonly Dictionary<string, JsonNode?> values = new(StringComparer.Ordinal);
    private readonly string? path;
    private readonly Log log;

    private SettingsStore(string? path, Log log)
    {
        this.path = path;
        this.log = log;
        if (path is not null)
        {
            Load();
        }
    }

    public string? FilePath => path;

    public static SettingsStore InMemory(Log log) => new(null, log);

    public static SettingsStore Open(string filePath, Log log) => new(filePath, log);

    /// <summary>The folder for settings and logs: the override variable, else $XDG_CONFIG_HOME/app, else ~/.config/app.</summary>
    public static string DefaultFolder(string app)
    {
        var overridden = Environment.GetEnvironmentVariable(FolderVariable);
        if (!string.IsNullOrWhiteSpace(overridden))
        {
            return overridden;
        }

        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        var root = string.IsNullOrWhiteSpace(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config")
            : xdg;
        return Path.Combine(root, app);
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0)
    {
        if (values.TryGetValue(key, out var node) && node is JsonValue v && v.TryGetValue<int>(out var i))
        {
            return i;
        }

        return defaultValue;
    }

    public bool GetBool(string key, bool defaultValue = false)
    {
        if (values.TryGetValue(key, out var node) && node is JsonValue v && v.TryGetValue<bool>(out var b))
        {
            return b;
        }

        return defaultValue;
    }

    public string? GetString(string key, string? defaultValue = null)
    {
        if (values.TryGetValue(key, out var node) && node is JsonValue v && v.TryGetValue<string>(out var s))
        {
            return s;
        }

        return defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    public void SetBool(string key, bool value) => Set(key, JsonValue.Create(value));

    private void Set(string key, JsonNode value)
    {
        values[key] = value;
        Save();
    }

    private void Load()
    {
        if (path is null || !File.Exists(path))
        {
            return;
        }

        try
        {
            var text = File.ReadAllText(path);
            if (JsonNode.Parse(text) is not JsonObject obj)
            {
                throw new JsonException("the file does not hold a JSON object");
            }

            foreach (var (key, node) in obj)
            {
                values[key] = node?.DeepClone();
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            var bad = path + ".bad";
            try
            {
                File.Move(path, bad, overwrite: true);
                log.Write($"Settings file {path} could not be read ({e.Message}); it was kept as {bad} and the game starts from default settings.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                log.Write($"Settings file {path} could not be read ({e.Message}) nor set aside ({moveError.Message}); the game starts from default settings.");
            }

            values.Clear();
        }
    }

    private void Save()
    {
        if (path is null)
        {
            return;
        }

        var obj = new JsonObject();
        foreach (var (key, node) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            obj[key] = node?.DeepClone();
        }

        var temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = System.Text.Encoding.UTF8.GetBytes(obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"Settings could not be saved to {path}: {e.Message}");
        }
    }
}
