namespace Lumora;

/// <summary>A value that announces its changes. Configuration leaves are smart properties of text.</summary>
[FormerlyKnownAs("Lumora.Data.SmartProperty`1")]
public class SmartProperty<T>
{
    public T storedValue;

    public SmartProperty() => storedValue = default!;

    public SmartProperty(T value) => storedValue = value;

    /// <summary>Raised with the new value.</summary>
    public event Action<T>? ValueChanged;

    /// <summary>Raised with the new and the previous value.</summary>
    public event Action<T, T>? ValueChangedFrom;

    /// <summary>Raised with the property itself.</summary>
    public event Action<SmartProperty<T>>? SmartPropertyValueChanged;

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
        var value = storedValue;
        ValueChanged?.Invoke(value);
        ValueChangedFrom?.Invoke(value, oldValue);
        SmartPropertyValueChanged?.Invoke(this);
    }

    public static implicit operator T(SmartProperty<T> property) => property.storedValue;

    public override string ToString() => storedValue?.ToString() ?? string.Empty;
}
