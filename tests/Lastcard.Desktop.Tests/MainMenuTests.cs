/*
 * Checks the main menu: what it does on opening, its logo, its buttons and panels, its layout at
 * several window sizes and its captions. Each test starts a DesktopRig, which opens the menu
 * scene, then clicks controls directly and lets the host's time run before looking at the result.
 * Whatever has to be in place while the menu opens, such as the stored profile, the connection
 * callback or the debug flag, is handed to the rig's constructor, since afterwards is too late.
 */
using System.Numerics;
using Lastcard.Game.Common;
using Lastcard.Game.Shell;
using Lastcard.Platform.Localization;
using Lastcard.Platform.Scene;
using Lastcard.Platform.Storage;
using Lastcard.Platform.UI;

namespace Lastcard.Desktop.Tests;

public sealed class MainMenuTests
{
    /// <summary>
    /// A profile as an earlier run would leave it. Flags are stored as integers, 1 for true and 0
    /// for false.
    /// </summary>
    private static MemoryKeyValueStore StoredProfile(bool sounds)
    {
        var store = new MemoryKeyValueStore();
        store.SetString("userName", "Anna");
        store.SetInt("soundsEnabled", sounds ? 1 : 0);
        store.SetInt("isFirstStart", 0);
        return store;
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(false, 0f)]
    public void Opening_asks_for_60_fps_loads_the_profile_applies_the_sound_and_asks_for_a_connection(bool sounds, float volume)
    {
        int connects = 0;
        // The callback is replaced before the start because the menu asks for its connection while
        // it opens. It only counts the calls.
        using var rig = new DesktopRig(StoredProfile(sounds), beforeStart: () => MainMenuController.connectAndLogin = () => connects++);
        Assert.Equal("MainMenuScene", rig.App.Scenes.CurrentName);
        Assert.Equal(60, rig.App.TargetFrameRate);
        Assert.Equal("Anna", PersistanceManager.userName);
        Assert.False(PersistanceManager.isFirstStart);
        Assert.Equal(volume, rig.Audio.MasterVolume);
        Assert.Equal(1, connects);
    }

    [Fact]
    public void A_fresh_install_opens_silent_and_a_debug_build_reads_no_profile()
    {
        using (var fresh = new DesktopRig())
        {
            Assert.Equal(0f, fresh.Audio.MasterVolume);
            Assert.True(PersistanceManager.isFirstStart);
        }
        // The store holds a name and sounds switched on, so the empty name and zero volume below
        // show that a debug build passes over it.
        using var debug = new DesktopRig(StoredProfile(sounds: true), beforeStart: () => Globals.isDebug = true);
        Assert.Equal(string.Empty, PersistanceManager.userName);
        Assert.Equal(0f, debug.Audio.MasterVolume);
    }

    [Fact]
    public void Going_home_while_home_reruns_the_opening_steps()
    {
        int connects = 0;
        using var rig = new DesktopRig(StoredProfile(sounds: true), beforeStart: () => MainMenuController.connectAndLogin = () => connects++);
        MainMenuController first = rig.Menu;
        // The name, the volume and the tap count are all moved away from their opening values, so
        // each check below proves that its step ran again.
        PersistanceManager.userName = "Player";
        rig.Audio.MasterVolume = 0.3f;
        first.logoPressed();

        ScreenManager.i!.changeScreen(ScreenManager.Screen.Home);
        // The new menu is there only after the next step; until then the old scene is still in
        // place.
        rig.Host.Step();

        Assert.NotSame(first, rig.Menu);
        // One call from the first opening and one from the rerun.
        Assert.Equal(2, connects);
        Assert.Equal("Anna", PersistanceManager.userName);
        Assert.Equal(1f, rig.Audio.MasterVolume);
        Assert.Equal(0, rig.Menu.logoTapCount);
    }

    [Fact]
    public void Seven_taps_spin_the_logo_once_about_its_vertical_axis_and_the_count_starts_again()
    {
        using var rig = new DesktopRig();
        MainMenuController menu = rig.Menu;
        Button logo = menu.logo!;

        // One tap short of the seven needed, so the logo must not have turned at all after a
        // second.
        Tap(logo, 6);
        rig.Host.RunFor(1.0);
        Assert.Equal(Quaternion.Identity, logo.LocalRotation);

        Tap(logo, 1);
        Assert.Equal(0, menu.logoTapCount);
        // One second catches the spin on its way. The logo's X axis then points well out of the
        // screen plane (Z beyond 0.5 means at least 30 degrees), while its Y part stays 0, as it
        // does only when the turn is about the vertical axis.
        rig.Host.RunFor(1.0);
        Vector3 facing = Vector3.Transform(Vector3.UnitX, logo.LocalRotation);
        Assert.True(MathF.Abs(facing.Z) > 0.5f, "the logo turns about its vertical axis");
        Assert.Equal(0f, facing.Y, 3);
        // Brings the time since the seventh tap to 2.1 seconds, by which the spin must be over and
        // the logo must face forward again.
        rig.Host.RunFor(1.1);
        AssertTurnedFull(logo);

        // Taps eight to thirteen must do nothing; only the fourteenth spins, which shows that the
        // count began again at zero.
        Tap(logo, 6);
        rig.Host.RunFor(1.0);
        AssertTurnedFull(logo);
        Tap(logo, 1);
        rig.Host.RunFor(1.0);
        Assert.True(MathF.Abs(Vector3.Transform(Vector3.UnitX, logo.LocalRotation).Z) > 0.5f, "the fourteenth tap spins again");
    }

