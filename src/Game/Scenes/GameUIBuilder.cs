/*
 * Builds the level's screen under one canvas and wires its objects into the components that use
 * them. Build adds the UIManager, stores it and the EndUI on the level, and leaves the success
 * screen, the end screen and the hand pointer to private helpers. The hand pointer's list of
 * screens is filled last, because it takes the success and end screens made just before. Panels
 * that must not show at the start are built in full, handed to a component and deactivated.
 */
using System.Numerics;
using Veyra;
using Veyra.Animation;

/// <summary>
/// The level's screen: crosshair, the enemies-coming banner with its pulsing prompt, the beam bar, the controls
/// hint, the hand pointer, the success screen and the end screen's two variants.
/// </summary>
public static class GameUIBuilder
{
    public static readonly Color BannerRed = new(1f, 0.27f, 0.2f);
    public static readonly Color Gold = new(1f, 0.78f, 0.12f);
    public static readonly Color SuccessOverlay = new(0.05f, 0.08f, 0.2f, 0.55f);
    public static readonly Color FailRed = new(0.85f, 0.12f, 0.12f);

    /// <summary>
    /// Sets level.UI and level.End, so code that reads either one has to run after this.
    /// </summary>
    public static void Build(GameSceneBuilder.Level level)
    {
        // Anchors are fractions of the parent with y pointing up, so (0, 1) is the top-left
        // corner. Sizes and offsets are in units of this 1280 by 720 canvas.
        var canvas = UIFactory.CreateCanvas("UI", new Vector2(1280f, 720f));
        var ui = canvas.SceneObject.AddComponent<UIManager>();
        level.UI = ui;
        var root = canvas.Transform;

        var crosshair = UIFactory.CreateImage("Crosshair", root, Color.White, new Vector2(0.5f), new Vector2(33f, 33f));
        crosshair.Texture = PixelArt.Crosshair();
        // The crosshair sits in the middle of the screen, so it must not catch pointer hits meant
        // for what lies behind it.
        crosshair.RaycastTarget = false;

        // The banner: a dark band across the top with a shadowed title and a pulsing prompt.
        var band = Image("Enemies Coming", root, new Color(0f, 0f, 0f, 0.4f), new Vector2(0.5f, 0.86f), new Vector2(1280f, 136f));
        Shadowed("Banner Title", band.Transform, "ENEMIES ARE COMING!", 58f, BannerRed, new Vector2(0.5f, 0.85f), new Vector2(1200f, 80f));
        var prompt = UIFactory.CreateText("Banner Prompt", band.Transform, "CLICK TO SHOOT!", 24f, Color.White, new Vector2(0.5f, 0.12f), new Vector2(600f, 36f));
        prompt.SceneObject.AddComponent<Scaler>();
        // Title and prompt are children of the band, so switching this one object shows or hides
        // all three. It is left active here, unlike the hint and the resume prompt.
        ui.enemiesComing = band.SceneObject;

        // The beam bar: framed, with its label to the left.
        var frame = Image("Beam Frame", root, new Color(0f, 0f, 0f, 0.55f), new Vector2(0.5f, 0.06f), new Vector2(440f, 28f));
        frame.SceneObject.AddComponent<ClearOfBottomInset>();
        // At 428 by 16 inside the 440 by 28 frame, the bar leaves a border of 6 units all round.
        // As a child it also follows the frame when that is moved.
        var bar = UIFactory.CreateFillBar("Beam Bar", frame.Transform, new Color(0.18f, 0.1f, 0.14f, 0.9f), new Color(1f, 0.22f, 0.32f),
            new Vector2(0.5f), new Vector2(428f, 16f));
        bar.FillAmount = 1f;
        ui.processBar = bar;
        // The offset counts from the frame's left edge: -92 plus the width of 80 ends 12 units
        // short of the frame.
        UIFactory.CreateText("Beam Label", frame.Transform, "BEAM", 20f, Color.White, new Vector2(0f, 0.5f), new Vector2(80f, 28f), new Vector2(-92f, 0f));

        // A small controls hint in the top-left corner, shown two seconds in.
        var hint = Image("Controls", root, new Color(0f, 0f, 0f, 0.35f), new Vector2(0f, 1f), new Vector2(370f, 76f), new Vector2(12f, -12f));
        string[] lines = { "Mouse: aim    Left click: shoot", "Right click / B: beam    P: privacy    K: sound on/off", "Esc: free the mouse    F11: full screen" };
        // Lines step down by 22 units, at -6, -28 and -50. The last one, 20 high, ends at -70 and
        // leaves 6 units in the 76-high panel; a fourth line would need a taller panel.
        for (int i = 0; i < lines.Length; i++)
            UIFactory.CreateText("Controls " + (i + 1), hint.Transform, lines[i], 16f, new Color(1f, 1f, 1f, 0.9f), new Vector2(0f, 1f),
                new Vector2(350f, 20f), new Vector2(10f, -6f - i * 22f), TextAnchor.MiddleLeft);
        hint.SceneObject.SetActive(false);
        // The manager gets an object of its own, since a component placed on the deactivated hint
        // could not run to show it.
        var manager = new SceneObject("GameManager").AddComponent<GameManager>();
        manager.second = hint.SceneObject;

        // The pointer given back (Escape, another window): a click in the window plays on.
        var resume = Image("Resume Prompt", root, new Color(0f, 0f, 0f, 0.55f), new Vector2(0.5f, 0.62f), new Vector2(300f, 52f));
        UIFactory.CreateText("Resume Text", resume.Transform, "Click to play", 26f, Color.White, new Vector2(0.5f), new Vector2(300f, 52f)).Font = UIFonts.Bold;
        resume.SceneObject.SetActive(false);
        // Added to the canvas and not to the prompt, which has just been deactivated and could not
        // wake itself.
        canvas.SceneObject.AddComponent<ResumePrompt>().prompt = resume.SceneObject;

        ui.successUI = BuildSuccess(root);
        level.End = BuildEnd(root);
        var visibility = BuildHandPointer(root);
        // The null-forgiving marks rely on the calls above: BuildSuccess returned the first screen
        // and BuildEnd assigned the other two.
        visibility.screens.Add(ui.successUI!);
        visibility.screens.Add(level.End.successUI!);
        visibility.screens.Add(level.End.failUI!);
    }

