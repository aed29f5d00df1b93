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

    public Timer? FillTimer { get; set; }

    public bool Closed { get; set; }

    public int Humans => Members.Count(m => !m.IsComputer);

    /// <summary>Sends the lobby list to every connected member.</summary>
    public void Broadcast()
    {
        var snapshot = Members.Select(m => (m.Name, m.Avatar, m.IsReady)).ToArray();
        void Write(Utf8JsonWriter w)
        {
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
        foreach (var m in Members)
        {
            m.Session?.Send(ProtocolActions.LobbyState, Write);
        }
    }
}
