using System.Collections;
using System.Numerics;
using Veyra;
using Veyra.Tweening;

/// <summary>The end screen: a success or a failure variant, each popping its text and picture in.</summary>
public class EndUI : Behaviour
{
    public const float SuccessDelay = 1f;
    public const float FailDelay = 6f;
    public const float PopSeconds = 0.25f;

    public SceneObject? successUI;
    public SceneObject? failUI;
    public SceneObject? levelCompText;
    public SceneObject? failImage;

    public void Initialize(bool isSuccess) => StartRoutine(Show(isSuccess));

    private IEnumerator Show(bool isSuccess)
    {
        yield return new WaitSeconds(isSuccess ? SuccessDelay : FailDelay);
        successUI?.SetActive(isSuccess);
        failUI?.SetActive(!isSuccess);
        // Both pops run whichever variant shows; each starts from its own value at once.
        Pop(levelCompText, 0f);
        Pop(failImage, 1.25f);
    }

    private static void Pop(SceneObject? target, float from)
    {
        if (target is null) return;
        var t = target.Transform;
        t.KillTweens();
        t.LocalScale = new Vector3(from);
        t.TweenScale(1f, PopSeconds);
    }
}
