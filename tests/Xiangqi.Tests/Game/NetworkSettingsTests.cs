/*
 * Runs the reading of the network port and the player's name against real settings files, then
 * checks that the network panel shows both. The two theories write a JSON text to a temporary
 * folder, read it through a newly opened SettingsStore, and open the file again to see what was
 * left on disk. The two facts drive a whole game through GameFixture and press the networking
 * button. A port that can't be used stays in the file, whereas a name that can't be used is
 * replaced by the drawn one.
 */
using Xiangqi.Core.Network;
using Xiangqi.Engine;
using Xiangqi.Engine.UI;
using Xiangqi.Game.Scripts.Network;

namespace Xiangqi.Tests.Game;

/// <summary>The port of network play in the settings file: the default written there when none is, a bad one told in the log.</summary>
public sealed class NetworkSettingsTests
{
    /// <summary>
    /// A number in quotes counts as a port, while 0, 70000, a word and an array give the default
    /// and a log line. An absent key also gives the default, but without a log line.
    /// </summary>
    [Theory]
    [InlineData("{}", Protocol.DefaultPort, false)]
    [InlineData("{\"networkport\": 27790}", 27790, false)]
    [InlineData("{\"networkport\": \"27790\"}", 27790, false)]
    [InlineData("{\"networkport\": 0}", Protocol.DefaultPort, true)]
    [InlineData("{\"networkport\": 70000}", Protocol.DefaultPort, true)]
    [InlineData("{\"networkport\": \"port\"}", Protocol.DefaultPort, true)]
    [InlineData("{\"networkport\": [27790]}", Protocol.DefaultPort, true)]
    public void The_port_is_read_from_the_settings_and_the_default_is_written_there_when_none_is(string json, int port, bool logged)
    {
        var folder = Directory.CreateTempSubdirectory("xiangqi-port-").FullName;
        try
        {
            var file = Path.Combine(folder, "settings.json");
            File.WriteAllText(file, json);
            var log = new Log(toStandardError: false);

            Assert.Equal(port, NetworkSettings.Port(SettingsStore.Open(file, log)));

            // Checked before the file is opened again with the same log, so only lines from the
            // first reading count.
            Assert.Equal(logged, log.Lines.Any(l => l.Contains("端口", StringComparison.Ordinal)));
            // What the player wrote stays for the player to mend; a missing port is written as the default.
            var reread = SettingsStore.Open(file, log).ReadWholeNumber(NetworkSettings.PortKey);
            Assert.NotEqual(StoredNumberKind.Missing, reread.Kind);
            // The value starts at index 16, after the brace, the quoted key, the colon and the
            // space, and ^1 drops the closing brace. For the quoted port, Raw must therefore be
            // "27790" with its quotes.
            Assert.Equal(json == "{}" ? $"{Protocol.DefaultPort}" : json[16..^1], reread.Raw);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Direction marks around a name are stripped, so the third case reads as 小明. The fourth holds
    /// only such marks, a control character and a space, which leaves nothing to show, so a name is
    /// drawn.
    /// </summary>
    [Theory]
    [InlineData("{}", null, false)]
    [InlineData("{\"playername\": \"小明\"}", "小明", false)]
    [InlineData("{\"playername\": \"\\u2067小明\\u200f\\u2069\"}", "小明", false)]
    [InlineData("{\"playername\": \"\\u202e\\u0007 \\u2066\"}", null, true)]
    [InlineData("{\"playername\": \"\"}", null, true)]
    [InlineData("{\"playername\": 42}", null, true)]
    public void The_players_name_is_read_from_the_settings_and_a_neutral_one_is_drawn_once_when_none_can_be(string json, string? name, bool logged)
    {
        var folder = Directory.CreateTempSubdirectory("xiangqi-name-").FullName;
        try
        {
            var file = Path.Combine(folder, "settings.json");
            File.WriteAllText(file, json);
            var log = new Log(toStandardError: false);

            var read = NetworkSettings.PlayerName(SettingsStore.Open(file, log));

            if (name is null)
            {
                Assert.Matches(@"^棋手\d{4}$", read);
            }
            else
            {
                Assert.Equal(name, read);
            }

            Assert.Equal(logged, log.Lines.Any(l => l.Contains("名字", StringComparison.Ordinal)));
            // A drawn name is written and stays the player's from then on.
            Assert.Equal(read, NetworkSettings.PlayerName(SettingsStore.Open(file, log)));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_network_panel_shows_the_name_of_the_settings_and_the_session_sends_it_not_the_accounts()
    {
        using var f = new GameFixture();

        f.Press("BtnNetworking");

        var name = f.Lobby().Options.PlayerName;
        Assert.Matches(@"^棋手\d{4}$", name);
        Assert.NotEqual(Environment.UserName, name);
        Assert.Equal(name, f.Settings.GetString(NetworkSettings.NameKey));
        // Objects without a UIText yield null, which matches nothing; inactive ones are left out
        // because their text isn't on screen.
        Assert.Contains(f.Host.CurrentScene.AllObjects().Where(o => o.ActiveInHierarchy).Select(o => o.GetComponent<UIText>()?.Text),
            t => t == $"你的名字：{name}");
    }

    [Fact]
    public void The_network_panel_shows_the_port_of_the_settings()
    {
        using var f = new GameFixture(s => s.SetInt(NetworkSettings.PortKey, 27790));

        f.Press("BtnNetworking");

        Assert.Contains(f.Host.CurrentScene.AllObjects().Where(o => o.ActiveInHierarchy).Select(o => o.GetComponent<UIText>()?.Text),
            t => t == "端口：27790");
    }
}
