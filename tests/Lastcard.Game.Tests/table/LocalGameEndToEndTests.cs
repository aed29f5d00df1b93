/*
 * Lets an autoplayer finish local games on a table that runs on AIGame, and compares the two sides
 * as play goes on. Mismatches reads the same facts from table and engine and is called from a
 * turnChanged handler, which collects differences for one check at the end. The second test leaves
 * out that comparison and plays three games in a row to check the autoplayer's own counts.
 */
using System.Security.Cryptography;
using Lastcard.Core.Hashing;
using Lastcard.Game.Rules;
using Lastcard.Game.Table;
using Lastcard.Platform.Logging;

namespace Lastcard.Game.Tests.Table;

/// <summary>Whole local games on the real table, played only through the pointer, checked against the engine at every turn.</summary>
public class LocalGameEndToEndTests
{
    /// <summary>
    /// Returns one message per difference and an empty list when both sides agree. It does not stop
    /// at the first, so a failure shows all that drifted apart in that turn. Hands are compared in
    /// order, so the same cards sorted differently count as a mismatch.
    /// </summary>
    private static List<string> Mismatches(GameController t, AIGame g)
    {
        var errors = new List<string>();
        int[] tableHand = t.playerStack.cards.Select(c => c.id).ToArray();
        // The engine's hand may be null, which is read as an empty hand.
        int[] gameHand = (g.playerCardStack ?? new()).Select(c => c.id).ToArray();
        if (!tableHand.SequenceEqual(gameHand))
        {
            errors.Add($"hand {string.Join(",", tableHand)} vs {string.Join(",", gameHand)}");
        }
        if (!t.playerStack.cards.Select(c => c.frontSpriteName).SequenceEqual((g.playerCardStack ?? new()).Select(c => c.name)))
        {
            errors.Add("hand faces differ");
        }
        int[] tableOpp = t.aiStacks.Select(s => s.cards.Count).ToArray();
        int[] gameOpp = g.aiPlayersStack.Select(h => h.Count).ToArray();
        if (!tableOpp.SequenceEqual(gameOpp))
        {
            errors.Add($"opponents {string.Join(",", tableOpp)} vs {string.Join(",", gameOpp)}");
        }
        if (t.takeCardStack.cards.Count != g.getCardStack.Count)
        {
            errors.Add($"stock {t.takeCardStack.cards.Count} vs {g.getCardStack.Count}");
        }
        // The top cards are compared only when the counts agree, as a differing count is already
        // reported. The engine's pile must hold a card by then, because [^1] throws on an empty
        // list.
        if (t.putAwayStack.cards.Count != g.putAwayCardStack.Count)
        {
            errors.Add($"pile {t.putAwayStack.cards.Count} vs {g.putAwayCardStack.Count}");
        }
        else if (t.putAwayStack.getTopMostCard()?.id != g.putAwayCardStack[^1].id)
        {
            errors.Add("pile top differs");
        }
        using var md5 = MD5.Create();
        // Built from the engine's numbers alone: the total of the opponents' cards and the
        // player's ids in order. The table works out its own hash from what it shows.
        string expected = StateHash.Compute(gameOpp.Sum(), gameHand);
        if (t.calculateStateHash(md5) != expected)
        {
            errors.Add("hash differs");
        }
        return errors;
    }

    [Theory]
    [InlineData(1)] // lost, with a refilled stock
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(8)] // won, with a refilled stock
    public void Autoplayed_games_end_with_the_table_matching_the_engine_at_every_turn(int seed)
    {
        using LogCapture log = Log.Capture();
        var f = new TableFixture(seed: seed, engine: GameController.defaultLocalGame);
        GameController t = f.Table;
        var g = Assert.IsType<AIGame>(t.engine);
        var errors = new List<string>();
        int checkedTurns = 0;
        // Attached before the autoplayer is installed, so no turn it plays goes unchecked.
        // Messages put the table's value first, as in "turn 12 (seat 2): stock 9 vs 8".
        t.turnChanged += seat =>
        {
            checkedTurns++;
            errors.AddRange(Mismatches(t, g).Select(e => $"turn {checkedTurns} (seat {seat}): {e}"));
        };
        TableAutoPlayer player = TableAutoPlayer.install(f.App, new TableAutoPlayer { thinkSeconds = 0.05f, dragSeconds = 0.1f, gamesToPlay = 1, startNextGame = false });
        int puts = 0;
        t.putCard += _ => puts++;

        bool ended = f.Host.RunUntil(() => player.stats.games == 1, maxSeconds: 3000);

        Assert.True(ended, "the game did not end");
        Assert.Empty(errors);
        Assert.Equal(0, player.stats.stalled);
        Assert.Equal(0, player.stats.refused);
        // Without this an empty error list would also pass if the handler had hardly run.
        Assert.True(checkedTurns > 10);
        Assert.True(puts > 0);
        // The autoplayer's verdict must fit the table: a win goes with an empty hand, a loss with
        // cards left in it.
        Assert.Equal(player.stats.won == 1, t.playerStack.cards.Count == 0);
        Assert.DoesNotContain(log.Messages, m => m.Contains("Exception", StringComparison.Ordinal));
        // The confirming button leads home.
        f.Host.RunFor(0.5);
        Assert.Equal("MainMenuScene", f.App.Scenes.CurrentName);
    }

    [Fact]
    public void The_autoplayer_plays_game_after_game_through_the_menu_and_counts_them()
    {
        using LogCapture log = Log.Capture();
        var f = new TableFixture(seed: 5, engine: GameController.defaultLocalGame);
        var outcomes = new List<GameOutcome>();
        TableAutoPlayer player = TableAutoPlayer.install(f.App, new TableAutoPlayer { thinkSeconds = 0.05f, dragSeconds = 0.1f, gamesToPlay = 3, quitWhenDone = true });
        player.gameFinished += outcomes.Add;

        // The return value is not needed, since the next line checks the same flag and fails if
        // time ran out.
        f.Host.RunUntil(() => f.App.QuitRequested, maxSeconds: 9000);

        Assert.True(f.App.QuitRequested);
        Assert.Equal(3, outcomes.Count);
        // Wins and losses make up all three games, so none ended in another way.
        Assert.Equal(3, player.stats.won + player.stats.lost);
        Assert.Equal(outcomes.Sum(o => o.turns), player.stats.turns);
        Assert.Matches(@"^games=3 won=\d lost=\d stalled=0 turns=\d+ refills=\d+$", player.stats.ToString());
    }
}
