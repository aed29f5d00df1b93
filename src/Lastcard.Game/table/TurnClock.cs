using System.Numerics;
using Lastcard.Platform.Graphics;
using Lastcard.Platform.UI;

namespace Lastcard.Game.Table;

/// <summary>A table that can show how long the player to move has before the server moves for them.</summary>
public interface ITurnClockTable
{
    /// <summary>Starts the countdown at <paramref name="seat"/> for <paramref name="seconds"/>; 0 or less hides every countdown.</summary>
    void showTurnClock(int seat, float seconds);
}

/// <summary>
/// The countdown ring around an avatar: a circle of beads that go out one by one as the player's time runs
/// down, turning from green through yellow to red.
/// </summary>
public sealed class TurnClock : UiElement
{
    /// <summary>Beads in the ring.</summary>
    public const int Beads = 24;

    private readonly Image[] _beads = new Image[Beads];
    private float _total;
    private int _lit = -1;

    /// <summary>Makes the ring around an avatar of side <paramref name="avatarSide"/>.</summary>
    public TurnClock(float avatarSide) : base(nameof(TurnClock))
    {
        Size = new Vector2(avatarSide, avatarSide);
        float r = avatarSide / 2f + 12f;
        for (int i = 0; i < Beads; i++)
        {
            // Clockwise from the top, as a clock's hand runs.
            double a = Math.PI / 2 - i * 2 * Math.PI / Beads;
            _beads[i] = AddChild(new Image("Bead" + i) { Texture = "Graphics/UI/dot", Size = new Vector2(10f, 10f), RaycastTarget = false });
            _beads[i].LocalPosition = new Vector3(r * (float)Math.Cos(a), r * (float)Math.Sin(a), 0f);
        }
        SetActive(false);
    }

    /// <summary>Seconds left, or 0 when the ring is off.</summary>
    public float remaining { get; private set; }

    /// <summary>Beads still lit.</summary>
    public int litBeads => Math.Max(0, _lit);

    /// <summary>Starts the countdown from <paramref name="seconds"/>.</summary>
    public void start(float seconds)
    {
        _total = seconds;
        remaining = seconds;
        _lit = -1;
        SetActive(seconds > 0f);
        show();
    }

    /// <summary>Puts the ring out.</summary>
    public void stop()
    {
        remaining = 0f;
        SetActive(false);
    }

    /// <inheritdoc />
    protected override void OnUpdate(float dt)
    {
        if (remaining <= 0f)
        {
            return;
        }
        remaining = MathF.Max(0f, remaining - dt);
        show();
    }

    private void show()
    {
        int lit = _total <= 0f ? 0 : (int)MathF.Ceiling(remaining / _total * Beads);
        if (lit == _lit)
        {
            return;
        }
        _lit = lit;
        float share = _total <= 0f ? 0f : remaining / _total;
        Color colour = share > 0.5f ? new Color(0.45f, 0.9f, 0.45f, 1f) : share > 0.2f ? new Color(1f, 0.85f, 0.3f, 1f) : new Color(1f, 0.3f, 0.25f, 1f);
        for (int i = 0; i < Beads; i++)
        {
            // The first beads clockwise go out first; the ring shrinks back towards the top.
            bool on = i >= Beads - lit;
            _beads[i].SetActive(on);
            _beads[i].Color = colour;
        }
    }
}
