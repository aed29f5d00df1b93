/*
 * Checks how the animation speed setting stretches or shortens the table's moves, the local game's
 * pause and the timers that belong to the table. Each timing test builds a TableFixture at one
 * speed, starts a move on the game controller and runs the headless host's simulated time,
 * comparing a callback or event with the expected moment. ScaledMoves supplies the expected times
 * and Start turns a move's name into a call, so the names in the two must match. The fixture
 * stores the speed in static settings before it builds the scene, so it has to be created before
 * anything is measured.
 */
using Lastcard.Game.Shell;
using Lastcard.Game.Table;

namespace Lastcard.Game.Tests.Table;

public class SpeedAndPauseTests
{
    // Each move's callback time at the normal speed (the table's own timings), then at the other speeds.
    public static TheoryData<AnimationSpeed, string, double> ScaledMoves()
    {
        // Only the normal times are written down; the factors 1.5 and 0.5 give the rest.
        // "changeTurn 0" becomes 1.05 s at Slow, 0.7 s at Normal and 0.35 s at Fast. Instant has
        // no row because it is not a plain multiple.
        var moves = new (string Move, double Seconds)[]
        {
            ("changeTurn 0", 0.7), ("changeTurn 2", 1.0), ("takeCardCallback", 0.8), ("oppenentPutCard", 1.08), ("putCardCallback", 0.8),
        };
        var data = new TheoryData<AnimationSpeed, string, double>();
        foreach ((string move, double seconds) in moves)
        {
            data.Add(AnimationSpeed.Slow, move, seconds * 1.5);
            data.Add(AnimationSpeed.Normal, move, seconds);
            data.Add(AnimationSpeed.Fast, move, seconds * 0.5);
        }
        return data;
    }

    /// <summary>
    /// The arguments rely on the hand 1, 2, 3 that the tests deal: putCardCallback lays card 2 from
    /// it, while 40 and 41 are new ids. An unknown name throws, so a misspelt row fails instead of
    /// measuring nothing.
    /// </summary>
    private static void Start(GameController t, string move, Action cb)
    {
        switch (move)
        {
            case "changeTurn 0": t.changeTurn(0, cb); break;
            case "changeTurn 2": t.changeTurn(2, cb); break;
            case "takeCardCallback": t.takeCardCallback(40, "KA10", cb); break;
            case "oppenentPutCard": t.oppenentPutCard(1, 41, "KR11", cb); break;
            case "putCardCallback": t.putCardCallback(2, cb); break;
            default: throw new ArgumentOutOfRangeException(nameof(move), move, null);
        }
    }

