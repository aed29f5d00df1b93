using System.Numerics;
using Lastcard.Game.Common;
using Lastcard.Platform.Graphics;
using Lastcard.Platform.Input;
using Lastcard.Platform.Scene;
using Lastcard.Platform.Tweening;

namespace Lastcard.Game.Table;

/// <summary>
/// One card on the table: a back and a front on a gimbal that turns over, a front that can dissolve into another
/// picture, and pointer input turned into a click action (tap or drag and release) given by the table.
/// The card knows nothing of rules; its stack decides where it rests.
/// </summary>
public class CardController : Node, IPointerTarget
{
    /// <summary>Folder of the card pictures.</summary>
    public const string PicturePath = "Graphics/Game/cards/";

    /// <summary>Seconds a card takes to turn over.</summary>
    public const float TurnDuration = 1f;

    /// <summary>Seconds of the lift while dragged.</summary>
    public const float LiftDuration = 0.1f;

    private readonly List<Sprite> _fronts = new(2);
    private readonly List<Sprite> _blends = new(2);
    private readonly Dictionary<string, Vector3> _viewOffsets = new(StringComparer.Ordinal);
    private Tween? _turnTween;
    private Tween? _dragLift;
    private Sprite? _focusGlow;

    /// <summary>Creates a card around its gimbal; the sprites below named "front" and "blend" are found when needed.</summary>
    public CardController(Node gimbal, Vector3 colliderSize) : base(nameof(CardController))
    {
        this.gimbal = gimbal ?? throw new ArgumentNullException(nameof(gimbal));
        ColliderSize = colliderSize;
        AddChild(gimbal);
        CollectSprites(gimbal);
    }

    /// <summary>Resource path of the front picture loaded by <see cref="setFrontSprite"/>, or null.</summary>
    public string? frontSprite;

    /// <summary>The card name the front picture was loaded by, or null while unrevealed.</summary>
    public string? frontSpriteName;

    /// <summary>The turning part of the card.</summary>
    public readonly Node gimbal;

    /// <summary>Runs when a press is released over the interface layer: the card glides back to <see cref="moveStartPos"/>.</summary>
    public Action? onUp;

    /// <summary>The click action given by the table, or none.</summary>
    public Action? onClicked;

    /// <summary>Runs on every drag step; the table sets none.</summary>
    public Action? onDragging;

    /// <summary>A press began on this card and has not been released yet.</summary>
    public bool clickStarted;

    /// <summary>The front faces the viewer.</summary>
    public bool isFront;

    /// <summary>The resting world position, written after each layout of the card's stack.</summary>
    public Vector3 moveStartPos;

    /// <summary>World offset from the pointer to the card's centre at the press; z is always 0.</summary>
    public Vector3 touchOffset;

    /// <summary>The card id; -1 while unrevealed.</summary>
    public int id = -1;

    /// <summary>Whether drags move the card.</summary>
    public bool draggable = true;

    /// <summary>The next layout of the card's stack flies it at the lifted depth first.</summary>
    public bool takeMove;

    /// <summary>Offset of the keyboard-focused card's picture: up and towards the viewer, over its neighbours.</summary>
    public static readonly Vector3 FocusOffset = new(0f, 0.45f, -0.35f);

    /// <summary>Colour of the glow around the keyboard-focused card.</summary>
    public static readonly Color FocusGlowColor = new(1f, 0.84f, 0.36f, 0.95f);

    /// <summary>The card holds the keyboard focus on the table.</summary>
    public bool keyFocused { get; private set; }

    /// <summary>The glow shown around the card while it holds the keyboard focus (made at the first focus).</summary>
    public Sprite? focusGlow => _focusGlow;

    /// <inheritdoc />
    public Vector3 ColliderSize { get; }

    /// <inheritdoc />
    public bool PointerEnabled => IsAlive;

    /// <summary>The sprites named "front".</summary>
    public IReadOnlyList<Sprite> FrontSprites => _fronts;

    /// <summary>The sprites named "blend".</summary>
    public IReadOnlyList<Sprite> BlendSprites => _blends;

