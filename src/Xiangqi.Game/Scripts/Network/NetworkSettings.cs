using System.Globalization;
using Xiangqi.Core.Network;
using Xiangqi.Engine;

namespace Xiangqi.Game.Scripts.Network;

/// <summary>The settings of network play: the TCP port a hosted game listens on ("networkport") and the player's name ("playername").</summary>
public static class NetworkSettings
{
    public const string PortKey = "networkport";

    public const string NameKey = "playername";

    /// <summary>The start of a drawn name.</summary>
    public const string DefaultNamePrefix = "棋手";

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

    /// <summary>
    /// The name this player shows the other side and answers searches with, stored under "playername"
    /// (cleaned as every name is, see <see cref="PlayerNames.Clean"/>). When none is stored, or the stored
    /// one is no text or nothing of it can be shown, a neutral name is drawn once (棋手 and four digits)
    /// and written there for the player to change; a stored one replaced so is logged. Nothing of the
    /// machine or its account is ever sent.
    /// </summary>
    public static string PlayerName(SettingsStore settings)
    {
        var missing = !settings.HasKey(NameKey);
        var name = PlayerNames.Clean(settings.GetString(NameKey));
        if (name.Length > 0)
        {
            return name;
        }

        var drawn = DrawName();
        settings.SetString(NameKey, drawn);
        if (!missing)
        {
            settings.Log.Write($"设置中的名字不能用，改用 {drawn}");
        }

        return drawn;
    }

    /// <summary>棋手 and four digits, 0000 to 9999.</summary>
    public static string DrawName() => $"{DefaultNamePrefix}{Random.Shared.Next(10000).ToString("D4", CultureInfo.InvariantCulture)}";
}
