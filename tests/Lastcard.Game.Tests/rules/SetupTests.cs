/*
 * Checks what a started game looks like: the deal, the first turn, the profile defaults and the
 * source of the shuffle. The fixture has already run the set-up when Start returns, so the tests
 * read the finished result and the log of operations that led to it.
 */
using Lastcard.Game.Common;
using Lastcard.Game.Rules;

namespace Lastcard.Game.Tests.Rules;

public class SetupTests
{
    [Fact]
    public void Set_up_deals_seven_each_and_hands_the_first_turn_to_the_local_player()
    {
        using var f = GameFixture.Start(seed: 4);
        AIGame g = f.Game;

        Assert.Equal(new[] { 7, 7, 7 }, g.aiPlayersStack.Select(h => h.Count));
        // Ids follow the order of dealing: opponents get 0 to 20, the local player 21 to 27, the
        // stock 28 to 88 and the discard pile 89, which makes 90 cards.
        Assert.Equal(Enumerable.Range(0, 7), g.aiPlayersStack[0].Select(c => c.id));
        Assert.Equal(Enumerable.Range(14, 7), g.aiPlayersStack[2].Select(c => c.id));
        Assert.Equal(Enumerable.Range(21, 7), g.playerCardStack!.Select(c => c.id));
        Assert.Equal(61, g.getCardStack.Count);
        Assert.Equal(88, g.getCardStack[^1].id);
        Assert.Equal(89, Assert.Single(g.putAwayCardStack).id);
        Assert.Equal(0, g.turnPlayer);
        Assert.Equal(0, g.playerState);
        Assert.NotNull(g.takeCard);

        Assert.Equal("startGame(Player, Herbert, Karli, Schurli)", f.Log[0].Op);
        Assert.Equal("dealCards(7, [7, 7, 7], 61, 1)", f.Log[1].Op);
        Assert.Equal("changeTurn(0)", f.Log[2].Op);
        f.AssertTableMatchesEngine();
    }

    [Fact]
    public void An_empty_profile_gets_a_default_name_and_a_random_avatar()
    {
        using var f = GameFixture.Start();
        Assert.Equal("Player", PersistanceManager.userName);
        Assert.Matches("^[0-9]{18}$", PersistanceManager.avatarCode);
        // The table gets the local player's code first, then the fixed codes of the three
        // opponents.
        Assert.Equal(new[] { PersistanceManager.avatarCode, "080505050410140604", "070705050312120002", "040701050212270600" }, f.Table.AvatarCodes);
    }

    [Fact]
    public void The_same_seed_deals_the_same_deck()
    {
        string[] first;
        // The first game is disposed before the next one starts; its deck is kept outside the
        // block for comparison.
        using (var f = GameFixture.Start(seed: 21))
        {
            first = f.Game.allCards;
        }
        using var again = GameFixture.Start(seed: 21);
        using var other = GameFixture.Start(seed: 22);
        Assert.Equal(first, again.Game.allCards);
        Assert.NotEqual(first, other.Game.allCards);
    }

    [Fact]
    public void The_deck_comes_from_the_injected_generator()
    {
        using var f = GameFixture.Start();
        // The source is a factory, so the engine's shuffle begins with a fresh generator, just as
        // the expected deck does.
        f.Game.GeneratorSource = () => new Random(77);
        Assert.Equal(Deck.shuffleCards(90, new Random(77)), f.Game.shuffleCards(90));
    }
}
