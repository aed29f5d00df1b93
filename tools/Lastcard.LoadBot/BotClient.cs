using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Lastcard.Core.Cards;
using Lastcard.Core.Rules;
using Lastcard.Core.Hashing;
using Lastcard.Core.Protocol;

namespace Lastcard.LoadBot;

/// <summary>
/// A scripted player that speaks the real protocol: signs and numbers its messages, keeps its own view
/// of the table from what the server tells it, checks the server's table hash at every turn change,
/// and plays the first playable card (or draws).
/// </summary>
public sealed class BotClient : IAsyncDisposable
{
    private readonly ClientWebSocket socket = new();
    private readonly Uri url;
    private readonly string key;
    private readonly BotStats stats;
    private readonly SemaphoreSlim sendLock = new(1, 1);
    private readonly object state = new();
    private readonly List<Card> hand = new();
    private readonly Dictionary<int, int> opponents = new();
    private int messageCount;
    private string? top;
    private string? wish;
    private int myIndex = -1;
    private int pendingForcedDraws;
    private bool waitingTurnDraws;
    private bool tookThisTurn;
    private bool readySent;
    private int resumeStates;
    private bool deferredMove;
    private long moveSentAt;
    private Task? receiving;
    private Timer? pinger;
    private TaskCompletionSource<bool> gameOver = NewTcs();
    private readonly TaskCompletionSource<bool> loggedIn = NewTcs();
    private readonly TaskCompletionSource<bool> closed = NewTcs();
    private readonly TaskCompletionSource<bool> noGame = NewTcs();
    private TaskCompletionSource<bool> searchRefused = NewTcs();
    private string[] lobbyNames = [];

    public BotClient(Uri url, string deviceId, string key, BotStats stats)
    {
        this.url = url;
        DeviceId = deviceId;
        this.key = key;
        this.stats = stats;
    }

    public string DeviceId { get; }

    /// <summary>Send "readyUp" once the lobby lists this many players.</summary>
    public int ReadyAt { get; init; } = 2;

    /// <summary>Play automatically when it is this bot's turn.</summary>
    public bool AutoPlay { get; init; } = true;

    /// <summary>Sends "resumeGame" as soon as the login is confirmed, as a client that rejoins after a drop does.</summary>
    public bool ResumeAfterLogin { get; init; }

    /// <summary>Leaves "promptColorSwitch" unanswered (a player who is still choosing a suit).</summary>
    public bool IgnoreColorPrompt { get; init; }

    /// <summary>
    /// Called when a game starts, with this bot's seat and the names the last lobby list showed (so a load run can
    /// tell which of its bots met); runs on the receive loop, so it must be quick.
    /// </summary>
    public Action<int, IReadOnlyList<string>>? GameStarted { get; init; }

    /// <summary>Completes when the server turned the last search down (a new search starts a new wait).</summary>
    public Task SearchRefused => searchRefused.Task;

    /// <summary>Completes when the server answered "resumeGame" with "noGame".</summary>
    public Task NoGame => noGame.Task;

    /// <summary>Mean pause before each move, like a person thinking (drawn from half to one and a half times this).</summary>
    public TimeSpan ThinkTime { get; init; } = TimeSpan.Zero;

