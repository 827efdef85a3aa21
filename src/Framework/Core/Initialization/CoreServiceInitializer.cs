using System.Reflection;
using Lumora.Utility;

namespace Lumora.Initialization;

/// <summary>
/// One registry entry: which implementation serves which identifying type, its instance, its
/// dependencies, and the start and stop of that instance.
/// </summary>
public abstract class CoreServiceInitializer<TService> where TService : class, ICoreServiceBase
{
    public Action<bool>? initializeCallback;
    public Action? deinitializeCallback;
    public TService? ServiceInstance;
    public PropertyInfo? CorePropertyInfo;
    public List<Type>? RequiredServices;
    public List<Type>? InitializeAfterServices;
    public bool IsServiceInitialized;
    public IAsyncCoreService? AsyncService;

    public override string ToString() => (ServiceType?.Name ?? "null") + " - " + (ServiceIdentifyingType?.Name ?? "null");

    /// <summary>The implementation class, or null when none could be resolved.</summary>
    public abstract Type? ServiceType { get; }

    /// <summary>The type under which the implementation is registered.</summary>
    public abstract Type? ServiceIdentifyingType { get; }

    public bool CanCreateInstance => ServiceType is not null;

    public ServiceInitializationConfigurationAttribute? ServiceInitializationConfiguration =>
        ServiceIdentifyingType?.GetCustomAttribute<ServiceInitializationConfigurationAttribute>(false)
        ?? ServiceType?.GetCustomAttribute<ServiceInitializationConfigurationAttribute>(false);

    public bool FailCoreInitializationOnServiceInitializationFail =>
        ServiceInitializationConfiguration?.FailCoreInitializationOnServiceInitializationFail ?? false;

    /// <summary>Prepares the entry for the start sequence: creates the instance.</summary>
    public virtual void Initialize() => CreateServiceInstance();

    /// <summary>What the implementation's constructor threw at the last creation, or null.</summary>
    public Exception? CreationFailure { get; private set; }

    public virtual void CreateServiceInstance()
    {
        CreationFailure = null;
        if (ServiceType is null) return;
        object? created;
        try
        {
            created = ReflectionUtility.CreateInstance(ServiceType);
        }
        catch (Exception e)
        {
            // A constructor that throws is a failed start of the registry, not an escape from it.
            CreationFailure = e is TargetInvocationException { InnerException: { } inner } ? inner : e;
            Log.ErrorFormat("Core initialization failed. Could not create service of type '{0}':\n{1}", ServiceType.FullName, CreationFailure);
            return;
        }
        // The instance also goes into the facade property typed by the identifying interface, so it must implement that too.
        if (created is not TService service || (ServiceIdentifyingType is { } identifying && !identifying.IsInstanceOfType(created)))
        {
            Exceptions.Throw(new InvalidCastException(string.Format("'{0}' is not an implementation of '{1}'. Invalid 'Services Facade Config'.", ServiceType, ServiceIdentifyingType ?? typeof(TService))));
            return;
        }
        ServiceInstance = service;
        if (service is IAsyncCoreService asyncService)
        {
            AsyncService = asyncService;
            asyncService.InitializationSucceeded += OnAsyncInitializationSucceeded;
            asyncService.InitializationFailed += OnAsyncInitializationFailed;
            asyncService.Deinitialized += OnAsyncDeinitialized;
        }
        CorePropertyInfo?.SetValue(null, service);
    }

    /// <summary>Drops the instance and empties the facade's property.</summary>
    public virtual void ClearServiceInstance()
    {
        if (AsyncService is not null)
        {
            AsyncService.InitializationSucceeded -= OnAsyncInitializationSucceeded;
            AsyncService.InitializationFailed -= OnAsyncInitializationFailed;
            AsyncService.Deinitialized -= OnAsyncDeinitialized;
            AsyncService = null;
        }
        if (CorePropertyInfo is not null && ReferenceEquals(CorePropertyInfo.GetValue(null), ServiceInstance))
            CorePropertyInfo.SetValue(null, null);
        ServiceInstance = null;
        IsServiceInitialized = false;
    }

    /// <summary>Starts the instance; <paramref name="callback"/> receives whether it is running.</summary>
    public void InitializeService(Action<bool> callback)
    {
        if (IsServiceInitialized || ServiceInstance is { IsInitialized: true })
        {
            IsServiceInitialized = true;
            callback(true);
            return;
        }
        if (AsyncService is not null)
        {
            initializeCallback = callback;
            Log.InfoFormat("Will initialize service asynchronously: {0}", ServiceIdentifyingType?.Name);
            try
            {
                AsyncService.Initialize();
            }
            catch (Exception e)
            {
                // A service that throws instead of reporting is a failed start, not a stuck one.
                Log.Error(e);
                OnAsyncInitializationFailed();
            }
            return;
        }
        if (ServiceInstance is null)
        {
            callback(false);
            return;
        }
        if (ServiceInstance.GetType().Name != "EditorLoggerConfiguratorService")
            Log.InfoFormat("Will initialize service synchronously: {0}", ServiceIdentifyingType?.Name);
        try
        {
            ServiceInstance.Initialize();
            IsServiceInitialized = ServiceInstance.IsInitialized;
        }
        catch (Exception e)
        {
            Log.Error(e);
            IsServiceInitialized = false;
        }
        callback(IsServiceInitialized);
    }

    /// <summary>Stops the instance when it runs; <paramref name="callback"/> runs once it stopped.</summary>
    public void DeinitializeService(Action callback)
    {
        if (ServiceInstance is null || (!IsServiceInitialized && !ServiceInstance.IsInitialized))
        {
            IsServiceInitialized = false;
            callback();
            return;
        }
        if (AsyncService is not null)
        {
            deinitializeCallback = callback;
            try
            {
                AsyncService.Deinitialize();
            }
            catch (Exception e)
            {
                Log.Error(e);
                OnAsyncDeinitialized();
            }
            return;
        }
        try
        {
            ServiceInstance.Deinitialize();
        }
        catch (Exception e)
        {
            Log.Error(e);
        }
        IsServiceInitialized = false;
        callback();
    }

    private void OnAsyncInitializationSucceeded()
    {
        IsServiceInitialized = true;
        var callback = initializeCallback;
        initializeCallback = null;
        callback?.Invoke(true);
    }

    private void OnAsyncInitializationFailed()
    {
        IsServiceInitialized = false;
        var callback = initializeCallback;
        initializeCallback = null;
        callback?.Invoke(false);
    }

    private void OnAsyncDeinitialized()
    {
        IsServiceInitialized = false;
        var callback = deinitializeCallback;
        deinitializeCallback = null;
        callback?.Invoke();
    }
}
