using Veyra.Tweening;

namespace Veyra;

/// <summary>Tweens of UI images. The tween's target is the image, so killing the image's tweens stops it.</summary>
public static class ImageTweens
{
    /// <summary>Tweens <see cref="Image.FillAmount"/> to <paramref name="end"/> over <paramref name="duration"/> seconds.</summary>
    public static ValueTweener<float> TweenFillAmount(this Image image, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(image);
        return Tween.To(() => image.FillAmount, v => { if (EngineObject.IsAlive(image)) image.FillAmount = v; }, end, duration).SetTarget(image);
    }
}
