using System.Text.Json;

namespace Xiangqi.Engine;

/// <summary>Reads the rewarded-video account from a JSON settings file.</summary>
public static class AdsAccountFile
{
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The first of the files that exists and reads; none readable gives an empty account (ads unavailable).</summary>
    public static AdsAccount Load(Log log, params string[] candidates)
    {
        foreach (var path in candidates)
        {
            if (!File.Exists(path))
            {
                continue;
            }

            try
            {
                return JsonSerializer.Deserialize<AdsAccount>(File.ReadAllText(path), Options) ?? new AdsAccount();
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
            {
                log.Write($"Ads settings {path} could not be read ({e.Message}); rewarded videos are unavailable.");
                return new AdsAccount();
            }
        }

        log.Write("No ads settings file was found; rewarded videos are unavailable.");
        return new AdsAccount();
    }
}
