using Lastcard.Core.Protocol;
using Lastcard.Game.Common;

namespace Lastcard.Game.Tests.Online;

public sealed class OnlineEndTests
{
    [Theory]
    [InlineData("playerFinished", "txtPlayerWon")]
    [InlineData("playerLost", "txtGameOver txtLostCredits")]
    public async Task The_end_dialog_asks_for_the_new_balance_and_adds_it_when_it_comes(string end, string first)
    {
        await using GameRig g = await GameRig.StartAsync(stake: 50);
        PersistanceManager.credits = "100";
        g.Deliver("startGame", "{\"playerIndex\":0,\"playerCount\":2}");
        g.Deliver("updateState", "{\"playerCards\":[],\"opponentsCardsCount\":[{\"index\":1,\"player\":\"Ann\",\"cardCount\":2,\"avatar\":\"A\"}],\"putAwayCards\":[],\"takeCardsCount\":0}");
        g.Deliver(end);
        // This rig serves only a few texts: the others show as their keys, which is enough to see the order.
        Assert.Equal(first, g.Rig.Dialog.contentText.Text);
        g.Rig.WaitFor(ProtocolActions.GetUserData);

        g.Deliver(ProtocolActions.UserDataResponse, "{\"username\":\"Me\",\"credits\":\"150\",\"avatar\":\"010101010101010101\"}");
        Assert.StartsWith(first + " ", g.Rig.Dialog.contentText.Text);
        Assert.EndsWith("txtBalance", g.Rig.Dialog.contentText.Text);
        Assert.Equal("150", PersistanceManager.credits);
    }
}
