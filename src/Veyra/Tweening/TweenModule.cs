namespace Veyra.Tweening;

/// <summary>Owns the running tweens of a world and advances them in step 3, after the behaviours' updates.</summary>
internal sealed class TweenModule : WorldModule
{
    private readonly List<Tweener> _tweens = new();

    public Ease DefaultEase = Ease.OutQuad;

    public Random Random = new();

    public int Count
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens) if (t.IsActive) n++;
            return n;
        }
    }

    public T Add<T>(T tween) where T : Tweener
    {
        tween.CreatedFrame = World.Current.Time.FrameCount;
        _tweens.Add(tween);
        return tween;
    }

    public override void Update(float dt, float unscaledDt)
    {
        long frame = World.Current.Time.FrameCount;
        int n = _tweens.Count;
        bool dead = false;
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            // Tweens made during this frame start moving on the next one.
            if (t.IsActive && t.CreatedFrame != frame) t.Advance(t.IsUnscaled ? unscaledDt : dt);
            if (!t.IsActive) dead = true;
        }
        if (dead) _tweens.RemoveAll(static t => !t.IsActive);
    }

    /// <summary>Kills the active tweens of <paramref name="target"/>, or every active tween when it is null.</summary>
    public int Kill(object? target, bool complete)
    {
        int killed = 0;
        foreach (var t in _tweens.ToArray())
        {
            if (!t.IsActive || (target is not null && !Equals(t.Target, target))) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    public bool IsTweening(object target)
    {
        foreach (var t in _tweens)
            if (t.IsActive && Equals(t.Target, target)) return true;
        return false;
    }

    public override void Dispose()
    {
        foreach (var t in _tweens) t.Kill();
        _tweens.Clear();
    }
}
