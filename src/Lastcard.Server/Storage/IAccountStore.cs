namespace Lastcard.Server.Storage;

/// <summary>
/// Accounts, balances and the credit ledger. Every balance change is written together with its ledger row
/// in one transaction, and ledger rows carry a unique key so a settlement cannot be applied twice.
/// </summary>
public interface IAccountStore
{
    /// <summary>
    /// The account of <paramref name="deviceId"/>, created with a starting balance and the given profile on first use;
    /// completes once the account is committed.
    /// </summary>
    Task<Account> LoginOrCreateAsync(string deviceId, long startingBalance, Func<(string Name, string Avatar)> newProfile);

    /// <summary>The account of <paramref name="deviceId"/>, or null.</summary>
    Account? Find(string deviceId);

    /// <summary>The account of <paramref name="deviceId"/>, or null, without holding a thread while a database server answers.</summary>
    Task<Account?> FindAsync(string deviceId);

    /// <summary>Sets the player name.</summary>
    void SetName(string deviceId, string name);

    /// <summary>Sets the avatar code.</summary>
    void SetAvatar(string deviceId, string avatar);

    /// <summary>
    /// Takes <paramref name="stake"/> from every account into the escrow of a new game, all or nothing.
    /// Throws <see cref="InsufficientCreditException"/> naming the first account that cannot pay.
    /// </summary>
    void OpenGame(string gameId, long stake, IReadOnlyList<string> deviceIds);

    /// <summary>Pays the whole escrow of a game to <paramref name="winnerDeviceId"/>; false if it was already settled.</summary>
    bool SettleGame(string gameId, string winnerDeviceId);

    /// <summary>Returns every stake of an unsettled game to its payer; false if it was already settled.</summary>
    bool RefundGame(string gameId);

    /// <summary>Refunds every game left unsettled (by a crash); returns how many. Only for a ledger no other node shares.</summary>
    int RefundUnsettledGames();

    /// <summary>
    /// Keeps games alive: each unsettled game of <paramref name="gameIds"/> may not be refunded by
    /// <see cref="RefundLapsedGames"/> for the store's lease time from now. A game starts with such a lease.
    /// </summary>
    void RenewLeases(IReadOnlyCollection<string> gameIds);

    /// <summary>
    /// Refunds every unsettled game whose lease has lapsed (its node stopped renewing it: it died); returns how many.
    /// A game still renewed by a running node is never touched, so any node of a shared ledger may call this.
    /// </summary>
    int RefundLapsedGames();

    /// <summary>The unsettled games whose lease has lapsed (their node stopped renewing them), oldest first.</summary>
    IReadOnlyList<string> LapsedGames();

    /// <summary>Refunds the game if it is unsettled and its lease has lapsed (checked in the closing change itself); false otherwise.</summary>
    bool RefundLapsedGame(string gameId);

    /// <summary>Totals for checking that credit is conserved.</summary>
    LedgerAudit Audit();

    /// <summary>How many ledger rows a game has produced for each kind ("stake", "payout", "refund").</summary>
    IReadOnlyDictionary<string, int> LedgerRowsOf(string gameId);
}
