using System.Text;
using System.Text.Json;
using Xiangqi.Engine;

namespace Xiangqi.Game.Scripts.Files;

/// <summary>A player's account on one online server: the server's address, the name and the secret it gave.</summary>
public sealed record OnlineAccount(string Server, string Name, string Secret);

/// <summary>
/// The player's online accounts, <see cref="FileName"/> in the settings folder, one for each server: the
/// secret a server gave at registration is all that proves the player there, so the file is written only
/// for its user to read (written whole or not at all). One that cannot be read is set aside as ".bad"
/// beside it with a log line, as the settings file is, and the accounts start anew.
/// </summary>
public sealed class OnlineAccountFile(string? path, Log log)
{
    public const string FileName = "online.json";

    /// <summary>The largest file read: far more than any number of accounts a player keeps.</summary>
    public const int MaxBytes = 64 * 1024;

    private const int Version = 1;

    /// <summary>The file beside the settings of <paramref name="settings"/>.</summary>
    public static OnlineAccountFile Beside(SettingsStore settings) =>
        new(settings.FilePath is { } file ? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(file))!, FileName) : null, settings.Log);

    public string? FilePath => path;

    /// <summary>The account on <paramref name="server"/>, or none (no file, no account there, or a file set aside: <paramref name="problem"/> says why).</summary>
    public OnlineAccount? For(string server, out string? problem) =>
        ReadAll(out problem).FirstOrDefault(a => string.Equals(a.Server, server, StringComparison.OrdinalIgnoreCase));

    /// <summary>Keeps <paramref name="account"/> in place of any account on its server; false, with a log line and the <paramref name="problem"/>, when it cannot be written.</summary>
    public bool Keep(OnlineAccount account, out string problem)
    {
        problem = "";
        if (path is null)
        {
            return true;
        }

        var accounts = ReadAll(out _).Where(a => !string.Equals(a.Server, account.Server, StringComparison.OrdinalIgnoreCase)).Append(account).ToArray();
        try
        {
            AtomicFile.WritePrivateText(path, Format(accounts));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            log.Write($"The online account could not be kept in {path}: {e.Message}");
            return false;
        }
    }

    private IReadOnlyList<OnlineAccount> ReadAll(out string? problem)
    {
        problem = null;
        if (path is null || !Path.Exists(path))
        {
            return [];
        }

        try
        {
            return Parse(BoundedFile.ReadAllText(path, MaxBytes));
        }
        catch (Exception e) when (e is FormatException or JsonException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            problem = e.Message;
            SetAside(e.Message);
            return [];
        }
    }

    private static IReadOnlyList<OnlineAccount> Parse(string text)
    {
        using var document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 4 });
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
            || version.GetInt32() != Version || !root.TryGetProperty("accounts", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException($"the online accounts file is not version {Version} with a list of accounts");
        }

        return [.. list.EnumerateArray().Select(Account)];
    }

    private static OnlineAccount Account(JsonElement entry)
    {
        string Text(string name) => entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String
            && value.GetString() is { Length: > 0 and <= 512 } text
            ? text
            : throw new FormatException($"an online account has no {name}");
        return new OnlineAccount(Text("server"), Text("name"), Text("secret"));
    }

    private static string Format(IReadOnlyList<OnlineAccount> accounts)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("version", Version);
            json.WriteStartArray("accounts");
            foreach (var account in accounts)
            {
                json.WriteStartObject();
                json.WriteString("server", account.Server);
                json.WriteString("name", account.Name);
                json.WriteString("secret", account.Secret);
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    private void SetAside(string reason)
    {
        var bad = path + ".bad";
        try
        {
            File.Move(path!, bad, overwrite: true);
            log.Write($"The online accounts {path} could not be read ({reason}); they were kept as {bad}, and a name is asked for anew.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write($"The online accounts {path} could not be read ({reason}) nor set aside ({e.Message}).");
        }
    }
}
