/*
 * Exercises the online manager: the login, the work waiting for it, the dispatch of server
 * messages to handlers, pings, and the loss of the server. Received text goes into w.messageQueue
 * even while the main loop stands still; each fixed tick takes out one message, and its handler is
 * looked up by action and run. Some tests send through the peer, others fill the queue or call
 * parseMessage directly to leave the network out. Login state and message count are static in
 * Globals, and a new login starts the count at 1 again.
 */
using Lastcard.Core.Protocol;
using Lastcard.Game.Common;
using Lastcard.Game.Online;
using Lastcard.Game.Shell;
using Lastcard.Platform.Scene;

namespace Lastcard.Game.Tests.Online;

public sealed class OnlineManagerTests
{
    [Fact]
    public async Task Login_is_message_one_signed_and_runs_waiting_work_once_in_order()
    {
        await using OnlineRig rig = await OnlineRig.StartAsync();
        var ran = new List<string>();
        // Not logged in yet, so both wait in onLoginActions until the login is confirmed.
        rig.Manager.onLogin(() => ran.Add("first"));
        rig.Manager.onLogin(() => ran.Add("second"));

        rig.LogIn();

        PeerFrame login = rig.WaitFor(ProtocolActions.Login);
        Assert.True(login.SignatureValid);
        Assert.Equal(1, login.Envelope!.MessageCount);
        Assert.Equal(OnlineRig.DeviceId, login.Envelope.DeviceId);
        Assert.Contains("\"payload\": {},", login.Text);
        Assert.Equal(new[] { "first", "second" }, ran);
        Assert.Empty(rig.Manager.onLoginActions);

        // Logged in: runs at once, queues nothing.
        rig.Manager.onLogin(() => ran.Add("now"));
        Assert.Equal("now", ran[^1]);
        Assert.Empty(rig.Manager.onLoginActions);

        // A second confirmation finds no handler: nothing runs again.
        rig.Peer.Send("loginresponse", "{\"confirm\":true}");
        // The condition is never true, so this just runs frames for 0.3 s and gives the message
        // time to arrive and be dispatched.
        rig.Pump(() => false, gameSeconds: 0.3);
        Assert.Equal(3, ran.Count);

        // The first ping after the login is message 2 and carries the current time of day, not the start time plus
        // game time (which the rig runs far ahead of the wall clock).
        rig.WallClock.Advance(TimeSpan.FromSeconds(42.7));
        PeerFrame ping = rig.WaitFor(ProtocolActions.Ping);
        Assert.True(ping.SignatureValid);
        Assert.Equal(2, ping.Envelope!.MessageCount);
        // Whole seconds, sent as text: nothing is left of the fraction in the 42.7 s.
        Assert.Equal("1800000042", ping.Param("timestamp"));
    }

    [Fact]
    public async Task Refused_login_stays_logged_out_and_keeps_the_waiting_work()
    {
        await using OnlineRig rig = await OnlineRig.StartAsync();
        rig.Peer.LoginAnswer = false;
        bool ran = false;
        rig.Manager.onLogin(() => ran = true);

        rig.Manager.connectAndLogin();
        rig.WaitFor(ProtocolActions.Login);
        rig.Pump(() => false, gameSeconds: 0.5);

        Assert.False(Globals.isLoggedIn);
        Assert.False(ran);
        // The work is kept for a later login that succeeds.
        Assert.Single(rig.Manager.onLoginActions);
        // The connection stays up, so the reconnection timer does not log in again.
        rig.Pump(() => false, gameSeconds: 11);
        Assert.Single(rig.Peer.Of(ProtocolActions.Login));
    }

    [Fact]
    public async Task The_log_shows_the_device_id_only_shortened_and_never_the_key()
    {
        await using OnlineRig rig = await OnlineRig.StartAsync();
        rig.LogIn();
        rig.WaitFor(ProtocolActions.Ping);

        IReadOnlyList<string> lines = rig.Log.Messages;
        // The first eight characters and an ellipsis are what remains of the id in the log.
        Assert.Contains(lines, l => l.StartsWith("SENDING MESSAGE: ", StringComparison.Ordinal) && l.Contains("\"deviceid\": \"DEVICE-0…\""));
        Assert.Contains("Device ID = DEVICE-0…", lines);
        Assert.Contains("DEVICE ID: DEVICE-0…", lines);
        Assert.DoesNotContain(lines, l => l.Contains(OnlineRig.DeviceId));
        Assert.DoesNotContain(lines, l => l.Contains(OnlineRig.TestKey));
    }