    [Theory]
    [MemberData(nameof(ScaledMoves))]
    public void A_speed_scales_every_move_of_the_table(AnimationSpeed speed, string move, double seconds)
    {
        var f = new TableFixture(speed: speed);
        f.Deal(new[] { 1, 2, 3 });
        int calls = 0;
        Start(f.Table, move, () => calls++);
        // The callback must fall in a narrow window. For takeCardCallback at Fast, due at 0.4 s,
        // there is no call by 0.35 s and exactly one by 0.45 s; the three extra frames cover steps
        // that start one frame late.
        f.Host.RunFor(seconds - 0.05);
        Assert.Equal(0, calls);
        f.Host.RunFor(0.05 + 3.0 / 60);
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData("takeCardCallback")]
    [InlineData("oppenentPutCard")]
    [InlineData("putCardCallback")]
    public void Instant_moves_reach_their_end_within_a_few_frames(string move)
    {
        var f = new TableFixture(speed: AnimationSpeed.Instant);
        f.Deal(new[] { 1, 2, 3 });
        int calls = 0;
        Start(f.Table, move, () => calls++);
        // Counted in frames rather than seconds, since chained steps still need a frame each even
        // when they take no time.
        f.Host.Step(4);
        Assert.Equal(1, calls);
        // The card rests where the layout puts it, not somewhere on its way.
        CardController moved = move == "takeCardCallback" ? f.Table.playerStack.cards[^1] : f.Table.putAwayStack.getTopMostCard()!;
        Assert.Equal(moved.moveStartPos, moved.WorldPosition);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Instant_keeps_each_change_of_turn_in_view_before_the_next_move(int seat)
    {
        var f = new TableFixture(speed: AnimationSpeed.Instant);
        f.Deal(new[] { 1, 2, 3 });
        int calls = 0;
        f.Table.changeTurn(seat, () => calls++);
        // A change of turn still waits for InstantHold at this speed, so the callback must be
        // absent 0.05 s before that time and present 0.05 s after it.
        f.Host.RunFor(TableSpeed.InstantHold - 0.05);
        Assert.Equal(0, calls);
        f.Host.RunFor(0.1);
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData(AnimationSpeed.Slow, 1.5)]
    [InlineData(AnimationSpeed.Normal, 1.0)]
    [InlineData(AnimationSpeed.Fast, 0.5)]
    public void The_local_games_pause_after_a_laid_card_follows_the_speed(AnimationSpeed speed, double factor)
    {
        // From the local player's card to the next turn: the card's flight (0.1 s lift, 0.7 s layout), then the
        // game's 0.5 s pause before it passes the turn on.
        for (int seed = 1; seed < 40; seed++)
        {
            // The deal depends on the seed, so new tables are built until the local player has
            // both the turn and a suitable card. Two seconds let the opening finish before the
            // table is read.
            var f = new TableFixture(seed: seed, engine: GameController.defaultLocalGame, speed: speed);
            f.Host.RunFor(2);
            string top = f.Table.topCardName!;
            // Cards whose names end in 12 are passed over even when playable, because the timing
            // is meant for a plain card.
            CardController? card = f.Table.playerStack.cards.FirstOrDefault(c =>
                HandHints.playable(c.frontSpriteName!, top, null) && !c.frontSpriteName!.EndsWith("12", StringComparison.Ordinal));
            if (f.Table.turnSeat != 0 || card == null)
            {
                continue;
            }
            double start = f.App.Clock.Time;
            double? next = null;
            // The ??= keeps the time of the first change of turn; later changes leave it alone.
            f.Table.turnChanged += seat => next ??= f.App.Clock.Time;
            card.onClicked!();
            Assert.True(f.Host.RunUntil(() => next != null, 10));
            // 0.1 + 0.7 + 0.5 gives 1.3 s at normal speed, so Slow is expected near 1.95 s and
            // Fast near 0.65 s.
            Assert.InRange(next!.Value - start, 1.3 * factor - 0.05, 1.3 * factor + 0.05);
            return;
        }
        Assert.Fail("No seed dealt the local player a plain playable card.");
    }

    [Fact]
    public void An_online_engines_timers_keep_the_apps_pace_while_the_table_runs_at_its_speed()
    {
        var f = new TableFixture(speed: AnimationSpeed.Instant, onlineEngine: _ => new Lastcard.Platform.Scene.Node("OnlineEngine"));
        Lastcard.Platform.Scene.Node engine = f.Table.engine!;
        int engineFired = 0, tableFired = 0;
        // Both delays last 2 s and differ only in the node that owns them, which decides the clock
        // they follow. Within three frames the table's delay is over and the engine's is still
        // running.
        f.App.Tweens.Delay(2f, () => engineFired++, engine);
        f.App.Tweens.Delay(2f, () => tableFired++, f.Table);
        f.Host.Step(3);
        Assert.Equal((0, 1), (engineFired, tableFired));
        f.Host.RunFor(2.1);
        Assert.Equal(1, engineFired);
    }

    [Fact]
    public void A_runs_own_speed_wins_over_the_profile()
    {
        var f = new TableFixture(speed: AnimationSpeed.Slow);
        // A set runSpeed overrides the stored setting at once, and null hands control back to it.
        TableSpeed.runSpeed = AnimationSpeed.Fast;
        Assert.Equal(AnimationSpeed.Fast, TableSpeed.current);
        TableSpeed.runSpeed = null;
        Assert.Equal(AnimationSpeed.Slow, TableSpeed.current);
        // The rate is the inverse of the duration factor: moves that last 1.5 times as long need a
        // clock running at 2/3.
        Assert.Equal(2f / 3f, f.Table.tableClock!.Rate, 4);
    }

    [Fact]
    public void The_exit_question_stops_the_local_game_until_it_is_answered()
    {
        var f = new TableFixture(seed: 3, engine: GameController.defaultLocalGame, speed: AnimationSpeed.Fast, exitButton: true);
        GameController t = f.Table;
        // The automatic player makes the local seat's moves, so the turn count can rise without
        // any input from the test.
        Lastcard.Game.Table.TableAutoPlayer.install(f.App, new Lastcard.Game.Table.TableAutoPlayer { thinkSeconds = 0.05f, dragSeconds = 0.1f, gamesToPlay = 1, startNextGame = false });
        f.Host.RunFor(3);
        int turns = t.turnCount;
        ExitButtonController exit = t.canvas.FindInChildren<ExitButtonController>()
            ?? throw new InvalidOperationException("The scene has no exit button.");
        exit.ButtonPressed();
        ModalPanelController dialog = ModalPanelController.instance!;
        // Read after the dialog opens and compared again 20 s later, so a call made while the
        // question stands would show even if the turn count stayed the same.
        double asked = t.lastCallTime;
        f.Host.RunFor(20);
        Assert.Equal(turns, t.turnCount);
        Assert.Equal(asked, t.lastCallTime);
        // The question itself still fades in: the dialog keeps the app's clock.
        Assert.Equal(1f, dialog.Opacity, 3);

        dialog.noButton.Click();
        f.Host.RunFor(10);
        // More than two further turns are required, so a single move left over from before the
        // question is not enough to pass.
        Assert.True(t.turnCount > turns + 2, "the game did not go on after the answer");
    }
}
