namespace Platform.Java;

/// <summary>
/// A list-like Java object for natives to return: answers <c>size()</c> and <c>get(int)</c>, and
/// throws the Java index error outside the bounds.
/// </summary>
[JavaClassName("java.util.ArrayList")]
public sealed class JavaList
{
    private readonly object?[] _items;

    public JavaList(IEnumerable<object?> items) => _items = items.ToArray();

    public int size() => _items.Length;

    public object? get(int index)
    {
        if (index < 0 || index >= _items.Length)
            throw new JavaException("java.lang.IndexOutOfBoundsException", "Index: " + index + ", Size: " + _items.Length);
        return _items[index];
    }
}
