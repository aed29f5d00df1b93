/*
 * Plays the game through key presses on a headless host and reads the outcome from the scene tree,
 * the key router's focus and the current scene's name. Each test builds its own DesktopRig and
 * passes Offline as the step before the start, so the menu opens without a connection. A key press
 * is followed by RunFor wherever a fade, a scene change or a card movement has to finish before
 * the next check. The longest test is a small player: it waits until the table is at rest, makes
 * one move, learns from the table's answer and goes round again until the end dialog shows.
 */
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
    // These screens need no server: the menu's connection request does nothing (no built-in server is started).
    private static void Offline() => Lastcard.Game.Shell.MainMenuController.connectAndLogin = () => { };

    /// <summary>
    /// One walk through menu, settings and game start, in which each step relies on the focus the
    /// step before left behind.
    /// </summary>
    [Fact]
    public void Menus_and_panels_move_the_focus_with_tab_and_arrows_press_with_enter_and_close_with_escape()
    {
        using var rig = new DesktopRig(beforeStart: Offline);
        KeyRouter keys = rig.App.Keys;
        Assert.Null(keys.Focused);

        // With nothing focused, the first Tab lands on the first menu button instead of moving on
        // from one.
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
        // The walk ends when Tab comes back to a control already seen; 30 is only the cap for a
        // focus that never does. Losing the focus or leaving the panel fails at once.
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
        // The arrow buttons inside a choice control are no Tab stops of their own; the choice
        // itself, checked above, is the stop.
        Assert.DoesNotContain(seen, e => e is Button { Name: "Previous" or "Next" });

        // Enter on a switch flips it, as a click would.
        keys.Focused = settings.soundOnToggle;
        bool sound = settings.soundOnToggle.IsOn;
        // The switch is flipped with Space here; Enter has already been shown to press a button.
        // The old value is kept because the test doesn't rely on how the setting starts.
        rig.Host.PressKey(Key.Space);
        Assert.NotEqual(sound, settings.soundOnToggle.IsOn);

        rig.Host.PressKey(Key.Escape);
        // Closing is a fade, and the panel goes inactive only at its end, so half a second passes
        // before the check.
        rig.Host.RunFor(0.5);
        Assert.False(settings.ActiveSelf);
        Assert.Null(keys.Focused); // it was on the panel, which is hidden now
        // An arrow with no focus set enters the menu at its first button too, just as Tab did.
        rig.Host.PressKey(Key.Up);
        Assert.Equal("LocalGameButton", keys.Focused?.Name);
        rig.Host.PressKey(Key.Enter);
        rig.Host.RunFor(0.5);
        Assert.Equal("GameScene", rig.App.Scenes.CurrentName);
    }

    [Fact]
    public void Mouse_and_keys_mix_a_click_opens_a_panel_and_the_keys_carry_on_inside_it()
    {
        using var rig = new DesktopRig(beforeStart: Offline);
        KeyRouter keys = rig.App.Keys;
        // Puts the focus on another button first, so that finding it on the online button later
        // proves that the click moved it. It also makes the keyboard the last input used before
        // the mouse takes over.
        rig.Host.PressKey(Key.Tab);
        Button online = rig.Menu.FindAllInChildren<Button>().Single(b => b.Name == "OnlineGameButton");
        (System.Numerics.Vector2 min, System.Numerics.Vector2 max) = online.LocalRect;
        // LocalRect is in the button's own coordinates, while the pointer needs a position on the
        // screen, so the middle of the rectangle goes through the world matrix.
        System.Numerics.Vector3 centre = System.Numerics.Vector3.Transform(new System.Numerics.Vector3((min + max) / 2f, 0f), online.WorldMatrix);
        rig.App.Pointer.Click(new System.Numerics.Vector2(centre.X, centre.Y));
        rig.Host.RunFor(0.7);
        ChooseCreditController stake = rig.App.Tree.CurrentScene!.FindInChildren<ChooseCreditController>()!;
        Assert.True(stake.IsShown);
        Assert.False(keys.LastInputWasKeyboard);
        Assert.Same(online, keys.Focused); // the keys carry on from the control clicked

        rig.Host.PressKey(Key.Tab); // the open panel takes the keys: the focus moves into it
        Assert.True(FocusNavigation.IsInside(keys.Focused!, stake));
        rig.Host.PressKey(Key.Escape);
        rig.Host.RunFor(0.5);
        Assert.False(stake.ActiveSelf);
    }

    [Fact]
    public void A_local_game_is_played_to_its_end_with_the_keyboard_alone()
    {
        // A fixed seed gives the same cards on each run, so a failure can be repeated.
        using var rig = new DesktopRig(options: new LaunchOptions { Seed = 5 }, beforeStart: Offline);
        // Nothing has the focus when the menu opens, so two presses are sent: one to bring the
        // focus onto the button, one to press it.
        rig.Host.PressKey(Key.Enter); // the focus starts on "Play offline"
        rig.Host.PressKey(Key.Enter);
        rig.Host.RunFor(0.5);
        Assert.Equal("GameScene", rig.App.Scenes.CurrentName);
        GameController table = rig.App.Tree.CurrentScene!.FindInChildren<GameController>()!;
        ModalPanelController dialog = ModalPanelController.Instance()!;
        ChooseColorController chooser = ChooseColorController.Instance()!;

        // Which card may be laid is the engine's to say: the player tries the hand from left to right and
        // draws when every card came back.
        var refused = new HashSet<int>();
        // The turn starts at -1 so that the first pass counts as a new turn. The counters serve
        // the limit on keys, the choice of suit and the final check that cards were both laid and
        // drawn.
        int turn = -1, keys = 0, wishes = 0, laid = 0, drawn = 0;
        // The table answers each attempt through this event while the host runs. A refused card's
        // id is remembered, so the loop below passes over it for the rest of the turn.
        table.putAnswered += (id, accepted) =>
        {
            if (accepted)
            {
                laid++;
            }
            else
            {
                refused.Add(id);
            }
        };
        table.cardDrawn += _ => drawn++;
        // An open dialog or suit chooser counts as rest, since both wait for the player. Otherwise
        // it must be seat 0's turn with no stack still being laid out, and more than 0.6 seconds
        // of game time since the last call; a key pressed earlier could meet a table that is still
        // moving.
        bool AtRest() => dialog.IsShown || chooser.IsAwaitingChoice
            || (table.turnSeat == 0 && !table.turnMoving && !table.playerStack.IsLayingOut && !table.putAwayStack.IsLayingOut
                && !table.takeCardStack.IsLayingOut && rig.App.Clock.Time - table.lastCallTime > 0.6);
        void Press(Key k)
        {
            keys++;
            rig.Host.PressKey(k);
        }

        // Each pass makes one move: name a suit, draw, or try one card.
        while (!dialog.IsShown)
        {
            Assert.True(rig.Host.RunUntil(AtRest, maxSeconds: 120), "the game stopped moving");
            Assert.True(keys < 5000, "too many keys for one game");
            // The dialog may have opened during the wait, after the loop's own condition was
            // tested.
            if (dialog.IsShown)
            {
                break;
            }
            if (chooser.IsAwaitingChoice)
            {
                // The remainder is taken before the addition, so successive wishes press Digit1,
                // Digit2, Digit3, Digit4 and then Digit1 again. This needs the four digit keys to
                // follow one another in the enum.
                Press(Key.Digit1 + wishes++ % 4);
                rig.Host.RunFor(0.4);
                continue;
            }
            // A refusal holds for one turn only, as other cards may have been laid since, so a new
            // turn count clears the set.
            if (table.turnCount != turn)
            {
                turn = table.turnCount;
                refused.Clear();
            }
            // Gives null once each card in the hand has been refused. If the turn goes on after a
            // draw, the earlier refusals still stand and only the new card is left to try.
            CardController? next = table.playerStack.fannedCards.FirstOrDefault(c => !refused.Contains(c.id));
            if (next == null)
            {
                Press(Key.D);
                rig.Host.RunFor(0.8);
                continue;
            }
            // Allows one press more than there are cards, six for a hand of five, which is enough
            // to enter the hand and go once round. The check after the loop fails if the card was
            // never reached.
            for (int n = 0; n <= table.playerStack.cards.Count && !ReferenceEquals(table.keyboard.focusedCard, next); n++)
            {
                Press(Key.Right);
            }
            Assert.Same(next, table.keyboard.focusedCard);
            Assert.True(next.keyFocused);
            Press(Key.Space);
            rig.Host.RunFor(0.5);
        }

        string heading = dialog.headingText.Text;
        // Winning and losing are both proper ends, so either heading will do.
        Assert.Contains(heading, new[] { rig.App.Localization.Get("headingFinished"), rig.App.Localization.Get("headingLost") });
        Assert.True(laid > 0 && drawn > 0, $"laid {laid}, drew {drawn}");
        Assert.Same(dialog.yesButton, rig.App.Keys.Focused); // the end dialog opened with the focus on its button
        rig.Host.PressKey(Key.Enter);
        rig.Host.RunFor(0.5);
        Assert.Equal("MainMenuScene", rig.App.Scenes.CurrentName);
    }

    [Fact]
    public void On_the_table_escape_asks_whether_to_leave_and_the_suit_chooser_takes_the_digits_first()
    {
        using var rig = new DesktopRig(options: new LaunchOptions { Seed = 5 }, beforeStart: Offline);
        rig.Host.PressKey(Key.Enter);
        rig.Host.PressKey(Key.Enter);
        rig.Host.RunFor(2);
        ChooseColorController chooser = ChooseColorController.Instance()!;
        ModalPanelController dialog = ModalPanelController.Instance()!;
        GameController table = rig.App.Tree.CurrentScene!.FindInChildren<GameController>()!;

        string? chosen = null;
        // Opens the chooser directly with a callback, without a card having been laid, so the test
        // sees just what the keys choose.
        chooser.fadeIn(s => chosen = s, false);
        int hand = table.playerStack.cards.Count;
        rig.Host.PressKey(Key.D); // not a draw while a suit is awaited
        rig.Host.PressKey(Key.Digit3);
        Assert.Equal("KR", chosen);
        Assert.Equal(hand, table.playerStack.cards.Count);

        rig.Host.PressKey(Key.Right);
        CardController focused = table.keyboard.focusedCard!;
        Assert.True(focused.keyFocused);
        chooser.fadeIn(s => chosen = s, false);
        Assert.Equal("suit_HE", rig.App.Keys.Focused?.Name); // opened while the keys are in use
        // The card gives up its mark when the table is next updated, so one step must pass before
        // the check.
        rig.Host.Step();
        Assert.False(focused.keyFocused); // one focus shows at a time: the chooser's
        rig.Host.PressKey(Key.Right);
        rig.Host.PressKey(Key.Enter);
        Assert.Equal("KA", chosen);
        rig.Host.RunFor(0.5);
        // Once the chooser has closed, the same card shows the focus again without another key
        // press.
        Assert.True(focused.keyFocused);

        rig.Host.PressKey(Key.Escape);
        Assert.True(dialog.IsShown);
        Assert.Equal(rig.App.Localization.Get("headingPause"), dialog.headingText.Text);
        // The question is answered in three ways from here on: Escape and Enter on the focused No
        // both stay at the table, and Left followed by Enter on Yes leaves it.
        rig.Host.PressKey(Key.Escape); // no
        rig.Host.RunFor(0.5);
        Assert.False(dialog.ActiveSelf);
        Assert.Equal("GameScene", rig.App.Scenes.CurrentName);
        rig.Host.PressKey(Key.Escape);
        Assert.Same(dialog.noButton, rig.App.Keys.Focused); // the question opens on the harmless answer
        rig.Host.PressKey(Key.Enter);
        rig.Host.RunFor(0.5);
        Assert.Equal("GameScene", rig.App.Scenes.CurrentName);
        rig.Host.PressKey(Key.Escape);
        rig.Host.PressKey(Key.Left);
        Assert.Same(dialog.yesButton, rig.App.Keys.Focused);
        rig.Host.PressKey(Key.Enter);
        rig.Host.RunFor(0.5);
        Assert.Equal("MainMenuScene", rig.App.Scenes.CurrentName);
    }
}
