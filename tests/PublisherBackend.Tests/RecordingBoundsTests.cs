/*
 * Checks that the recording stays within its limits on count and bytes, in memory and on disk,
 * whatever is sent. RecordingBoundsTests works over HTTP against a backend with a small byte
 * limit, and also covers body limits per endpoint and the cutting of text to a number of UTF-8
 * bytes. ReceivedLogBoundsTests drives ReceivedLog directly, without a server. Both number their
 * records, so a test can tell that the newest survived without gaps.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using PublisherBackend.Hosting;
using PublisherBackend.Recording;

namespace PublisherBackend.Tests;

/// <summary>Junk and floods cannot make the recording, or the answers that list it, grow without end.</summary>
public sealed class RecordingBoundsTests : BackendTest
{
    /// <summary>
    /// Small enough that a few reports of 10,000 characters fill it.
    /// </summary>
    private const int MaxBytes = 64 * 1024;

    /// <summary>
    /// Disk recording has to be on here, because the tests read the .jsonl files as well as the log
    /// in memory.
    /// </summary>
    protected override void Configure(PublisherBackendOptions options)
    {
        options.RecordToDisk = true;
        options.MaxRecordedBytes = MaxBytes;
    }

    /// <summary>
    /// The index tells which reports survived and the padding sets their size.
    /// </summary>
    private static string Report(int index, int padding) =>
        new JsonObject { ["index"] = index, ["pad"] = new string('x', padding) }.ToJsonString();

    private string RecordedFile(string kind) => Path.Combine(Backend.DataDirectory, "recorded", kind + ".jsonl");

    [Theory]
    [InlineData("/api/queue", RecordKind.Queue)]
    [InlineData("/api/event", RecordKind.Events)]
    [InlineData("/send-data/v1", RecordKind.ImpressionData)]
    public async Task A_refused_body_is_kept_up_to_its_first_4_KB(string path, string kind)
    {
        // The string is never closed, so this cannot be parsed. The next body is valid JSON but an
        // array, and the third is broken but, at 3,009 characters, below the 4096 that are kept,
        // so it must not be marked as truncated.
        var malformed = "{\"pad\": \"" + new string('y', 20_000);
        var notAnObject = "[\"" + new string('z', 20_000) + "\"]";
        var shortOne = "{\"pad\": \"" + new string('w', 3_000);

        foreach (var body in new[] { malformed, notAnObject, shortOne })
            Assert.Equal(HttpStatusCode.BadRequest, (await PostAsync(path, body)).StatusCode);

        var records = Backend.Received.Get(kind);
        Assert.Equal([malformed[..4096], notAnObject[..4096], shortOne], records.Select(r => r.RawBody));
        Assert.Equal([true, true, false], records.Select(r => r.RawBodyTruncated));
        Assert.All(records, r => Assert.Null(r.Body));
        // 4096 characters of body leave about 900 for the rest of the line, so the full text
        // cannot be hiding in another field.
        Assert.All(File.ReadAllLines(RecordedFile(kind)), line => Assert.True(line.Length < 5_000));
    }

    [Fact]
    public async Task A_flood_of_valid_reports_keeps_memory_files_and_answers_within_the_byte_limit()
    {
        // About 600,000 bytes of padding against a limit of 65,536, so most of the reports have to
        // go.
        for (var i = 0; i < 60; i++)
            Assert.Equal(HttpStatusCode.OK, (await PostAsync("/send-data/v1", Report(i, 10_000))).StatusCode);
        await PostAsync("/api/event", "{\"event_type\":\"display\"}");

        // The lower bound of 1 keeps an empty log from passing.
        Assert.InRange(Backend.Received.Bytes, 1, MaxBytes);
        var answer = await Client.GetStringAsync("/inspect/impression-data");
        Assert.InRange(answer.Length, 1, MaxBytes);
        var kept = JsonNode.Parse(answer)!.AsArray().Select(r => (int)r!["body"]!["index"]!).ToList();
        // What is left must be the newest reports in order and without gaps: if 6 are kept, they
        // are 54 to 59.
        Assert.Equal(Enumerable.Range(60 - kept.Count, kept.Count), kept);
        Assert.Single(Backend.Received.Get(RecordKind.Events));

        var files = Directory.GetFiles(Path.Combine(Backend.DataDirectory, "recorded"));
        // The limit holds for the files of all kinds together, not for each file.
        Assert.InRange(files.Sum(f => new FileInfo(f).Length), 1, MaxBytes);
        var onDisk = File.ReadAllLines(RecordedFile(RecordKind.ImpressionData)).Select(l => (int)JsonNode.Parse(l)!["body"]!["index"]!).ToList();
        Assert.Equal(59, onDisk[^1]);
        // The files may hold a different number of reports than memory does, so the start is read
        // from the first line; only the unbroken run up to 59 is required.
        Assert.Equal(Enumerable.Range(onDisk[0], onDisk.Count), onDisk);
    }

    /// <summary>
    /// The columns are path, padding length, chunked or not, and expected status. 70,000 characters
    /// are too many for the queue, event and fault endpoints but accepted as impression data, which
    /// in turn refuses 300,000.
    /// </summary>
    public static TheoryData<string, int, bool, HttpStatusCode> Sizes => new()
    {
        { "/api/queue", 70_000, false, HttpStatusCode.RequestEntityTooLarge },
        { "/api/queue", 70_000, true, HttpStatusCode.RequestEntityTooLarge },
        { "/api/event", 70_000, false, HttpStatusCode.RequestEntityTooLarge },
        { "/admin/faults", 70_000, true, HttpStatusCode.RequestEntityTooLarge },
        { "/send-data/v1", 70_000, true, HttpStatusCode.OK },
        { "/send-data/v1", 300_000, false, HttpStatusCode.RequestEntityTooLarge },
        { "/send-data/v1", 300_000, true, HttpStatusCode.RequestEntityTooLarge },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public async Task Bodies_are_limited_per_endpoint_with_or_without_a_length(string path, int size, bool chunked, HttpStatusCode expected)
    {
        var body = Encoding.UTF8.GetBytes("{\"pad\": \"" + new string('p', size) + "\", \"event_type\": \"display\"}");
        HttpContent content = chunked ? new StreamContent(new MemoryStream(body)) : new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = content };
        // A StreamContent over a MemoryStream still knows its length. This flag is what makes the
        // client send chunks without a Content-Length, so the server can notice the excess only
        // while reading.
        request.Headers.TransferEncodingChunked = chunked;

        HttpStatusCode status;
        // The filter on the catch accepts a broken connection only where a refusal is expected; in
        // the row that expects 200 it fails the test.
        try
        {
            status = (await Client.SendAsync(request)).StatusCode;
        }
        catch (HttpRequestException) when (expected == HttpStatusCode.RequestEntityTooLarge)
        {
            // The server may answer and close before the upload is through.
            status = HttpStatusCode.RequestEntityTooLarge;
        }

        Assert.Equal(expected, status);
        Assert.Equal(HttpStatusCode.OK, (await PostAsync("/send-data/v1", "{}")).StatusCode);
    }

    /// <summary>
    /// The limit counts bytes and the result characters: 4096 / 1 = 4096, 4096 / 2 = 2048, and 4096
    /// / 3 = 1365 with one byte left unused. The first argument only labels the row.
    /// </summary>
    [Theory]
    [InlineData("ascii", 'a', 4096)]
    [InlineData("two-byte letters", 'é', 2048)]
    [InlineData("three-byte signs", '€', 1365)]
    public void A_prefix_ends_on_a_whole_character_within_the_byte_limit(string _, char letter, int expectedChars)
    {
        var prefix = Answers.Utf8Prefix(new string(letter, 10_000), 4096);

        Assert.Equal(expectedChars, prefix.Length);
    }

    [Fact]
    public void A_prefix_does_not_split_a_surrogate_pair()
    {
        // The "a" takes 1 byte and each sign 4 bytes but 2 chars. Of the remaining 4095 bytes 1023
        // signs fit, which makes 1 + 2 * 1023 = 2047 chars and 4093 bytes.
        var text = "a" + string.Concat(Enumerable.Repeat("😀", 2000));

        var prefix = Answers.Utf8Prefix(text, 4096);

        Assert.Equal(1 + 2 * 1023, prefix.Length);
        Assert.InRange(Encoding.UTF8.GetByteCount(prefix), 4090, 4096);
        Assert.False(char.IsHighSurrogate(prefix[^1]));
    }
}

/// <summary>
/// xUnit creates a new instance for each test, so each gets its own directory name and Dispose
/// removes only that one.
/// </summary>
public sealed class ReceivedLogBoundsTests : IDisposable
{
    private readonly string directory = Path.Combine(Path.GetTempPath(), "received-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The test that logs to memory only never creates the directory.
        if (Directory.Exists(directory)) Directory.Delete(directory, recursive: true);
    }

    /// <summary>
    /// The path carries the number by which the tests recognise a record, in memory and on disk.
    /// </summary>
    private static ReceivedRequest Record(string kind, int index, int padding = 0) => new()
    {
        Kind = kind,
        Method = "POST",
        Path = "/" + index,
        Body = new JsonObject { ["pad"] = new string('x', padding) },
    };

    private string FileOf(string kind) => Path.Combine(directory, kind + ".jsonl");

    /// <summary>
    /// One JSON object per line, in file order, which the tests below expect to be oldest first.
    /// </summary>
    private string[] PathsOnDisk(string kind) =>
        File.ReadAllLines(FileOf(kind)).Select(l => (string)JsonNode.Parse(l)!["path"]!).ToArray();

    [Fact]
    public void The_byte_limit_drops_the_oldest_record_of_any_kind_first()
    {
        // Four records hold 3,200 characters of padding alone, so one must go. The count limit of
        // 100 is out of reach and only the bytes decide.
        var log = new ReceivedLog(maxPerKind: 100, maxBytes: 3_000);

        log.Add(Record(RecordKind.Probes, 1, 800));
        log.Add(Record(RecordKind.Queue, 2, 800));
        log.Add(Record(RecordKind.Probes, 3, 800));
        log.Add(Record(RecordKind.Events, 4, 800));

        Assert.InRange(log.Bytes, 1, 3_000);
        // The oldest goes even though the record that caused the overflow is of another kind.
        // GetAll lists the rest in order of arrival across the kinds.
        Assert.Equal(["/2", "/3", "/4"], log.GetAll().Select(r => r.Path));

        log.Clear(RecordKind.Probes);
        Assert.Equal(["/2", "/4"], log.GetAll().Select(r => r.Path));
        // Clearing must give back the bytes of the removed record too, or later additions would
        // push out others too early.
        Assert.InRange(log.Bytes, 1, 2_000);
    }

    [Fact]
    public void The_files_keep_the_newest_records_within_the_count_and_byte_limits()
    {
        var log = new ReceivedLog(maxPerKind: 8, diskDirectory: directory, maxBytes: 6_000);

        // Forty small records run into the count limit of 8; the twenty padded ones that follow
        // put pressure on the byte limit.
        for (var i = 1; i <= 40; i++) log.Add(Record(RecordKind.Probes, i));
        for (var i = 41; i <= 60; i++) log.Add(Record(RecordKind.Queue, i, 500));

        var probes = PathsOnDisk(RecordKind.Probes);
        var queue = PathsOnDisk(RecordKind.Queue);
        // Zero is allowed, because the probes are the oldest and may all have made room for the
        // queue records. Their file must still exist, or reading it would throw.
        Assert.InRange(probes.Length, 0, 8);
        Assert.InRange(queue.Length, 1, 8);
        Assert.Equal("/60", queue[^1]);
        // With 8 left this expects /53 to /60, the newest without a gap.
        Assert.Equal(Enumerable.Range(61 - queue.Length, queue.Length).Select(i => "/" + i), queue);
        Assert.InRange(new FileInfo(FileOf(RecordKind.Probes)).Length + new FileInfo(FileOf(RecordKind.Queue)).Length, 1, 6_000);
        // The running byte count must match the real file sizes, since a drift would make the
        // limit act too early or too late.
        Assert.Equal(log.DiskBytes, new FileInfo(FileOf(RecordKind.Probes)).Length + new FileInfo(FileOf(RecordKind.Queue)).Length);
    }

    [Fact]
    public void Files_left_by_an_earlier_run_are_cut_to_the_limits_at_start_and_count_as_older()
    {
        Directory.CreateDirectory(directory);
        // About 9,400 bytes in 500 lines, over both the byte limit and the count limit.
        File.WriteAllLines(FileOf(RecordKind.Events), Enumerable.Range(1, 500).Select(i => $"{{\"path\":\"/old{i}\"}}"));

        var log = new ReceivedLog(maxPerKind: 100, diskDirectory: directory, maxBytes: 4_000);
        // Checked before anything is added, so the constructor itself must do the cutting, and it
        // must keep the end of the file.
        Assert.InRange(new FileInfo(FileOf(RecordKind.Events)).Length, 1, 4_000);
        Assert.Equal("/old500", PathsOnDisk(RecordKind.Events)[^1]);

        for (var i = 1; i <= 30; i++) log.Add(Record(RecordKind.Events, i, 100));

        var paths = PathsOnDisk(RecordKind.Events);
        // The new records alone need most of the space, and the lines of the earlier run have to
        // give way first.
        Assert.DoesNotContain(paths, p => p.StartsWith("/old", StringComparison.Ordinal));
        Assert.Equal("/30", paths[^1]);
        Assert.InRange(new FileInfo(FileOf(RecordKind.Events)).Length, 1, 4_000);
    }

    [Fact]
    public void A_file_removed_while_running_is_counted_again()
    {
        // The byte limit is far out of reach, which leaves the count of 5 to decide.
        var log = new ReceivedLog(maxPerKind: 5, diskDirectory: directory, maxBytes: 100_000);
        for (var i = 1; i <= 4; i++) log.Add(Record(RecordKind.Clicks, i));

        // Four records were counted for this file. The log must notice that they are gone and
        // start counting anew with the next ones.
        File.Delete(FileOf(RecordKind.Clicks));
        for (var i = 5; i <= 12; i++) log.Add(Record(RecordKind.Clicks, i));

        var paths = PathsOnDisk(RecordKind.Clicks);
        Assert.InRange(paths.Length, 1, 5);
        // With 5 left this expects /8 to /12.
        Assert.Equal(Enumerable.Range(13 - paths.Length, paths.Length).Select(i => "/" + i), paths);
    }
}
