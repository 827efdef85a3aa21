using Veyra;

/// <summary>A group of enemies that start running when the stage is entered.</summary>
public class Stage : Behaviour
{
    public List<StickmanMovement> _enemies = new();

    protected override void Start() => _enemies = GetComponentsInChildren<StickmanMovement>().ToList();

    public void OnComeToStage()
    {
        foreach (var enemy in _enemies) enemy.StartMovement();
    }
}
