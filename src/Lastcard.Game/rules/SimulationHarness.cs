using System.Numerics;
using Lastcard.Game.Shell;
using Lastcard.Game.Table;
using Lastcard.Platform.Hosting;
using Lastcard.Platform.Resources;
using Lastcard.Platform.Scene;
using Lastcard.Platform.UI;

namespace Lastcard.Game.Rules;

/// <summary>
/// Plays local games one after another on a headless app: each game scene holds the dialog, the suit chooser,
/// a recording table and the engine; the local player is a <see cref="RecordingTableAutoPlayer"/>. A game ends at its end
/// dialog, whose confirmation returns to the (empty) main menu.
/// </summary>
internal sealed class SimulationHarness
{
    /// <summary>A game that runs past this many turns counts as stalled.</summary>
    public const int turnLimit = Simulation.turnLimit;

    // Game seconds without any table operation after which a game counts as stalled; the longest wait is ~1 s.
    private const double idleLimitSeconds = 60;

    // Large frames on a fast clock: each frame runs every pending animation, so a step of the chain costs one frame.
    private const double frameSeconds = 0.05;
    private const double timeScale = 100;

    private const int maxActsPerFrame = 8;

    /// <summary>Creates the app. It takes over the process-wide registrations (screen manager, dialog, chooser).</summary>
    public SimulationHarness(int? seed)
    {
        ScreenManager.i = null;
        ModalPanelController.instance = null;
        ChooseColorController.instance = null;
        App = new App(new AppServices
        {
            Seed = seed,
            UnixTimeAtStart = 0,
            // An empty text table: the chooser's heading needs a language, the dialog texts are never read.
            Resources = new MemoryResourceProvider().AddText("localization/English", string.Empty),
        });
        App.Clock.TimeScale = timeScale;
        Host = new HeadlessHost(App, frameSeconds);
        App.Scenes.Register("MainMenuScene", () => new Node());
        App.Scenes.Register("GameScene", buildGameScene);
        App.Tree.Persistent.AddChild(new ScreenManager());
    }

    public App App { get; }

    public HeadlessHost Host { get; }

    /// <summary>The computer opponents' level in the games that follow.</summary>
    public Lastcard.Core.Players.Difficulty Level { get; set; } = Lastcard.Core.Players.Difficulty.Normal;

    /// <summary>The engine of the game being played.</summary>
    public AIGame? Game { get; private set; }

    /// <summary>The table of the game being played.</summary>
    public RecordingTable? Table { get; private set; }

    /// <summary>Raised for each new game before its set-up runs, so observers can subscribe to the table.</summary>
    public event Action<AIGame, RecordingTable>? GameCreated;

    /// <summary>Plays one game to its end dialog (confirmed), the turn limit or a stall.</summary>
    public SimulatedGame playOne()
    {
        ScreenManager screens = ScreenManager.i ?? throw new InvalidOperationException("The simulation lost its screen manager.");
        Game = null;
        Table = null;
        screens.changeScreen(ScreenManager.Screen.OfflineGame);
        Host.Step(1);
        AIGame game = Game ?? throw new InvalidOperationException("The game scene did not build a game.");
        RecordingTable table = Table ?? throw new InvalidOperationException("The game scene did not build a table.");
        var player = new RecordingTableAutoPlayer(game, table);
        GameResult result;
        while (true)
        {
            for (int i = 0; i < maxActsPerFrame && player.act(); i++)
            {
            }
            ModalPanelController? dialog = ModalPanelController.Instance();
            if (dialog is { IsAlive: true, ActiveSelf: true, IsFadingOut: false })
            {
                result = game.playerCardStack == null ? GameResult.Won : GameResult.Lost;
                dialog.yesButton.Click();
                Host.Step(1);
                break;
            }
            if (table.TurnCount > turnLimit || App.Clock.Time - table.LastOperationTime > idleLimitSeconds)
            {
                result = GameResult.Stalled;
                break;
            }
            Host.Step(1);
        }
        return new SimulatedGame(result, table.TurnCount, table.ClearCount);
    }

    private Node buildGameScene()
    {
        var root = new Node();
        var canvas = root.AddChild(new Canvas());
        canvas.AddChild(buildDialog());
        canvas.AddChild(ChooseColorController.create());
        var table = root.AddChild(new RecordingTable());
        var game = new AIGame { gameDelegate = table, level = Level, levelName = Level.ToString(), searchOnWorker = false };
        Table = table;
        Game = game;
        GameCreated?.Invoke(game, table);
        root.AddChild(game);
        return root;
    }

    private static ModalPanelController buildDialog()
    {
        var heading = new Label("heading") { Anchor = new Vector2(0.5f, 0.8f) };
        var content = new Label("content") { Anchor = new Vector2(0.5f, 0.5f) };
        var yes = new Button("yes") { Anchor = new Vector2(0.3f, 0.15f) };
        var no = new Button("no") { Anchor = new Vector2(0.7f, 0.15f) };
        var dialog = new ModalPanelController(heading, content, yes, no) { Size = new Vector2(600f, 360f) };
        dialog.AddChild(heading);
        dialog.AddChild(content);
        dialog.AddChild(yes);
        dialog.AddChild(no);
        return dialog;
    }
}
