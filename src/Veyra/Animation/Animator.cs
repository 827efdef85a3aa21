namespace Veyra.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: one state per layer, parameters per
/// animator, transitions checked once per frame after the behaviours' late updates, on scaled
/// time unless <see cref="UseUnscaledTime"/>. A state entered during a frame (by <see cref="Play"/>
/// or a transition) starts counting on the next frame. Unknown states and parameters are
/// reported as warnings and ignored.
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimatorController? _controller;
    private float[] _values = Array.Empty<float>();
    private LayerPlayback[] _layers = Array.Empty<LayerPlayback>();

    private struct LayerPlayback
    {
        public AnimatorState? State;
        public float Seconds;
        public long EnteredFrame;
    }

    /// <summary>Assigning a controller resets every parameter to its default and every layer to its default state at time 0.</summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _values = Array.Empty<float>();
            _layers = Array.Empty<LayerPlayback>();
            Sync();
        }
    }

    /// <summary>Playback rate of every layer.</summary>
    public float Speed { get; set; } = 1f;

    public bool UseUnscaledTime { get; set; }

    /// <summary>Whether state motions move the object.</summary>
    public bool ApplyMotion { get; set; } = true;

    /// <summary>Raised with the layer index and the state whenever a layer enters a state (including restarts).</summary>
    public event Action<int, AnimatorState>? StateEntered;

    protected override void OnEnable() => World.Current.Module<AnimatorModule>().Add(this);

    protected override void OnDisable() => World.Current.TryModule<AnimatorModule>()?.Remove(this);

    /// <summary>Switches to <paramref name="stateName"/> at once, starting at <paramref name="normalizedTime"/> (restarting it
    /// when it is already playing). A layer of -1 picks the first layer that has the state.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        if (!Sync())
        {
            EngineLog.Warning($"Animator on '{Name}' has no controller; cannot play '{stateName}'.");
            return;
        }
        var c = _controller!;
        if (layer >= c.Layers.Count) throw new ArgumentOutOfRangeException(nameof(layer));
        for (int i = layer < 0 ? 0 : layer; i < (layer < 0 ? c.Layers.Count : layer + 1); i++)
        {
            if (c.Layers[i].FindState(stateName) is { } state)
            {
                Enter(i, state, float.IsFinite(normalizedTime) ? Math.Max(0f, normalizedTime) : 0f);
                return;
            }
        }
        EngineLog.Warning($"Animator on '{Name}': state '{stateName}' not found.");
    }

    /// <summary>Restarts the state playing on <paramref name="layer"/> at <paramref name="normalizedTime"/>.</summary>
    public void Restart(int layer, float normalizedTime = 0f)
    {
        if (!Sync()) return;
        CheckLayer(layer);
        if (_layers[layer].State is { } s) Enter(layer, s, Math.Max(0f, normalizedTime));
    }

    public AnimatorStateInfo GetCurrentState(int layer)
    {
        if (!Sync()) return default;
        CheckLayer(layer);
        ref var pb = ref _layers[layer];
        return new AnimatorStateInfo(pb.State, Normalized(pb.State, pb.Seconds));
    }

    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1f);

    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0f);

    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1f : 0f);

    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);

    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) != 0f;

    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float);

    /// <summary>True while the trigger is set and not yet consumed by a transition.</summary>
    public bool IsTriggerSet(string name) => Get(name, AnimatorParameterType.Trigger) != 0f;

    internal void Step(float dt)
    {
        if (!Sync()) return;
        long frame = World.Current.Time.FrameCount;
        for (int i = 0; i < _layers.Length; i++)
        {
            ref var pb = ref _layers[i];
            var state = pb.State;
            if (state is null) continue;
            if (pb.EnteredFrame != frame)
            {
                float before = pb.Seconds;
                pb.Seconds = Math.Max(0f, pb.Seconds + dt * Speed * state.Speed);
                if (ApplyMotion && state.Motion is { } m) m.Advance(Transform, state, Clip(state, before), Clip(state, pb.Seconds));
            }
            FireTransition(i);
        }
    }

    private void FireTransition(int layer)
    {
        var state = _layers[layer].State!;
        float normalized = Normalized(state, _layers[layer].Seconds);
        // Index loops: this runs for every animator every frame and must not allocate.
        var any = state.Layer.AnyStateList;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (t.Destination == state && !t.CanTransitionToSelf) continue;
            if (TryFire(layer, t, normalized)) return;
        }
        var own = state.TransitionList;
        for (int i = 0; i < own.Count; i++)
            if (TryFire(layer, own[i], normalized)) return;
    }

    private bool TryFire(int layer, AnimatorTransition t, float normalized)
    {
        if (t.HasExitTime && normalized < t.ExitTime) return false;
        var conditions = t.ConditionList;
        for (int i = 0; i < conditions.Count; i++)
            if (!Holds(conditions[i])) return false;
        for (int i = 0; i < conditions.Count; i++)
            if (conditions[i].Parameter.Type == AnimatorParameterType.Trigger) _values[conditions[i].Parameter.Index] = 0f;
        Enter(layer, t.Destination, 0f);
        return true;
    }

    private bool Holds(AnimatorCondition c)
    {
        float v = _values[c.Parameter.Index];
        return c.Mode switch
        {
            ConditionMode.If => v != 0f,
            ConditionMode.IfNot => v == 0f,
            ConditionMode.Greater => v > c.Threshold,
            _ => v < c.Threshold,
        };
    }

    private void Enter(int layer, AnimatorState state, float normalizedTime)
    {
        ref var pb = ref _layers[layer];
        if (ApplyMotion && pb.State is { Motion: { } old } previous && _owner is not null) old.Leave(Transform, previous, Clip(previous, pb.Seconds));
        pb.State = state;
        pb.Seconds = normalizedTime * state.Duration;
        pb.EnteredFrame = World.Current.Time.FrameCount;
        if (ApplyMotion && state.Motion is { } m && _owner is not null) m.Advance(Transform, state, 0f, Clip(state, pb.Seconds));
        StateEntered?.Invoke(layer, state);
    }

    private static float Clip(AnimatorState state, float seconds) => state.Loop ? seconds : Math.Min(seconds, state.Duration);

    private static float Normalized(AnimatorState? state, float seconds)
    {
        if (state is null) return 0f;
        return state.Duration > 0f ? seconds / state.Duration : 1f;
    }

    private void CheckLayer(int layer)
    {
        if (layer < 0 || layer >= _layers.Length)
            throw new ArgumentOutOfRangeException(nameof(layer), $"Animator on '{Name}' has {_layers.Length} layer(s).");
    }

    /// <summary>Grows the runtime data to match the controller (it may gain parameters or layers after assignment).</summary>
    private bool Sync()
    {
        var c = _controller;
        if (c is null) return false;
        if (_values.Length < c.Parameters.Count)
        {
            int old = _values.Length;
            Array.Resize(ref _values, c.Parameters.Count);
            for (int i = old; i < _values.Length; i++) _values[i] = c.Parameters[i].DefaultValue;
        }
        if (_layers.Length < c.Layers.Count) Array.Resize(ref _layers, c.Layers.Count);
        for (int i = 0; i < _layers.Length; i++)
        {
            if (_layers[i].State is null && c.Layers[i].DefaultState is { } d)
                _layers[i] = new LayerPlayback { State = d, Seconds = 0f, EnteredFrame = long.MinValue };
        }
        return true;
    }

    private void Set(string name, AnimatorParameterType type, float value)
    {
        if (Find(name, type) is { } p) _values[p.Index] = value;
    }

    private float Get(string name, AnimatorParameterType type) => Find(name, type) is { } p ? _values[p.Index] : 0f;

    private AnimatorParameter? Find(string name, AnimatorParameterType type)
    {
        if (!Sync())
        {
            EngineLog.Warning($"Animator on '{Name}' has no controller; parameter '{name}' ignored.");
            return null;
        }
        var p = _controller!.FindParameter(name);
        if (p is null)
        {
            EngineLog.Warning($"Animator on '{Name}': parameter '{name}' does not exist.");
            return null;
        }
        if (p.Type != type)
        {
            EngineLog.Warning($"Animator on '{Name}': parameter '{name}' is a {p.Type}, not a {type}.");
            return null;
        }
        return p;
    }
}
