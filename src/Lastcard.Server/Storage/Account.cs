namespace Lastcard.Server.Storage;

/// <summary>A player's account as stored.</summary>
/// <param name="DeviceId">The device id the account belongs to.</param>
/// <param name="Name">The player name.</param>
/// <param name="Avatar">The 18-digit avatar code.</param>
/// <param name="Balance">The credit balance, never negative.</param>
public sealed record Account(string DeviceId, string Name, string Avatar, long Balance);
