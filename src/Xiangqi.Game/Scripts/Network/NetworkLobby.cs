using System.Net;
using System.Net.Sockets;
using Xiangqi.Core.Clocks;
using Xiangqi.Core.Network;
using Xiangqi.Engine;
using Xiangqi.Engine.UI;
using Xiangqi.Game.Scripts.UI;

namespace Xiangqi.Game.Scripts.Network;

/// <summary>
/// The network panel (网络对战): 创建对局 asks the time control and hosts a game on the stored port, shows this machine's addresses
/// and waits for the other side; 加入对局 lists the games that answer a broadcast on the local network
/// and takes a typed address:port; 返回 goes back. The session it makes is handed to the
/// <see cref="NetworkGame"/>, which starts the game once the two sides meet. The search for games runs
/// off the frame and hands its list back through the host's main-thread queue.
/// </summary>
public sealed class NetworkLobby : Component
{
    /// <summary>The most addresses the host shows.</summary>
    public const int MaxShownAddresses = 3;

    public NetworkGame? game;

    /// <summary>The three views of the panel: the choice, hosting, joining (scene data).</summary>
    public SceneObject? menuGroup;
    public SceneObject? hostGroup;
    public SceneObject? joinGroup;

    /// <summary>端口：N in the choice (scene data).</summary>
    public UIText? portLabel;

    /// <summary>The name the other side sees, in the choice (scene data).</summary>
    public UIText? nameLabel;

    /// <summary>The host's addresses, and what went wrong (scene data).</summary>
    public UIText? hostInfo;
    public UIText? hostMessage;

    /// <summary>The buttons of the games found, each with a label child "Text" (scene data).</summary>
    public SceneObject[] foundButtons = [];

    public UITextField? addressField;

    public UIText? joinMessage;

    /// <summary>选择时限 of a hosted game, a view of this panel in place of the choice (scene data).</summary>
    public ClockChoice? clockChoice;

    private readonly List<FoundHost> found = [];
    private DiscoveryResponder? responder;
    private int searchGeneration;

    /// <summary>The timings, port and name of the sessions this panel makes; read from the settings when the panel wakes.</summary>
    public NetworkOptions Options { get; set; } = new();

    /// <summary>Where games are looked for and where a hosted game answers.</summary>
    public DiscoveryOptions Discovery { get; set; } = new();

    /// <summary>The port the hosted game listens on, once it does.</summary>
    public int? HostedPort { get; private set; }

    /// <summary>The UDP port the hosted game answers searches on; none when the network allows no broadcasts.</summary>
    public int? AnsweringPort => responder?.Port;

    /// <summary>The games the last search found, in the order they answered.</summary>
    public IReadOnlyList<FoundHost> Found => found;

    protected override void Awake() => Options = new NetworkOptions
    {
        Port = NetworkSettings.Port(Host.Settings),
        PlayerName = NetworkSettings.PlayerName(Host.Settings),
    };

    protected override void Start() => ShowMenu();

    protected override void OnDestroy() => StopAnswering();

    /// <summary>
    /// 创建对局: the time control of the game first (选择时限, as for a game on this machine), then
    /// <see cref="CreateGame(TimeControl)"/> on it; 返回 there comes back to this panel's choice.
    /// </summary>
    public void CreateGame()
    {
        if (game is null)
        {
            return;
        }

        if (clockChoice is null)
        {
            CreateGame(TimeControl.Unlimited);
            return;
        }

        clockChoice.Ask(menuGroup, CreateGame);
    }

    /// <summary>
    /// Listens on the port and waits for the other side, who plays black under this machine's rules and
    /// on <paramref name="control"/>'s clocks, which this side keeps for both.
    /// </summary>
    public void CreateGame(TimeControl control)
    {
        if (game is null)
        {
            return;
        }

        var rules = RuleSwitch.Chosen;
        var host = new HostSession(rules, Options, Host.MainThread.Post, control);
        Show(hostGroup);
        if (!host.TryStart(out var error))
        {
            host.Dispose();
            SetText(hostInfo, "");
            SetText(hostMessage, NetworkTexts.CannotListen(Options.Port, error));
            Log($"网络对局无法在端口 {Options.Port} 上监听: {error}");
            return;
        }

        HostedPort = host.Port;
        StartAnswering(host.Port, rules);
        SetText(hostInfo, AddressLines(host.Port));
        SetText(hostMessage, NetworkTexts.WaitingOn(control));
        host.Connected += StopAnswering;
        host.Connected += ShowMenu;
        game.Attach(host, why =>
        {
            StopAnswering();
            SetText(hostMessage, why);
        });
    }

