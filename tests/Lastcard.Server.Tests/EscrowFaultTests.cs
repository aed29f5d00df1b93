using System.Reflection;
using Lastcard.Core.Protocol;
using Lastcard.LoadBot;
using Lastcard.Server.Storage;

namespace Lastcard.Server.Tests;

/// <summary>
/// A full, ready lobby whose escrow fails is tried again by itself: nobody in it does anything more that would. When
/// the store keeps failing, its players are told and it closes; no stake is kept or taken twice either way.
/// </summary>
public sealed class EscrowFaultTests
{
    private const long Stake = 10;
    private const string EscrowFailed = "Escrow for a game failed; the lobby keeps waiting";
    private const string GaveUp = "its lobby for stake";
    private const string Unrefunded = "could not be returned now";

    public enum Fault
    {
        /// <summary>The store throws before writing anything.</summary>
        Refused,

        /// <summary>The store writes the escrow and then throws, as when its answer is lost.</summary>
        WrittenThenRefused,

        /// <summary>As <see cref="WrittenThenRefused"/>, and returning the stakes fails too.</summary>
        WrittenThenRefusedNoRefund,

        /// <summary>The first player's balance has fallen since the search.</summary>
        NoCredit,
    }

    public static TheoryData<Fault, int, string> Cases => new()
    {
        // Fault, escrow attempts that fail, what the players see.
        { Fault.Refused, 1, "game" },
        { Fault.Refused, 2, "game" },
        { Fault.Refused, int.MaxValue, "refused" },
        { Fault.WrittenThenRefused, int.MaxValue, "refused" },
        { Fault.WrittenThenRefusedNoRefund, int.MaxValue, "refused" },
        { Fault.NoCredit, 1, "first leaves" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_ready_lobby_whose_escrow_fails_tries_again_and_closes_with_word_to_its_players_if_it_keeps_failing(Fault fault, int failures, string outcome)
    {
        FailingEscrow? failing = null;
        await using var server = await TestServer.StartAsync(o => o with
        {
            EscrowRetryPauses = [TimeSpan.FromMilliseconds(20), TimeSpan.FromMilliseconds(40), TimeSpan.FromMilliseconds(80)],
            WrapStore = inner => FailingEscrow.Around(inner, fault, failures, out failing),
        });
        bool storeFault = fault != Fault.NoCredit;
        if (storeFault)
        {
            server.ExpectError(EscrowFailed);
        }
        if (outcome == "refused")
        {
            server.ExpectError(GaveUp);
        }
        if (fault == Fault.WrittenThenRefusedNoRefund)
        {
            server.ExpectError(Unrefunded);
        }
        var a = await server.LoggedInBot("escrow-a", autoPlay: false);
        var b = await server.LoggedInBot("escrow-b", autoPlay: false);
        failing!.FirstPayer = a.DeviceId;
        await a.SearchAsync(Stake);
        await b.SearchAsync(Stake);
        Assert.True(await b.WaitForAsync(ProtocolActions.LobbyState));
        await a.SendAsync(ProtocolActions.ReadyUp);
        await b.SendAsync(ProtocolActions.ReadyUp);

        switch (outcome)
        {
            case "game":
                Assert.True(await a.WaitForAsync(ProtocolActions.StartGame), "the lobby did not try its escrow again");
                Assert.True(await b.WaitForAsync(ProtocolActions.StartGame));
                Assert.Equal(failures + 1, failing.Attempts);
                Assert.Equal(failures, server.Log.Containing(EscrowFailed).Count());
                string game = Assert.Single(server.GameIds("escrowed"));
                Assert.Equal(2, server.Store.LedgerRowsOf(game)["stake"]);
                break;
            case "refused":
                foreach (var bot in new[] { a, b })
                {
                    Assert.True(await bot.WaitForAsync(ProtocolActions.SearchRefused), "a player of the failed lobby was never told");
                    Assert.Contains("could not be opened", bot.LastPayloadOf(ProtocolActions.SearchRefused));
                    Assert.DoesNotContain(ProtocolActions.StartGame, bot.Received);
                }
                // The first attempt and one after each pause.
                Assert.Equal(4, failing.Attempts);
                await Until(() => server.Server.Context.WaitingLobbies == 0, "the failed lobby closed");
                break;
            default:
                Assert.True(await a.WaitForAsync(ProtocolActions.SearchRefused));
                Assert.Contains("below the balance", a.LastPayloadOf(ProtocolActions.SearchRefused));
                // The other one keeps waiting for someone new; no retry is due, since the store did not fail.
                await Task.Delay(300);
                Assert.Equal(1, failing.Attempts);
                Assert.Equal(0, b.CountOf(ProtocolActions.SearchRefused));
                Assert.Equal(1, server.Server.Context.WaitingLobbies);
                break;
        }

        // Whatever happened, nobody paid more than one stake, and a stake taken without a game went back.
        var audit = server.Store.Audit();
        Assert.True(audit.Balanced, audit.ToString());
        long paid = outcome == "game" ? Stake : 0;
        bool kept = fault == Fault.WrittenThenRefusedNoRefund;
        foreach (var bot in new[] { a, b })
        {
            long expected = TestServer.StartingBalance - (kept ? Stake : paid);
            Assert.Equal(expected, server.Store.Find(bot.DeviceId)!.Balance);
        }
        if (fault is Fault.WrittenThenRefused or Fault.WrittenThenRefusedNoRefund)
        {
            var rows = server.Store.LedgerRowsOf(failing.Written!);
            Assert.Equal((2, kept ? 0 : 2), (rows["stake"], rows.GetValueOrDefault("refund")));
            // One left escrowed is returned by the refund of unsettled games, like a crash's.
            Assert.Equal(kept ? 1 : 0, audit.UnsettledGames);
        }
        await a.DisposeAsync();
        await b.DisposeAsync();
    }

    private static async Task Until(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            await Task.Delay(20);
        }
        Assert.True(condition(), what);
    }

    /// <summary>An account store whose escrow fails a given number of times; everything else is the real store's.</summary>
    public class FailingEscrow : DispatchProxy
    {
        private IAccountStore inner = null!;
        private Fault fault;
        private int failures;

        /// <summary>How many times an escrow was asked for.</summary>
        public int Attempts { get; private set; }

        /// <summary>The game an escrow was written for before it reported a failure, if any.</summary>
        public string? Written { get; private set; }

        /// <summary>The player whose balance has fallen, for <see cref="Fault.NoCredit"/>.</summary>
        public string? FirstPayer { get; set; }

        public static IAccountStore Around(IAccountStore inner, Fault fault, int failures, out FailingEscrow? proxy)
        {
            var store = DispatchProxy.Create<IAccountStore, FailingEscrow>();
            proxy = (FailingEscrow)(object)store;
            proxy.inner = inner;
            proxy.fault = fault;
            proxy.failures = failures;
            return store;
        }

        protected override object? Invoke(MethodInfo? method, object?[]? args)
        {
            switch (method!.Name)
            {
                case nameof(IAccountStore.OpenGame) when Attempts++ < failures:
                    if (fault == Fault.NoCredit)
                    {
                        throw new InsufficientCreditException(FirstPayer!);
                    }
                    if (fault != Fault.Refused)
                    {
                        // A later attempt with the same game id must not take the stakes again.
                        try
                        {
                            method.Invoke(inner, args);
                            Written = (string)args![0]!;
                        }
                        catch (TargetInvocationException)
                        {
                        }
                    }
                    throw new IOException("the ledger's answer was lost");
                case nameof(IAccountStore.RefundGame) when fault == Fault.WrittenThenRefusedNoRefund:
                    throw new IOException("the ledger is unreachable");
            }
            try
            {
                return method.Invoke(inner, args);
            }
            catch (TargetInvocationException ex)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(ex.InnerException!);
                throw;
            }
        }
    }
}
