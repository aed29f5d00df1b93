using Lastcard.Core.Cards;
using Lastcard.Core.Rules;
using Lastcard.Game.Table;

namespace Lastcard.Game.Rules;

/// <summary>
/// Plays the local player's side of a local game through the recording table's clicks, by the computer
/// players' policy (<see cref="ComputerPolicy"/>): at turn start the first playable card in hand order, else a
/// take; after a take the first playable card; a wish by the suit held most.
/// </summary>
public sealed class RecordingTableAutoPlayer
{
    private readonly AIGame _game;
    private readonly RecordingTable _table;

    /// <summary>Creates a player for <paramref name="game"/> on <paramref name="table"/>.</summary>
    public RecordingTableAutoPlayer(AIGame game, RecordingTable table)
    {
        _game = game ?? throw new ArgumentNullException(nameof(game));
        _table = table ?? throw new ArgumentNullException(nameof(table));
    }

    /// <summary>Makes the one move the game waits for, if any; true when it acted.</summary>
    public bool act()
    {
        ChooseColorController? chooser = ChooseColorController.Instance();
        if (chooser is { IsAwaitingChoice: true } && _game.playerCardStack != null)
        {
            // The hand still holds the wish card while the suit is chosen, as for an opponent.
            chooser.buttonClicked(ComputerPolicy.ChooseSuit(_game.playerCardStack));
            return true;
        }
        if (_game.turnPlayer != 0 || _game.playerCardStack == null)
        {
            return false;
        }
        if (_game.takeCard != null)
        {
            int? id = firstPlayable();
            if (id is int put)
            {
                _table.clickHandCard(put);
            }
            else
            {
                _table.clickStock();
            }
            return true;
        }
        if (_game.playerState == 1 && _game.putCard != null && !ReferenceEquals(_game.putCard, _game.defaultPutCard))
        {
            int? id = firstPlayable();
            if (id is int put)
            {
                _table.clickHandCard(put);
                return true;
            }
        }
        return false;
    }

    private int? firstPlayable()
    {
        IReadOnlyList<Card> hand = _table.Hand;
        int i = ComputerPolicy.FirstPlayable(hand, c => _game.checkCard(c.id, false));
        return i >= 0 ? hand[i].id : null;
    }
}