    /// <summary>Turns the card to <paramref name="isFront"/>, then shows the given front.</summary>
    public void init(int id, bool isFront, string? frontSprite)
    {
        turnCard(isFront);
        setFrontSprite(id, frontSprite);
    }

    /// <summary>The card id.</summary>
    public int getId() => id;

    /// <summary>Stores id and name and puts the picture of that name on every front sprite; no name leaves them blank.</summary>
    public void setFrontSprite(int id, string? name)
    {
        this.id = id;
        frontSpriteName = name;
        frontSprite = string.IsNullOrEmpty(name) ? null : PicturePath + name;
        foreach (Sprite s in _fronts)
        {
            s.Texture = frontSprite;
            // A sprite without a picture would draw as a plain quad while the card turns.
            s.SetActive(frontSprite != null);
        }
    }

    /// <summary>Turns the card face up or down in <see cref="TurnDuration"/>; nothing when it already faces that way.</summary>
    public void turnCard(bool isFront)
    {
        if (this.isFront == isFront)
        {
            return;
        }
        this.isFront = isFront;
        Quaternion target = isFront ? Rotations.AboutY(180f) : Quaternion.Identity;
        if (Tree == null)
        {
            // Not on a running table yet: nothing to watch, so take the end state now.
            gimbal.LocalRotation = target;
            return;
        }
        _turnTween?.Kill();
        _turnTween = gimbal.RotateLocalTo(target, TurnDuration).OnComplete(() => this.isFront = isFront);
    }

    /// <summary>
    /// Shifts the card's picture by <paramref name="offset"/> for <paramref name="reason"/> (the keyboard focus, a hint);
    /// the offsets of every reason add up, and <see cref="Vector3.Zero"/> removes one. The card's own position stays
    /// where its stack put it.
    /// </summary>
    public void setViewOffset(string reason, Vector3 offset)
    {
        ArgumentNullException.ThrowIfNull(reason);
        if (offset == Vector3.Zero)
        {
            _viewOffsets.Remove(reason);
        }
        else
        {
            _viewOffsets[reason] = offset;
        }
        Vector3 sum = Vector3.Zero;
        foreach (Vector3 o in _viewOffsets.Values)
        {
            sum += o;
        }
        gimbal.LocalPosition = sum;
    }

    /// <summary>The offset set for <paramref name="reason"/>, or zero.</summary>
    public Vector3 viewOffset(string reason) => _viewOffsets.TryGetValue(reason, out Vector3 o) ? o : Vector3.Zero;

