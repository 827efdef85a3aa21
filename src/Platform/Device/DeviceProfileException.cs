namespace Platform.Device;

/// <summary>A device profile could not be read or holds invalid values. <see cref="Problems"/>
/// lists each fault; the message lists them all.</summary>
public sealed class DeviceProfileException : Exception
{
    public DeviceProfileException(string source, IReadOnlyList<string> problems, Exception? innerException = null)
        : base("Invalid device profile (" + source + "):" + Environment.NewLine + string.Join(Environment.NewLine, problems.Select(p => "  - " + p)), innerException)
    {
        ProfileSource = source;
        Problems = problems;
    }

    public string ProfileSource { get; }

    public IReadOnlyList<string> Problems { get; }
}