    [Fact]
    public async Task Received_messages_are_dispatched_one_per_tick_in_arrival_order()
    {
        await using OnlineRig rig = await OnlineRig.StartAsync();
        rig.LogIn();
        var seen = new List<(int Tick, string Value)>();
        int tick = 0;
        // The handler reads the captured tick when it runs, so each entry carries the number of
        // the frame that dispatched it.
        rig.Manager.dispatchAction("echo", m => seen.Add((tick, m.getText("v"))), oneShot: false);

        // Queued while the main loop is busy: all three wait.
        for (int n = 1; n <= 3; n++)
        {
            rig.Peer.Send("echo", $"{{\"v\":\"{n}\"}}");
        }
        // Waits in real time without stepping the host, so the connection fills the queue while
        // nothing is taken out.
        Assert.True(SpinWait.SpinUntil(() => rig.Manager.w.messageQueue.Count == 3, 5000));
        // The fourth frame finds the queue empty and must add nothing.
        for (tick = 1; tick <= 4; tick++)
        {
            rig.Host.Step(); // one frame is one fixed tick in the rig
        }

        Assert.Equal(new[] { (1, "1"), (2, "2"), (3, "3") }, seen);
    }

    [Fact]
    public async Task Handlers_replace_each_other_one_shots_go_and_a_closed_screen_is_never_touched()
    {
        await using OnlineRig rig = await OnlineRig.StartAsync();
        OnlineManager om = rig.Manager;
        var calls = new List<string>();

        om.dispatchAction("a", _ => calls.Add("a1"), oneShot: false);
        // An action has one handler, so this registration replaces the first. Being one-shot, it
        // is gone after the first message, and the second message runs nothing.
        om.dispatchAction("a", _ => calls.Add("a2"), oneShot: true);
        om.parseMessage(Read("{\"action\":\"a\"}"));
        om.parseMessage(Read("{\"action\":\"a\"}"));
        Assert.Equal(new[] { "a2" }, calls);

        // A one-shot that registers a lasting handler for its own action: the new entry stays.
        om.dispatchAction("b", _ => { calls.Add("b1"); om.dispatchAction("b", _ => calls.Add("b2"), oneShot: false); }, oneShot: true);
        // b1 registers b2 while it is still running, so the removal of the one-shot must spare an
        // entry that has been replaced; otherwise the next two messages would find no handler.
        om.parseMessage(Read("{\"action\":\"b\"}"));
        om.parseMessage(Read("{\"action\":\"b\"}"));
        om.parseMessage(Read("{\"action\":\"b\"}"));
        Assert.Equal(new[] { "a2", "b1", "b2", "b2" }, calls);

        var screen = rig.App.Tree.CurrentScene!.AddChild(new Node("Screen"));
        om.dispatchAction("c", _ => calls.Add("c"), oneShot: false, owner: screen);
        screen.Destroy();
        // A message whose handler belongs to a destroyed owner runs nothing, and afterwards the
        // entry is gone.
        om.parseMessage(Read("{\"action\":\"c\"}"));
        Assert.DoesNotContain("c", calls);
        Assert.False(om.actions.ContainsKey("c"));
    }

    [Fact]
    public async Task A_failing_one_shot_stays_registered_and_the_next_message_is_handled()
    {
        await using OnlineRig rig = await OnlineRig.StartAsync();
        OnlineManager om = rig.Manager;
        var values = new List<int>();
        om.dispatchAction("n", m => values.Add(m.getInt("v")), oneShot: true);
        rig.Log.ExpectError("Handling \"n\" failed");

        // Three messages for three frames: "x" is not an integer and the second has no payload,
        // and both failures keep the handler. The third succeeds with 4, and only then is the
        // one-shot removed.
        om.w.messageQueue.Enqueue("{\"action\":\"n\",\"payload\":{\"v\":\"x\"}}");
        om.w.messageQueue.Enqueue("{\"action\":\"n\"}");
        om.w.messageQueue.Enqueue("{\"action\":\"n\",\"payload\":{\"v\":4}}");
        rig.Host.Step(3);

        Assert.Equal(new[] { 4 }, values);
        Assert.False(om.actions.ContainsKey("n"));
        Assert.Contains(rig.Log.Messages, l => l.Contains("Handling \"n\" failed") && l.Contains("\"v\" should be a 32-bit integer"));
        Assert.Contains(rig.Log.Messages, l => l.Contains("Handling \"n\" failed") && l.Contains("has no payload"));
    }

