/*
 * Stores values of mixed types in a list searched linearly by key. The typed put methods share
 * Put, which keeps keys unique and non-null, while the getters hand back the boxed value or null.
 */
using Platform.Java;

namespace Platform.Android;

/// <summary>"android.os.Bundle": typed values by key, in insertion order. Natives read <see cref="Entries"/>.</summary>
[JavaClassName("android.os.Bundle")]
public sealed class AndroidBundle
{
    private readonly List<KeyValuePair<string, object?>> _entries = new();

    public IReadOnlyList<KeyValuePair<string, object?>> Entries => _entries;

    public void putString(string key, string? value) => Put(key, value);
    public void putInt(string key, int value) => Put(key, value);
    public void putLong(string key, long value) => Put(key, value);
    public void putFloat(string key, float value) => Put(key, value);
    public void putDouble(string key, double value) => Put(key, value);
    public void putBoolean(string key, bool value) => Put(key, value);

    public bool containsKey(string key) => _entries.Any(e => e.Key == key);
    public int size() => _entries.Count;
    /// <summary>
    /// A missing key yields a default pair whose Value is null, the same answer as a stored null;
    /// containsKey tells them apart.
    /// </summary>
    public object? get(string key) => _entries.FirstOrDefault(e => e.Key == key).Value;
    /// <summary>
    /// A value of another type gives null, not its text.
    /// </summary>
    public string? getString(string key) => get(key) as string;

    private void Put(string key, object? value)
    {
        if (key is null) throw new JavaException("java.lang.NullPointerException", "key");
        var index = _entries.FindIndex(e => e.Key == key);
        var entry = new KeyValuePair<string, object?>(key, value);
        // Replacing in place keeps the key's first position in the order.
        if (index >= 0) _entries[index] = entry;
        else _entries.Add(entry);
    }
}
