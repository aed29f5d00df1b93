using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Lastcard.Core.Cards;
using Lastcard.Platform.Logging;
using Lastcard.Platform.Scene;
using Lastcard.Platform.Tweening;

namespace Lastcard.Game.Table;

/// <summary>
/// A table that shows nothing: it keeps the lists of cards per stack as the real table does, records (and
/// optionally prints) every operation it receives, and runs each continuation once after the duration of the
/// animation the real table would play, on the app's clock. Tests and the simulation raise the local player's
/// events through <see cref="clickStock"/> and <see cref="clickHandCard"/>.
/// Calls outside the table contract are not applied; they are recorded in <see cref="Violations"/> and logged.
/// </summary>
public sealed class RecordingTable : Node, GameDelegate
{
    /// <summary>Seconds until a drawn card has reached a hand: 0.1 s lift and 0.7 s layout.</summary>
    public const float takeSeconds = 0.8f;

    /// <summary>Seconds until the local player's laid card has landed: 0.1 s lift and 0.7 s layout.</summary>
    public const float playerPutSeconds = 0.8f;

    /// <summary>Seconds until an opponent's card has landed: 0.1 s lift, 0.7 s flight and 0.28 s drop.</summary>
    public const float opponentPutSeconds = 1.08f;

    /// <summary>Seconds of the turn marker's move to the local player.</summary>
    public const float playerTurnSeconds = 0.7f;

    /// <summary>Seconds of the turn marker's move to an opponent.</summary>
    public const float opponentTurnSeconds = 1.0f;

    private const string HandStack = "hand";
    private const string DiscardStack = "discard";

    private readonly TextWriter? _print;
    private readonly List<Card> _hand = new();
    private readonly List<int> _opponents = new();
    private readonly List<Card> _discard = new();
    private readonly List<string> _operations = new();
    private readonly List<ShownStatus> _statuses = new();
    private readonly List<string> _violations = new();
    // The continuation each stack's running layout will run; a new layout of the stack cancels it, as on the real table.
    private readonly Dictionary<string, Tween> _layouts = new(StringComparer.Ordinal);
    private (int Status, int Player)? _onPut;

    /// <summary>Creates the table; with <paramref name="print"/> every operation is also written there, one per line.</summary>
    public RecordingTable(TextWriter? print = null) : base(nameof(RecordingTable))
    {
        _print = print;
    }

    /// <inheritdoc />
    public event Action? takeCard;

    /// <inheritdoc />
    public event Action<int>? putCard;

    /// <summary>Raised after each operation has been applied, with its record line.</summary>
    public event Action<string>? Received;

    /// <summary>The local player's hand in list order.</summary>
    public IReadOnlyList<Card> Hand => _hand;

    /// <summary>The number of cards of each seated opponent, by opponent index.</summary>
    public IReadOnlyList<int> OpponentCounts => _opponents;

    /// <summary>Cards on the stock.</summary>
    public int StockCount { get; private set; }

    /// <summary>The discard pile, bottom first.</summary>
    public IReadOnlyList<Card> Discard => _discard;

    /// <summary>The names of the last seating.</summary>
    public IReadOnlyList<string> Names { get; private set; } = Array.Empty<string>();

    /// <summary>The avatar codes of the last seating.</summary>
    public IReadOnlyList<string> AvatarCodes { get; private set; } = Array.Empty<string>();

    /// <summary>The seat the turn marker was last sent to; -1 before the first turn.</summary>
    public int TurnSeat { get; private set; } = -1;

    /// <summary>The suit picture shown on the discard pile's top card, or none once another card covers it.</summary>
    public string? TopSuitPicture { get; private set; }

    /// <summary>Every operation received, in order, as a record line such as "changeTurn(1)".</summary>
    public IReadOnlyList<string> Operations => _operations;

    /// <summary>The status pictures shown so far.</summary>
    public IReadOnlyList<ShownStatus> ShownStatuses => _statuses;

    /// <summary>Calls outside the table contract (and continuations lost to a second move on the same stack).</summary>
    public IReadOnlyList<string> Violations => _violations;

    /// <summary>Number of <see cref="changeTurn"/> calls.</summary>
    public int TurnCount { get; private set; }

    /// <summary>Number of <see cref="removeAllCards"/> calls (the local game rebuilds the table at each refill).</summary>
    public int ClearCount { get; private set; }

    /// <summary>Game time of the last operation received.</summary>
    public double LastOperationTime { get; private set; }

    /// <summary>The local player clicks the stock.</summary>
    public void clickStock()
    {
        record("click stock");
        takeCard?.Invoke();
    }

