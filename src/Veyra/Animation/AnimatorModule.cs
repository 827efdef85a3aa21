/*
 * Keeps the list of animators that OnEnable registers and OnDisable removes, and steps them once
 * per LateUpdate. A step can run code that disables animators, so removals during the pass leave
 * null holes, which are swept out once it ends.
 */
namespace Veyra.Animation;

/// <summary>Steps every enabled animator in step 5, after the behaviours' late updates.</summary>
internal sealed class AnimatorModule : WorldModule
{
    private readonly List<Animator?> _animators = new();
    private bool _iterating;
    private bool _holes;

    public void Add(Animator animator)
    {
        if (!_animators.Contains(animator)) _animators.Add(animator);
    }

    public void Remove(Animator animator)
    {
        int i = _animators.IndexOf(animator);
        if (i < 0) return;
        // Removing at once would shift later entries: dropping index 2 while it is being stepped
        // moves entry 3 into its place, and the loop would skip it.
        if (_iterating) { _animators[i] = null; _holes = true; }
        else _animators.RemoveAt(i);
    }

    public override void LateUpdate(float dt)
    {
        float unscaled = World.Current.Time.UnscaledDeltaTime;
        _iterating = true;
        try
        {
            // Animators added during the pass lie beyond this count and wait for the next one.
            int n = _animators.Count;
            for (int i = 0; i < n; i++)
            {
                var a = _animators[i];
                if (a is null || a.IsDestroyed || !a.IsActiveAndEnabled) continue;
                // Catching per animator lets the rest still step when one throws.
                try { a.Step(a.UseUnscaledTime ? unscaled : dt); }
                catch (Exception ex) { EngineLog.Exception(ex); }
            }
        }
        finally
        {
            _iterating = false;
        }
        if (_holes)
        {
            _holes = false;
            _animators.RemoveAll(static a => a is null);
        }
    }

    public override void Dispose() => _animators.Clear();
}