    /// <summary>
    /// Returns the success screen hidden. All its parts hang under the overlay, so activating the
    /// returned object is enough to show them.
    /// </summary>
    private static SceneObject BuildSuccess(Transform root)
    {
        var success = Image("Success", root, SuccessOverlay, new Vector2(0.5f), Vector2.Zero);
        // Stretching sets the size from the parent, which is why a zero size is passed above. The
        // end screen's panels do the same.
        success.Rect.StretchToParent();
        var ribbon = Image("Success Ribbon", success.Transform, Gold, new Vector2(0.5f, 0.58f), new Vector2(1280f, 140f));
        Shadowed("Success Text", ribbon.Transform, "LEVEL COMPLETE!", 84f, Color.White, new Vector2(0.5f), new Vector2(1200f, 110f));
        var star = PixelArt.Star(Gold);
        // i runs over -1, 0 and 1, giving the names Star 1 to Star 3 and x offsets of -110, 0 and
        // 110. The middle star is larger, 96 against 72, and sits 12 units higher.
        for (int i = -1; i <= 1; i++)
        {
            var s = Image("Star " + (i + 2), success.Transform, Color.White, new Vector2(0.5f, 0.8f), new Vector2(i == 0 ? 96f : 72f, i == 0 ? 96f : 72f), new Vector2(i * 110f, i == 0 ? 12f : 0f));
            s.Texture = star;
        }
        UIFactory.CreateText("Success Sub", success.Transform, "The helicopter is down.", 32f, Color.White, new Vector2(0.5f, 0.4f), new Vector2(800f, 50f));
        var next = UIFactory.CreateText("Success Prompt", success.Transform, "WELL DONE!", 28f, Gold, new Vector2(0.5f, 0.3f), new Vector2(500f, 40f));
        next.SceneObject.AddComponent<Scaler>();
        success.SceneObject.SetActive(false);
        return success.SceneObject;
    }

