namespace Lastcard.Server.Storage;

/// <summary>Totals over the whole store, used to prove that no credit appears or disappears.</summary>
/// <param name="Balances">Sum of every balance, the house's included.</param>
/// <param name="OpenEscrow">Credits held for games not yet settled.</param>
/// <param name="Granted">Credits ever handed out as starting balances.</param>
/// <param name="UnsettledGames">Games whose escrow is still open.</param>
/// <param name="HouseBalance">The house account's share of <paramref name="Balances"/> (pots won by computer players).</param>
public sealed record LedgerAudit(long Balances, long OpenEscrow, long Granted, int UnsettledGames, long HouseBalance = 0)
{
    /// <summary>True when balances plus escrow equal what was ever granted.</summary>
    public bool Balanced => Balances + OpenEscrow == Granted;
}
