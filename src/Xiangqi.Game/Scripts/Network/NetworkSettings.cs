using Xiangqi.Core.Network;
using Xiangqi.Engine;

namespace Xiangqi.Game;

/// <summary>The settings of network play: the TCP port a hosted game listens on, stored under "networkport".</summary>
public static class NetworkSettings
{
    public const string PortKey = "networkport";

    /// <summary>The stored port, or the default when none is stored or the stored one is no port (a line in the log says so).</summary>
    public static int Port(SettingsStore settings)
    {
        var port = settings.GetInt(PortKey, Protocol.DefaultPort);
        if (port is > 0 and <= 65535)
        {
            return port;
        }

        settings.Log.Write($"设置中的端口 {port} 不是 1 到 65535 之间的数，改用 {Protocol.DefaultPort}");
        return Protocol.DefaultPort;
    }

    /// <summary>The name this player shows the other: the account's name, or 玩家.</summary>
    public static string PlayerName()
    {
        var name = Environment.UserName.Trim();
        return name.Length > 0 ? name : "玩家";
    }
}
