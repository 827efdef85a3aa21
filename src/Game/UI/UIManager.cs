using System.Collections;
using System.Numerics;
using Veyra;
using Veyra.Tweening;

/// <summary>The in-game UI: the enemies-coming banner, the beam's progress bar and the success screen.</summary>
public class UIManager : SceneSingleton<UIManager>
{
    public const float BannerSeconds = 3.5f;

    public Image? processBar;
    public SceneObject? enemiesComing;
    public SceneObject? successUI;

    protected override void Start() => StartRoutine(HideBanner());

    public void CloseEnemyComing() => StartRoutine(HideBanner());

    private IEnumerator HideBanner()
    {
        yield return new WaitSeconds(BannerSeconds);
        enemiesComing?.SetActive(false);
    }

    public void FillOut()
    {
        if (processBar is null) return;
        var bar = processBar;
        Tween.Kill(bar);
        bar.FillAmount = 0f;
        bar.TweenFillAmount(1f, 1f);
    }

    /// <summary>Empties the bar over <paramref name="seconds"/>: a beam is charging and the next is not ready.</summary>
    public void Drain(float seconds)
    {
        if (processBar is null) return;
        var bar = processBar;
        Tween.Kill(bar);
        bar.TweenFillAmount(0f, seconds).SetEase(Ease.Linear);
    }

    public void OpenSuccessUI()
    {
        successUI?.SetActive(true);
        GameAudio.Play(GameSounds.Success, 0.8f);
    }

    public Vector2 ConvertToCanvasPosition(Vector3 worldPos) => GameCamera.ToCanvasPosition(this, worldPos);
}
