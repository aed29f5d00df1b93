using Lastcard.Platform.Scene;

namespace Lastcard.Game.Online;

/// <summary>
/// One entry of the dispatch table: the handler, whether it is removed after one message, and the node it
/// acts on (if any). A handler whose owner has been destroyed never runs again.
/// </summary>
/// <param name="handler">Runs with the received message.</param>
/// <param name="oneShot">True when the entry is removed after it handled one message.</param>
/// <param name="owner">The screen object the handler acts on, or null when it outlives every screen.</param>
public sealed record MessageHandler(Action<ServerMessage> handler, bool oneShot, Node? owner);
