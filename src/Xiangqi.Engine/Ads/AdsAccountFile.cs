using System.Text.Json;

namespace Xiangqi.Engine.Ads;

/// <summary>
/// Reads the rewarded-video account from a JSON settings file. The four identifiers (appId, appName,
/// rewardSlotId, userId) must be there as text; loadSeconds, videoSeconds and skippableAfterSeconds
/// may be left out, else must be numbers of seconds from 0 to <see cref="MaxSeconds"/>, and failLoads
/// a bool. Names are matched without regard to case; comments and trailing commas are allowed.
/// </summary>
public static class AdsAccountFile
{
    /// <summary>An account file is a few hundred bytes; anything past this is not one.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>
    /// The longest load, video or wait before the skip that a file may ask for: past a few minutes a
    /// video would hold the window under its overlay for good.
    /// </summary>
    public const float MaxSeconds = 300;

    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// The first of the files that exists and reads as an account. A file that cannot be read is
    /// passed over for the next; what went wrong is told in one log line, with what is used instead.
    /// None readable gives an empty account: rewarded videos are unavailable.
    /// </summary>
    public static AdsAccount Load(Log log, params string[] candidates)
    {
        var problems = new List<string>();
        foreach (var path in candidates)
        {
            if (!Path.Exists(path))
            {
                continue;
            }

            try
            {
                var account = Read(BoundedFile.ReadAllText(path, MaxFileBytes));
                if (problems.Count > 0)
                {
                    log.Write($"{string.Join("; ", problems)}; the ads settings {path} are used instead.");
                }

                return account;
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or System.Text.DecoderFallbackException)
            {
                problems.Add($"Ads settings {path} could not be read ({e.Message})");
            }
        }

        log.Write(problems.Count > 0
            ? $"{string.Join("; ", problems)}; rewarded videos are unavailable."
            : "No ads settings file was found; rewarded videos are unavailable.");
        return new AdsAccount();
    }

    /// <summary>The account in <paramref name="json"/>; a missing, null or wrongly typed field throws a <see cref="JsonException"/> naming it.</summary>
    public static AdsAccount Read(string json)
    {
        using var document = JsonDocument.Parse(json, Options);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException("the file does not hold a JSON object");
        }

        var fields = new Dictionary<string, JsonElement>(StringComparer.OrdinalIgnoreCase);
        foreach (var property in root.EnumerateObject())
        {
            if (!fields.TryAdd(property.Name, property.Value))
            {
                throw new JsonException($"the field {property.Name} is given twice");
            }
        }

        var defaults = new AdsAccount();
        return new AdsAccount
        {
            AppId = Text(fields, "appId"),
            AppName = Text(fields, "appName"),
            RewardSlotId = Text(fields, "rewardSlotId"),
            UserId = Text(fields, "userId"),
            LoadSeconds = Seconds(fields, "loadSeconds", defaults.LoadSeconds),
            FailLoads = Switch(fields, "failLoads", defaults.FailLoads),
            VideoSeconds = Seconds(fields, "videoSeconds", defaults.VideoSeconds),
            SkippableAfterSeconds = Seconds(fields, "skippableAfterSeconds", defaults.SkippableAfterSeconds),
        };
    }

    private static string Text(Dictionary<string, JsonElement> fields, string name) =>
        !fields.TryGetValue(name, out var value) ? throw new JsonException($"the field {name} is missing")
        : value.ValueKind == JsonValueKind.String ? value.GetString()!
        : throw Wrong(name, value, "text");

    private static float Seconds(Dictionary<string, JsonElement> fields, string name, float defaultValue)
    {
        if (!fields.TryGetValue(name, out var value))
        {
            return defaultValue;
        }

        return value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var seconds) && float.IsFinite(seconds) && seconds is >= 0 and <= MaxSeconds
            ? seconds
            : throw Wrong(name, value, $"a number of seconds from 0 to {MaxSeconds}");
    }

    private static bool Switch(Dictionary<string, JsonElement> fields, string name, bool defaultValue) =>
        !fields.TryGetValue(name, out var value) ? defaultValue
        : value.ValueKind is JsonValueKind.True or JsonValueKind.False ? value.GetBoolean()
        : throw Wrong(name, value, "true or false");

    private static JsonException Wrong(string name, JsonElement value, string expected)
    {
        return new JsonException($"the field {name} is {EchoedText.Cut(value.GetRawText())}, expected {expected}");
    }
}
