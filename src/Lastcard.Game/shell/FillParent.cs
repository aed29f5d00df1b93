using Lastcard.Platform.UI;

namespace Lastcard.Game.Shell;

/// <summary>A picture that always covers its parent's whole rectangle (backgrounds on screens of any aspect).</summary>
public sealed class FillParent : Image
{
    /// <summary>Creates the picture.</summary>
    public FillParent(string? name = null) : base(name)
    {
        RaycastTarget = false;
    }

    /// <inheritdoc />
    protected override void OnReady()
    {
        base.OnReady();
        Fit();
    }

    /// <inheritdoc />
    protected override void OnUpdate(float dt) => Fit();

    private void Fit()
    {
        if (Parent is UiElement parent)
        {
            Size = parent.Size;
            Anchor = new System.Numerics.Vector2(0.5f, 0.5f);
            Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
            LocalPosition = System.Numerics.Vector3.Zero;
        }
    }
}