    /// <summary>Dissolves the front into the picture <paramref name="name"/> in <paramref name="time"/> seconds; the id and front stay.</summary>
    public void blendSprite(string name, float time)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        string picture = PicturePath + name;
        foreach (Sprite b in _blends)
        {
            b.Texture = picture;
            b.Color = Color.White;
            b.SetActive(true);
        }
        foreach (Sprite f in _fronts)
        {
            f.Texture = frontSprite;
            f.FadeTo(0f, time);
        }
    }

    /// <summary>Shows or hides the keyboard focus on this card: a glow around it, and the picture raised over its neighbours.</summary>
    public void setKeyFocus(bool focused)
    {
        keyFocused = focused;
        if (focused && _focusGlow == null)
        {
            // On the gimbal beside the front, so it turns and rises with the picture; just behind the front.
            _focusGlow = gimbal.AddChild(new Sprite("focusGlow")
            {
                Size = TableTemplates.CardSize + new Vector2(0.22f, 0.22f),
                Color = FocusGlowColor,
                Lit = false,
                SortOrder = -1,
            });
            _focusGlow.LocalRotation = Rotations.AboutY(180f);
            _focusGlow.LocalPosition = new Vector3(0f, 0f, -0.004f);
        }
        _focusGlow?.SetActive(focused);
        setViewOffset("focus", focused ? FocusOffset : Vector3.Zero);
    }

    /// <summary>The collision box scaled by the card's local scale.</summary>
    public Vector3 getSize() => ColliderSize * LocalScale;

    /// <summary>True when the pointer lies over an element of the interface layer that takes the pointer.</summary>
    public bool IsPointerOverInterface() => App.Pointer.IsOverUi(App.Pointer.Position);

    /// <summary>Glides back to <see cref="moveStartPos"/> in <see cref="Globals.cardMoveBackDuration"/>.</summary>
    public Tween moveBack()
    {
        _dragLift?.Kill();
        _dragLift = null;
        return this.MoveTo(moveStartPos, Globals.cardMoveBackDuration);
    }

    /// <summary>Moves the card in depth (its local z) to <paramref name="z"/> in <paramref name="duration"/>.</summary>
    public ValueTween<float> moveDepth(float z, float duration)
    {
        ValueTween<float> t = App.Tweens.To(() => LocalPosition.Z, v => LocalPosition = LocalPosition with { Z = v }, z, duration);
        t.SetLink(this);
        return t;
    }

    /// <inheritdoc />
    public void OnPointerDown(PointerEvent e)
    {
        if (e.OverUi || App.Pointer.IsOverUi(e.ScreenPosition))
        {
            return;
        }
        Vector3 pointer = PointerWorld(e.ScreenPosition);
        Vector3 pos = WorldPosition;
        touchOffset = new Vector3(pos.X - pointer.X, pos.Y - pointer.Y, 0f);
        clickStarted = true;
    }

    /// <inheritdoc />
    public void OnPointerDrag(PointerEvent e)
    {
        if (!draggable || (!clickStarted && (e.OverUi || App.Pointer.IsOverUi(e.ScreenPosition))))
        {
            return;
        }
        onDragging?.Invoke();
        Vector3 pointer = PointerWorld(e.ScreenPosition);
        WorldPosition = new Vector3(pointer.X + touchOffset.X, pointer.Y + touchOffset.Y, WorldPosition.Z);
        // One lift at a time: each step restarts it from where the card is, so the card keeps rising smoothly.
        _dragLift?.Kill();
        _dragLift = moveDepth(Globals.liftHeight, LiftDuration);
    }

    /// <inheritdoc />
    public void OnPointerUp(PointerEvent e)
    {
        if (!clickStarted)
        {
            return;
        }
        clickStarted = false;
        if (e.OverUi || App.Pointer.IsOverUi(e.ScreenPosition))
        {
            onUp?.Invoke();
        }
        else
        {
            onClicked?.Invoke();
        }
    }

    /// <summary>Stops a running drag lift, so a layout or glide owns the card's depth.</summary>
    public void stopDragLift()
    {
        _dragLift?.Kill();
        _dragLift = null;
    }

    /// <inheritdoc />
    protected override void OnReady()
    {
        onUp ??= () => moveBack();
    }

    private Vector3 PointerWorld(Vector2 screen)
    {
        Camera cam = App.Tree.MainCamera ?? throw new InvalidOperationException("The table has no camera.");
        float depth = cam.WorldToScreenPoint(WorldPosition).Z;
        return cam.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, depth));
    }

    /// <summary>The card is shown darker (a hint that it cannot be laid now).</summary>
    public bool dimmed { get; private set; }

    /// <summary>Shows the card darker or in its own colours; the faces' opacity stays as it is.</summary>
    public void setDimmed(bool on)
    {
        if (dimmed == on)
        {
            return;
        }
        dimmed = on;
        float v = on ? DimLevel : 1f;
        foreach (Sprite s in _fronts)
        {
            s.Color = new Color(v, v, v, s.Color.A);
        }
    }

    /// <summary>Brightness of a dimmed card's face.</summary>
    public const float DimLevel = 0.45f;

    private void CollectSprites(Node node)
    {
        foreach (Node child in node.Children)
        {
            if (child is Sprite s)
            {
                if (s.Name == "front")
                {
                    _fronts.Add(s);
                }
                else if (s.Name == "blend")
                {
                    _blends.Add(s);
                }
            }
            CollectSprites(child);
        }
    }
}
