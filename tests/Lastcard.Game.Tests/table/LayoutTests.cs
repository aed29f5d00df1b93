/*
 * Turns the things on a table into pixel boxes and reports those that leave the window or cover
 * something of another group. Elements gathers the boxes from a GameController, using one helper
 * for each kind of thing: cards, sprites and world labels are projected through the camera, while
 * UI elements need only their own world matrix. Faults then tests the boxes against the window and
 * against each other. One theory does this for a fresh deal at many window sizes, the other after
 * a resize. The host has to run before measuring, so that the cards have reached their places.
 */
using System.Numerics;
using Lastcard.Core.Cards;
using Lastcard.Game.Table;
using Lastcard.Platform.Graphics;
using Lastcard.Platform.Scene;
using Lastcard.Platform.UI;

namespace Lastcard.Game.Tests.Table;

/// <summary>Where everything lands on the screen at every window shape: inside the window, and clear of every other seat's things.</summary>
public class LayoutTests
{
    /// <summary>
    /// The shapes run from 1280x1024, the narrowest at 1.25 to 1, to 2560x1080, the widest at about
    /// 2.37 to 1.
    /// </summary>
    public static readonly (int W, int H)[] Sizes = { (800, 600), (1024, 768), (1280, 800), (1280, 1024), (1920, 1080), (2560, 1080) };

    /// <summary>
    /// Crosses the six sizes with three deals, which makes 18 cases. A row holds width, height,
    /// cards in the player's hand and cards per opponent.
    /// </summary>
    public static TheoryData<int, int, int, int> Tables()
    {
        var data = new TheoryData<int, int, int, int>();
        foreach ((int w, int h) in Sizes)
        {
            data.Add(w, h, 7, 7);
            data.Add(w, h, 16, 12);
            data.Add(w, h, 1, 1);
        }
        return data;
    }

    /// <summary>A rectangle on the screen in pixels, y up.</summary>
    public readonly record struct Box(float X0, float Y0, float X1, float Y1)
    {
        /// <summary>
        /// Boxes must share more than one pixel on both axes to count as overlapping. With one box
        /// ending at x = 100, another starting at 99.5 passes, since 99.5 &lt; 99 is false, while
        /// one starting at 98.5 overlaps if their heights meet too.
        /// </summary>
        public bool Overlaps(Box o) => X0 < o.X1 - 1f && o.X0 < X1 - 1f && Y0 < o.Y1 - 1f && o.Y0 < Y1 - 1f;

        /// <summary>
        /// Allows half a pixel on each side, so rounding in the projection does not count as
        /// leaving the window.
        /// </summary>
        public bool Inside(float w, float h) => X0 >= -0.5f && Y0 >= -0.5f && X1 <= w + 0.5f && Y1 <= h + 0.5f;

        /// <summary>
        /// Gives the smallest upright box around the points. There must be at least one point,
        /// because Min throws on an empty sequence.
        /// </summary>
        public static Box Of(IEnumerable<Vector2> points)
        {
            var p = points.ToArray();
            return new Box(p.Min(v => v.X), p.Min(v => v.Y), p.Max(v => v.X), p.Max(v => v.Y));
        }

        public override string ToString() => $"[{X0:0},{Y0:0} .. {X1:0},{Y1:0}]";
    }

    /// <summary>One thing on the screen, with the group it belongs to: things of one group may touch each other.</summary>
    public sealed record Element(string Name, string Group, Box Box);

