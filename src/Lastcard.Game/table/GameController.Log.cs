using System.Numerics;
using Lastcard.Game.Shell;
using Lastcard.Platform.Graphics;
using Lastcard.Platform.UI;

namespace Lastcard.Game.Table;

/// <summary>One line of the move log: what a player did, and what the card did to the game.</summary>
public sealed class MoveLogEntry
{
    /// <summary>Creates a line.</summary>
    public MoveLogEntry(TableText move, bool laid)
    {
        this.move = move;
        this.laid = laid;
    }

    /// <summary>"Herbert played 7 of clubs".</summary>
    public TableText move { get; }

    /// <summary>A card was laid (only such a line takes an effect).</summary>
    public bool laid { get; }

    /// <summary>": you draw two", or null.</summary>
    public TableText? effect { get; set; }

    /// <summary>The line in words.</summary>
    public string format(Func<string, string> lookup) => move.format(lookup) + (effect?.format(lookup) ?? string.Empty);
}

/// <summary>The move log: the last moves in words, behind a button beside the player's avatar.</summary>
public partial class GameController
{
    /// <summary>Lines the log keeps.</summary>
    public const int MoveLogLength = 6;

    private readonly List<MoveLogEntry> _moveLog = new(MoveLogLength + 1);

    /// <summary>The last moves, oldest first.</summary>
    public IReadOnlyList<MoveLogEntry> moveLog => _moveLog;

    /// <summary>The button that shows and hides the log.</summary>
    public Button moveLogButton = null!;

    /// <summary>The log's panel.</summary>
    public Panel moveLogPanel = null!;

    private Label _moveLogText = null!;

    /// <summary>Shows or hides the move log.</summary>
    public void toggleMoveLog()
    {
        moveLogPanel.SetActive(!moveLogPanel.ActiveSelf);
        refreshMoveLog();
    }

    private void buildMoveLog()
    {
        moveLogButton = UiKit.MakeButton("MovesButton", "btnMoves", "Moves", new Vector2(140f, 44f), 20f);
        moveLogButton.Anchor = Vector2.Zero;
        moveLogButton.Pivot = Vector2.Zero;
        moveLogButton.LocalPosition = new Vector3(20f, 165f, 0f);
        moveLogButton.Clicked += toggleMoveLog;
        addUnderPanels(moveLogButton);
        moveLogPanel = UiKit.Skin(new Panel("MoveLog") { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Size = new Vector2(430f, 24f * MoveLogLength + 24f) });
        moveLogPanel.LocalPosition = new Vector3(20f, 215f, 0f);
        _moveLogText = moveLogPanel.AddChild(new Label("Lines")
        {
            Size = moveLogPanel.Size - new Vector2(28f, 16f),
            FontSize = 18f,
            Align = TextAlign.Left,
            WordWrap = false,
            Color = UiKit.TextColor,
        });
        addUnderPanels(moveLogPanel);
        moveLogPanel.SetActive(false);
    }

    private string seatName(int seat) => seat > 0 && seat - 1 < aiStacks.Count ? aiStacks[seat - 1].text.Text : string.Empty;

    private void logMove(TableText move, bool laid)
    {
        _moveLog.Add(new MoveLogEntry(move, laid));
        if (_moveLog.Count > MoveLogLength)
        {
            _moveLog.RemoveAt(0);
        }
        refreshMoveLog();
    }

    // A card's effect belongs to the card laid last, once.
    private void logEffect(TableText effect)
    {
        if (_moveLog.Count > 0 && _moveLog[^1] is { laid: true, effect: null } last)
        {
            last.effect = effect;
            refreshMoveLog();
        }
    }

    private void logStatus(int status, int seat)
    {
        TableText? effect = status switch
        {
            7 => seat == 0 ? new TableText("logYouDrawTwo") : new TableText("logDrawTwo", seatName(seat)),
            8 => seat == 0 ? new TableText("logYouSkipped") : new TableText("logSkipped", seatName(seat)),
            9 => new TableText("logReversed"),
            _ => null,
        };
        if (effect != null)
        {
            logEffect(effect);
        }
    }

    private void refreshMoveLog()
    {
        if (moveLogPanel == null || !moveLogPanel.ActiveSelf)
        {
            return;
        }
        Func<string, string> lookup = TableText.lookupIn(App.Localization);
        _moveLogText.Text = _moveLog.Count == 0
            ? lookup("logNoMoves")
            : string.Join("\n", _moveLog.Select(e => e.format(lookup)));
    }
}
