using Xiangqi.Core.Network;
using Xiangqi.Engine;

namespace Xiangqi.Game;

/// <summary>The settings of network play: the TCP port a hosted game listens on, stored under "networkport".</summary>
public static class NetworkSettings
{
    public const string PortKey = "networkport";

    /// <summary>
    /// The stored port. When none is stored the default is written, so that the settings file shows
    /// the port a player may change; a stored value that is no port is logged, left for the player to
    /// mend, and the default is used.
    /// </summary>
    public static int Port(SettingsStore settings)
    {
        var stored = settings.ReadWholeNumber(PortKey);
        switch (stored.Kind)
        {
            case StoredNumberKind.Missing:
                settings.SetInt(PortKey, Protocol.DefaultPort);
                return Protocol.DefaultPort;
            case StoredNumberKind.Exact or StoredNumberKind.Recovered when stored.Value is > 0 and <= 65535:
                return stored.Value;
            default:
                settings.Log.Write($"设置中的端口 {EchoedText.Cut(stored.Raw)} 不是 1 到 65535 之间的整数，改用 {Protocol.DefaultPort}");
                return Protocol.DefaultPort;
        }
    }

    /// <summary>The name this player shows the other: the account's name, or 玩家.</summary>
    public static string PlayerName()
    {
        var name = Environment.UserName.Trim();
        return name.Length > 0 ? name : "玩家";
    }
}
