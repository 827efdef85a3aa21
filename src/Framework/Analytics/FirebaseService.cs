using Lumora.Privacy;
using Lumora.Utility;

namespace Lumora.Firebase;

/// <summary>The analytics service: a stateless front whose members forward to the class-wide <see cref="Firebase"/>.</summary>
[RequiredServices(typeof(IConsentService))]
public class FirebaseService : CoreService, IFirebaseService
{
    private static readonly object Gate = new();
    private sealed class State : global::Veyra.StaticState<State>
    {
        public IFirebase? Firebase;
        public bool Created;
    }

    private static ref IFirebase? _firebase => ref State.Current.Firebase;
    private static ref bool _created => ref State.Current.Created;

    /// <summary>The analytics implementation, found by type discovery on first use; null (error logged) when there is none.</summary>
    public static IFirebase? Firebase
    {
        get
        {
            lock (Gate)
            {
                if (_created) return _firebase;
                _created = true;
                var type = ReflectionUtility.GetInheritingTypes(typeof(IFirebase))
                    .FirstOrDefault(t => t.GetConstructor(Type.EmptyTypes) is not null);
                if (type is null)
                {
                    Log.Error("No Firebase implementation found.");
                    return null;
                }
                _firebase = (IFirebase)Activator.CreateInstance(type)!;
                Log.InfoFormat("Created: {0}", type.Name);
                return _firebase;
            }
        }
    }

    /// <summary>Forgets the implementation, so the next use creates a new one (a new process, for tests).</summary>
    public static void ResetFirebase()
    {
        lock (Gate)
        {
            State.Reset();
        }
    }

    /// <summary>False without an implementation, so the framework start fails.</summary>
    public override bool IsInitialized
    {
        get => base.IsInitialized && Firebase is not null;
        protected set => base.IsInitialized = value;
    }

    public string? AppInstanceId
    {
        get => Firebase?.AppInstanceId;
        set { if (Firebase is { } firebase) firebase.AppInstanceId = value; }
    }

    public void LogEvent(string eventName) => Firebase?.LogEvent(eventName);

    public void LogEvent(string eventName, IDictionary<string, object?> parameters) => Firebase?.LogEvent(eventName, parameters);

    public void LogEventOnce(string eventName) => Firebase?.LogEventOnce(eventName);

    public void SetConsent(bool hasConsent) => Firebase?.SetConsent(hasConsent);

    public void SetUserId(string userID) => Firebase?.SetUserId(userID);

    public void SetUserPropertyString(string name, string propertyString) => Firebase?.SetUserPropertyString(name, propertyString);

    protected override void Initialize() => Firebase?.Initialize();

    protected override void Deinitialize() => Firebase?.Deinitialize();
}
