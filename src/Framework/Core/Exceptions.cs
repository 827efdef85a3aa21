using Lumora.Serialization.Json;

namespace Lumora;

/// <summary>
/// The framework's exception reporter. Misuse is thrown only when the "diagnostics" node's
/// "throwExceptions" says so; otherwise the exception is announced and written to the engine's log.
/// </summary>
public static class Exceptions
{
    public const string NotThrownMessage = "Exception has not been thrown! ";

    private sealed class State : global::Veyra.StaticState<State>
    {
        public SmartProperty<string> ThrowExceptions = new JsonProperty("true");
        public bool Throwing = true;
        public event Action<Exception>? WouldThrow;

        public void RaiseWouldThrow(Exception exception) => WouldThrow?.Invoke(exception);
    }

    private static ref SmartProperty<string> _throwExceptions => ref State.Current.ThrowExceptions;
    private static ref bool _throwing => ref State.Current.Throwing;

    /// <summary>Raised with every exception that was reported but not thrown.</summary>
    public static event Action<Exception>? WouldThrow { add => State.Current.WouldThrow += value; remove => State.Current.WouldThrow -= value; }

    public static bool IsThrowing => _throwing;

    /// <summary>Follows the "throwExceptions" property of <paramref name="diagnostics"/>; without a tree, throws.</summary>
    public static void Initialize(PropertyTree? diagnostics)
    {
        Deinitialize();
        var property = diagnostics?.GetProperty("throwExceptions") ?? new JsonProperty("true");
        _throwExceptions = property;
        _throwExceptions.ValueChanged += OnThrowExceptionsChanged;
        OnThrowExceptionsChanged(property.Value);
    }

    public static void Deinitialize()
    {
        _throwExceptions.ValueChanged -= OnThrowExceptionsChanged;
    }

    /// <summary>Throws <paramref name="exception"/> or, when diagnostics say not to, logs it.</summary>
    public static void Throw(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        if (_throwing) throw exception;
        State.Current.RaiseWouldThrow(exception);
        global::Veyra.EngineLog.Error(NotThrownMessage + exception);
    }

    /// <summary>Back to the start-up state: throwing, no subscribers.</summary>
    public static void Reset()
    {
        Deinitialize();
        State.Reset();
    }

    private static void OnThrowExceptionsChanged(string? value)
    {
        _throwing = string.Equals(value?.ToLowerInvariant(), "true", StringComparison.Ordinal);
    }
}
