using Lastcard.Core.Protocol;
using Lastcard.Game.Common;

namespace Lastcard.Game.Tests.Online;

public sealed class OnlineEndTests
{
    [Theory]
    [InlineData("playerFinished", "You played all your cards first.", "150", " You win 50 credits. Balance: 150 credits")]
    [InlineData("playerLost", "Another player played all their cards first. Your stake of 50 credits is lost.", "50", " Balance: 50 credits")]
    public async Task The_end_dialog_asks_for_the_new_balance_and_adds_it_when_it_comes(string end, string first, string credits, string added)
    {
        await using GameRig g = await GameRig.StartAsync(stake: 50);
        PersistanceManager.credits = "100";
        g.Deliver("startGame", "{\"playerIndex\":0,\"playerCount\":2}");
        g.Deliver("updateState", "{\"playerCards\":[],\"opponentsCardsCount\":[{\"index\":1,\"player\":\"Ann\",\"cardCount\":2,\"avatar\":\"A\"}],\"putAwayCards\":[],\"takeCardsCount\":0}");
        g.Deliver("changeTurn", "{\"turnPlayer\":1,\"state\":\"ABCD\",\"turnSeconds\":30}");
        g.Deliver(end);
        Assert.Equal((0, 0f), g.Table.TurnClocks[^1]);
        Assert.Equal(first, g.Rig.Dialog.contentText.Text);
        g.Rig.WaitFor(ProtocolActions.GetUserData);

        g.Deliver(ProtocolActions.UserDataResponse, "{\"username\":\"Me\",\"credits\":\"" + credits + "\",\"avatar\":\"010101010101010101\"}");
        Assert.Equal(first + added, g.Rig.Dialog.contentText.Text);
        Assert.Equal(credits, PersistanceManager.credits);
    }
}
