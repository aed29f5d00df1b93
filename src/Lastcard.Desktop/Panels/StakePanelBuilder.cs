using System.Numerics;
using Lastcard.Game.Shell;

namespace Lastcard.Desktop.Panels;

/// <summary>The stake panel of the main menu. For now a titled panel with a close button; the stake chooser replaces it.</summary>
public static class StakePanelBuilder
{
    /// <summary>Builds the panel; the main menu's online-game button fades it in.</summary>
    public static FadingPanel Build() => TitledPanel.Build(new FadingPanel("StakePanel"), "lblChooseStake", "Choose your stake", new Vector2(760f, 460f));
}
