using Veyra;

/// <summary>An explosive barrel: its break also blows up the stickmen and boxes listed with it.</summary>
public class Barrel : VoxelTarget
{
    public List<Stickman> _stickmans = new();
    public List<Box> Boxes = new();

    protected override object? SetUpWait() => new WaitSeconds(0.2f);

    protected override void OnBreak()
    {
        GameAudio.Play(GameSounds.Blast, 0.9f);
        foreach (var stickman in _stickmans)
            if (IsAlive(stickman) && stickman.SceneObject.ActiveInHierarchy) stickman.Expolode();
        foreach (var box in Boxes)
            if (IsAlive(box) && box.SceneObject.ActiveInHierarchy) box.Explode();
    }
}
