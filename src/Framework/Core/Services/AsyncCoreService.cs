/*
 * Turns the interface's start and stop calls into guarded sequences: each raises its "will" event,
 * then hands a completion method to the subclass's abstract operation. The outcome is recorded and
 * announced only when the subclass invokes that callback, which may be after the call has
 * returned.
 */
namespace Lumora;

/// <summary>
/// A service whose start and stop complete through callbacks. The protected operations receive the
/// completion callback; call it (on the main thread) when done.
/// </summary>
public abstract class AsyncCoreService : IAsyncCoreService
{
    public virtual event Action? WillInitialize;
    public virtual event Action? InitializationSucceeded;
    public virtual event Action? InitializationFailed;
    public virtual event Action? WillDeinitialize;
    public virtual event Action? Deinitialized;

    public virtual bool IsInitialized { get; protected set; }

    void ICoreServiceBase.Initialize()
    {
        if (IsInitialized)
        {
            // A repeated start raises no event, so listeners hear nothing from it.
            Log.WarningFormat("Cannot initialize service of type '{0}'. It's already initialized.", GetType().FullName);
            return;
        }
        WillInitialize?.Invoke();
        Initialize(OnInitializationFinished);
    }

    void ICoreServiceBase.Deinitialize()
    {
        if (!IsInitialized)
        {
            Log.WarningFormat("Cannot deinitialize service of type '{0}'. It is not initialized.", GetType().FullName);
            IsInitialized = false;
            // Raised without WillDeinitialize, so a listener waiting for the stop is signalled
            // even after a failed start.
            Deinitialized?.Invoke();
            return;
        }
        WillDeinitialize?.Invoke();
        Deinitialize(OnDeinitialized);
    }

    protected abstract void Initialize(Action<bool> callback);

    protected abstract void Deinitialize(Action callback);

    public void OnInitializationFinished(bool result)
    {
        // Set before the events so handlers read the new value; after false, Initialize is
        // accepted again.
        IsInitialized = result;
        if (result) InitializationSucceeded?.Invoke();
        else InitializationFailed?.Invoke();
    }

    /// <summary>
    /// Until this runs, IsInitialized stays true although the stop is under way.
    /// </summary>
    public void OnDeinitialized()
    {
        IsInitialized = false;
        Deinitialized?.Invoke();
    }
}
