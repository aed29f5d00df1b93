using System.Text.Json;
using Lastcard.Core.Protocol;

namespace Lastcard.Server.Lobby;

/// <summary>Players gathering for one stake, in order of arrival.</summary>
internal sealed class Lobby
{
    public Lobby(long stake)
    {
        Stake = stake;
    }

    public long Stake { get; }

    public List<LobbyMember> Members { get; } = new();

    public IDisposable? FillTimer { get; set; }

    /// <summary>When computer players fill the lobby, or null when none will.</summary>
    public DateTimeOffset? FillAt { get; set; }

    /// <summary>The clock <see cref="FillAt"/> is read against.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    public bool Closed { get; set; }

    /// <summary>
    /// The id every escrow attempt of this lobby uses: should one that reported a failure have been written after all,
    /// the next cannot take the stakes a second time.
    /// </summary>
    public string GameId { get; } = Guid.NewGuid().ToString("N");

    /// <summary>How many escrow attempts have failed with a store fault so far.</summary>
    public int EscrowFailures { get; set; }

    /// <summary>Cancels the escrow retry that is due, or null when none is.</summary>
    public CancellationTokenSource? EscrowRetry { get; set; }

    public int Humans => Members.Count(m => !m.IsComputer);

    /// <summary>Sends the lobby list to every connected member.</summary>
    public void Broadcast(Net.PayloadWriter payloads)
    {
        var snapshot = Members.Select(m => (m.Name, m.Avatar, m.IsReady)).ToArray();
        int? fillSeconds = FillAt is { } at ? (int)Math.Max(0, Math.Ceiling((at - Time.GetUtcNow()).TotalSeconds)) : null;
        void Write(Utf8JsonWriter w)
        {
            // Our own clients count down to the computer players; others ignore the extra field.
            if (fillSeconds is int left)
            {
                w.WriteNumber("fillSeconds", left);
            }
            w.WriteStartArray("players");
            for (int i = 0; i < snapshot.Length; i++)
            {
                w.WriteStartObject();
                w.WriteString("name", snapshot[i].Name);
                w.WriteNumber("id", i);
                w.WriteString("avatar", snapshot[i].Avatar);
                w.WriteBoolean("isReady", snapshot[i].IsReady);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        byte[]? written = payloads.Write(Write);
        foreach (var m in Members)
        {
            m.Channel?.Send(ProtocolActions.LobbyState, written);
        }
    }
}
