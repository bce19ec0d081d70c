/*
 * Checks the accounts file by writing through one OnlineAccountFile and reading through another,
 * and by starting from texts it must refuse. xUnit builds a new instance of the class for each
 * test case, so the folder and log are never shared, and Dispose removes the folder afterwards.
 */
using Xiangqi.Engine;
using Xiangqi.Game.Scripts.Files;

namespace Xiangqi.Tests.Game;

/// <summary>The file of the player's online accounts: one a server, readable by its user only, a bad one set aside.</summary>
public sealed class OnlineAccountFileTests : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("xiangqi-online-");
    private readonly Log log = new(toStandardError: false);

    private string FilePath => Path.Combine(folder.FullName, OnlineAccountFile.FileName);

    public void Dispose() => folder.Delete(recursive: true);

    [Fact]
    public void Each_server_keeps_its_own_account_and_only_the_user_may_read_the_file()
    {
        var file = new OnlineAccountFile(FilePath, log);
        // With no file yet, the lookup gives no account and no problem, unlike the unreadable file
        // below, which reports one.
        Assert.Null(file.For("ws://club.example:27800/play", out var none));
        Assert.Null(none);

        Assert.True(file.Keep(new OnlineAccount("ws://club.example:27800/play", "Alice", "secret-one"), out _));
        Assert.True(file.Keep(new OnlineAccount("ws://localhost:27800/play", "alice2", "secret-two"), out _));
        // A second account for the same server replaces the first, so secret-three is expected
        // below.
        Assert.True(file.Keep(new OnlineAccount("ws://club.example:27800/play", "Alice", "secret-three"), out _));

        // A new instance has to take the accounts from disk; the upper-case address shows that
        // servers are matched without regard to case.
        var again = new OnlineAccountFile(FilePath, log);
        Assert.Equal(new OnlineAccount("ws://club.example:27800/play", "Alice", "secret-three"), again.For("WS://CLUB.EXAMPLE:27800/play", out _));
        Assert.Equal("alice2", again.For("ws://localhost:27800/play", out _)!.Name);
        // File.GetUnixFileMode throws on Windows, so the owner-only mode is checked elsewhere
        // only.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
        }
    }

    /// <summary>
    /// Refused are text that isn't JSON, version 2, and an entry with only a server and a name.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"version\":2,\"accounts\":[]}")]
    [InlineData("{\"version\":1,\"accounts\":[{\"server\":\"ws://a/play\",\"name\":\"A\"}]}")]
    public void A_file_that_cannot_be_read_is_set_aside_with_a_log_line_and_the_accounts_start_anew(string text)
    {
        File.WriteAllText(FilePath, text);
        var file = new OnlineAccountFile(FilePath, log);

        Assert.Null(file.For("ws://a/play", out var problem));

        Assert.NotNull(problem);
        Assert.Equal(text, File.ReadAllText(FilePath + ".bad"));
        Assert.Contains(log.Lines, l => l.Contains(".bad", StringComparison.Ordinal));
        // The same instance must still work after the bad file was moved away.
        Assert.True(file.Keep(new OnlineAccount("ws://a/play", "A", "s"), out _));
        Assert.Equal("A", file.For("ws://a/play", out _)!.Name);
    }
}
