/*
 * Moves an on-screen hand with the pointer and switches its click animation on TouchManager's
 * events. Start subscribes to the manager and OnDestroy undoes it; in between the handlers do the
 * work, while Update only reads developer keys.
 */
using System.Numerics;
using Veyra;
using Veyra.Animation;

/// <summary>The on-screen hand that follows the finger and plays its press animation.</summary>
public class UIHandContoller : Behaviour
{
    public Animator? handAnimator;
    public bool isAnimationOpen;
    public Transform? targetFinalObj;
    public Vector3 offset;

    /// <summary>
    /// The manager Start subscribed to, kept so that OnDestroy detaches from that same one even if
    /// Instance has changed since; null when there was none.
    /// </summary>
    private TouchManager? _subscribed;

    protected override void Start()
    {
        var manager = TouchManager.Instance;
        if (manager is null) return;
        _subscribed = manager;
        manager.onTouchBegan += OnBegan;
        manager.onTouchMoved += OnMoved;
        manager.onTouchEnded += OnEnded;
    }

    protected override void OnDestroy()
    {
        if (_subscribed is null) return;
        _subscribed.onTouchBegan -= OnBegan;
        _subscribed.onTouchMoved -= OnMoved;
        _subscribed.onTouchEnded -= OnEnded;
    }

    private void OnBegan(TouchInput touch)
    {
        if (isAnimationOpen) handAnimator?.SetBool("isClicking", true);
    }

    private void OnMoved(TouchInput touch)
    {
        // The position is read afresh from the input, not from the event, and a live touch wins
        // over the mouse. With offset (-30, -30, 0), a pointer at (200, 100) puts the hand at
        // (170, 70).
        var pointer = Input.MousePosition;
        if (Input.TouchCount > 0) pointer = Input.GetTouch(0).Position;
        GameCamera.SetScreenPosition(Transform, new Vector3(pointer, 0f) + offset);
    }

    private void OnEnded(TouchInput touch)
    {
        if (isAnimationOpen) handAnimator?.SetBool("isClicking", false);
    }

    protected override void Update()
    {
        if (DeveloperKeys.GetKeyDown(Key.O)) isAnimationOpen = !isAnimationOpen;
        if (DeveloperKeys.GetKeyDown(Key.C)) offset = new Vector3(-30f, -30f, 0f);
        if (DeveloperKeys.GetKeyDown(Key.M)) SceneObject.SetActive(false);
    }

    public void SetForFinal(Transform target) => targetFinalObj = target;

    public Vector2 ConvertToCanvasPosition(Vector3 worldPos) => GameCamera.ToCanvasPosition(this, worldPos);
}