    /// <summary>The end screen: both variants start hidden; <see cref="EndUI.Initialize"/> picks one.</summary>
    private static EndUI BuildEnd(Transform root)
    {
        var endRoot = UIFactory.CreateRect("End Screen", root, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        endRoot.StretchToParent();
        // EndUI sits on the parent, which stays active while the two variants below are hidden, so
        // it can still run and pick one.
        var end = endRoot.SceneObject.AddComponent<EndUI>();

        var win = Image("End Success", endRoot.Transform, SuccessOverlay, new Vector2(0.5f), Vector2.Zero);
        win.Rect.StretchToParent();
        var comp = Shadowed("Level Complete", win.Transform, "LEVEL COMPLETE", 80f, Gold, new Vector2(0.5f, 0.58f), new Vector2(1100f, 110f));
        UIFactory.CreateText("End Success Sub", win.Transform, "Every enemy down.", 30f, Color.White, new Vector2(0.5f, 0.42f), new Vector2(800f, 50f));
        win.SceneObject.SetActive(false);

        var fail = Image("End Fail", endRoot.Transform, new Color(0.2f, 0.02f, 0.02f, 0.6f), new Vector2(0.5f), Vector2.Zero);
        fail.Rect.StretchToParent();
        var cross = Image("Fail Image", fail.Transform, Color.White, new Vector2(0.5f, 0.62f), new Vector2(150f, 150f));
        cross.Texture = PixelArt.Cross(FailRed);
        Shadowed("Fail Text", fail.Transform, "LEVEL FAILED", 72f, FailRed, new Vector2(0.5f, 0.36f), new Vector2(1000f, 100f));
        fail.SceneObject.SetActive(false);

        end.successUI = win.SceneObject;
        end.failUI = fail.SceneObject;
        // Shadowed returns the front text, so this is the front object alone. Its shadow is a
        // sibling and does not follow changes made to it.
        end.levelCompText = comp.SceneObject;
        end.failImage = cross.SceneObject;
        return end;
    }

    /// <summary>
    /// Splits the pointer into an outer rect that is moved and an inner picture that is animated,
    /// so the press animation does not disturb the position. Returns the visibility component for
    /// Build to fill.
    /// </summary>
    private static HandPointerVisibility BuildHandPointer(Transform root)
    {
        // The pointer follows the finger; its picture plays the press animation. It rests low on the right until
        // the first drag so it does not hide the crosshair; the offset puts the fingertip on the finger.
        var size = new Vector2(48f, 60f);
        var hand = UIFactory.CreateRect("Hand Pointer", root, new Vector2(0.5f), size, new Vector2(300f, -200f));
        var picture = UIFactory.CreateImage("Hand Picture", hand.Transform, Color.White, new Vector2(0.5f), size);
        picture.Texture = PixelArt.Hand();
        picture.RaycastTarget = false;
        var handAnimator = picture.SceneObject.AddComponent<Animator>();
        handAnimator.Controller = GameAnimators.HandPointer();
        var pointer = hand.SceneObject.AddComponent<UIHandContoller>();
        pointer.handAnimator = handAnimator;
        pointer.isAnimationOpen = true;
        // HandTip is a fraction of the picture; taking away one half measures it from the centre,
        // and size turns it into canvas units. A tip at (0.25, 0.9) would give (-12, 24), hence an
        // offset of (12, -24).
        var tip = (PixelArt.HandTip - new Vector2(0.5f)) * size;
        pointer.offset = new Vector3(-tip.X, -tip.Y, 0f);
        var visibility = hand.SceneObject.AddComponent<HandPointerVisibility>();
        visibility.picture = picture;
        return visibility;
    }

    /// <summary>
    /// Makes an image that ignores pointer hits, so even a full-screen overlay does not block
    /// input. Not for anything that has to be clicked.
    /// </summary>
    private static Image Image(string name, Transform parent, Color color, Vector2 anchor, Vector2 size, Vector2 position = default)
    {
        var image = UIFactory.CreateImage(name, parent, color, anchor, size, position);
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A text over a dark copy of itself a few pixels down-right; returns the front text.</summary>
    private static Text Shadowed(string name, Transform parent, string value, float size, Color color, Vector2 anchor, Vector2 box)
    {
        // The holder takes the anchor and both texts are centred in it, so they move together. The
        // shadow is created first so that the front text draws over it.
        var holder = UIFactory.CreateRect(name, parent, anchor, box, Vector2.Zero);
        var shadow = UIFactory.CreateText(name + " Shadow", holder.Transform, value, size, new Color(0f, 0f, 0f, 0.6f), new Vector2(0.5f), box, new Vector2(3f, -4f));
        var front = UIFactory.CreateText(name + " Front", holder.Transform, value, size, color, new Vector2(0.5f), box);
        // Titles in the bold face.
        shadow.Font = front.Font = UIFonts.Bold;
        return front;
    }
}