    /// <summary>The local player clicks (or drops) the hand's card <paramref name="cardId"/>.</summary>
    public void clickHandCard(int cardId)
    {
        if (!_hand.Exists(c => c.id == cardId))
        {
            throw new ArgumentException($"Card {cardId} is not in the hand on the table.", nameof(cardId));
        }
        record("click card " + cardId);
        putCard?.Invoke(cardId);
    }

    /// <inheritdoc />
    public void startGame(string[] names, string[] avatarCodes)
    {
        ArgumentNullException.ThrowIfNull(names);
        ArgumentNullException.ThrowIfNull(avatarCodes);
        record("startGame(" + string.Join(", ", names) + ")");
        if (names.Length == 1)
        {
            throw new InvalidOperationException("You must have at least one opponent!");
        }
        Names = names.ToArray();
        AvatarCodes = avatarCodes.ToArray();
        _opponents.Clear();
        for (int k = 1; k < names.Length && names.Length <= 4; k++)
        {
            _opponents.Add(0);
        }
        applied();
    }

    /// <inheritdoc />
    public void dealCards(Card[] playerCards, OpponentCardCount[] opponentCardCounts, int takeStackCardCount, Card[] putAwayStackCards)
    {
        ArgumentNullException.ThrowIfNull(playerCards);
        ArgumentNullException.ThrowIfNull(opponentCardCounts);
        ArgumentNullException.ThrowIfNull(putAwayStackCards);
        record($"dealCards({playerCards.Length}, [{string.Join(", ", opponentCardCounts.Select(c => c.count))}], {takeStackCardCount}, {putAwayStackCards.Length})");
        if (opponentCardCounts.Length > _opponents.Count)
        {
            violation($"dealCards for {opponentCardCounts.Length} opponents with {_opponents.Count} seated");
        }
        cancelLayout(HandStack);
        cancelLayout(DiscardStack);
        _hand.AddRange(playerCards);
        for (int i = 0; i < opponentCardCounts.Length && i < _opponents.Count; i++)
        {
            cancelLayout(aiStack(i));
            _opponents[i] += opponentCardCounts[i].count;
        }
        StockCount += takeStackCardCount;
        if (putAwayStackCards.Length > 0)
        {
            TopSuitPicture = null;
        }
        _discard.AddRange(putAwayStackCards);
        applied();
    }

    /// <inheritdoc />
    public void removeAllCards()
    {
        record("removeAllCards()");
        ClearCount++;
        _hand.Clear();
        _discard.Clear();
        StockCount = 0;
        TopSuitPicture = null;
        for (int i = 0; i < _opponents.Count; i++)
        {
            _opponents[i] = 0;
        }
        applied();
    }

    /// <inheritdoc />
    public void takeCardCallback(int cardId, string frontSprite, Action? animationCallback)
    {
        record($"takeCardCallback({cardId}, {frontSprite})");
        if (StockCount == 0)
        {
            violation($"takeCardCallback({cardId}) with an empty stock");
            return;
        }
        StockCount--;
        _hand.Add(new Card(cardId, frontSprite));
        layout(HandStack, takeSeconds, animationCallback, landing: false);
        applied();
    }

    /// <inheritdoc />
    public void putCardCallback(int cardId, Action? animationCallback)
    {
        record(animationCallback == null ? $"putCardCallback({cardId}, refused)" : $"putCardCallback({cardId})");
        int index = _hand.FindIndex(c => c.id == cardId);
        if (index < 0)
        {
            violation($"putCardCallback({cardId}) for a card not in the hand");
            return;
        }
        if (animationCallback != null)
        {
            Card card = _hand[index];
            _hand.RemoveAt(index);
            _discard.Add(card);
            TopSuitPicture = null;
            cancelLayout(HandStack);
            layout(DiscardStack, playerPutSeconds, animationCallback, landing: true);
        }
        applied();
    }

    /// <inheritdoc />
    public void opponentTakeCard(int opponent, Action? animationCallback)
    {
        record($"opponentTakeCard({opponent})");
        if (!seated(opponent, "opponentTakeCard"))
        {
            return;
        }
        if (StockCount == 0)
        {
            violation($"opponentTakeCard({opponent}) with an empty stock");
            return;
        }
        StockCount--;
        _opponents[opponent]++;
        layout(aiStack(opponent), takeSeconds, animationCallback, landing: false);
        applied();
    }