    /// <summary>加入对局: the joining view, with a search for games at once.</summary>
    public void ShowJoin()
    {
        Show(joinGroup);
        SetText(joinMessage, "");
        Search();
    }

    /// <summary>刷新: asks the local network for games again.</summary>
    public void Search()
    {
        var generation = ++searchGeneration;
        found.Clear();
        ShowFound();
        SetText(joinMessage, NetworkTexts.Searching);
        var queue = Host.MainThread;
        _ = HostFinder.FindAsync(Discovery).ContinueWith(
            task => queue.Post(() => SearchDone(generation, task.IsCompletedSuccessfully ? task.Result : [])),
            TaskScheduler.Default);
    }

    /// <summary>A press on a game found: joins it.</summary>
    public void JoinFound(int index)
    {
        if (index >= 0 && index < found.Count)
        {
            Join(found[index].Address.ToString(), found[index].Port);
        }
    }

    /// <summary>连接: joins the game at the typed address:port (the stored port when none is typed).</summary>
    public void JoinTyped()
    {
        var text = addressField?.Text ?? "";
        if (!GuestSession.TryParseAddress(text, out var address, out var port))
        {
            SetText(joinMessage, NetworkTexts.BadAddress);
            return;
        }

        if (!text.Contains(':', StringComparison.Ordinal))
        {
            port = Options.Port;
        }

        Join(address, port);
    }

    /// <summary>返回: from hosting or joining back to the choice, giving up a game that waits; from the choice back to the start menu.</summary>
    public void Back()
    {
        if (menuGroup is { ActiveSelf: false })
        {
            game?.Abandon();
            StopAnswering();
            ShowMenu();
            return;
        }

        UIManager.Instance?.CloseNetworkPanel();
    }

    private void Join(string address, int port)
    {
        if (game is null)
        {
            return;
        }

        // A search still under way no longer changes the view.
        searchGeneration++;
        var guest = new GuestSession(address, port, Options, Host.MainThread.Post);
        game.Attach(guest, why => SetText(joinMessage, why));
        guest.Connected += ShowMenu;
        SetText(joinMessage, NetworkTexts.Connecting);
        guest.Start();
    }

    private void SearchDone(int generation, IReadOnlyList<FoundHost> hosts)
    {
        if (generation != searchGeneration || joinGroup is { ActiveSelf: false })
        {
            return;
        }

        found.Clear();
        found.AddRange(hosts.Take(foundButtons.Length));
        ShowFound();
        SetText(joinMessage, found.Count == 0 ? NetworkTexts.NoneFound : "");
    }

    private void ShowFound()
    {
        for (var i = 0; i < foundButtons.Length; i++)
        {
            var button = foundButtons[i];
            button.SetActive(i < found.Count);
            if (i < found.Count)
            {
                SetText(button.Transform.Find("Text")?.SceneObject.GetComponent<UIText>(), NetworkTexts.Found(found[i]));
            }
        }
    }

    private void StartAnswering(int gamePort, Core.RuleSets.RuleSet rules)
    {
        StopAnswering();
        try
        {
            responder = new DiscoveryResponder(Discovery, Options.PlayerName, gamePort, rules);
        }
        catch (SocketException e)
        {
            // The game can still be joined by its address.
            Log($"局域网查找无法应答（UDP 端口 {Discovery.Port}）: {e.SocketErrorCode}");
        }
    }

    private void StopAnswering()
    {
        responder?.Dispose();
        responder = null;
    }

    private void ShowMenu()
    {
        HostedPort = null;
        Show(menuGroup);
        SetText(portLabel, NetworkTexts.PortLine(Options.Port));
        SetText(nameLabel, NetworkTexts.NameLine(Options.PlayerName));
    }

    private void Show(SceneObject? view)
    {
        foreach (var group in new[] { menuGroup, hostGroup, joinGroup })
        {
            group?.SetActive(group == view);
        }
    }

    private static string AddressLines(int port)
    {
        var addresses = LocalAddresses.IPv4();
        if (addresses.Count == 0)
        {
            return NetworkTexts.NoAddress + "\n" + NetworkTexts.PortLine(port);
        }

        return string.Join("\n", addresses.Take(MaxShownAddresses).Select(a => new IPEndPoint(a, port).ToString()));
    }

    private static void SetText(UIText? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }
}
