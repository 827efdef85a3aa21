using Veyra;

/// <summary>
/// One registered instance per component type, found lazily when asked for before it woke.
/// A second instance destroys itself at creation.
/// </summary>
public abstract class SceneSingleton<T> : Behaviour where T : SceneSingleton<T>
{
    private sealed class Registration
    {
        public T? Instance;
        public bool IsInitialized;
        public bool IsTemporaryInstance;
    }

    private static Registration S => SceneSingletons.Current.For<T, Registration>();

    private static ref T? m_Instance => ref S.Instance;
    private static ref bool _isInitialized => ref S.IsInitialized;

    public static bool isTemporaryInstance { get => S.IsTemporaryInstance; private set => S.IsTemporaryInstance = value; }

    public static T? Instance
    {
        get
        {
            // A destroyed registration (previous scene) counts as none, so a fresh scene can register its own.
            if (!IsAlive(m_Instance))
            {
                m_Instance = FindFirst<T>();
                if (m_Instance is null) return null;
                if (!_isInitialized)
                {
                    _isInitialized = true;
                    m_Instance.Init();
                }
            }
            return m_Instance;
        }
    }

    protected override void Awake()
    {
        if (!IsAlive(m_Instance))
        {
            m_Instance = (T)this;
        }
        else if (m_Instance != this)
        {
            EngineLog.Error("Another instance of " + GetType().Name + " is already exist! Destroying self...");
            DestroyImmediate(this);
            return;
        }
        if (!_isInitialized)
        {
            OnRegisteredAtCreation();
            _isInitialized = true;
            m_Instance.Init();
        }
    }

    /// <summary>Runs when the instance's own creation step initialises the registration (not when the accessor did).</summary>
    private protected virtual void OnRegisteredAtCreation() { }

    /// <summary>Initialisation hook, run once per registration.</summary>
    public virtual void Init() { }

    protected override void OnDestroy()
    {
        // Only the registered instance owns the flag; a refused duplicate must not clear it.
        if (m_Instance == this) _isInitialized = false;
    }

    protected override void OnApplicationQuit() => m_Instance = null;
}
