/*
 * Registers the builders of the start scene and the game scene under their names, and builds the
 * start scene itself. RegisterAll hands the engine one callback per scene. BuildStartScene makes a
 * camera, a title and a loading bar, then gives the bar and the game scene's name to an InitScene
 * component, which is the link from the first scene to the second.
 */
using System.Numerics;
using Veyra;

/// <summary>The game's two scenes. Call <see cref="RegisterAll"/> once the engine host exists, then load <see cref="StartScene"/>.</summary>
public static class GameScenes
{
    public const string StartScene = "Init";
    public const string GameScene = "Game";

    /// <summary>How long the start scene's background load takes, so the bar is seen.</summary>
    public const float LoadSeconds = 1.2f;

    public static void RegisterAll()
    {
        Scenes.Register(StartScene, BuildStartScene);
        Scenes.Register(GameScene, GameSceneBuilder.Build);
    }

    private static void BuildStartScene(Scene scene)
    {
        Scenes.SimulatedLoadSeconds = LoadSeconds;

        var cameraObject = new SceneObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.1f, 0.12f, 0.2f);

        new SceneObject("MivraInit").AddComponent<Tessaro.Pocket.MivraInit>();

        var canvas = UIFactory.CreateCanvas("Canvas", new Vector2(1280f, 720f));
        UIFactory.CreateText("Title", canvas.Transform, "QUORRA DART 3D", 72f, Color.White, new Vector2(0.5f, 0.6f), new Vector2(900f, 120f)).Font = UIFonts.Bold;
        UIFactory.CreateText("Loading", canvas.Transform, "Loading...", 28f, new Color(0.8f, 0.85f, 1f), new Vector2(0.5f, 0.38f), new Vector2(600f, 50f));
        var bar = UIFactory.CreateFillBar("Loading Bar", canvas.Transform, new Color(0.2f, 0.22f, 0.3f), new Color(0.3f, 0.8f, 1f),
            new Vector2(0.5f, 0.3f), new Vector2(640f, 28f));
        // The bar starts empty. The loader below receives this same object, so the bar has to be
        // made before it.
        bar.FillAmount = 0f;

        var loader = new SceneObject("InitScene").AddComponent<InitScene>();
        loader.image = bar;
        loader.sceneName = GameScene;
    }
}