    /// <inheritdoc />
    public void oppenentPutCard(int opponent, int cardId, string frontSprite, Action? animationCallback)
    {
        record($"oppenentPutCard({opponent}, {cardId}, {frontSprite})");
        if (!seated(opponent, "oppenentPutCard"))
        {
            return;
        }
        if (_opponents[opponent] == 0)
        {
            violation($"oppenentPutCard({opponent}) from an empty hand");
            return;
        }
        _opponents[opponent]--;
        _discard.Add(new Card(cardId, frontSprite));
        TopSuitPicture = null;
        cancelLayout(aiStack(opponent));
        layout(DiscardStack, opponentPutSeconds, animationCallback, landing: true);
        applied();
    }

    /// <inheritdoc />
    public void changeTurn(int player, Action? animationCallback)
    {
        record($"changeTurn({player})");
        TurnCount++;
        if (player < 0 || player > _opponents.Count)
        {
            violation($"changeTurn({player}) with {_opponents.Count} opponents seated");
            return;
        }
        TurnSeat = player;
        if (animationCallback != null)
        {
            App.Tweens.Delay(player == 0 ? playerTurnSeconds : opponentTurnSeconds, animationCallback, this);
        }
        applied();
    }

    /// <inheritdoc />
    public void showStatus(int status, int player)
    {
        record($"showStatus({status}, {player})");
        _statuses.Add(new ShownStatus(status, player, App.Clock.Time, onLanding: false));
        applied();
    }

    /// <inheritdoc />
    public void showOnPut(int status, int player)
    {
        record($"showOnPut({status}, {player})");
        _onPut = (status, player);
        applied();
    }

    /// <inheritdoc />
    public void opponentFinished(int player)
    {
        record($"opponentFinished({player})");
        if (!seated(player, "opponentFinished"))
        {
            return;
        }
        cancelLayout(aiStack(player));
        _opponents.RemoveAt(player);
        applied();
    }

    /// <inheritdoc />
    public void changeStackTopCard(string color)
    {
        record($"changeStackTopCard({color})");
        if (_discard.Count == 0)
        {
            violation($"changeStackTopCard({color}) on an empty discard pile");
            return;
        }
        TopSuitPicture = color;
        applied();
    }

    /// <inheritdoc />
    public void shakeTakeStack()
    {
        record("shakeTakeStack()");
        applied();
    }

    /// <inheritdoc />
    public void shakePlayerCards()
    {
        record("shakePlayerCards()");
        applied();
    }

    /// <inheritdoc />
    public void playerFinished()
    {
        record("playerFinished()");
        applied();
    }

    /// <inheritdoc />
    public string calculateStateHash(MD5 md5)
    {
        ArgumentNullException.ThrowIfNull(md5);
        var text = new StringBuilder();
        text.Append(_opponents.Sum().ToString(CultureInfo.InvariantCulture));
        foreach (Card c in _hand)
        {
            text.Append(c.id.ToString(CultureInfo.InvariantCulture));
        }
        byte[] digest = md5.ComputeHash(Encoding.UTF8.GetBytes(text.ToString()));
        return Convert.ToHexString(digest, 0, 2);
    }

    /// <summary>The state hash with a digest of its own.</summary>
    public string stateHash()
    {
        using var md5 = MD5.Create();
        return calculateStateHash(md5);
    }

    private static string aiStack(int opponent) => "ai" + opponent.ToString(CultureInfo.InvariantCulture);

    private bool seated(int opponent, string operation)
    {
        if (opponent >= 0 && opponent < _opponents.Count)
        {
            return true;
        }
        violation($"{operation}({opponent}) with {_opponents.Count} opponents seated");
        return false;
    }

    private void layout(string stack, float seconds, Action? animationCallback, bool landing)
    {
        cancelLayout(stack);
        if (animationCallback == null && !landing)
        {
            return;
        }
        _layouts[stack] = App.Tweens.Delay(seconds, () =>
        {
            _layouts.Remove(stack);
            if (landing)
            {
                land();
            }
            animationCallback?.Invoke();
        }, this);
    }

    private void land()
    {
        if (_onPut is { } pending)
        {
            _onPut = null;
            _statuses.Add(new ShownStatus(pending.Status, pending.Player, App.Clock.Time, onLanding: true));
            record($"status {pending.Status} shown at seat {pending.Player}");
        }
    }

    private void cancelLayout(string stack)
    {
        if (_layouts.Remove(stack, out Tween? running) && running.IsActive)
        {
            running.Kill();
            violation($"a second move on the {stack} stack cancelled a continuation that had not run yet");
        }
    }

    private void record(string line)
    {
        _operations.Add(line);
        LastOperationTime = Tree != null ? App.Clock.Time : 0;
        _print?.WriteLine(line);
    }

    private void applied() => Received?.Invoke(_operations[^1]);

    private void violation(string what)
    {
        _violations.Add(what);
        Log.Error("Table contract: " + what);
    }
}
