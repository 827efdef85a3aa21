using System.Collections;
using Veyra;

/// <summary>Lives for the whole run; brings in its delayed object two seconds into the game scene.</summary>
public class GameManager : PersistentSceneSingleton<GameManager>
{
    public SceneObject? second;

    protected override void Start() => StartRoutine(Run());

    private IEnumerator Run()
    {
        yield return new WaitSeconds(2f);
        if (IsAlive(second)) second.SetActive(true);
    }
}
