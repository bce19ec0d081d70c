/*
 * Builds the Chinese wording for the network panel and for a running network game, as fixed
 * strings and small formatting methods that keep no state. NetworkLobby writes the results
 * straight into its labels, so a line break inside a text is part of the layout. Closed picks its
 * text from the drop reason and whether a game had begun; its arms are tried top to bottom, so the
 * refusals with a known code must stay above the plain refusal, and that above the catch-all for
 * no game.
 */
using System.Net.Sockets;
using Xiangqi.Core.Clocks;
using Xiangqi.Core.Network;
using Xiangqi.Core.RuleSets;

namespace Xiangqi.Game.Scripts.Network;

/// <summary>What the network panel and a network game say to the player.</summary>
public static class NetworkTexts
{
    public const string Waiting = "等待对手加入……";
    public const string JoinHint = "对方可在“加入对局”中\n找到本局，或输入上面的地址";
    /// <summary>
    /// NetworkLobby puts a PortLine under this text when LocalAddresses.IPv4 returns an empty list.
    /// </summary>
    public const string NoAddress = "本机没有连上网络\n同一台电脑上可输入 127.0.0.1";
    public const string Searching = "正在查找局域网中的对局……";
    public const string NoneFound = "没有找到对局\n可输入对方的地址与端口";
    public const string AddressPlaceholder = "地址:端口";
    public const string BadAddress = "地址格式不对\n例如 192.168.1.5:27720";
    public const string Connecting = "正在连接……";
    public const string OfferedUndo = "已请求悔棋，等待对方回应";
    public const string UndoAccepted = "对方同意悔棋";
    public const string UndoRefused = "对方拒绝悔棋";
    public const string YouAcceptedUndo = "已同意对方悔棋";
    public const string YouRefusedUndo = "已拒绝对方悔棋";
    public const string PeerAsksUndo = "对方请求悔棋";
    public const string CannotOfferUndo = "现在没有可以悔的棋";
    public const string OfferedDraw = "已求和，等待对方回应";
    public const string DrawRefused = "对方拒绝和棋";
    public const string YouRefusedDraw = "已拒绝对方求和";
    public const string PeerOffersDraw = "对方求和";
    public const string CannotOfferDraw = "现在不能求和";
    /// <summary>
    /// The minute named here and in NotBack is plain text, not computed from any timeout, so a
    /// changed reconnect time means editing both.
    /// </summary>
    public const string Dropped = "连接中断，等待重新连接\n（一分钟内可继续对局）";
    public const string Back = "已重新连接，对局继续";
    public const string PeerLeft = "对方已离开对局";
    /// <summary>
    /// Also the last arm of Closed: any reason not listed there ends with this text once a game had
    /// begun.
    /// </summary>
    public const string NotBack = "对方一分钟内没有回来\n对局结束";
    public const string Resynced = "双方棋局不一致\n已按主机的棋局更正";
    public const string GameOver = "对局已结束";

    public static string PortLine(int port) => $"端口：{port}";

    /// <summary>The host's wait for the other side, with the game's time control when it has a clock.</summary>
    public static string WaitingOn(TimeControl control) => control.IsTimed ? $"{Waiting}\n时限：{control.Name}" : Waiting;

    public static string NameLine(string name) => $"你的名字：{name}";

    /// <summary>
    /// Any rule set other than Standard is shown as 经典规则, so a third one would need its own case
    /// here.
    /// </summary>
    public static string Side(bool red, RuleSet rules) => $"你执{(red ? "红" : "黑")} · {(rules == RuleSet.Standard ? "标准规则" : "经典规则")}";

    public static string Opponent(string name) => $"对手：{(name.Length > 0 ? name : "无名")}";

    /// <summary>
    /// An empty name falls back to 对局, so the button never starts with a bare separator.
    /// </summary>
    public static string Found(FoundHost host) => $"{(host.Name.Length > 0 ? host.Name : "对局")} · {host.Endpoint}";

    /// <summary>
    /// Only a port already in use gets the advice to change it; other errors show the SocketError
    /// name, for example AccessDenied, in the brackets.
    /// </summary>
    public static string CannotListen(int port, SocketError error) => error == SocketError.AddressAlreadyInUse
        ? $"端口 {port} 已被占用，无法创建对局\n可在设置中换一个端口"
        : $"无法在端口 {port} 上创建对局（{error}）";

    /// <summary>
    /// Why a session ended before or during the game, in the player's words; <paramref name="refusedWith"/>
    /// is the code the host refused the greeting with, when it did.
    /// </summary>
    public static string Closed(DropReason reason, bool hadGame, string target, string? refusedWith = null) => (reason, hadGame) switch
    {
        (DropReason.Refused, false) when refusedWith == ErrorCodes.Busy => $"{target} 对局已满\n（对方已在对局中）",
        (DropReason.Refused, false) when refusedWith == ErrorCodes.TryLater => $"{target} 对方正忙\n请稍后再试",
        (DropReason.Refused, false) => $"{target} 拒绝了连接\n（对局已开始或版本不同）",
        (DropReason.NoWelcome, false) => $"连接不上 {target}\n（对方没有应答）",
        (_, false) => $"连接不上 {target}",
        (DropReason.PeerLeft, true) => PeerLeft,
        (DropReason.Misbehaved, true) => "对方发来的消息有误\n连接已关闭",
        (DropReason.Refused, true) => "对方拒绝了重新连接\n对局结束",
        _ => NotBack,
    };
}
