using Lastcard.Core.Protocol;
using Lastcard.Game.Common;
using Lastcard.Game.Online;
using Lastcard.Game.Shell;

namespace Lastcard.Game.Tests.Online;

/// <summary>An online game on the game screen of an <see cref="OnlineRig"/>, logged in and searching.</summary>
public sealed class GameRig : IAsyncDisposable
{
    private int _delivered;

    private GameRig(OnlineRig rig)
    {
        Rig = rig;
        rig.Manager.w.messageReceived += _ => Interlocked.Increment(ref _delivered);
    }

    public OnlineRig Rig { get; }

    public RecordingTable Table { get; } = new();

    public OnlineGame Game { get; private set; } = null!;

    public List<string> Hooks { get; } = new();

    /// <summary>The screen controls the rig's games drive: each call is recorded in <see cref="Hooks"/>.</summary>
    public OnlineSceneHooks SceneHooks { get; private set; } = null!;

    public Action<string>? SuitReceiver { get; private set; }

    public Action? ExitConfirm { get; private set; }

    public static async Task<GameRig> StartAsync(int stake = 50)
    {
        OnlineRig rig = await OnlineRig.StartAsync();
        var g = new GameRig(rig);
        g.SceneHooks = new OnlineSceneHooks
        {
            openSuitChooser = cb => { g.Hooks.Add("openSuitChooser"); g.SuitReceiver = cb; },
            closeSuitChooser = () => g.Hooks.Add("closeSuitChooser"),
            showLoadingIndicator = () => g.Hooks.Add("showLoading"),
            hideLoadingIndicator = () => g.Hooks.Add("hideLoading"),
            setExitConfirmAction = a => g.ExitConfirm = a,
        };
        PersistanceManager.userName = "Me";
        PersistanceManager.avatarCode = "010101010101010101";
        Globals.currentCredit = stake;
        rig.LogIn();
        ScreenManager.i!.changeScreen(ScreenManager.Screen.OnlineGame);
        rig.Host.Step(2);
        g.Game = rig.App.Tree.CurrentScene!.AddChild(new OnlineGame(g.Table, g.SceneHooks));
        rig.WaitFor(ProtocolActions.SearchGame);
        return g;
    }

    /// <summary>Sends a message from the peer and steps until the client has handled it.</summary>
    public void Deliver(string action, string? payload = null)
    {
        int before = Volatile.Read(ref _delivered);
        Rig.Peer.Send(action, payload);
        Assert.True(Rig.Pump(() => Volatile.Read(ref _delivered) > before && Rig.Manager.w.messageQueue.IsEmpty), $"\"{action}\" never arrived");
        Rig.Host.Step();
    }

    /// <summary>Four players, the local player at server index 2, and a dealt table.</summary>
    public void StartFourPlayerGame()
    {
        Deliver("startGame", "{\"playerIndex\":2,\"playerCount\":4}");
        Deliver("updateState", FourPlayerState);
    }

    public const string FourPlayerState = "{\"playerCards\":[{\"id\":3,\"name\":\"HE07\"},{\"id\":17,\"name\":\"KA12\"}],"
        + "\"opponentsCardsCount\":[{\"index\":0,\"player\":\"Ann\",\"cardCount\":5,\"avatar\":\"A0\"},"
        + "{\"index\":1,\"player\":\"Bob\",\"cardCount\":6,\"avatar\":\"B1\"},{\"index\":3,\"player\":\"Cy\",\"cardCount\":4,\"avatar\":\"C3\"}],"
        + "\"putAwayCards\":[{\"id\":40,\"name\":\"PI09\"},{\"id\":41,\"name\":\"HE09\"}],\"takeCardsCount\":60}";

    /// <summary>Actions the client sent after the search, in order.</summary>
    public string[] SentSinceSearch()
    {
        var frames = Rig.Peer.Received.Select(f => f.Envelope?.Action ?? "?").ToList();
        return frames.Skip(frames.IndexOf(ProtocolActions.SearchGame) + 1).Where(a => a != ProtocolActions.Ping).ToArray();
    }

    /// <summary>
    /// Lets the client act for a moment of game time, waits until the peer holds every frame it sent meanwhile,
    /// then returns the sent actions.
    /// </summary>
    public string[] SettledSends()
    {
        Rig.Pump(() => false, gameSeconds: 0.15);
        Rig.WaitForSent();
        return SentSinceSearch();
    }

    public async ValueTask DisposeAsync()
    {
        await Rig.DisposeAsync();
    }
}
