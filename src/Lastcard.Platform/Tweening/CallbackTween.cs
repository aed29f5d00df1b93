namespace Lastcard.Platform.Tweening;

/// <summary>A zero-length step of a sequence that runs an action when reached.</summary>
internal sealed class CallbackTween : Tween
{
    private readonly Action _action;

    public CallbackTween(Action action)
    {
        _action = action ?? throw new ArgumentNullException(nameof(action));
        Duration = 0f;
    }

    protected override void CaptureStart()
    {
    }

    protected override void Apply(float progress) => RunCallback(_action, "Sequence callback");
}
