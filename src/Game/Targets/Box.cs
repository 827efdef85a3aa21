using Veyra;

/// <summary>A crate: the first hit swaps in its voxel model, the next one lets the cubes fall.</summary>
public class Box : VoxelTarget
{
    public Action<Box>? OnBoxDie;

    protected override object? SetUpWait() => null;

    /// <summary>Swap and break at once (a barrel's blast).</summary>
    public void Explode()
    {
        FirstTakeHit();
        SecondTakeHit();
    }
}
