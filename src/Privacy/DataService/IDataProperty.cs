namespace Lumora.Data;

/// <summary>A live value of a data container: reads and writes go to the container.</summary>
public interface IDataProperty<T>
{
    T Value { get; set; }
}
