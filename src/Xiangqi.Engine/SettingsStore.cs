using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Xiangqi.Engine;

/// <summary>
/// Integers and bools by key, kept in one JSON file. Every write replaces the file atomically
/// (a temporary file of its own name, flush, rename). An unreadable or corrupt file (not a small
/// regular file, not JSON, not an object, a key twice) is set aside as ".bad" and the store starts
/// from defaults.
/// Several instances of the game may share the file: a write takes a lock beside the file, reads
/// what is on disk and changes only the keys this store changed, so it never undoes another
/// instance's change. A write that fails (a read-only folder) keeps the value in memory, logs why
/// and sets <see cref="SaveError"/>.
/// </summary>
public sealed class SettingsStore
{
    /// <summary>A settings file is a few hundred bytes; anything past this is not one.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>How long a write waits for another instance to finish its own.</summary>
    public static readonly TimeSpan DefaultLockWait = TimeSpan.FromSeconds(2);

    private readonly Dictionary<string, JsonNode?> values = new(StringComparer.Ordinal);

    /// <summary>Changes not yet on disk, by key, applied in order to what is on disk at the next write.</summary>
    private readonly List<(string Key, Func<JsonNode?, JsonNode?> Change)> unsaved = [];
    private readonly string? path;
    private readonly Log log;
    private readonly TimeSpan lockWait;
    private bool saveFailureAcknowledged;

    private SettingsStore(string? path, Log log, TimeSpan lockWait)
    {
        this.path = path;
        this.log = log;
        this.lockWait = lockWait;
        if (path is not null)
        {
            Load();
        }
    }

    public string? FilePath => path;

    public Log Log => log;

    /// <summary>Why the last write failed, or none when it succeeded (or none was made).</summary>
    public string? SaveError { get; private set; }

    public static SettingsStore InMemory(Log log) => new(null, log, TimeSpan.Zero);

    public static SettingsStore Open(string filePath, Log log) => new(filePath, log, DefaultLockWait);

    /// <summary>A store whose writes wait at most <paramref name="lockWait"/> for another instance's lock.</summary>
    public static SettingsStore Open(string filePath, Log log, TimeSpan lockWait) => new(filePath, log, lockWait);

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

    public void SetInt(string key, int value) => Change(key, _ => JsonValue.Create(value));

    public void SetBool(string key, bool value) => Change(key, _ => JsonValue.Create(value));

    public void SetString(string key, string value) => Change(key, _ => JsonValue.Create(value));

    /// <summary>
    /// Changes an integer relative to what is stored, so that a change made meanwhile by another
    /// instance is kept: <paramref name="change"/> gets the value on disk (<paramref name="defaultValue"/>
    /// when missing or not an integer). Gives the value now held.
    /// </summary>
    public int ChangeInt(string key, Func<int, int> change, int defaultValue = 0)
    {
        Change(key, node => JsonValue.Create(change(node is JsonValue v && v.TryGetValue<int>(out var i) ? i : defaultValue)));
        return GetInt(key, defaultValue);
    }

    /// <summary>
    /// Changes an integer only where <paramref name="change"/> allows it, decided against the value on
    /// disk under the lock, so that two instances cannot both take the last of something: it gets the
    /// stored value (<paramref name="defaultValue"/> when missing or not an integer) and gives the new
    /// one, or none to refuse. True when the change was made. After it the store holds what is on disk;
    /// when the file cannot be written the value in memory decides, as it holds for every other change then.
    /// </summary>
    public bool TryChangeInt(string key, Func<int, int?> change, int defaultValue = 0)
    {
        // Asked of the value in memory first, then, when the write reaches the file, of the value on disk:
        // the last answer is the one that holds.
        var made = false;
        Change(key, node =>
        {
            var next = change(node is JsonValue v && v.TryGetValue<int>(out var i) ? i : defaultValue);
            made = next is not null;
            // Refused, the value stays as it is (a missing one is written as the default).
            return next is { } value ? JsonValue.Create(value) : node?.DeepClone() ?? JsonValue.Create(defaultValue);
        });
        return made;
    }

