namespace Platform.Java;

/// <summary>
/// A desktop implementation that answers Java calls by name itself instead of by reflection.
/// Return false when the method or field does not exist; the bridge then raises the Java error.
/// </summary>
public interface IJavaNative
{
    bool TryInvoke(string methodName, object?[] args, out object? result);

    bool TryGetField(string fieldName, out object? value);
}
