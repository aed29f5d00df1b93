using Lastcard.Core.Hashing;
using Lastcard.Core.Protocol;
using Lastcard.Game.Online;

namespace Lastcard.Game.Tests.Online;

public sealed class OnlineAutoplayTests
{
    [Fact]
    public async Task Autoplay_readies_up_plays_a_matching_card_draws_when_refused_and_wishes_its_strongest_suit()
    {
        await using GameRig g = await GameRig.StartAsync();
        // The rig starts from the reset state, autoplay off; a fresh game sees the flag.
        OnlineAutoplay.enabled = true;
        g.Game.Destroy();
        g.Rig.Host.Step();
        var game = g.Rig.App.Tree.CurrentScene!.AddChild(new OnlineGame(g.Table, g.SceneHooks));
        g.Rig.WaitFor(ProtocolActions.SearchGame, after: 1);

        g.Deliver("lobbyState", "{\"players\":[{\"name\":\"Me\",\"id\":1,\"avatar\":\"M\",\"isReady\":false}]}");
        g.Rig.WaitFor(ProtocolActions.ReadyUp);

        g.Deliver("startGame", "{\"playerIndex\":2,\"playerCount\":4}");
        g.Deliver("updateState", GameRig.FourPlayerState); // hand HE07, KA12 on HE09
        g.Deliver("changeTurn", $"{{\"turnPlayer\":2,\"state\":\"{StateHash.Compute(15, new[] { 3, 17 })}\"}}");
        Assert.Equal("3", g.Rig.WaitFor(ProtocolActions.PutCard).Param("id"));

        // Refused, and the queen does not match the nine: a draw, and the drawn card is laid when it fits.
        g.Deliver("invalidMove", "{\"id\":3}");
        g.Rig.WaitFor(ProtocolActions.TakeCard);
        g.Deliver("myPlayerTakeCard", "{\"playerIndex\":2,\"card\":{\"id\":60,\"name\":\"HE13\"}}");
        Assert.Equal("60", g.Rig.WaitFor(ProtocolActions.PutCard, after: 1).Param("id"));

        g.Deliver("promptColorSwitch");
        Assert.Equal("HE", g.Rig.WaitFor(ProtocolActions.SetColor).Param("color"));
        Assert.True(game.IsAlive);
    }

    [Fact]
    public async Task A_turn_announced_before_its_pending_suit_choice_is_answered_with_the_suit_only()
    {
        await using GameRig g = await GameRig.StartAsync();
        OnlineAutoplay.enabled = true;
        g.Game.Destroy();
        g.Rig.Host.Step();
        g.Rig.App.Tree.CurrentScene!.AddChild(new OnlineGame(g.Table, g.SceneHooks));
        g.Rig.WaitFor(ProtocolActions.SearchGame, after: 1);

        // A rejoined seat that was choosing a suit: its turn, then the prompt again, before the autoplayer moves.
        g.Deliver("startGame", "{\"playerIndex\":2,\"playerCount\":4}");
        g.Deliver("updateState", GameRig.FourPlayerState);
        g.Deliver("changeTurn", $"{{\"turnPlayer\":2,\"state\":\"{StateHash.Compute(15, new[] { 3, 17 })}\"}}");
        g.Deliver("promptColorSwitch");

        g.Rig.WaitFor(ProtocolActions.SetColor);
        g.Rig.Pump(() => false, gameSeconds: 2);
        Assert.Empty(g.Rig.Peer.Of(ProtocolActions.PutCard));
        Assert.Empty(g.Rig.Peer.Of(ProtocolActions.TakeCard));
    }
}
