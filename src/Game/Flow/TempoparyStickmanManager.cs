using System.Numerics;
using Veyra;

/// <summary>Every stickman hit receiver of the scene, nearest to the player first.</summary>
public class TempoparyStickmanManager : SceneSingleton<TempoparyStickmanManager>
{
    public List<StickmanInteraction> Stickmans = new();

    protected override void Start()
    {
        var player = FindFirst<PlayerMovement>();
        Stickmans = FindAll<StickmanInteraction>();
        if (player is null) return;
        var origin = player.Transform.Position;
        // Stable, so equally distant stickmen keep their scene order.
        Stickmans = Stickmans.OrderBy(s => Vector3.Distance(s.Transform.Position, origin)).ToList();
    }
}
