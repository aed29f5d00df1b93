/*
 * Runs the status widget, the settings panel and the stake panel together on one canvas against a
 * scripted test server. Each test starts its own OnlineRig and adds the panels; the tests that
 * need a profile give the peer its script before that, because the login sets off the fetch. They
 * then pump frames until the reply shows, and read the panels, the store and the frames the peer
 * received, so that a value is followed from the server to the screen and to storage.
 */
using Lastcard.Core.Protocol;
using Lastcard.Game.Common;
using Lastcard.Game.Online;
using Lastcard.Game.Shell;
using Lastcard.Platform.Graphics;

namespace Lastcard.Game.Tests.Online;

public sealed class MenuPanelTests
{
    /// <summary>
    /// Adds all three panels to the current scene and runs one frame before handing them back, so
    /// the tests read them only after the scene has stepped with them in it.
    /// </summary>
    private static (StatusWidgetController W, SettingsController S, ChooseCreditController C) AddPanels(OnlineRig rig)
    {
        var scene = rig.App.Tree.CurrentScene!;
        var canvas = scene.AddChild(new Platform.UI.Canvas("Menu"));
        var w = canvas.AddChild(StatusWidgetController.build());
        var s = canvas.AddChild(SettingsController.build());
        var c = canvas.AddChild(ChooseCreditController.build());
        rig.Host.Step();
        return (w, s, c);
    }

    /// <summary>
    /// Payload of a userDataResponse. The credits are a JSON string, not a number, and the avatar
    /// is a code of 18 digits.
    /// </summary>
    private const string Profile = "{\"username\":\"Ann\",\"credits\":\"300\",\"avatar\":\"020202020202020202\"}";

    /// <summary>
    /// The sign and the colour follow received minus stored: 300 - 250 gives "+ 50" with more green
    /// than red, 200 - 250 gives "- 50" without.
    /// </summary>
    [Theory]
    [InlineData("250", "300", "+ 50", true)]
    [InlineData("250", "200", "- 50", false)]
    public async Task The_widget_follows_the_login_fetches_the_profile_and_animates_a_balance_change(string stored, string received, string diff, bool green)
    {
        await using OnlineRig rig = await OnlineRig.StartAsync();
        // The old balance has to be in place before the login, since the reply is compared with it
        // and then replaces it.
        PersistanceManager.credits = stored;
        PersistanceManager.isFirstStart = true;
        rig.Peer.Script = f => f.Envelope?.Action == ProtocolActions.GetUserData
            ? new[] { $"{{\"action\":\"userDataResponse\",\"payload\":{{\"username\":\"Ann\",\"credits\":\"{received}\",\"avatar\":\"020202020202020202\"}}}}" }
            : Array.Empty<string>();
        var (w, _, _) = AddPanels(rig);
        Assert.False(w.statusWidgetOnline.ActiveSelf);

        rig.LogIn();
        // The privacy question comes with the first login, once.
        Assert.True(rig.Pump(() => rig.Dialog.ActiveSelf, gameSeconds: 0.2), string.Join("\n", rig.Log.Lines.Where(l => l.Level != Platform.Logging.LogLevel.Info).Select(l => l.Message)));
        Assert.False(PersistanceManager.isFirstStart);
        Assert.Equal(0, rig.App.Store.GetInt("isFirstStart"));

        Assert.True(rig.Pump(() => w.nameText.Text == "Ann", gameSeconds: 3));
        Assert.Equal(300f, w.statusWidget.Size.X, 1);
        Assert.Equal(received, w.creditsText.Text);
        Assert.Equal(diff, w.creditsDiffText.Text);
        Assert.Equal(green, w.creditsDiffText.Color.G > w.creditsDiffText.Color.R);
        Assert.Equal(received, rig.App.Store.GetString("credits"));
        Assert.Equal("020202020202020202", AvatarViews.shownCode(w.avatarController));

        // By now the difference has grown to three times its size and faded to fully transparent.
        rig.Host.RunFor(5.1);
        Assert.Equal(3f, w.creditsDiffText.LocalScale.X, 2);
        Assert.Equal(0f, w.creditsDiffText.Color.A, 2);

        // Losing the connection empties and narrows the widget within a tick of the flag falling.
        await rig.Peer.KillAsync();
        // The loss is noticed only while frames run, so the test pumps until the flag falls and
        // then allows the widget two more frames.
        Assert.True(rig.Pump(() => !Globals.isLoggedIn));
        rig.Host.Step(2);
        Assert.Equal(string.Empty, w.nameText.Text);
        Assert.False(w.statusWidgetOnline.ActiveSelf);
        // The name goes at once, but the narrowing takes time, so the width is read 1.1 s later.
        rig.Host.RunFor(1.1);
        Assert.Equal(StatusWidgetController.OfflineWidth, w.statusWidget.Size.X, 1);
        Assert.True(w.statusWidgetOffline.ActiveSelf);
        Assert.Equal("Offline — tap to retry", w.offlineText.Text);

        // A tap while offline spins until a later login.
        w.WidgetPressed();
        Assert.True(w.statusWidgetLoading.ActiveSelf);
        var before = w.statusWidgetLoading.LocalRotation;
        rig.Host.RunFor(0.35);
        Assert.NotEqual(before, w.statusWidgetLoading.LocalRotation);
        Assert.True(w.statusWidgetLoading.ActiveSelf);
    }

