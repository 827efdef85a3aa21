using Veyra;
using Veyra.Tweening;

/// <summary>Pulses its object's scale between its size and 1.2 (a prompt that asks to be tapped).</summary>
public class Scaler : Behaviour
{
    public const float PulseScale = 1.2f;
    public const float PulseSeconds = 0.75f;

    protected override void Start() => Transform.TweenScale(PulseScale, PulseSeconds).SetLoops(-1, LoopType.Yoyo);
}
