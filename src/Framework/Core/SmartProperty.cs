namespace Lumora;

/// <summary>A value that announces its changes. Configuration leaves are smart properties of text.</summary>
[FormerlyKnownAs("Lumora.Data.SmartProperty`1")]
public class SmartProperty<T>
{
    public T storedValue;

    public SmartProperty() => storedValue = default!;

    public SmartProperty(T value) => storedValue = value;

    // Few properties ever get a subscriber (a parsed document has thousands of leaves), so the
    // handlers live in an object of their own, made on the first subscription.
    private Handlers? _handlers;

    private sealed class Handlers
    {
        public Action<T>? ValueChanged;
        public Action<T, T>? ValueChangedFrom;
        public Action<SmartProperty<T>>? SmartPropertyValueChanged;
    }

    private Handlers HandlersForAdding()
    {
        var handlers = _handlers;
        if (handlers is not null) return handlers;
        Interlocked.CompareExchange(ref _handlers, new Handlers(), null);
        return _handlers;
    }

    /// <summary>Raised with the new value.</summary>
    public event Action<T>? ValueChanged
    {
        add => Add(ref HandlersForAdding().ValueChanged, value);
        remove { if (_handlers is { } h) Remove(ref h.ValueChanged, value); }
    }

    /// <summary>Raised with the new and the previous value.</summary>
    public event Action<T, T>? ValueChangedFrom
    {
        add => Add(ref HandlersForAdding().ValueChangedFrom, value);
        remove { if (_handlers is { } h) Remove(ref h.ValueChangedFrom, value); }
    }

    /// <summary>Raised with the property itself.</summary>
    public event Action<SmartProperty<T>>? SmartPropertyValueChanged
    {
        add => Add(ref HandlersForAdding().SmartPropertyValueChanged, value);
        remove { if (_handlers is { } h) Remove(ref h.SmartPropertyValueChanged, value); }
    }

    // The same lock-free updates that field-like events use.
    private static void Add<TDelegate>(ref TDelegate? field, TDelegate? value) where TDelegate : Delegate
    {
        var current = field;
        while (true)
        {
            var updated = (TDelegate?)Delegate.Combine(current, value);
            var seen = Interlocked.CompareExchange(ref field, updated, current);
            if (ReferenceEquals(seen, current)) return;
            current = seen;
        }
    }

    private static void Remove<TDelegate>(ref TDelegate? field, TDelegate? value) where TDelegate : Delegate
    {
        var current = field;
        while (true)
        {
            var updated = (TDelegate?)Delegate.Remove(current, value);
            var seen = Interlocked.CompareExchange(ref field, updated, current);
            if (ReferenceEquals(seen, current)) return;
            current = seen;
        }
    }

    /// <summary>Reading gives the stored value; setting stores it and raises the change events.</summary>
    public T Value
    {
        get => storedValue;
        set
        {
            var old = storedValue;
            storedValue = value;
            SendUpdateEvent(old);
        }
    }

    /// <summary>Stores <paramref name="value"/> without raising events; true when it differs from the stored one.</summary>
    public virtual bool Update(T value)
    {
        var changed = !EqualityComparer<T>.Default.Equals(storedValue, value);
        storedValue = value;
        return changed;
    }

    public void SendUpdateEvent(T oldValue)
    {
        if (_handlers is not { } handlers) return;
        var value = storedValue;
        handlers.ValueChanged?.Invoke(value);
        handlers.ValueChangedFrom?.Invoke(value, oldValue);
        handlers.SmartPropertyValueChanged?.Invoke(this);
    }

    public static implicit operator T(SmartProperty<T> property) => property.storedValue;

    public override string ToString() => storedValue?.ToString() ?? string.Empty;
}