    /// <summary>How often a logged-in bot says "ping", like the game client, so the server does not drop it as silent; zero never pings.</summary>
    public TimeSpan PingInterval { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Every received action, in order (for tests).</summary>
    public List<string> Received { get; } = new();

    private readonly Dictionary<string, string> lastPayload = new(StringComparer.Ordinal);

    /// <summary>The payload of the latest message of <paramref name="action"/>, as its JSON text, or null.</summary>
    public string? LastPayloadOf(string action) { lock (state) { return lastPayload.GetValueOrDefault(action); } }

    public List<(int Turn, string Server, string Mine)> HashLog { get; } = new();

    public long? Credits { get; private set; }

    public int MyIndex { get { lock (state) { return myIndex; } } }

    public int TurnPlayer { get; private set; } = -1;

    public IReadOnlyList<Card> HandSnapshot() { lock (state) { return hand.ToList(); } }

    /// <summary>How many times an action has arrived.</summary>
    public int CountOf(string action) { lock (state) { return Received.Count(a => a == action); } }

    /// <summary>Waits until <paramref name="action"/> has arrived <paramref name="times"/> times; false on timeout.</summary>
    public async Task<bool> WaitForAsync(string action, int times = 1, int timeoutMs = 5000)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < timeoutMs)
        {
            if (CountOf(action) >= times)
            {
                return true;
            }
            await Task.Delay(10).ConfigureAwait(false);
        }
        return CountOf(action) >= times;
    }

    public WebSocketCloseStatus? CloseStatus => socket.CloseStatus;

    public Task Closed => closed.Task;

    /// <summary>Completes with true when this bot won, false when it lost.</summary>
    public Task<bool> GameOver => gameOver.Task;

    private static TaskCompletionSource<bool> NewTcs() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    public async Task ConnectAsync(CancellationToken ct)
    {
        await socket.ConnectAsync(url, ct).ConfigureAwait(false);
        stats.OnConnected();
        receiving = Task.Run(ReceiveLoopAsync, CancellationToken.None);
    }

    /// <summary>Completes with the server's "confirm" once it has answered a login (false when the connection ended first).</summary>
    public Task<bool> LoginConfirmed => loggedIn.Task;

    /// <summary>Connects and logs in; true when the server confirmed.</summary>
    public async Task<bool> LoginAsync(CancellationToken ct)
    {
        await ConnectAsync(ct).ConfigureAwait(false);
        await SendAsync(ProtocolActions.Login).ConfigureAwait(false);
        bool confirmed = await loggedIn.Task.WaitAsync(ct).ConfigureAwait(false);
        if (confirmed && PingInterval > TimeSpan.Zero)
        {
            pinger = new Timer(_ => _ = SendAsync(ProtocolActions.Ping, ("timestamp", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture))),
                null, PingInterval, PingInterval);
        }
        return confirmed;
    }

    public Task SearchAsync(long stake)
    {
        lock (state)
        {
            readySent = false;
            gameOver = NewTcs();
            searchRefused = NewTcs();
        }
        return SendAsync(ProtocolActions.SearchGame, ("stake", stake.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>Signs and sends one message with the next message number.</summary>
    public async Task SendAsync(string action, params (string Key, string Value)[] parameters)
    {
        var payload = new MessagePayload(parameters.Select(p => new KeyValuePair<string, string>(p.Key, p.Value)));
        await sendLock.WaitAsync().ConfigureAwait(false);
        try
        {
            int count = ++messageCount;
            string text = MessageSigner.WriteSigned(DeviceId, action, payload, count, key);
            await SendTextLockedAsync(text).ConfigureAwait(false);
        }
        finally
        {
            sendLock.Release();
        }
    }

    /// <summary>Sends a frame as given (for refusal tests).</summary>
    public async Task SendRawAsync(string text, bool countIt = false)
    {
        await sendLock.WaitAsync().ConfigureAwait(false);
        try
        {
            if (countIt)
            {
                messageCount++;
            }
            await SendTextLockedAsync(text).ConfigureAwait(false);
        }
        finally
        {
            sendLock.Release();
        }
    }

    /// <summary>The next message number this bot would use.</summary>
    public int NextCount => messageCount + 1;

    private async Task SendTextLockedAsync(string text)
    {
        if (socket.State != WebSocketState.Open)
        {
            return;
        }
        try
        {
            await socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is WebSocketException or ObjectDisposedException or InvalidOperationException)
        {
            // The server closed; the receive loop reports it.
        }
    }

    private async Task ReceiveLoopAsync()
    {
        // Grows when a message needs more; most are small, and thousands of bots each holding 64 KB cost collections.
        var buffer = new byte[1024];
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                int total = 0;
                ValueWebSocketReceiveResult r;
                do
                {
                    if (total == buffer.Length)
                    {
                        Array.Resize(ref buffer, buffer.Length * 2);
                    }
                    r = await socket.ReceiveAsync(buffer.AsMemory(total), CancellationToken.None).ConfigureAwait(false);
                    total += r.Count;
                }
                while (!r.EndOfMessage);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None).ConfigureAwait(false);
                    break;
                }
                Handle(buffer.AsMemory(0, total));
            }
        }
        catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        catch (Exception ex)
        {
            stats.Errors.Enqueue($"{ex.GetType().Name}: {ex.Message}");
        }
        stats.OnDisconnected();
        loggedIn.TrySetResult(false);
        gameOver.TrySetCanceled();
        closed.TrySetResult(true);
    }

    private void Handle(ReadOnlyMemory<byte> frame)
    {
        var read = EnvelopeReader.Read(frame, int.MaxValue);
        if (!read.Succeeded || read.Envelope!.Action is null || read.Envelope.Payload is not { } p)
        {
            stats.Errors.Enqueue("unreadable server message: " + read.Error);
            return;
        }
        string action = read.Envelope.Action;
        var follow = new List<(string, (string, string)[])>();
        lock (state)
        {
            Received.Add(action);
            lastPayload[action] = p.GetRawText();
            switch (action)
            {
                case ProtocolActions.LoginResponse:
                    {
                        bool confirmed = p.GetProperty("confirm").GetBoolean();
                        if (confirmed && ResumeAfterLogin)
                        {
                            follow.Add((ProtocolActions.ResumeGame, []));
                        }
                        loggedIn.TrySetResult(confirmed);
                    }
                    break;
                case ProtocolActions.NoGame:
                    noGame.TrySetResult(true);
                    break;
                case ProtocolActions.UserDataResponse:
                    Credits = long.Parse(p.GetProperty("credits").GetString()!, CultureInfo.InvariantCulture);
                    break;
                case ProtocolActions.LobbyState:
                    if (GameStarted != null)
                    {
                        lobbyNames = p.GetProperty("players").EnumerateArray().Select(e => e.GetProperty("name").GetString() ?? "").ToArray();
                    }
                    if (AutoPlay && !readySent && p.GetProperty("players").GetArrayLength() >= ReadyAt)
                    {
                        readySent = true;
                        follow.Add((ProtocolActions.ReadyUp, []));
                    }
                    break;
                case ProtocolActions.StartGame:
                    if (ResumeAfterLogin && myIndex == -1)
                    {
                        // A resumed game: the turn in the answer may still want a suit (the prompt follows it),
                        // so the first move waits for the reply to this bot's own state request.
                        resumeStates = 2;
                    }
                    myIndex = p.GetProperty("playerIndex").GetInt32();
                    GameStarted?.Invoke(myIndex, lobbyNames);
                    hand.Clear();
                    opponents.Clear();
                    wish = null;
                    pendingForcedDraws = 0;
                    follow.Add((ProtocolActions.GetGameState, []));
                    break;
                case ProtocolActions.UpdateState:
                    hand.Clear();
                    hand.AddRange(ReadCards(p.GetProperty("playerCards")));
                    opponents.Clear();
                    foreach (var o in p.GetProperty("opponentsCardsCount").EnumerateArray())
                    {
                        opponents[o.GetProperty("index").GetInt32()] = o.GetProperty("cardCount").GetInt32();
                    }
                    top = ReadCards(p.GetProperty("putAwayCards")).LastOrDefault()?.name;
                    if (resumeStates > 0 && --resumeStates == 0 && deferredMove)
                    {
                        deferredMove = false;
                        Move(follow);
                    }
                    break;
                case ProtocolActions.ChangeTurn:
                    OnChangeTurn(p.GetProperty("turnPlayer").GetInt32(), p.GetProperty("state").GetString()!, follow);
                    break;
                case ProtocolActions.PlayerPutCard:
                    {
                        int who = p.GetProperty("playerIndex").GetInt32();
                        var card = ReadCard(p.GetProperty("card"));
                        if (who == myIndex)
                        {
                            hand.RemoveAll(c => c.id == card.id);
                            RecordLatency();
                        }
                        else if (opponents.ContainsKey(who))
                        {
                            opponents[who]--;
                        }
                        top = card.name;
                        wish = null;
                    }
                    break;
                case ProtocolActions.SearchRefused:
                    searchRefused.TrySetResult(true);
                    break;
                case ProtocolActions.InvalidMove:
                    stats.OnInvalidMove();
                    break;
                case ProtocolActions.PlayerTakeCard:
                    {
                        int who = p.GetProperty("playerIndex").GetInt32();
                        if (opponents.ContainsKey(who))
                        {
                            opponents[who]++;
                        }
                    }
                    break;
                case ProtocolActions.MyPlayerTakeCard:
                    hand.Add(ReadCard(p.GetProperty("card")));
                    OnMyDraw(follow);
                    break;
                case ProtocolActions.ShowState:
                    if (p.GetProperty("card").GetInt32() == CardTypes.DrawTwo && p.GetProperty("player").GetInt32() == myIndex)
                    {
                        pendingForcedDraws = 2;
                    }
                    break;
                case ProtocolActions.PromptColorSwitch:
                    deferredMove = false;
                    if (!IgnoreColorPrompt)
                    {
                        follow.Add((ProtocolActions.SetColor, [("color", MostHeldSuit())]));
                    }
                    break;
                case ProtocolActions.ColorChanged:
                    wish = p.GetProperty("colorChanged").GetString();
                    break;
                case ProtocolActions.PlayerLeft:
                    follow.Add((ProtocolActions.GetGameState, []));
                    break;
                case ProtocolActions.PlayerFinished:
                    stats.OnWon();
                    gameOver.TrySetResult(true);
                    break;
                case ProtocolActions.PlayerLost:
                    stats.OnLost();
                    gameOver.TrySetResult(false);
                    break;
            }
        }
        foreach (var (a, args) in follow)
        {
            _ = SendAsync(a, args);
        }
    }

    private void OnChangeTurn(int turnPlayer, string serverHash, List<(string, (string, string)[])> follow)
    {
        TurnPlayer = turnPlayer;
        string mine = StateHash.Compute(opponents.Values.Sum(), hand.Select(c => c.id));
        bool match = mine == serverHash;
        HashLog.Add((turnPlayer, serverHash, mine));
        stats.OnHash(match);
        if (!match)
        {
            follow.Add((ProtocolActions.GetGameState, []));
        }
        tookThisTurn = false;
        if (turnPlayer != myIndex || !AutoPlay)
        {
            return;
        }
        if (pendingForcedDraws > 0)
        {
            waitingTurnDraws = true;
            return;
        }
        if (resumeStates > 0)
        {
            deferredMove = true;
            return;
        }
        Move(follow);
    }

    private void OnMyDraw(List<(string, (string, string)[])> follow)
    {
        if (pendingForcedDraws > 0)
        {
            pendingForcedDraws--;
            if (pendingForcedDraws == 0 && waitingTurnDraws)
            {
                waitingTurnDraws = false;
                Move(follow);
            }
            return;
        }
        RecordLatency();
        if (tookThisTurn && AutoPlay && Playable() is { } card)
        {
            SendMove(ProtocolActions.PutCard, ("id", card.id.ToString(CultureInfo.InvariantCulture)));
        }
    }

    private void Move(List<(string, (string, string)[])> follow)
    {
        if (Playable() is { } card)
        {
            SendMove(ProtocolActions.PutCard, ("id", card.id.ToString(CultureInfo.InvariantCulture)));
        }
        else
        {
            tookThisTurn = true;
            SendMove(ProtocolActions.TakeCard);
        }
    }

    /// <summary>Sends a move after the think time; the latency clock starts when it actually goes out.</summary>
    private void SendMove(string action, params (string, string)[] args)
    {
        TimeSpan think = ThinkTime <= TimeSpan.Zero ? TimeSpan.Zero : ThinkTime * (0.5 + Random.Shared.NextDouble());
        _ = Task.Run(async () =>
        {
            if (think > TimeSpan.Zero)
            {
                await Task.Delay(think).ConfigureAwait(false);
            }
            lock (state)
            {
                moveSentAt = Stopwatch.GetTimestamp();
            }
            await SendAsync(action, args).ConfigureAwait(false);
        });
    }

    private Card? Playable()
        => top is null || ComputerPolicy.FirstPlayable(hand, top, wish) is not (>= 0 and var i) ? null : hand[i];

    private string MostHeldSuit()
        => ComputerPolicy.ChooseSuit(top is null ? hand.Select(c => c.name) : hand.Select(c => c.name).Append(top)); // the laid wish card counts

    private void RecordLatency()
    {
        if (moveSentAt != 0)
        {
            stats.LatenciesMs.Enqueue(Stopwatch.GetElapsedTime(moveSentAt).TotalMilliseconds);
            moveSentAt = 0;
        }
    }

    private static Card ReadCard(JsonElement e) => new(e.GetProperty("id").GetInt32(), e.GetProperty("name").GetString()!);

    private static IEnumerable<Card> ReadCards(JsonElement array) => array.EnumerateArray().Select(ReadCard).ToList();

    public async Task CloseAsync()
    {
        try
        {
            if (socket.State == WebSocketState.Open)
            {
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None).ConfigureAwait(false);
            }
        }
        catch (Exception ex) when (ex is WebSocketException or ObjectDisposedException or OperationCanceledException or IOException)
        {
            // The peer may already be gone (a killed server): closing is then best effort.
        }
        await Task.WhenAny(closed.Task, Task.Delay(2000)).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        if (pinger != null)
        {
            await pinger.DisposeAsync().ConfigureAwait(false);
        }
        await CloseAsync().ConfigureAwait(false);
        socket.Dispose();
        if (receiving != null)
        {
            await Task.WhenAny(receiving, Task.Delay(1000)).ConfigureAwait(false);
        }
    }
}
