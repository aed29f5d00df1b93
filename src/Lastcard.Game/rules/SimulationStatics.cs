/*
 * Keeps a snapshot of static state shared across the process: Take reads the current values into a
 * record, and Restore, called on that record later, assigns them back.
 */
using Lastcard.Game.Common;
using Lastcard.Game.Shell;
using Lastcard.Game.Table;

namespace Lastcard.Game.Rules;

// The simulation builds an app of its own; the registered instances and profile fields of the caller's app stay untouched.
internal sealed record SimulationStatics(
    ScreenManager? screens, bool isOnlineGame, ScreenManager.Screen currentScreen,
    ModalPanelController? dialog, ChooseColorController? chooser,
    string userName, string avatarCode, string[] names, string[] avatars)
{
    /// <summary>
    /// Arguments go by position, and the neighbouring strings and string arrays share types, so
    /// swapping two of them would still compile but restore the wrong values.
    /// </summary>
    public static SimulationStatics Take() => new(
        ScreenManager.i, ScreenManager.isOnlineGame, ScreenManager.currentScreen,
        ModalPanelController.instance, ChooseColorController.instance,
        PersistanceManager.userName, PersistanceManager.avatarCode, AIGame.playerNames, AIGame.playerAvatars);

    /// <summary>
    /// Nulls are written back too, so a dialog registered after Take is dropped if there was none
    /// before.
    /// </summary>
    public void Restore()
    {
        ScreenManager.i = screens;
        ScreenManager.isOnlineGame = isOnlineGame;
        ScreenManager.currentScreen = currentScreen;
        ModalPanelController.instance = dialog;
        ChooseColorController.instance = chooser;
        PersistanceManager.userName = userName;
        PersistanceManager.avatarCode = avatarCode;
        AIGame.playerNames = names;
        AIGame.playerAvatars = avatars;
    }
}
