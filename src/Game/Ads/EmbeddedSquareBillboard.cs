using System.Numerics;
using Lumora.CrossPromo;
using Veyra;

/// <summary>
/// A billboard beside the path that plays the own embedded square ad: it waits for the cross-promotion
/// service to have one, plays it into the board's texture, and asks again once the square hid (the queue ran
/// out or the ad was destroyed). The square moves through its queue by itself, one video after the other.
/// </summary>
public sealed class EmbeddedSquareBillboard : Behaviour
{
    /// <summary>Where the board stands: left of the path, between the first stage and the second.</summary>
    public static readonly Vector3 Position = new(-7.2f, 0f, 24f);

    public const float BoardSide = 3.2f;

    // Asking the service every frame is cheap, but a square that failed should not be retried at frame rate.
    private const float RetrySeconds = 1f;

    private float _nextAsk;

    public Texture Screen { get; } = new(16, 16, "Embedded Square");

    /// <summary>The square on the board, or null while none is shown.</summary>
    public EmbeddedSquare? Current { get; private set; }

    /// <summary>Squares shown on this board (each hand-over from the service counts once).</summary>
    public int Shows { get; private set; }

    public static EmbeddedSquareBillboard Build(Transform? parent)
    {
        var root = new SceneObject("Embedded Square Billboard", parent);
        root.Transform.LocalPosition = Position;
        // Turned a little toward the path, so it faces the player from the start.
        root.Transform.LocalRotation = MathUtil.Euler(0f, -18f, 0f);
        var wood = new Color(0.36f, 0.25f, 0.16f);
        ModelFactory.Visual("Post Left", PrimitiveType.Cube, root.Transform, new Vector3(-1.2f, 1.6f, 0.12f), new Vector3(0.22f, 3.2f, 0.22f), wood);
        ModelFactory.Visual("Post Right", PrimitiveType.Cube, root.Transform, new Vector3(1.2f, 1.6f, 0.12f), new Vector3(0.22f, 3.2f, 0.22f), wood);
        ModelFactory.Visual("Frame", PrimitiveType.Cube, root.Transform, new Vector3(0f, 3.4f, 0.1f), new Vector3(BoardSide + 0.3f, BoardSide + 0.3f, 0.12f), new Color(0.12f, 0.12f, 0.14f));

        var board = root.AddComponent<EmbeddedSquareBillboard>();
        var face = new SceneObject("Screen", root.Transform);
        face.Transform.LocalPosition = new Vector3(0f, 3.4f, 0.02f);
        face.AddComponent<MeshFilter>().Mesh = ScreenMesh(BoardSide * 0.5f);
        face.AddComponent<MeshRenderer>().SharedMaterial = new Material("Embedded Square", Color.White) { MainTexture = board.Screen };
        return board;
    }

    // A square facing down the path (toward -Z), the texture upright on it as the player sees it.
    private static Mesh ScreenMesh(float h)
    {
        var vertices = new[] { new Vector3(-h, -h, 0f), new Vector3(-h, h, 0f), new Vector3(h, h, 0f), new Vector3(h, -h, 0f) };
        var normals = Enumerable.Repeat(-Vector3.UnitZ, 4).ToArray();
        var uv = new[] { new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(1f, 0f) };
        return new Mesh("Embedded Square Screen", vertices, normals, uv, [0, 2, 1, 0, 3, 2]);
    }

    protected override void Update()
    {
        if (Current is not null || Time.RealtimeSinceStartup < _nextAsk) return;
        _nextAsk = Time.RealtimeSinceStartup + RetrySeconds;
        if (global::Core.GetService<CrossPromoService>() is not { IsInitialized: true } service) return;
        if (!service.IsAdAvailable(AdUnit.EmbeddedSquare) || service.GetAd(AdUnit.EmbeddedSquare) is not EmbeddedSquare square) return;
        Current = square;
        Shows++;
        square.Show(Screen, SceneObject, OnHidden);
    }

    private void OnHidden(EmbeddedSquare square)
    {
        if (ReferenceEquals(Current, square)) Current = null;
    }

    protected override void OnDestroy()
    {
        var square = Current;
        Current = null;
        square?.Destroy();
    }
}
