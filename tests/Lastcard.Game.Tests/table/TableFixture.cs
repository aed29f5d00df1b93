/*
 * Builds a complete game scene without a window and gives tests the means to deal, find points on
 * the screen and drag cards. The constructor resets static state, stores the settings, registers
 * the scenes, loads the table and runs one frame, after which Table and Camera can be used. Tests
 * usually call Deal next and then drive Table directly or through Drag, moving time forward with
 * Host. Since the settings are static, two fixtures in one test share them, and the later one
 * overwrites them.
 */
using System.Numerics;
using Lastcard.Core.Cards;
using Lastcard.Game.Common;
using Lastcard.Game.Shell;
using Lastcard.Game.Table;
using Lastcard.Platform.Audio;
using Lastcard.Platform.Hosting;
using Lastcard.Platform.Scene;

namespace Lastcard.Game.Tests.Table;

/// <summary>A game scene on a headless app with no engine attached: tests drive the table themselves.</summary>
internal sealed class TableFixture
{
    public TableFixture(int width = 1280, int height = 720, bool dynamicLighting = false, Func<GameController, Node>? engine = null, int seed = 7, AnimationSpeed speed = AnimationSpeed.Normal, bool exitButton = false, Func<GameController, Node>? onlineEngine = null)
    {
        // The reset comes first, or it could undo the settings stored below; those in turn must be
        // in place before the scene is built and reads them.
        ProcessState.reset();
        PersistanceManager.dynamicLighting = dynamicLighting;
        PersistanceManager.animationSpeed = speed;
        Audio = new NullAudioBackend { Record = true };
        // The fixed seed and start time make a run repeatable, and Record keeps the list of played
        // sounds that tests compare.
        App = new App(new AppServices { Seed = seed, Audio = Audio, ScreenSize = (width, height), UnixTimeAtStart = 1_700_000_000, Resources = ShippedTexts.WithEnglish() });
        Host = new HeadlessHost(App);
        var parts = new GameSceneParts { localGame = engine, onlineGame = onlineEngine, exitButton = exitButton ? _ => ExitButtonController.Build() : null };
        // Passing an onlineEngine is what makes the game count as online.
        ScreenManager.isOnlineGame = onlineEngine != null;
        App.Scenes.Register("GameScene", () => GameSceneLayout.Build(App, parts));
        // A bare node is enough as a target for code that leaves the table.
        App.Scenes.Register("MainMenuScene", () => new Node("Menu"));
        Screens = App.Tree.Persistent.AddChild(new ScreenManager());
        App.Scenes.Load("GameScene");
        // A frame has to run between the load and the lookup of the controller in the current
        // scene.
        Host.Step();
        Table = App.Tree.CurrentScene!.FindInChildren<GameController>()!;
    }

    public App App { get; }

    public ScreenManager Screens { get; }

    public HeadlessHost Host { get; }

    public NullAudioBackend Audio { get; }

    public GameController Table { get; }

    public Camera Camera => Table.gameCamera;

    public static readonly string[] FourNames = { "Me", "Herbert", "Karli", "Schurli" };

    /// <summary>
    /// Matched with FourNames by index; the first two players share the same code.
    /// </summary>
    public static readonly string[] FourCodes = { "080505050410140604", "080505050410140604", "070705050312120002", "040701050212270600" };

    /// <summary>Seats four players and deals: the hand, opponent counts, stock and one discard card; lets the deal settle.</summary>
    public void Deal(int[] hand, int opponentCards = 5, int stock = 10, int[]? discard = null)
    {
        // The players are seated before the cards are dealt to them.
        Table.startGame(FourNames, FourCodes);
        Table.dealCards(
            hand.Select(id => new Card(id, NameOf(id))).ToArray(),
            new[] { new OpponentCardCount("Player 0", opponentCards), new OpponentCardCount("Player 1", opponentCards), new OpponentCardCount("Player 2", opponentCards) },
            stock,
            (discard ?? new[] { 89 }).Select(id => new Card(id, NameOf(id))).ToArray());
        // Tests that time a move start counting after this wait, so the deal's own animation does
        // not mix with theirs.
        Host.RunFor(1.2);
    }

    /// <summary>Some card name for an id.</summary>
    public static string NameOf(int id) => CardNames.intToCardName(id % 32 + 1);

    public Vector2 ScreenOf(Vector3 world)
    {
        Vector3 s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A point on the card where the pointer hits this card and no other (cards on top cover parts of it).</summary>
    public Vector2 GrabPoint(CardController card)
    {
        // Tries twelve points given as fractions of the collider's size, from the middle of one
        // edge outwards and then lower rows, and takes the first that works. Fractions below 0.5
        // stay inside the card.
        foreach (float fy in new[] { 0.3f, 0f, -0.3f })
        {
            foreach (float fx in new[] { 0f, -0.35f, 0.35f, -0.45f })
            {
                Vector3 local = new(fx * card.ColliderSize.X, fy * card.ColliderSize.Y, 0f);
                Vector2 p = ScreenOf(Vector3.Transform(local, card.WorldMatrix));
                // Both tests are needed: another card may lie on top at this point, or a UI
                // element may catch the pointer before the card does.
                if (ReferenceEquals(App.Pointer.RaycastWorld(p), card) && !App.Pointer.IsOverUi(p))
                {
                    return p;
                }
            }
        }
        throw new InvalidOperationException($"No free point on card {card.id}.");
    }

    /// <summary>Presses a card, drags it over a few frames to <paramref name="to"/> and lets go there.</summary>
    public void Drag(CardController card, Vector2 to, int steps = 6)
    {
        // The centre may be covered by a neighbour, so the press uses a free point and throws if
        // there is none.
        Vector2 from = GrabPoint(card);
        App.Pointer.Press(from);
        for (int i = 1; i <= steps; i++)
        {
            // With 6 steps the pointer covers a sixth of the way per frame, and the last step
            // lands exactly on the target.
            App.Pointer.Move(Vector2.Lerp(from, to, i / (float)steps));
            Host.Step();
        }
        // No frame runs after the release, so callers must advance the host to see what follows
        // from it.
        App.Pointer.Release(to);
    }
}