    /// <summary>
    /// Drops the depth, which plays no part in the overlap test.
    /// </summary>
    private static Vector2 Screen(Camera cam, Vector3 world)
    {
        Vector3 s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Projects the four corners of each card and puts one box round them all. The corners go
    /// through the gimbal's matrix, so a tilt or shift held there counts too. For a turned card the
    /// upright box is larger than the card itself.
    /// </summary>
    private static Box CardsBox(Camera cam, IEnumerable<CardController> cards) => Box.Of(cards.SelectMany(c =>
    {
        Vector3 h = c.ColliderSize / 2f;
        return new[] { new Vector3(-h.X, -h.Y, 0f), new Vector3(h.X, -h.Y, 0f), new Vector3(h.X, h.Y, 0f), new Vector3(-h.X, h.Y, 0f) }
            .Select(p => Screen(cam, Vector3.Transform(p, c.gimbal.WorldMatrix)));
    }));

    private static Box SpriteBox(Camera cam, Sprite s)
    {
        Vector2 h = s.Size / 2f;
        return Box.Of(new[] { new Vector3(-h.X, -h.Y, 0f), new Vector3(h.X, -h.Y, 0f), new Vector3(h.X, h.Y, 0f), new Vector3(-h.X, h.Y, 0f) }
            .Select(p => Screen(cam, Vector3.Transform(p, s.WorldMatrix))));
    }

    /// <summary>
    /// Needs no camera, because a UI element's world matrix already leads to screen pixels. All
    /// four corners are transformed, since two opposite ones would not bound a turned element.
    /// </summary>
    public static Box UiBox(UiElement e)
    {
        (Vector2 min, Vector2 max) = e.LocalRect;
        Matrix4x4 m = e.WorldMatrix;
        return Box.Of(new[] { min, max, new Vector2(min.X, max.Y), new Vector2(max.X, min.Y) }.Select(p =>
        {
            Vector3 v = Vector3.Transform(new Vector3(p, 0f), m);
            return new Vector2(v.X, v.Y);
        }));
    }

    private static Box LabelBox(Camera cam, WorldLabel l)
    {
        // Drawn bold, centred on its position, facing the viewer.
        Vector2 size = new Lastcard.Platform.Hosting.ApproximateTextMeasurer().Measure(l.Text, l.FontSize, bold: true);
        Vector3 c = l.WorldPosition;
        // The measured size serves as world units around the label's centre. The offsets are not
        // rotated, so two opposite corners are enough.
        return Box.Of(new[] { new Vector3(-size.X / 2, -size.Y / 2, 0), new Vector3(size.X / 2, size.Y / 2, 0) }.Select(d => Screen(cam, c + d)));
    }

    /// <summary>
    /// Measures the text as drawn and not the label's rectangle, which can be much wider and would
    /// report overlaps nobody sees.
    /// </summary>
    private static Box TextBox(Label l)
    {
        Vector2 size = new Lastcard.Platform.Hosting.ApproximateTextMeasurer().Measure(l.Text, l.FontSize, l.Bold);
        Box b = UiBox(l);
        // Pixels per local unit, taken from the heights: a label 40 units high that covers 60
        // pixels gives 1.5, so text measured at 100 wide takes up 150 pixels. This needs an
        // unturned label with a height above zero.
        float scale = (b.Y1 - b.Y0) / l.Size.Y;
        // Anything not aligned left is treated as centred; the height is centred in both cases.
        float x0 = l.Align == TextAlign.Left ? b.X0 : (b.X0 + b.X1) / 2f - size.X * scale / 2f;
        float y = (b.Y0 + b.Y1) / 2f;
        return new Box(x0, y - size.Y * scale / 2f, x0 + size.X * scale, y + size.Y * scale / 2f);
    }

    /// <summary>Everything of the table that stays on the screen, with its group.</summary>
    public static List<Element> Elements(GameController t)
    {
        Camera cam = t.gameCamera;
        // A fanned hand is a row of turned cards: each card is checked on its own, not the hand's whole box.
        var list = new List<Element>();
        list.AddRange(t.playerStack.cards.Select(c => new Element("hand", "hand", CardsBox(cam, new[] { c }))));
        // The stock, the discard pile and the ring share a group, so the ring may run round the
        // piles. Both piles are boxed whole and need at least one card, or Box.Of throws.
        list.AddRange(new Element[]
        {
            new("stock", "piles", CardsBox(cam, t.takeCardStack.cards)),
            new("discard", "piles", CardsBox(cam, t.putAwayStack.cards)),
            new("player avatar", "player", UiBox(t.playerAvatar)),
            new("player name", "player", TextBox(t.playerNameTag)),
            new("moves button", "player", UiBox(t.moveLogButton)),
            new("direction ring", "piles", SpriteBox(cam, t.directionRing)),
        });
        // The passing lines, while they show.
        if (t.shownNotice != null)
        {
            // The notice and the hint have groups of their own, so they must keep clear of each
            // other as well as of the seats.
            list.Add(new("notice", "notice", TextBox(t.noticeLabel)));
        }
        if (t.shownHint != null)
        {
            list.Add(new("hint", "hint", TextBox(t.hintLabel)));
        }
        if (t.wishMark.ActiveSelf)
        {
            list.Add(new("wish", "piles", UiBox(t.wishMark)));
        }
        // Present only when the fixture was built with an exit button; without one it is left out
        // and not checked.
        if (t.canvas.FindInChildren<Lastcard.Game.Shell.ExitButtonController>() is { } exit)
        {
            list.Add(new("exit button", "exit", UiBox(exit)));
        }
        for (int i = 0; i < t.aiStacks.Count; i++)
        {
            // Numbered from 1 for the messages, while the lists count from 0. The same text is the
            // group name, so an opponent's cards, name and avatar may touch each other.
            string seat = "seat " + (i + 1);
            if (t.aiStacks[i].cards.Count > 0)
            {
                list.AddRange(t.aiStacks[i].cards.Select(c => new Element(seat + " hand", seat, CardsBox(cam, new[] { c }))));
            }
            list.Add(new(seat + " name", seat, LabelBox(cam, t.aiStacks[i].text)));
            // Measures the avatar's parent, which has to be a UiElement for the cast to succeed.
            // The same index must mean the same opponent in avatars and aiStacks.
            list.Add(new(seat + " avatar", seat, UiBox((UiElement)t.avatars[i].Parent!)));
        }
        return list;
    }

    /// <summary>What is wrong with the elements at a window of w x h: a thing outside it, or two groups' things overlapping.</summary>
    public static List<string> Faults(List<Element> elements, int w, int h)
    {
        // A set, so faults that read the same after rounding are listed once.
        var faults = new HashSet<string>();
        foreach (Element e in elements)
        {
            if (!e.Box.Inside(w, h))
            {
                faults.Add($"{e.Name} {e.Box} leaves the window");
            }
        }
        for (int i = 0; i < elements.Count; i++)
        {
            // Starts after i, so a pair is compared once and nothing is compared with itself.
            for (int j = i + 1; j < elements.Count; j++)
            {
                Element a = elements[i], b = elements[j];
                if (a.Group != b.Group && a.Box.Overlaps(b.Box))
                {
                    faults.Add($"{a.Name} {a.Box} overlaps {b.Name} {b.Box}");
                }
            }
        }
        return faults.ToList();
    }

    [Theory]
    [InlineData(1920, 1080, 800, 600)]
    [InlineData(800, 600, 2560, 1080)]
    [InlineData(1280, 720, 1280, 1024)]
    [InlineData(2560, 1080, 1024, 768)]
    public void A_resized_window_reseats_the_table_to_its_new_shape(int w0, int h0, int w, int h)
    {
        // One opponent leaves before the resize, so the new seating has to work for the two that
        // remain and not only for a full table.
        TableFixture f = Seated(w0, h0, 9, 7);
        f.Table.opponentFinished(1);
        f.Host.RunFor(3);
        f.App.Screen.Resize(w, h);
        f.Host.RunFor(1.5);
        List<string> faults = Faults(Elements(f.Table), w, h);
        Assert.True(faults.Count == 0, $"{w0}x{h0} to {w}x{h}:\n" + string.Join("\n", faults));
        // The marker still points at the seat whose turn it is.
        f.Table.changeTurn(2, null);
        f.Host.RunFor(1.1);
        // Turn numbers run one ahead of the stack index, so turn 2 belongs to aiStacks[1].
        Assert.Equal(f.Table.aiStacks[1].WorldPosition, f.Table.turnIndicator.WorldPosition);
    }

    /// <summary>
    /// Seats and deals without running the host; the caller does that before measuring.
    /// </summary>
    private static TableFixture Seated(int w, int h, int handCards, int opponentCards)
    {
        var f = new TableFixture(width: w, height: h, exitButton: true);
        f.Table.startGame(new[] { "Christopher", "Herbert", "Karli", "Schurli" }, TableFixture.FourCodes);
        f.Table.dealCards(
            Enumerable.Range(0, handCards).Select(i => new Card(i, TableFixture.NameOf(i))).ToArray(),
            Enumerable.Range(0, 3).Select(i => new OpponentCardCount("Player " + i, opponentCards)).ToArray(),
            20,
            new[] { new Card(80, "HE07"), new Card(81, "KR12") });
        return f;
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void Seats_names_avatars_hands_piles_and_buttons_stay_in_the_window_and_clear_of_each_other(int w, int h, int handCards, int opponentCards)
    {
        var f = new TableFixture(width: w, height: h, exitButton: true);
        f.Table.startGame(new[] { "Christopher", "Herbert", "Karli", "Schurli" }, TableFixture.FourCodes);
        f.Table.dealCards(
            Enumerable.Range(0, handCards).Select(i => new Card(i, TableFixture.NameOf(i))).ToArray(),
            Enumerable.Range(0, 3).Select(i => new OpponentCardCount("Player " + i, opponentCards)).ToArray(),
            20,
            new[] { new Card(80, "HE07"), new Card(81, "KR12") });
        // Makes a wish, so the wish mark is showing and is measured with the rest.
        f.Table.changeStackTopCard("PI");
        f.Host.RunFor(1.5);
        // The notice and hint are raised after the long wait and measured one step later, because
        // Elements skips them once they have passed.
        f.Table.showNotice(new TableText("noticeOut", "Christopher"));
        f.Table.showHint(new TableText("hintPlayOr", new TableText("suitOneKA"), new TableText("rankOne14")));
        f.Host.Step();
        // The hint is put together from nested texts: suitOneKA gives "a diamond" and rankOne14
        // "an ace". The check also proves that the label is filled before its box is taken.
        Assert.Equal("Play a diamond or an ace", f.Table.hintLabel.Text);
        List<string> faults = Faults(Elements(f.Table), w, h);
        Assert.True(faults.Count == 0, $"{w}x{h}, {handCards} cards in hand, {opponentCards} per opponent:\n" + string.Join("\n", faults));
    }
}
