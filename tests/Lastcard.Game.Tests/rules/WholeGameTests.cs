/*
 * Plays whole seeded games through the simulation and compares the engine's card piles with the
 * table's own record of them. A handler put on each new game's table calls check whenever a
 * changeTurn operation arrives. The check method collects messages in a shared list instead of
 * asserting, so all games run first and up to five messages are shown afterwards. The other tests
 * call Simulation.Run and look at its printed totals, the registered controllers it must leave in
 * place, and its refusal of a negative count.
 */
using Lastcard.Core.Cards;
using Lastcard.Game.Rules;
using Lastcard.Game.Table;
using Lastcard.Platform.Logging;

namespace Lastcard.Game.Tests.Rules;

public class WholeGameTests
{
    [Fact]
    public void In_seeded_games_every_card_is_in_exactly_one_pile_at_every_turn_start_and_the_table_agrees()
    {
        using var log = Log.Capture();
        int checks = 0, refills = 0, games = 0;
        var failures = new List<string>();
        for (int seed = 1; seed <= 4; seed++)
        {
            var harness = new SimulationHarness(seed);
            // The handler has to be attached before playOne, because each game and its table are
            // handed over in GameCreated.
            harness.GameCreated += (game, table) => table.Received += op =>
            {
                if (op.StartsWith("changeTurn", StringComparison.Ordinal))
                {
                    checks++;
                    check(game, table, failures);
                }
            };
            for (int g = 0; g < 40; g++)
            {
                SimulatedGame result = harness.playOne();
                Assert.NotEqual(GameResult.Stalled, result.result);
                Assert.Empty(harness.Table!.Violations);
                refills += result.refills;
                games++;
            }
        }
        Assert.Empty(failures.Take(5));
        // These two counts keep an empty failure list from passing by accident. Four seeds of 40
        // games make 160 games, so more than 3200 turn checks are needed.
        Assert.True(refills > 10, $"only {refills} refills in {games} games; the check needs refills to mean something");
        Assert.True(checks > games * 20);
    }

    private static void check(AIGame game, RecordingTable table, List<string> failures)
    {
        List<Card> hand = game.playerCardStack ?? new List<Card>();
        var all = game.getCardStack.Concat(game.putAwayCardStack).Concat(hand).Concat(game.aiPlayersStack.SelectMany(h => h)).ToList();
        // Comparing the sorted ids with 0 up to Deck.Size - 1 catches lost and doubled cards
        // alike: with four cards, 0, 1, 1, 3 differs from 0, 1, 2, 3 at the third place.
        if (!all.Select(c => c.id).Order().SequenceEqual(Enumerable.Range(0, Deck.Size)))
        {
            failures.Add($"{all.Count} cards in play, {all.Select(c => c.id).Distinct().Count()} distinct");
        }
        if (all.Any(c => game.allCards[c.id] != c.name))
        {
            failures.Add("a card changed its face");
        }
        // Hand and discard must match card by card and in order, while opponents and stock are
        // compared by count alone.
        if (!table.Hand.SequenceEqual(hand) || !table.OpponentCounts.SequenceEqual(game.aiPlayersStack.Select(h => h.Count))
            || table.StockCount != game.getCardStack.Count || !table.Discard.SequenceEqual(game.putAwayCardStack))
        {
            failures.Add("the table's lists differ from the engine's piles");
        }
    }

    [Fact]
    public void A_simulation_finishes_every_game_and_the_same_seed_prints_the_same_line()
    {
        var first = new StringWriter();
        var again = new StringWriter();
        var other = new StringWriter();

        Assert.Equal(0, Simulation.Run(60, 5, first));
        Assert.Equal(0, Simulation.Run(60, 5, again));
        Simulation.Run(60, 6, other);

        string line = first.ToString().Trim();
        var m = System.Text.RegularExpressions.Regex.Match(line, @"^games=60 won=(\d+) lost=(\d+) stalled=0 turns=(\d+) refills=(\d+)$");
        Assert.True(m.Success, line);
        // With stalled fixed at 0 by the pattern, wins and losses must add up to the 60 games
        // asked for.
        Assert.Equal(60, int.Parse(m.Groups[1].Value) + int.Parse(m.Groups[2].Value));
        Assert.Equal(line, again.ToString().Trim());
        Assert.NotEqual(line, other.ToString().Trim());
    }

    [Fact]
    public void A_simulation_leaves_the_callers_registrations_alone()
    {
        using var t = TestApp.Start();
        Simulation.Run(3, 1, TextWriter.Null);
        Assert.Same(t.Screens, Lastcard.Game.Shell.ScreenManager.i);
        Assert.Same(t.Dialog, Lastcard.Game.Shell.ModalPanelController.instance);
        Assert.Same(t.Chooser, ChooseColorController.instance);
        Assert.Equal(string.Empty, Lastcard.Game.Common.PersistanceManager.userName);
    }

    [Fact]
    public void A_negative_number_of_games_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Simulation.Run(-1, 1, TextWriter.Null));
    }
}
