using System.Collections;
using Veyra;

/// <summary>Enters the first stage on the scene's second frame; the Q developer key enters the next one.</summary>
public class StagesController : Behaviour
{
    public List<Stage> _stages = new();
    public int stageIndex;

    protected override void Start() => StartRoutine(EnterFirstStage());

    private IEnumerator EnterFirstStage()
    {
        yield return null;
        _stages = GetComponentsInChildren<Stage>().ToList();
        // An empty level has nothing to enter.
        if (stageIndex >= 0 && stageIndex < _stages.Count) _stages[stageIndex].OnComeToStage();
    }

    protected override void Update()
    {
        if (!DeveloperKeys.GetKeyDown(Key.Q)) return;
        // On the last stage (or before the list is built) the key does nothing.
        if (stageIndex + 1 >= _stages.Count) return;
        stageIndex++;
        _stages[stageIndex].OnComeToStage();
    }
}
