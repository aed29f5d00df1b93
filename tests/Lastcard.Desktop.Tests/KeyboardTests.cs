using Lastcard.Desktop.CommandLine;
using Lastcard.Game.Online;
using Lastcard.Game.Shell;
using Lastcard.Game.Table;
using Lastcard.Platform.Input;
using Lastcard.Platform.UI;

namespace Lastcard.Desktop.Tests;

/// <summary>Playing and finding one's way with the keyboard alone, through key events on the headless host.</summary>
public sealed class KeyboardTests
{
    [Fact]
    public void Menus_and_panels_move_the_focus_with_tab_and_arrows_press_with_enter_and_close_with_escape()
    {
        using var rig = new DesktopRig();
        KeyRouter keys = rig.App.Keys;
        Assert.Null(keys.Focused);

        rig.Host.PressKey(Key.Tab);
        Assert.Equal("LocalGameButton", keys.Focused?.Name);
        rig.Host.PressKey(Key.Down);
        Assert.Equal("OnlineGameButton", keys.Focused?.Name);
        rig.Host.PressKey(Key.Tab);
        Assert.Equal("SettingsButton", keys.Focused?.Name);
        rig.Host.PressKey(Key.Enter);
        SettingsController settings = rig.App.Tree.CurrentScene!.FindInChildren<SettingsController>()!;
        Assert.True(settings.IsShown);

        // Opened by keyboard, the panel takes the focus; Tab walks its controls only, never a disabled or hidden one.
        var seen = new List<UiElement>();
        for (int n = 0; n < 30; n++)
        {
            UiElement focused = keys.Focused ?? throw new Xunit.Sdk.XunitException("the focus was lost inside the panel");
            Assert.True(FocusNavigation.IsInside(focused, settings), focused.Name + " lies outside the settings");
            if (seen.Contains(focused))
            {
                break;
            }
            seen.Add(focused);
            rig.Host.PressKey(Key.Tab);
        }
        Assert.Contains(settings.soundOnToggle, seen);
        Assert.Contains(settings.languageChoice, seen);
        Assert.Contains(settings.nameTextField, seen);
        Assert.DoesNotContain(settings.undoButton, seen); // nothing to undo yet
        Assert.DoesNotContain(seen, e => e is Button { Name: "Previous" or "Next" });

        // Enter on a switch flips it, as a click would.
        keys.Focused = settings.soundOnToggle;
        bool sound = settings.soundOnToggle.IsOn;
        rig.Host.PressKey(Key.Space);
        Assert.NotEqual(sound, settings.soundOnToggle.IsOn);

        rig.Host.PressKey(Key.Escape);
        rig.Host.RunFor(0.5);
        Assert.False(settings.ActiveSelf);
        Assert.Null(keys.Focused); // it was on the panel, which is hidden now
        rig.Host.PressKey(Key.Up);
        Assert.Equal("LocalGameButton", keys.Focused?.Name);
        rig.Host.PressKey(Key.Enter);
        rig.Host.RunFor(0.5);
        Assert.Equal("GameScene", rig.App.Scenes.CurrentName);
    }
}