    [Fact]
    public async Task No_ping_is_sent_while_no_connection_is_alive()
    {
        await using OnlineRig rig = await OnlineRig.StartAsync();
        await rig.Peer.KillAsync();
        rig.Host.RunFor(9);
        Assert.Empty(rig.Peer.Received);
        // The count stays at 0 too, so a ping that is not sent uses up no message number.
        Assert.Equal(0, Globals.messageCount);
    }

    [Fact]
    public async Task Losing_the_server_mid_game_shows_one_dialog_goes_home_and_logs_in_again_by_itself()
    {
        await using OnlineRig rig = await OnlineRig.StartAsync();
        rig.LogIn();
        ScreenManager.i!.changeScreen(ScreenManager.Screen.OnlineGame);
        rig.Host.Step(2);
        Assert.Equal("GameScene", rig.App.Scenes.CurrentName);
        ModalPanelController dialog = rig.Dialog;
        int shown = 0;

        await rig.Peer.KillAsync();
        Assert.True(rig.Pump(() => !rig.Manager.w.connected));
        // Counts the changes from hidden to shown, frame by frame; a dialog that closed and came
        // up again would count twice.
        for (int n = 0; n < 30; n++)
        {
            bool wasActive = dialog.ActiveSelf;
            rig.Host.Step();
            if (!wasActive && dialog.ActiveSelf)
            {
                shown++;
            }
        }
        Assert.Equal(1, shown);
        Assert.Equal("Disconnected!", dialog.headingText.Text);
        Assert.Equal("Sorry :(", dialog.contentText.Text);
        Assert.False(dialog.noButton.ActiveSelf);
        Assert.False(Globals.isLoggedIn);
        // Losing the connection in a game also clears the registered handlers.
        Assert.Empty(rig.Manager.actions);

        dialog.yesButton.Click();
        rig.Host.Step(2);
        Assert.Equal("MainMenuScene", rig.App.Scenes.CurrentName);
        Assert.Equal(ScreenManager.Screen.Home, ScreenManager.currentScreen);
        Assert.False(Globals.isLoggedIn);

        // The server comes back: the reconnection timer logs in within ten seconds, as message 1 again.
        await rig.Peer.RestartAsync();
        double back = rig.App.Clock.UnscaledTime;
        // Ten seconds for the timer and half a second of slack to connect and log in; wallSeconds
        // limits the real time spent waiting.
        Assert.True(rig.Pump(() => Globals.isLoggedIn, gameSeconds: 10.5, wallSeconds: 20));
        Assert.InRange(rig.App.Clock.UnscaledTime - back, 0, 10.5);
        PeerFrame again = rig.Peer.Of(ProtocolActions.Login)[^1];
        Assert.Equal(1, again.Envelope!.MessageCount);
        // One connection before the loss and one after it, so the timer did not connect twice.
        Assert.Equal(2, rig.Peer.Connections);
    }

    [Fact]
    public async Task Losing_the_server_outside_a_game_shows_no_dialog()
    {
        await using OnlineRig rig = await OnlineRig.StartAsync();
        rig.LogIn();
        await rig.Peer.KillAsync();
        Assert.True(rig.Pump(() => !rig.Manager.w.connected));
        // The same 30 frames as in the test above, where the dialog does come up.
        rig.Host.Step(30);
        Assert.False(rig.Dialog.ActiveSelf);
        Assert.False(Globals.isLoggedIn);
    }

    /// <summary>
    /// Parses text into a message for parseMessage. A text that cannot be read fails the test with
    /// the parser's own error, so m is not null on return.
    /// </summary>
    private static ServerMessage Read(string text)
    {
        Assert.True(ServerMessage.tryRead(text, out ServerMessage? m, out string? error), error);
        return m!;
    }
}
