/*
 * Runs one frame of the world: RunFrame works out the frame's times, then takes input, scenes,
 * modules, behaviours, routines and the main queue through fixed phases. Enlist fills the per-hook
 * lists as behaviours wake, and RunUpdates walks them through UserCode. Destroyed behaviours stay
 * listed but skipped until Compact removes them after the last phase, so list positions hold while
 * hooks run.
 */
namespace Veyra;

// The frame loop and the lists of behaviours it updates (in the order they woke).
internal sealed partial class World
{
    private readonly List<Behaviour> _updates = new();
    private readonly List<Behaviour> _lateUpdates = new();
    private readonly List<Behaviour> _fixedUpdates = new();
    /// <summary>
    /// Holds every enlisted behaviour, whatever it overrides; the pause, focus and quit broadcasts
    /// walk it.
    /// </summary>
    private readonly List<Behaviour> _awoken = new();
    private double _lastFrameReal;
    private double _fixedAccumulator;
    private bool _deadUpdaters;

    public bool InFrame { get; private set; }

    public void RunFrame()
    {
        if (InFrame) throw new InvalidOperationException("A frame is already running.");
        InFrame = true;
        try
        {
            var t = Time;
            double now = Clock.Now - ClockOrigin;
            // A clock that steps backwards gives a zero delta, not a negative one.
            float unscaled = (float)Math.Max(0, now - _lastFrameReal);
            _lastFrameReal = now;
            t.UnscaledDeltaTime = unscaled;
            t.UnscaledTime += unscaled;
            // The cap applies before the scale: a 2 s hitch with a maximum of 0.25 and a scale of
            // 2 advances game time by 0.5.
            t.DeltaTime = t.Suspended ? 0f : Math.Min(unscaled, t.MaximumDeltaTime) * t.TimeScale;
            t.TimeSinceStart += t.DeltaTime;
            t.RealtimeSinceStartup = now;
            t.FrameCount++;

            // 0
            Input.BeginFrame();
            Routines.BeginFrame();
            Scenes.ProcessFrameStart();
            // Creating a module replaces this array, so one created during the loop joins from the
            // next loop on.
            foreach (var m in _moduleOrder) UserCode.Run(static m => m.FrameStart(), m);

            // 1
            Activation.RunPendingStarts();

            // 2
            _fixedAccumulator += t.DeltaTime;
            int steps = 0;
            // Bounds the catch-up work: a maximum delta of 0.25, scale 1 and step 0.125 allow 2 +
            // 1 = 3 steps.
            int maxSteps = (int)Math.Ceiling(t.MaximumDeltaTime * Math.Max(1f, t.TimeScale) / t.FixedDeltaTime) + 1;
            // The small tolerance lets a step run when rounding leaves the accumulator just short
            // of it.
            while (_fixedAccumulator >= t.FixedDeltaTime - 1e-7 && steps < maxSteps)
            {
                _fixedAccumulator -= t.FixedDeltaTime;
                steps++;
                t.InFixedStep = true;
                try
                {
                    RunUpdates(_fixedUpdates, BehaviourHooks.FixedUpdate);
                    foreach (var m in _moduleOrder) m.FixedStep(t.FixedDeltaTime);
                }
                finally
                {
                    t.InFixedStep = false;
                }
            }
            // At the cap the remaining backlog is dropped, so it cannot carry into later frames.
            if (steps >= maxSteps) _fixedAccumulator = 0;

            // 3
            RunUpdates(_updates, BehaviourHooks.Update);
            foreach (var m in _moduleOrder) m.Update(t.DeltaTime, t.UnscaledDeltaTime);

            // 4
            Routines.ResumeFrame();

            // 5
            RunUpdates(_lateUpdates, BehaviourHooks.LateUpdate);
            foreach (var m in _moduleOrder) m.LateUpdate(t.DeltaTime);
            MainQueue.Drain(Probe);

            // 6
            if (Render is { } render) UserCode.Run(static r => r(), render);

            // 7
            Routines.ResumeEndOfFrame();
            Destruction.ProcessQueue();
            // Runs after the destruction queue, so behaviours destroyed there leave the lists in
            // this same frame.
            if (_deadUpdaters) Compact();
        }
        finally
        {
            InFrame = false;
        }
    }

    /// <summary>Calls <paramref name="hook"/> on every started, enabled behaviour of <paramref name="list"/> on an active
    /// object. Behaviours added meanwhile wait for the next frame; destroyed ones are dropped at the end of the frame.</summary>
    private void RunUpdates(List<Behaviour> list, Action<Behaviour> hook)
    {
        var probe = Probe;
        // Hooks may append to the list while it is walked; a foreach would throw then.
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (b._destroyed) { _deadUpdaters = true; continue; }
            if (!b._started || !b.EnabledField || !b._owner!._activeInHierarchy) continue;
            UserCode.Run(b, hook, probe);
        }
    }

    /// <summary>A behaviour woke for the first time: it joins the lists of the hooks it overrides.</summary>
    internal void Enlist(Behaviour b)
    {
        // Call once per behaviour: a second call would run its hooks twice a frame.
        _awoken.Add(b);
        if ((b._hooks & Behaviour.HookMask.Update) != 0) _updates.Add(b);
        if ((b._hooks & Behaviour.HookMask.LateUpdate) != 0) _lateUpdates.Add(b);
        if ((b._hooks & Behaviour.HookMask.FixedUpdate) != 0) _fixedUpdates.Add(b);
    }

    /// <summary>Something was destroyed: the lists drop it at the end of the frame.</summary>
    internal void MarkUpdatersDead() => _deadUpdaters = true;

    private void Compact()
    {
        _deadUpdaters = false;
        _updates.RemoveAll(static b => b._destroyed);
        _lateUpdates.RemoveAll(static b => b._destroyed);
        _fixedUpdates.RemoveAll(static b => b._destroyed);
        _awoken.RemoveAll(static b => b._destroyed);
    }
}
