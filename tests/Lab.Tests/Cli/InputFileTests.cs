/*
 * Runs the lab's command line on broken, missing or clashing input files and checks the exit code
 * and the text on standard error. The tests write their inputs to a temporary folder that is
 * deleted afterwards, and call Program.Run in this process through a helper that captures the
 * error stream. The last test loads the example files from the repository directly and expects
 * them to be accepted.
 */
namespace Lab.Tests.Cli;

/// <summary>
/// Console.Error belongs to the whole process, so tests that swap it must not run beside others.
/// </summary>
[CollectionDefinition("console", DisableParallelization = true)]
public sealed class ConsoleCollection;

/// <summary>Bad input files stop the lab before any worker starts, with exit code 2 and the file's path and reason.</summary>
[Collection("console")]
public sealed class InputFileTests : IDisposable
{
    /// <summary>
    /// Created anew for each test case, so the file names of different cases cannot collide.
    /// </summary>
    private readonly string directory = Directory.CreateTempSubdirectory("lab-inputs-").FullName;

    public void Dispose() => Directory.Delete(directory, recursive: true);

    /// <summary>
    /// Writes an input file and returns its full path. Inside this class the method's name hides
    /// the framework's File class, which is why that one is written out as System.IO.File.
    /// </summary>
    private string File(string name, string text)
    {
        var path = Path.Combine(directory, name);
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    private static (int Code, string Error) Run(params string[] args)
    {
        var error = new StringWriter();
        var previous = Console.Error;
        Console.SetError(error);
        try
        {
            // The tuple is evaluated from left to right, so the text is read after the run has
            // finished writing.
            return (Program.Run(args), error.ToString());
        }
        finally
        {
            // Restored even when the run throws, or later tests would write into this buffer.
            Console.SetError(previous);
        }
    }

    /// <summary>
    /// A row gives the option, the file name, its content and a piece of the expected reason. The
    /// cases cover broken JSON, the wrong JSON shape, a repeated key, misspelt keys and values
    /// outside their range, such as a share of 1.5.
    /// </summary>
    [Theory]
    [InlineData("--config", "broken.json", "{ \"BannerRefreshTime\": ", "not a remote values file")]
    [InlineData("--config", "list.json", "[1, 2]", "a JSON object of key/value pairs is expected")]
    [InlineData("--config", "twice.json", "{ \"A\": \"1\", \"A\": \"2\" }", "not a remote values file")]
    [InlineData("--player", "typo.json", "{ \"SessionMinutesMedain\": 5 }", "SessionMinutesMedain")]
    [InlineData("--player", "share.json", "{ \"ClickShare\": 1.5 }", "ClickShare must be from 0 to 1, got 1.5")]
    [InlineData("--player", "lengths.json", "{ \"SessionMinutesMin\": 9, \"SessionMinutesMax\": 3 }", "SessionMinutesMin (9) is above SessionMinutesMax (3)")]
    [InlineData("--player", "country.json", "{ \"Countries\": { \"Narnia\": 1 } }", "\"Narnia\" is not a three-letter country code")]
    [InlineData("--player", "devices.json", "{ \"Devices\": { \"phone\": 0 } }", "Devices shares must not all be 0")]
    [InlineData("--player", "notjson.json", "sessions: 5", "not a player model")]
    [InlineData("--player", "stored.json", "{ \"ReturningLifetimeRevenueMedian\": -1 }", "ReturningLifetimeRevenueMedian must be 0 or more, got -1")]
    [InlineData("--mediation", "mediation.json", "{ \"interstitialFill\": 2 }", "interstitialFill must be from 0 to 1")]
    [InlineData("--mediation", "unknown.json", "{ \"fil\": 0.5 }", "unknown key \"fil\"")]
    [InlineData("--campaign", "campaign.json", "{ \"promotedApps\": [ { \"appId\": \"\" } ] }", "has no appId")]
    public void A_bad_file_gives_exit_code_2_and_names_it(string option, string name, string content, string reason)
    {
        var path = File(name, content);

        var (code, error) = Run(option, path, "--sessions", "1", "--out", Path.Combine(directory, "out"));

        Assert.Equal(2, code);
        Assert.Contains(path + ": ", error);
        Assert.Contains(reason, error);
        // The output folder is never created beforehand, so its absence shows that the run stopped
        // before writing anything.
        Assert.False(Directory.Exists(Path.Combine(directory, "out")), "no run may start on bad inputs");
    }

    [Fact]
    public void A_missing_file_and_a_repeated_name_are_input_errors()
    {
        var missing = Path.Combine(directory, "nowhere.json");
        var (code, error) = Run("--config", missing, "--out", Path.Combine(directory, "out"));
        Assert.Equal(2, code);
        Assert.Contains(missing + ": cannot read the file", error);

        var first = File("same.json", "{}");
        Directory.CreateDirectory(Path.Combine(directory, "other"));
        // Same file name in another folder: a configuration is named after its file without the
        // extension, so both would be called "same". The error must name the second path.
        var second = Path.Combine(directory, "other", "same.json");
        System.IO.File.WriteAllText(second, "{}");
        (code, error) = Run("--config", first, "--config", second, "--out", Path.Combine(directory, "out"));
        Assert.Equal(2, code);
        Assert.Contains(second + ": a second configuration named \"same\"", error);
    }

    [Fact]
    public void A_report_folder_that_cannot_be_made_is_an_input_error()
    {
        // A file already occupies the path given as the output folder, so no directory can be
        // created there.
        var taken = File("taken", "a file, not a folder");

        var (code, error) = Run("--sessions", "1", "--out", taken);

        Assert.Equal(2, code);
        Assert.Contains(taken + ": cannot hold the report", error);
    }

    [Fact]
    public void The_shipped_examples_are_valid_inputs()
    {
        var examples = Path.Combine(RepositoryRoot(), "src", "Lab", "Examples");
        var plan = Lab.Cli.LabInputs.Load(10, 1,
            [Path.Combine(examples, "shipped.json"), Path.Combine(examples, "capped.json")],
            Path.Combine(examples, "player.json"), Path.Combine(examples, "mediation.json"), null, null, 0.1);

        // The names come from the file names, in the order the paths were given.
        Assert.Equal(["shipped", "capped"], plan.Configurations.Select(c => c.Name));
        Assert.Equal(8, plan.Player.SessionMinutesMedian);
    }

    /// <summary>
    /// Climbs from the folder of the test binaries until it finds the solution file. It throws once
    /// there is no parent left, so the test has to run from somewhere inside the repository.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (System.IO.File.Exists(Path.Combine(dir.FullName, "QuorraDart.slnx"))) return dir.FullName;
        throw new InvalidOperationException("repository root not found");
    }
}
