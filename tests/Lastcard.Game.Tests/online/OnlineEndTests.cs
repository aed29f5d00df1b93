/*
 * Plays online games to their end and checks the end dialog, the stored balance and the
 * statistics. GameRig runs the game screen on a table that records what it is told, and the tests
 * hand over server messages one by one through Deliver. The order matters: a game counts only
 * after startGame and updateState, and the stake is at risk from then until an end message or a
 * leave settles it.
 */
using Lastcard.Core.Protocol;
using Lastcard.Game.Common;

namespace Lastcard.Game.Tests.Online;

public sealed class OnlineEndTests
{
    /// <summary>
    /// With a stake of 50 and 100 credits, a win is answered with 150 and a loss with 50; only the
    /// win's added text names the amount gained.
    /// </summary>
    [Theory]
    [InlineData("playerFinished", "You played all your cards first.", "150", " You win 50 credits. Balance: 150 credits")]
    [InlineData("playerLost", "Another player played all their cards first. Your stake of 50 credits is lost.", "50", " Balance: 50 credits")]
    public async Task The_end_dialog_asks_for_the_new_balance_and_adds_it_when_it_comes(string end, string first, string credits, string added)
    {
        await using GameRig g = await GameRig.StartAsync(stake: 50);
        PersistanceManager.credits = "100";
        g.Deliver("startGame", "{\"playerIndex\":0,\"playerCount\":2}");
        g.Deliver("updateState", "{\"playerCards\":[],\"opponentsCardsCount\":[{\"index\":1,\"player\":\"Ann\",\"cardCount\":2,\"avatar\":\"A\"}],\"putAwayCards\":[],\"takeCardsCount\":0}");
        // Starts a turn of 30 seconds, so that the entry (0, 0f) recorded after the end message
        // shows that the clock was cleared.
        g.Deliver("changeTurn", "{\"turnPlayer\":1,\"state\":\"ABCD\",\"turnSeconds\":30}");
        g.Deliver(end);
        Assert.Equal((0, 0f), g.Table.TurnClocks[^1]);
        Assert.Equal(first, g.Rig.Dialog.contentText.Text);
        g.Rig.WaitFor(ProtocolActions.GetUserData);

        g.Deliver(ProtocolActions.UserDataResponse, "{\"username\":\"Me\",\"credits\":\"" + credits + "\",\"avatar\":\"010101010101010101\"}");
        Assert.Equal(first + added, g.Rig.Dialog.contentText.Text);
        Assert.Equal(credits, PersistanceManager.credits);
    }

    // What the profile's statistics say after a game ends in each way: only a game that started counts, and once;
    // the stake is at risk only while a game is under way.
    [Theory]
    [InlineData("", "online games=0 wins=0 losses=0 credits_won=0 credits_lost=0")]
    [InlineData("risk=no start risk=yes leave risk=no", "online games=1 wins=0 losses=1 credits_won=0 credits_lost=50")]
    [InlineData("start playerLost risk=no leave", "online games=1 wins=0 losses=1 credits_won=0 credits_lost=50")]
    [InlineData("start playerFinished leave", "online games=1 wins=1 losses=0 credits_won=50 credits_lost=0")]
    [InlineData("leave", "online games=0 wins=0 losses=0 credits_won=0 credits_lost=0")]
    public async Task An_online_game_counts_once_in_the_statistics_and_leaving_it_counts_as_a_loss(string steps, string expected)
    {
        await using GameRig g = await GameRig.StartAsync(stake: 50);
        PersistanceManager.credits = "100";
        // The empty row has no steps, so its zeros describe a game that is still searching.
        foreach (string step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (step)
            {
                case "start":
                    g.Deliver("startGame", "{\"playerIndex\":0,\"playerCount\":2}");
                    g.Deliver("updateState", "{\"playerCards\":[],\"opponentsCardsCount\":[{\"index\":1,\"player\":\"Ann\",\"cardCount\":2,\"avatar\":\"A\"}],\"putAwayCards\":[],\"takeCardsCount\":0}");
                    break;
                case "leave":
                    g.ExitConfirm!();
                    g.Rig.WaitFor(ProtocolActions.Cancel);
                    break;
                case "risk=yes" or "risk=no":
                    Assert.True(g.Game.stakeAtRisk == (step == "risk=yes"), step);
                    break;
                // Any other word is itself the action of a server message sent without payload,
                // such as playerLost.
                default:
                    g.Deliver(step);
                    break;
            }
        }
        string summary = PlayerStatistics.load(g.Rig.App.Store).summaryLine();
        // Only the end of the line is compared, so whatever precedes the online figures does not
        // matter.
        Assert.EndsWith(expected, summary);
    }
}
