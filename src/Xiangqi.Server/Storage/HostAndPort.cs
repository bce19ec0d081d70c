using System.Globalization;

namespace Xiangqi.Server.Storage;

/// <summary>A server's HOST:PORT as the command line gives it: a name or address (an IPv6 one in brackets) and a port.</summary>
internal static class HostAndPort
{
    /// <summary>Whether <paramref name="text"/> is HOST:PORT with a host and a port from 1 to 65535.</summary>
    public static bool IsValid(string text)
    {
        var colon = text.LastIndexOf(':');
        if (colon <= 0)
        {
            return false;
        }

        var host = text[..colon];
        var bracketed = host.StartsWith('[') && host.EndsWith(']') && host.Length > 2;
        var plain = !host.Contains(':') && !host.Contains('[') && !host.Contains(']');
        return (bracketed || plain)
            && !host.Any(char.IsWhiteSpace)
            && int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var port)
            && port is >= 1 and <= 65535;
    }
}