    [Fact]
    public async Task No_difference_is_shown_on_the_first_reply_and_the_privacy_dialog_only_once()
    {
        await using OnlineRig rig = await OnlineRig.StartAsync();
        // 0 means that the first start is over. readData loads the store into the static fields,
        // so the login finds the question already dealt with. The test stores no old balance, so
        // the reply of 300 has nothing to be compared with.
        rig.App.Store.SetInt("isFirstStart", 0);
        PersistanceManager.readData();
        rig.Peer.Script = f => f.Envelope?.Action == ProtocolActions.GetUserData ? new[] { $"{{\"action\":\"userDataResponse\",\"payload\":{Profile}}}" } : Array.Empty<string>();
        var (w, _, _) = AddPanels(rig);
        rig.LogIn();
        Assert.True(rig.Pump(() => w.creditsText.Text == "300", gameSeconds: 3));
        Assert.Equal(string.Empty, w.creditsDiffText.Text);
        Assert.False(rig.Dialog.ActiveSelf);
    }

    [Fact]
    public async Task Settings_fetch_the_profile_once_send_name_and_avatar_changes_and_save_the_switches()
    {
        await using OnlineRig rig = await OnlineRig.StartAsync();
        rig.Peer.Script = f => f.Envelope?.Action == ProtocolActions.GetUserData ? new[] { $"{{\"action\":\"userDataResponse\",\"payload\":{Profile}}}" } : Array.Empty<string>();
        var (w, s, _) = AddPanels(rig);
        rig.LogIn();
        rig.Pump(() => w.nameText.Text == "Ann", gameSeconds: 3);
        // Drops the request the widget made at login, so that the single GetUserData counted below
        // is the one fadeIn caused.
        rig.Peer.ClearReceived();
        PersistanceManager.credits = string.Empty;

        s.fadeIn(true);
        Assert.True(rig.Pump(() => s.creditsText.Text == "Credits: 300"));
        Assert.Single(rig.Peer.Of(ProtocolActions.GetUserData));
        Assert.Equal("Ann", s.nameTextField.Placeholder);
        Assert.Equal("020202020202020202", AvatarViews.shownCode(s.avatarController));
        Assert.Equal("300", rig.App.Store.GetString("credits"));
        Assert.Equal("300", w.creditsText.Text); // handed on to the widget

        // Empty names are not sent; spaces are sent as typed.
        s.setNameButtonPressed();
        s.nameTextField.Text = "  ";
        s.setNameButtonPressed();
        // The first name frame to arrive holds the two spaces, which shows that the press with the
        // empty box sent nothing.
        Assert.Equal("  ", rig.WaitFor(ProtocolActions.ChangeName).Param("name"));
        Assert.Equal(string.Empty, s.nameTextField.Text);

        // Undo before a tap sends nothing; tap then undo sends the new code, then the one the profile held.
        s.AvatarBackButtonPressed();
        Assert.Contains("OLD AVATAR NULL", rig.Log.Messages);
        ((PlainAvatarView)s.avatarController).onClick!();
        s.AvatarBackButtonPressed();
        // after: 1 skips one matching frame and waits for the second, so the first is sure to be
        // in the list when it is read by index.
        PeerFrame second = rig.WaitFor(ProtocolActions.ChangeAvatar, after: 1);
        PeerFrame first = rig.Peer.Of(ProtocolActions.ChangeAvatar)[0];
        Assert.Matches("^[0-9]{18}$", first.Param("avatar"));
        Assert.Equal("020202020202020202", second.Param("avatar"));

        // The switch starts off here: the first flip gives volume 1 and a stored 1, the second
        // takes both to 0.
        s.soundOnToggle.Flip();
        Assert.Equal(1f, rig.App.Audio.MasterVolume);
        Assert.Equal(1, rig.App.Store.GetInt("soundsEnabled"));
        s.soundOnToggle.Flip();
        Assert.Equal(0f, rig.App.Audio.MasterVolume);
        Assert.Equal(0, rig.App.Store.GetInt("soundsEnabled"));
        s.graphicsToggle.Flip();
        Assert.Equal(1, rig.App.Store.GetInt("dynamicLighting"));
    }

