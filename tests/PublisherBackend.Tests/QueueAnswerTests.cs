/*
 * Checks the rules that replace or reshape what /api/queue answers. Rules come in through POST
 * /admin/queue-answers or directly through Backend.QueueAnswers, and well-formed queue requests
 * use them up in the order they were added, so the calls to AskAsync must follow that order. Once
 * the rules are spent, the campaign answers again. A malformed request uses up none, and requests
 * answered by a rule are still recorded.
 */
using System.Net;
using System.Text.Json.Nodes;
using PublisherBackend.Faults;
using PublisherBackend.Recording;

namespace PublisherBackend.Tests;

public sealed class QueueAnswerTests : BackendTest
{
    /// <summary>
    /// The canned answers carry another app id, so the "app" field tells whether a rule or the
    /// campaign made the answer.
    /// </summary>
    private const string Game = "com.tessaro.quorradart";
    private static readonly string[] AllUnits = ["banner", "video", "interstitial", "rewarded"];

    /// <summary>
    /// Asks for all four units, so one that is missing from the answer was taken out by a rule.
    /// </summary>
    private Task<HttpResponseMessage> AskAsync() => PostAsync("/api/queue", QueueRequest(Game, AllUnits));

    [Fact]
    public async Task Canned_answers_serve_the_next_requests_then_the_campaign_answers_again()
    {
        var set = await PostAsync("/admin/queue-answers", "{\"app\":\"com.tessaro.someone\",\"count\":2}");
        Assert.Equal(HttpStatusCode.OK, set.StatusCode);

        for (var i = 0; i < 2; i++)
        {
            var canned = await ReadObjectAsync(await AskAsync());
            Assert.Equal("com.tessaro.someone", (string?)canned["app"]);
            Assert.NotEmpty(canned["ad_units"]!["interstitial"]!.AsArray());
        }
        Assert.Equal(Game, (string?)(await ReadObjectAsync(await AskAsync()))["app"]);

        // The inspection shows every request, the canned ones marked.
        var records = Backend.Received.Get(RecordKind.Queue);
        // The mark sits in Error although these requests succeeded; null means the campaign
        // answered. The recorded app_id stays that of the asking game, not of the canned answer.
        Assert.Equal(["canned answer", "canned answer", null], records.Select(r => r.Error));
        Assert.All(records, r => Assert.Equal(Game, r.Field("app_id")));
        // A rule that has served its count disappears from the list.
        Assert.Empty(JsonNode.Parse(await Client.GetStringAsync("/admin/queue-answers"))!.AsArray());
    }

    [Fact]
    public async Task Reshaped_answers_drop_arrays_ad_units_or_assets_and_keep_the_rest()
    {
        // Three rules for the three requests below, one each. QueueAnswerRule.AllUnits is a single
        // entry for DropUnits that removes "ad_units" as a whole, not the array of the same name
        // in this class.
        Backend.QueueAnswers.Add(new QueueAnswerRule { DropUnits = ["banner", "video"] });
        Backend.QueueAnswers.Add(new QueueAnswerRule { DropUnits = [QueueAnswerRule.AllUnits] });
        Backend.QueueAnswers.Add(new QueueAnswerRule { StripAssetsAt = [0] });

        var missingArrays = (await ReadObjectAsync(await AskAsync()))["ad_units"]!.AsObject();
        // Dropped units lose their key as well; they are not left behind as empty arrays.
        Assert.Equal(["interstitial", "rewarded"], missingArrays.Select(p => p.Key));

        var noUnits = await ReadObjectAsync(await AskAsync());
        Assert.Equal(Game, (string?)noUnits["app"]);
        Assert.False(noUnits.ContainsKey("ad_units"));

        var stripped = (await ReadObjectAsync(await AskAsync()))["ad_units"]!.AsObject();
        // The index counts within each unit's array, so every array loses the assets of its first
        // element only.
        foreach (var (_, array) in stripped)
        {
            var elements = array!.AsArray();
            Assert.False(elements[0]!.AsObject().ContainsKey("assets"));
            Assert.All(elements.Skip(1), e => Assert.True(e!.AsObject().ContainsKey("assets")));
        }
        // Assert.All passes on an empty sequence, so if every array had one element, the check of
        // the others would prove nothing.
        Assert.Contains(stripped, p => p.Value!.AsArray().Count > 1);
    }

    [Fact]
    public async Task A_raw_body_is_answered_as_it_is_with_its_status()
    {
        // The closing brace is missing on purpose: text that is not JSON comes back unchanged only
        // if the server does not parse or rebuild it.
        Backend.QueueAnswers.Add(new QueueAnswerRule { Body = "{\"app\":\"x\"", Status = 502 });

        var response = await AskAsync();

        Assert.Equal(HttpStatusCode.BadGateway, response.StatusCode);
        Assert.Equal("{\"app\":\"x\"", await response.Content.ReadAsStringAsync());
        Assert.Equal(502, Assert.Single(Backend.Received.Get(RecordKind.Queue)).Status);
    }

    [Fact]
    public async Task A_malformed_request_is_still_refused_and_leaves_the_canned_answer_for_the_next()
    {
        Backend.QueueAnswers.Add(new QueueAnswerRule { App = "other" });

        // Lacks app_id and gets 400. The canned answer must still be there for the next request.
        Assert.Equal(HttpStatusCode.BadRequest, (await PostAsync("/api/queue", "{\"ad_units\":[]}")).StatusCode);
        Assert.Equal("other", (string?)(await ReadObjectAsync(await AskAsync()))["app"]);
    }

    /// <summary>
    /// The second column is a word the message must contain. Refused are a count of 0, a status
    /// below 100, a raw body together with an app, a body for 204, a negative index and a key that
    /// is not known.
    /// </summary>
    [Theory]
    [InlineData("{\"count\":0}", "count")]
    [InlineData("{\"status\":99}", "status")]
    [InlineData("{\"body\":\"{}\",\"app\":\"x\"}", "body")]
    [InlineData("{\"status\":204,\"body\":\"{}\"}", "no body")]
    [InlineData("{\"stripAssetsAt\":[-1]}", "stripAssetsAt")]
    [InlineData("{\"unknown\":1}", "unknown")]
    public async Task Unusable_rules_are_refused(string rule, string reason)
    {
        var response = await PostAsync("/admin/queue-answers", rule);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains(reason, (string?)(await ReadObjectAsync(response))["message"]);
        Assert.Empty(Backend.QueueAnswers.Rules);
    }
}
