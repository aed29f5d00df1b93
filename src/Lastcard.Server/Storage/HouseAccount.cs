namespace Lastcard.Server.Storage;

/// <summary>
/// The account that receives a pot won by a computer player, so credit is never destroyed.
/// Its id cannot be a device id: logins with a leading '~' are refused.
/// </summary>
public static class HouseAccount
{
    /// <summary>The house's account id.</summary>
    public const string Id = "~house";
}