    [Theory]
    [InlineData("OnlineGameButton", "StakePanel")]
    [InlineData("SettingsButton", "SettingsPanel")]
    [InlineData("HelpButton", nameof(HelpPanelController))]
    public void The_menu_buttons_open_their_panels_with_animation(string button, string panel)
    {
        using var rig = new DesktopRig();
        var p = (FadingPanel)rig.App.Tree.CurrentScene!.FindChild(panel)!;
        Assert.False(p.ActiveSelf);
        ((Button)rig.Menu.FindChild(button)!).Click();
        Assert.True(p.ActiveSelf);
        // Right after the click the panel is active but not yet opaque, so it fades in and doesn't
        // just appear. The extra 0.05 seconds in the waits let the last frame of the fade pass.
        Assert.True(p.Opacity < 1f);
        rig.Host.RunFor(Globals.modalFadeInTime + 0.05);
        Assert.Equal(1f, p.Opacity, 3);
        ((Button)p.FindChild("CloseButton")!).Click();
        rig.Host.RunFor(Globals.modalFadeOutTime + 0.05);
        Assert.False(p.ActiveSelf);
    }

    [Fact]
    public void The_local_game_button_opens_the_table_for_a_local_game()
    {
        using var rig = new DesktopRig();
        // Set to the opposite beforehand, so the check shows that the button clears it.
        ScreenManager.isOnlineGame = true;
        ((Button)rig.Menu.FindChild("LocalGameButton")!).Click();
        rig.Host.Step();
        Assert.Equal("GameScene", rig.App.Scenes.CurrentName);
        Assert.False(ScreenManager.isOnlineGame);
        Assert.Equal(ScreenManager.Screen.OfflineGame, ScreenManager.currentScreen);
        Assert.NotNull(ExitButtonController.i);
    }

    /// <summary>
    /// The bounds are shares of the window, with Y growing upwards. At 1280 by 720 the logo must be
    /// at X 640 and Y 432 or more, the slot left of 320 and above 576, and the version right of 640
    /// and below 72.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void The_layout_keeps_logo_buttons_slot_and_version_on_screen(int width, int height)
    {
        using var rig = new DesktopRig();
        rig.App.Screen.Resize(width, height);
        // The layout takes up the new size on the next step.
        rig.Host.Step();
        MainMenuController menu = rig.Menu;
        Vector2 logo = Centre(menu.logo!);
        Assert.Equal(width / 2f, logo.X, 1);
        Assert.InRange(logo.Y, height * 0.6f, height);
        foreach (string name in new[] { "LocalGameButton", "OnlineGameButton", "SettingsButton" })
        {
            Vector2 c = Centre((UiElement)menu.FindChild(name)!);
            Assert.Equal(width / 2f, c.X, 1);
            Assert.InRange(c.Y, 0, logo.Y);
        }
        UiElement slot = menu.statusWidgetSlot!;
        Assert.Equal(MainMenuController.StatusWidgetSlotName, slot.Name);
        Vector2 s = Centre(slot);
        Assert.True(s.X < width / 4f && s.Y > height * 0.8f, "the status widget slot is top left");
        Vector2 v = Centre((UiElement)menu.FindChild("Version")!);
        Assert.True(v.X > width / 2f && v.Y < height * 0.1f, "the version is bottom right");
        Assert.StartsWith("Lastcard", ((Label)menu.FindChild("Version")!).Text);
    }

    [Fact]
    public void Menu_captions_follow_a_language_switch()
    {
        using var rig = new DesktopRig();
        // The label is fetched once, before the switch, so it is the open label itself that must
        // change its text.
        var caption = ((Button)rig.Menu.FindChild("LocalGameButton")!).Caption!;
        Assert.Equal("Play offline", caption.Text);
        rig.App.Localization.SwitchLanguage(Language.German);
        Assert.Equal("Offline spielen", caption.Text);
    }

    private static void Tap(Button b, int times)
    {
        for (int n = 0; n < times; n++)
        {
            b.Click();
        }
    }

    /// <summary>
    /// Looks at where the X axis points, not at the rotation value: a full turn can end in the
    /// negated identity quaternion, which is the same orientation but not equal to Identity.
    /// </summary>
    private static void AssertTurnedFull(Node n)
    {
        Vector3 facing = Vector3.Transform(Vector3.UnitX, n.LocalRotation);
        Assert.Equal(1f, facing.X, 3);
    }

    /// <summary>
    /// Middle of the element's own rectangle, carried into screen coordinates by its world matrix;
    /// the depth is dropped.
    /// </summary>
    private static Vector2 Centre(UiElement e)
    {
        (Vector2 min, Vector2 max) = e.LocalRect;
        Vector3 p = Vector3.Transform(new Vector3((min + max) / 2f, 0f), e.WorldMatrix);
        return new Vector2(p.X, p.Y);
    }
}