    [Fact]
    public async Task A_new_name_shows_at_once_and_undo_is_offered_only_once_there_is_an_avatar_change()
    {
        await using OnlineRig rig = await OnlineRig.StartAsync();
        rig.Peer.Script = f => f.Envelope?.Action == ProtocolActions.GetUserData ? new[] { $"{{\"action\":\"userDataResponse\",\"payload\":{Profile}}}" } : Array.Empty<string>();
        var (w, s, _) = AddPanels(rig);
        rig.LogIn();
        Assert.True(rig.Pump(() => w.nameText.Text == "Ann", gameSeconds: 3));
        s.fadeIn(false);
        Assert.True(rig.Pump(() => s.creditsText.Text == "Credits: 300"));
        Assert.False(s.undoButton.Interactable);
        Assert.Equal("Undo avatar change", s.undoButton.Caption!.Text);
        // Counts the profile requests so far, so that the wait below is met only by a further one
        // and not by a fetch already made.
        int asked = rig.Peer.Of(ProtocolActions.GetUserData).Count;

        s.nameTextField.Text = "Bea";
        s.setNameButtonPressed();
        // No frame runs between the press and these two checks, so both texts come from the press
        // itself and not from a reply.
        Assert.Equal("Bea", s.nameTextField.Placeholder);
        Assert.Equal("Bea", w.nameText.Text);
        Assert.Equal("Bea", rig.WaitFor(ProtocolActions.ChangeName).Param("name"));
        // The server says nothing to a name change, so the panel asks for the profile it now holds.
        rig.WaitFor(ProtocolActions.GetUserData, after: asked);

        ((PlainAvatarView)s.avatarController).onClick!();
        Assert.True(s.undoButton.Interactable);
        s.fadeOut(false);
        s.fadeIn(false);
        Assert.True(s.undoButton.Interactable); // the change is still there to undo
    }

    /// <summary>
    /// The stake must be strictly below the balance of 100: 99 opens the game, while 100 is refused
    /// although the balance would just cover it.
    /// </summary>
    [Theory]
    [InlineData(99, true)]
    [InlineData(100, false)]
    [InlineData(250, false)]
    public async Task A_stake_below_the_balance_opens_the_online_game(int stake, bool opens)
    {
        await using OnlineRig rig = await OnlineRig.StartAsync();
        var (w, _, c) = AddPanels(rig);
        c.fadeIn(false);
        PersistanceManager.credits = "100";
        // Logged out: the press says so and starts a connection attempt, which the widget shows.
        c.buttonPressed(stake);
        rig.Host.Step(2);
        Assert.Equal("MainMenuScene", rig.App.Scenes.CurrentName);
        Assert.Equal("You are offline", rig.Dialog.headingText.Text);
        Assert.True(rig.Dialog.ActiveSelf);
        Assert.True(rig.WaitForLogin(), "the offline press did not connect");
        Assert.True(rig.Pump(() => !w.statusWidgetLoading.ActiveSelf), "the connecting look outlived the login");
        // Now that the login is through, the same press is decided by the balance.
        c.buttonPressed(stake);
        rig.Host.Step(2);
        Assert.Equal(opens ? "GameScene" : "MainMenuScene", rig.App.Scenes.CurrentName);
        if (opens)
        {
            Assert.Equal(stake, Globals.currentCredit);
        }
        else
        {
            // A refusal leaves the stake panel open behind the dialog.
            Assert.Equal("Not enough credits!", rig.Dialog.headingText.Text);
            Assert.True(rig.Dialog.ActiveSelf);
            Assert.True(c.ActiveSelf);
        }
    }
}
