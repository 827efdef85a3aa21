using System.Collections;
using Veyra;

/// <summary>The start scene's loader: loads the game scene in the background behind a fill-type loading bar.</summary>
public class InitScene : Behaviour
{
    public Image? image;
    public string sceneName = "";

    protected override void Start() => StartRoutine(LoadYourAsyncScene());

    public IEnumerator LoadYourAsyncScene()
    {
        yield return null;
        var operation = Scenes.LoadAsync(sceneName);
        operation.AllowSceneActivation = false;
        while (!operation.IsDone)
        {
            if (image is not null) image.FillAmount = operation.Progress;
            // The loader holds at 0.9 until activation is allowed.
            if (operation.Progress >= 0.9f) operation.AllowSceneActivation = true;
            yield return null;
        }
    }
}
