/*
 * Feeds 100,000 mutated server messages to a running online game and checks that it survives them.
 * Each round picks a seed message, lets Mutate damage it, puts it on the socket's queue and has
 * the manager dispatch it at once, so the result and the error count belong to that one frame. A
 * frame that dispatchOne refuses must have logged an error. Afterwards an ordinary message must
 * still reach the table, and the scene and screen must be unchanged.
 */
using Lastcard.Core.Protocol;
using Lastcard.Game.Online;
using Lastcard.Game.Shell;
using Lastcard.Platform.Logging;

namespace Lastcard.Game.Tests.Online;

public sealed class DispatchFuzzTests
{
    private static readonly string[] Seeds =
    {
        "{\"action\":\"startGame\",\"payload\":{\"playerIndex\":1,\"playerCount\":3}}",
        GameRigState("updateState"),
        "{\"action\":\"changeTurn\",\"payload\":{\"turnPlayer\":2,\"state\":\"ABCD\"}}",
        "{\"action\":\"playerPutCard\",\"payload\":{\"playerIndex\":0,\"card\":{\"id\":12,\"name\":\"PI07\"}}}",
        "{\"action\":\"myPlayerTakeCard\",\"payload\":{\"playerIndex\":1,\"card\":{\"id\":5,\"name\":\"HE11\"}}}",
        "{\"action\":\"lobbyState\",\"payload\":{\"players\":[{\"name\":\"A\",\"id\":1,\"avatar\":\"x\",\"isReady\":true}]}}",
        "{\"action\":\"showState\",\"payload\":{\"card\":7,\"player\":2}}",
        "{\"action\":\"impatience\",\"payload\":{\"immediacy\":1}}",
        "{\"action\":\"playerTakeCard\",\"payload\":{\"playerIndex\":2}}",
        "{\"action\":\"invalidMove\",\"payload\":{\"id\":4}}",
        "{\"action\":\"colorChanged\",\"payload\":{\"colorChanged\":\"KA\"}}",
        "{\"action\":\"userDataResponse\",\"payload\":{\"username\":\"n\",\"credits\":\"10\",\"avatar\":\"a\"}}",
    };

