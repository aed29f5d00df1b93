using Lastcard.Core.Cards;
using Lastcard.Core.Players;
using Lastcard.Core.Rules;
using Lastcard.Platform.Logging;

namespace Lastcard.Game.Rules;

/// <summary>
/// The opponents' level. Normal opponents follow the standing policy inline, as they always have. Easy and Hard
/// ones are <see cref="IComputerPlayer"/>s asked on the rules model's picture of the game (<see cref="snapshot"/>),
/// told of every put and draw they see. A Hard player searches on a worker thread and hands its move back
/// through the main loop's queue, so the table keeps its pace while it thinks.
/// </summary>
public sealed partial class AIGame
{
    /// <summary>The computer opponents' level; set before the game enters the scene.</summary>
    public Difficulty level = Difficulty.Normal;

    /// <summary>
    /// True: a Hard opponent searches on a worker thread, so a window's frames keep coming. False: on the main
    /// loop, for runs whose frames do not follow the clock (headless and simulated runs step game time as fast as
    /// they can and would see a worker's wait as a stalled table). Null (the default): on a worker when there is a window.
    /// </summary>
    public bool? searchOnWorker;

    // By dealt seat; null for the local player (and throughout a Normal game).
    private IComputerPlayer?[]? _levelPlayers;

    // Bumped by every question to a player; an answer to an older one (or to a game that has left) is dropped.
    private int _question;

    private bool byLevel => _levelPlayers != null;

    private void setUpLevel()
    {
        if (level == Difficulty.Normal)
        {
            return;
        }
        GameState state = snapshot();
        _levelPlayers = new IComputerPlayer?[state.SeatCount];
        Random seeds = NewGenerator();
        for (int seat = 1; seat < state.SeatCount; seat++)
        {
            IComputerPlayer player = ComputerPlayers.Create(level, seeds.Next());
            player.NewGame(state, seat);
            _levelPlayers[seat] = player;
        }
    }

    /// <summary>Tells the players that <paramref name="card"/>, just moved from a hand to the discard pile, was laid by the player at <paramref name="seat"/> (numbered here).</summary>
    private void observePut(int seat, Card card)
    {
        if (byLevel)
        {
            GameState after = snapshot();
            tell(Move.Put(dealtSeatOf(seat), card.id), after);
        }
    }

    /// <summary>Tells the players that the player at <paramref name="seat"/> drew, and whether the draw ended its turn (nothing to lay).</summary>
    private void observeTake(int seat, bool turnEnded)
    {
        if (byLevel)
        {
            GameState after = snapshot();
            after.Turn = dealtSeatOf(seat);
            after.Phase = turnEnded ? TurnPhase.Start : TurnPhase.AfterTake;
            tell(Move.Take(after.Turn), after);
        }
    }

    private void tell(Move move, GameState after)
    {
        foreach (IComputerPlayer? player in _levelPlayers!)
        {
            player?.Observe(move, after);
        }
    }

    // Asks the opponent to move for its card or draw (at the turn's start, or after a draw that brought a playable card).
    private void chooseByLevel(int o, bool afterTake)
    {
        GameState state = snapshot();
        ask(state, move =>
        {
            if (move.Kind != MoveKind.Put)
            {
                changeAiState(2, null);
                return;
            }
            Card chosen = aiPlayersStack[o].Find(c => c.id == move.Card)
                ?? throw new InvalidOperationException($"The {level} player chose card {move.Card}, which it does not hold.");
            int type = checkCard(chosen.id, true);
            if (type == CardTypes.NotPlayable)
            {
                throw new InvalidOperationException($"The {level} player chose {chosen.name}, which may not be laid.");
            }
            _wishCard = chosen.id;
            actSpecial(type, () => changeAiState(1, chosen), false);
        }, afterTake);
    }

    // The wish card being laid: its suit is chosen before it moves to the discard pile.
    private int _wishCard = -1;

    private void chooseWishByLevel(Action? callback)
    {
        GameState state = snapshot();
        int seat = state.Turn;
        var hand = state.Hand(seat).ToArray().Where(id => id != _wishCard).ToArray();
        state.SetHand(seat, hand);
        state.SetDiscard(state.Discard.ToArray().Append((byte)_wishCard).ToArray());
        state.Phase = TurnPhase.ChoosingSuit;
        state.Wish = CardFaces.NoSuit;
        ask(state, move =>
        {
            string suit = CardFaces.SuitCode(move.Suit) ?? throw new InvalidOperationException($"The {level} player wished no suit.");
            preferredColor = suit;
            Log.Info("AI PREFERRED COLOR COLOR: " + suit);
            callback?.Invoke();
        }, false);
    }

    // A question with one answer is answered at once; a Hard player thinks on a worker and answers through the queue.
    private void ask(GameState state, Action<Move> then, bool afterTake)
    {
        IComputerPlayer player = _levelPlayers![state.Turn]
            ?? throw new InvalidOperationException($"Seat {state.Turn} has no computer player.");
        if (afterTake)
        {
            state.Phase = TurnPhase.AfterTake;
        }
        state.RefillRandom = null;
        int question = ++_question;
        if (!(searchOnWorker ?? App.Window != null) || player.Level != Difficulty.Hard || state.LegalMoves(new Move[state.MaxLegalMoves]) == 1)
        {
            then(player.Choose(state));
            return;
        }
        var queue = App.MainThread;
        Task.Run(() =>
        {
            Move move;
            try
            {
                move = player.Choose(state);
            }
            catch (Exception ex)
            {
                queue.Post(() => throw new InvalidOperationException("The Hard player's search failed.", ex));
                return;
            }
            queue.Post(() =>
            {
                if (question == _question && IsAlive)
                {
                    then(move);
                }
            });
        });
    }
}
