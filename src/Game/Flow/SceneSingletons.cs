using Veyra;

/// <summary>The registrations of every <see cref="SceneSingleton{T}"/> type, in one object the game's reset replaces.</summary>
internal sealed class SceneSingletons : StaticState<SceneSingletons>
{
    private readonly Dictionary<Type, object> _registrations = new();

    /// <summary>The registration of singleton type <typeparamref name="T"/>, made on first use.</summary>
    public TRegistration For<T, TRegistration>() where TRegistration : class, new()
    {
        lock (_registrations)
        {
            if (_registrations.TryGetValue(typeof(T), out var found)) return (TRegistration)found;
            var made = new TRegistration();
            _registrations[typeof(T)] = made;
            return made;
        }
    }
}