    /// <summary>
    /// Wraps the rig's four-player state in a message, moving the opponent at index 3 to index 2,
    /// so that its indexes stay within the three players of the startGame seed.
    /// </summary>
    private static string GameRigState(string action) => $"{{\"action\":\"{action}\",\"payload\":{GameRig.FourPlayerState.Replace("\"index\":3", "\"index\":2")}}}";

    [Fact]
    public async Task Malformed_and_mutated_frames_are_dropped_with_a_log_line_and_the_game_goes_on()
    {
        await using GameRig g = await GameRig.StartAsync();
        OnlineManager om = g.Rig.Manager;
        // Everything below is offline: sends fail and are logged, which is part of what the handlers must survive.
        wsc.resetInstance();
        g.Rig.Manager.dispatchAction(ProtocolActions.UserDataResponse, m => m.getText("username"), oneShot: false);
        // A fixed seed repeats the same run of frames, so a failure can be reproduced.
        var random = new Random(1234);
        int handled = 0, dropped = 0, unknown = 0;

        var errors = new ErrorCounter();
        ILogSink previous = Log.Sink;
        // The sink is process-wide, so the finally block must put the previous one back or later
        // tests would log into this counter.
        Log.Sink = errors;
        try
        {
        for (int n = 0; n < 100_000; n++)
        {
            string frame = Mutate(random, Seeds[random.Next(Seeds.Length)]);
            int errorsBefore = errors.Count;
            om.w.messageQueue.Enqueue(frame);
            bool ok = om.dispatchOne();
            // Only refused frames are held to this. An accepted frame may log errors as well,
            // since its handler's sends fail offline.
            bool logged = errors.Count > errorsBefore;
            if (!ok)
            {
                Assert.True(logged, "a dropped frame left no log line: " + frame);
                dropped++;
            }
            else if (ServerMessage.tryRead(frame, out ServerMessage? m, out _) && (m!.action is null || !om.actions.ContainsKey(m.action)))
            {
                unknown++;
            }
            else
            {
                handled++;
            }
        }
        }
        finally
        {
            Log.Sink = previous;
        }

        // The lower bounds guard the test itself: if the mutations were nearly all refused or
        // nearly all accepted, the loop would prove little.
        Assert.True(dropped > 10_000 && handled > 1_000, $"dropped {dropped}, handled {handled}, unknown {unknown}");
        // The game is still in one piece: a valid turn is handled as usual.
        om.w.messageQueue.Enqueue("{\"action\":\"wiggleStack\"}");
        // The fuzzed frames may have left calls of their own, which would spoil the exact
        // comparison below.
        g.Table.Calls.Clear();
        Assert.True(om.dispatchOne());
        Assert.Equal(new[] { "shakeTakeStack()" }, g.Table.Calls);
        Assert.True(g.Game.IsAlive);
        Assert.Equal("GameScene", g.Rig.App.Scenes.CurrentName);
        Assert.Equal(ScreenManager.Screen.OnlineGame, ScreenManager.currentScreen);
    }

    /// <summary>
    /// Counts error lines without keeping them. Lower levels are ignored, so a refused frame
    /// reported only as a warning fails the test.
    /// </summary>
    private sealed class ErrorCounter : ILogSink
    {
        public int Count;

        public void Write(LogLevel level, string message)
        {
            if (level == LogLevel.Error)
            {
                Count++;
            }
        }
    }

    /// <summary>
    /// Picks one of ten outcomes evenly; 0 to 8 damage the seed and 9 returns it whole, so about a
    /// tenth of the frames stay valid. A mutation that finds no place to act also returns the seed
    /// unchanged.
    /// </summary>
    private static string Mutate(Random r, string seed)
    {
        switch (r.Next(10))
        {
            case 0: // truncated
                // The cut always falls before the last character and may leave an empty frame.
                return seed[..r.Next(seed.Length)];
            case 1: // one byte changed
            {
                char[] c = seed.ToCharArray();
                c[r.Next(c.Length)] = (char)r.Next(0x20, 0x7f);
                return new string(c);
            }
            case 2: // a value replaced by another JSON type
            {
                string[] values = { "null", "true", "[]", "{}", "\"s\"", "-1", "99999999999", "1.5", "\"\\u0000\"" };
                int colon = seed.IndexOf(':', r.Next(seed.Length));
                if (colon < 0)
                {
                    return seed;
                }
                // The value is taken to end at the next comma or brace, which is exact for plain
                // values only. In "payload":{"playerIndex":2}} the replacement leaves
                // "payload":null}}, one brace too many, so this case yields both wrong types and
                // broken JSON.
                int end = seed.IndexOfAny(new[] { ',', '}' }, colon);
                return end < 0 ? seed : seed[..(colon + 1)] + values[r.Next(values.Length)] + seed[end..];
            }
            case 3: // no action
                return seed.Replace("\"action\"", "\"act\"");
            case 4: // not an object
                return "[" + seed + "]";
            case 5: // too large
                return seed.Replace("{\"action\"", "{\"pad\":\"" + new string('p', 64 * 1024) + "\",\"action\"");
            case 6: // deep nesting
                return new string('[', 200) + new string(']', 200);
            case 7: // invalid surrogates and control characters
                // Only seeds with a "name" key get the lone surrogate, but all get a raw control
                // character after each colon, which JSON does not allow there.
                return seed.Replace("\"name\"", "\"na\ud800me\"").Replace(":", ":\u0001");
            case 8: // a field dropped
            {
                int comma = seed.IndexOf(',', r.Next(seed.Length));
                int next = comma < 0 ? -1 : seed.IndexOfAny(new[] { ',', '}' }, comma + 1);
                // Removes the text from one comma up to the next comma or brace:
                // {"id":12,"name":"PI07"} becomes {"id":12}. If the dropped field opens an object,
                // its closing brace stays behind and the frame no longer parses.
                return next < 0 ? seed : seed[..comma] + seed[next..];
            }
            default:
                return seed;
        }
    }
}
