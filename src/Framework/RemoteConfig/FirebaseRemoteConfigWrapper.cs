using Lumora.Utility;

namespace Lumora.Firebase;

/// <summary>The one process-wide remote configuration component, found by type discovery on first use.</summary>
public static class FirebaseRemoteConfigWrapper
{
    private static readonly object Gate = new();
    private sealed class State : global::Veyra.StaticState<State>
    {
        public IFirebaseRemoteConfig? Instance;
        public bool Created;
    }

    private static ref IFirebaseRemoteConfig? _instance => ref State.Current.Instance;
    private static ref bool _created => ref State.Current.Created;

    /// <summary>The instance, or null (with an error logged once) when no class implements <see cref="IFirebaseRemoteConfig"/>.</summary>
    public static IFirebaseRemoteConfig? FirebaseRemoteConfig
    {
        get
        {
            lock (Gate)
            {
                if (_created) return _instance;
                _created = true;
                var type = ReflectionUtility.GetInheritingTypes(typeof(IFirebaseRemoteConfig))
                    .FirstOrDefault(t => t.GetConstructor(Type.EmptyTypes) is not null);
                if (type is null)
                {
                    Log.Error("No Firebase Remote Config implementation found.");
                    return null;
                }
                _instance = (IFirebaseRemoteConfig)Activator.CreateInstance(type)!;
                Log.InfoFormat("Created: {0}", type);
                return _instance;
            }
        }
    }

    /// <summary>Forgets the instance, so the next use creates a new one (a new process, for tests).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            State.Reset();
        }
    }
}
