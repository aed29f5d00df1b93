using Lastcard.Game.Online;
using Lastcard.Game.Shell;
using Lastcard.Game.Table;

namespace Lastcard.Game.Common;

/// <summary>
/// The game's process-wide state in one place: the shared connection state, the profile fields and every
/// registered single instance. A process normally starts once; tests and tools that start several apps in one
/// process reset it here, so that no list of fields elsewhere can fall behind when a new one is added.
/// </summary>
public static class ProcessState
{
    /// <summary>Puts every process-wide field back to its process-start value and forgets every registered instance.</summary>
    public static void reset()
    {
        Globals.apiKey = string.Empty;
        Globals.isLoggedIn = false;
        Globals.messageCount = 0;
        Globals.currentCredit = 0;
        Globals.isDebug = false;
        PersistanceManager.reset();
        PersistanceManager.store = null;
        TableSpeed.runSpeed = null;
        ScreenManager.reset();
        ModalPanelController.instance = null;
        LoadingIndicatorController.instance = null;
        ExitButtonController.i = null;
        MainMenuController.connectAndLogin = null;
        ChooseColorController.instance = null;
        OnlineManager.i = null;
        OnlineManager.offline = false;
        LobbyController.i = null;
        StatusWidgetController.i = null;
        SettingsController.i = null;
        ChooseCreditController.i = null;
        OnlineGame.resumeRequested = false;
        Rejoiner.graceSeconds = 60f;
        AvatarViews.reset();
        wsc.resetInstance();
    }
}
