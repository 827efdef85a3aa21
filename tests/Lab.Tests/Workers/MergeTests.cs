/*
 * Checks how results from several workers become one ordered set, and that a results file keeps
 * their values. The plan has two configurations of three sessions, so a complete set is six
 * results. Order sorts them by configuration and then session, and throws when one is repeated,
 * absent or not in the plan.
 */
using Lab.Workers;

namespace Lab.Tests.Workers;

public class MergeTests
{
    private static readonly LabPlan Plan = new()
    {
        Sessions = 3,
        Configurations = [new LabConfiguration("a", "{}"), new LabConfiguration("b", "{}")],
    };

    /// <summary>
    /// The seed follows the session alone, so session 2 has seed 102 in both configurations.
    /// </summary>
    private static SessionResult R(int c, int s) => new() { Configuration = c, Session = s, Seed = 100 + s };

    [Fact]
    public void Results_from_any_worker_order_come_out_by_configuration_then_session()
    {
        var arrived = new[] { R(1, 2), R(0, 1), R(1, 0), R(0, 2), R(0, 0), R(1, 1) };

        var ordered = ResultMerge.Order(arrived, Plan);

        Assert.Equal([(0, 0), (0, 1), (0, 2), (1, 0), (1, 1), (1, 2)], ordered.Select(r => (r.Configuration, r.Session)));
    }

    [Theory]
    [InlineData("twice")]
    [InlineData("missing")]
    [InlineData("outside")]
    public void Merge_refuses_an_incomplete_or_inconsistent_set(string fault)
    {
        var results = new List<SessionResult> { R(0, 0), R(0, 1), R(0, 2), R(1, 0), R(1, 1), R(1, 2) };
        switch (fault)
        {
            case "twice": results.Add(R(1, 1)); break;
            // Index 4 is session 1 of configuration 1, the one the message must name.
            case "missing": results.RemoveAt(4); break;
            // Sessions count from 0, so with three of them session 3 is the first outside the
            // plan.
            case "outside": results.Add(R(0, 3)); break;
        }

        var e = Assert.Throws<InvalidDataException>(() => ResultMerge.Order(results, Plan));
        Assert.Contains(fault switch { "twice" => "session 1 of configuration 1 came back twice", "missing" => "the first is session 1 of configuration 1", _ => "session 3 of configuration 0" }, e.Message);
    }

    [Fact]
    public void Written_results_read_back_equal()
    {
        var path = Path.GetTempFileName();
        try
        {
            // 0.1 + 0.2 is 0.30000000000000004 and 1/3 has no finite binary form, so rounding on
            // the way to the file would show in the comparison.
            var original = new SessionResult
            {
                Configuration = 1, Session = 2, Seed = 3, Country = "USA", Revenue = 0.1 + 0.2, LifetimeRevenue = 1.0 / 3,
                Impressions = [new Impression(12.5, "banner", "own", 0)], FullScreenStarts = [1.25], RevenueFloorEvents = ["x"],
                Rewarded = new AdTypeCounts { Requests = 4, CapHits = 1 },
            };
            ResultMerge.Write([original], path);

            var back = Assert.Single(ResultMerge.ReadFile(path));

            // Doubles survive exactly, and the lists compare by content through their JSON.
            Assert.Equal(0.1 + 0.2, back.Revenue);
            Assert.Equal(LabJson.Write(original), LabJson.Write(back));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
