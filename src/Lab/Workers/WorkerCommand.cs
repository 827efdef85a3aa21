using System.Diagnostics;

namespace Lab.Workers;

/// <summary>How to start one worker process: a program and the arguments before the worker's own.</summary>
public sealed record WorkerCommand(string FileName, IReadOnlyList<string> Arguments)
{
    /// <summary>This program again: its own executable, or the .NET host with its assembly.</summary>
    public static WorkerCommand ThisProgram()
    {
        var assembly = typeof(WorkerCommand).Assembly.Location;
        var directory = Path.GetDirectoryName(assembly)!;
        var apphost = Path.Combine(directory, OperatingSystem.IsWindows() ? "Lab.exe" : "Lab");
        if (File.Exists(apphost)) return new WorkerCommand(apphost, []);
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(host))
            host = Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";
        return new WorkerCommand(host, ["exec", assembly]);
    }

    public ProcessStartInfo StartInfo(IEnumerable<string> workerArguments)
    {
        var info = new ProcessStartInfo(FileName)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            // No byte-order mark in front of the first task.
            StandardInputEncoding = new System.Text.UTF8Encoding(false),
            StandardOutputEncoding = System.Text.Encoding.UTF8,
            StandardErrorEncoding = System.Text.Encoding.UTF8,
        };
        foreach (var a in Arguments) info.ArgumentList.Add(a);
        foreach (var a in workerArguments) info.ArgumentList.Add(a);
        return info;
    }
}