    /// <summary>What the file holds under <paramref name="key"/>: missing, a whole number, or something else.</summary>
    public StoredNumber ReadWholeNumber(string key)
    {
        if (!values.TryGetValue(key, out var node))
        {
            return new StoredNumber(StoredNumberKind.Missing, 0, "");
        }

        var raw = node?.ToJsonString() ?? "null";
        if (node is not JsonValue value)
        {
            return new StoredNumber(StoredNumberKind.Unusable, 0, raw);
        }

        if (value.TryGetValue<int>(out var exact))
        {
            return new StoredNumber(StoredNumberKind.Exact, exact, raw);
        }

        // 5.0 or "5": the number is clear even though it is written as another kind.
        var recovered = value.TryGetValue<double>(out var real) && Math.Abs(real) <= int.MaxValue && real == Math.Floor(real)
            ? (int?)real
            : value.TryGetValue<string>(out var text) && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var parsed)
                ? parsed
                : null;
        return recovered is { } number
            ? new StoredNumber(StoredNumberKind.Recovered, number, raw)
            : new StoredNumber(StoredNumberKind.Unusable, 0, raw);
    }

    /// <summary>Keeps a copy of the file as ".bad" and logs why; the store goes on with its values.</summary>
    public void KeepCopyAside(string reason)
    {
        if (path is null)
        {
            log.Write($"Settings: {reason}.");
            return;
        }

        var bad = path + ".bad";
        try
        {
            File.Copy(path, bad, overwrite: true);
            log.Write($"Settings file {path}: {reason}; a copy was kept as {bad}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"Settings file {path}: {reason}; no copy could be kept ({e.Message}).");
        }
    }

    /// <summary>True the first time it is asked after a write has failed: so the player is told once.</summary>
    public bool AcknowledgeSaveFailure()
    {
        if (SaveError is null || saveFailureAcknowledged)
        {
            return false;
        }

        saveFailureAcknowledged = true;
        return true;
    }

    private void Change(string key, Func<JsonNode?, JsonNode?> change)
    {
        values[key] = change(values.GetValueOrDefault(key));
        unsaved.Add((key, change));
        Save();
    }

    private void Load()
    {
        if (path is null || !Path.Exists(path))
        {
            return;
        }

        try
        {
            foreach (var (key, node) in ReadFile(path))
            {
                values[key] = node;
            }
        }
        catch (Exception e) when (IsUnreadable(e))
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

    /// <summary>The keys and values of the file; throws when it is not a small JSON object with each key once.</summary>
    private static Dictionary<string, JsonNode?> ReadFile(string path)
    {
        var text = BoundedFile.ReadAllText(path, MaxFileBytes);
        using var document = JsonDocument.Parse(text);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException("the file does not hold a JSON object");
        }

        var read = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
        foreach (var property in document.RootElement.EnumerateObject())
        {
            if (!read.TryAdd(property.Name, JsonNode.Parse(property.Value.GetRawText())))
            {
                throw new JsonException($"the key \"{property.Name}\" is given twice");
            }
        }

        return read;
    }

    private static bool IsUnreadable(Exception e) =>
        e is JsonException or IOException or UnauthorizedAccessException or DecoderFallbackException or ArgumentException;

    private void Save()
    {
        if (path is null)
        {
            unsaved.Clear();
            return;
        }

        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
            Directory.CreateDirectory(folder);
            using (TakeLock())
            {
                var merged = OnDisk();
                foreach (var (key, change) in unsaved)
                {
                    merged[key] = change(merged.GetValueOrDefault(key));
                }

                Write(merged);
                unsaved.Clear();
                values.Clear();
                foreach (var (key, node) in merged)
                {
                    values[key] = node;
                }
            }

            SaveError = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SaveError = e.Message;
            log.Write($"Settings could not be saved to {path}: {e.Message}");
        }
    }

    /// <summary>What another instance may have written meanwhile; a file gone bad since the start counts as empty.</summary>
    private Dictionary<string, JsonNode?> OnDisk()
    {
        if (!Path.Exists(path))
        {
            return new(StringComparer.Ordinal);
        }

        try
        {
            return ReadFile(path!);
        }
        catch (Exception e) when (IsUnreadable(e))
        {
            log.Write($"Settings file {path} could not be read before saving ({e.Message}); it is written anew from this game's settings.");
            return new Dictionary<string, JsonNode?>(values.Select(p => KeyValuePair.Create(p.Key, p.Value?.DeepClone())), StringComparer.Ordinal);
        }
    }

    private void Write(Dictionary<string, JsonNode?> merged)
    {
        var obj = new JsonObject();
        foreach (var (key, node) in merged.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            obj[key] = node?.DeepClone();
        }

        AtomicFile.WriteAllText(path!, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    /// <summary>
    /// The lock beside the file, held while one instance reads, merges and writes. Another instance
    /// holding it is waited for a moment; after that the write fails and is tried again at the next change.
    /// </summary>
    private FileStream TakeLock()
    {
        var lockPath = path + ".lock";
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            try
            {
                return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (waited.Elapsed < lockWait)
            {
                Thread.Sleep(10);
            }
            catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException)
            {
                throw new IOException($"another instance of the game holds {lockPath} ({e.Message})", e);
            }
        }
    }
}

/// <summary>How a stored number reads.</summary>
public enum StoredNumberKind
{
    Missing,

    /// <summary>A JSON integer that fits 32 bits.</summary>
    Exact,

    /// <summary>Written as another kind (5.0, "5") but plainly a whole number.</summary>
    Recovered,

    /// <summary>Anything else: null, text, too large, a fraction, an object.</summary>
    Unusable,
}

/// <summary>A stored number as read, with the JSON it was read from.</summary>
public readonly record struct StoredNumber(StoredNumberKind Kind, int Value, string Raw);
