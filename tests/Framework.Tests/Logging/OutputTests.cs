/*
 * Checks the logging outputs where their text ends up: the engine-backed output through
 * EngineEntries, the console output through a redirected Console.Out, and the built-in output by
 * reading the engine's log file back from disk.
 */
using Lumora;
using Lumora.FilteredLogger.Output;
using Veyra;

namespace Framework.Tests.Logging;

public class OutputTests : FrameworkTestBase
{
    [Fact]
    public void VeyraOutput_writes_by_severity_and_nothing_for_other_values()
    {
        var output = new VeyraOutput();
        output.Log("i", 0, Severity.Info);
        output.Log("w", 0, Severity.Warning, null);
        output.Log("e", 0, Severity.Error, Font.GetBuiltin("Arial.ttf"));
        output.Log("all", 0, Severity.All);
        output.Log("none", 0, Severity.None);
        // All, None and a combination such as Info | Error are no single severity, so six calls
        // leave three entries.
        output.Log("both", 0, Severity.Info | Severity.Error);

        Assert.Equal(new[] { (LogLevel.Info, "i"), (LogLevel.Warning, "w"), (LogLevel.Error, "e") },
            EngineEntries.Entries.Select(e => (e.Level, e.Message)));
    }

    [Fact]
    public void ConsoleOutput_writes_the_bare_line()
    {
        var previous = Console.Out;
        var writer = new StringWriter();
        Console.SetOut(writer);
        try
        {
            var output = new ConsoleOutput();
            output.Log("hello", 0, Severity.Warning);
            output.Log("ignored", 0, Severity.All);
            output.Log("ctx", 0, Severity.Error, null);
        }
        finally
        {
            // Console.Out is shared by the whole process, so it is put back even when a call
            // throws; later console text would otherwise land in this writer.
            Console.SetOut(previous);
        }
        Assert.Equal("hello" + Environment.NewLine + "ctx" + Environment.NewLine, writer.ToString());
    }

    [Fact]
    public void Built_in_output_reaches_the_engine_log_file()
    {
        Log.Error("written to disk");
        // Closing comes before reading, because the assertion looks at the file's content and not
        // at entries in memory.
        EngineLog.CloseFile();
        var text = File.ReadAllText(Path.Combine(Veyra.Application.PersistentDataPath, EngineLog.FileName));
        Assert.Contains("written to disk", text);
    }
}
