using Xiangqi.Core.Network;
using Xiangqi.Engine;
using Xiangqi.Game;

namespace Xiangqi.Tests.Game;

/// <summary>The port of network play in the settings file: the default written there when none is, a bad one told in the log.</summary>
public sealed class NetworkSettingsTests
{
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

            Assert.Equal(logged, log.Lines.Any(l => l.Contains("端口", StringComparison.Ordinal)));
            // What the player wrote stays for the player to mend; a missing port is written as the default.
            var reread = SettingsStore.Open(file, log).ReadWholeNumber(NetworkSettings.PortKey);
            Assert.NotEqual(StoredNumberKind.Missing, reread.Kind);
            Assert.Equal(json == "{}" ? $"{Protocol.DefaultPort}" : json[16..^1], reread.Raw);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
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
