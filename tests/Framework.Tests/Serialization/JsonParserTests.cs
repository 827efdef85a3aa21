/*
 * Checks how JSON text is read into a PropertyTree and how a tree is written back as text. Most
 * tests go through Parse and Write, so a failed round trip can come from either direction.
 * Assertions on leaves look at the stored text, its JsonObjectType and the EnquoteValue flag,
 * which together decide how a value is written again. Tolerated mistakes are observed through the
 * messages logged at error level, while malformed input has to raise InvalidJsonFormatException.
 * Several tests also run readers on parallel threads, because neither parsing nor the late
 * creation of leaves may depend on a single caller.
 */
using Lumora;
using Lumora.Serialization.Json;
using Veyra;

namespace Framework.Tests.Serialization;

public class JsonParserTests : FrameworkTestBase
{
    private static PropertyTree Parse(string json) => Lumora.Serialization.Json.Json.GetPropertyTreeFromJson(json);
    private static string Write(PropertyTree tree) => Lumora.Serialization.Json.Json.GetJsonFromPropertyTree(tree);

    [Fact]
    public void Leaves_keep_their_text_and_kind()
    {
        // Spaces, tabs and line breaks surround the tokens to show that they are skipped. The
        // string holds each short escape plus one unicode escape, so a single value covers the
        // whole unescaping step.
        var tree = Parse(" {\n\t\"s\" : \"a\\\"b\\\\c\\/d\\b\\f\\n\\r\\t\\u00e9\" , \"n\": -1.5e3, \"t\": true, \"f\": false, \"z\": null, \"o\": {}, \"a\": [] } ");
        JsonProperty Leaf(string k) => Assert.IsType<JsonProperty>(tree.GetProperty(k));
        Assert.Equal("a\"b\\c/d\b\f\n\r\té", Leaf("s").Value);
        // Numbers keep their source spelling: -1.5e3 stays that text and is not turned into -1500.
        Assert.Equal((JsonObjectType.Number, "-1.5e3"), (Leaf("n").ObjectType, Leaf("n").Value));
        Assert.Equal(JsonObjectType.Boolean, Leaf("t").ObjectType);
        Assert.Equal(JsonObjectType.Boolean, Leaf("f").ObjectType);
        Assert.Equal((JsonObjectType.Null, false), (Leaf("z").ObjectType, Leaf("z").EnquoteValue));
        Assert.True(Leaf("s").EnquoteValue);
        // An empty object and an empty array both have no members, so HasSequentialLayout alone
        // tells the writer whether to emit {} or [].
        Assert.False(tree.GetPropertyTree("o")!.HasSequentialLayout);
        Assert.True(tree.GetPropertyTree("a")!.HasSequentialLayout);
        Assert.Empty(Messages(LogLevel.Error));
    }

    // Unescaped texts share one buffer: a key is taken before its value reuses it, and a long text grows it mid-way.
    [Fact]
    public void Escaped_keys_and_values_of_any_length_come_back_exactly()
    {
        // With these sizes the first key unescapes to 103 characters and its value to 373, so the
        // value needs far more room than the key that came just before it. In the raw literal only
        // the double braces are filled in; the backslash sequences reach the parser as they stand.
        var a = new string('a', 100);
        var b = new string('b', 300);
        var c = new string('c', 70);
        var tree = Parse($$"""{"k\u00e9{{a}}\\":"\n{{b}}\\{{c}}\t","s":["\"q\"","\t"],"e\"":"x"}""");

        Assert.Equal("\n" + b + "\\" + c + "\t", tree.GetProperty("k\u00e9" + a + "\\")!.Value);
        Assert.Equal("\"q\"", tree.GetProperty("s/0")!.Value);
        Assert.Equal("\t", tree.GetProperty("s/1")!.Value);
        Assert.Equal("x", tree.GetProperty("e\"")!.Value);
    }

    // The texts of a pair share their length and their first and last four units, so they land in
    // one slot of the string table and only a full comparison tells them apart.
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(12)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(31)]
    public void Keys_and_values_that_differ_only_inside_stay_apart(int length)
    {
        // The varying character sits at index 1, in the middle or next to last. Length 5 gives
        // indexes 1, 2 and 3 and so six texts; length 3 gives index 1 three times, which the first
        // Distinct reduces to the two texts kxk and kyk.
        var texts = new[] { 1, length / 2, length - 2 }.Distinct()
            .SelectMany(k => new[] { 'x', 'y' }.Select(c => new string('k', k) + c + new string('k', length - k - 1)))
            .Distinct().ToArray();
        var tree = Parse("{" + string.Join(",", texts.Select(t => $"\"{t}\":\"{t}\"")) + "}");

        // The comparison is ordered, so it also requires keys to be listed in the order in which
        // they were read.
        Assert.Equal(texts, tree.properties.Keys);
        Assert.All(texts, t => Assert.Equal(t, tree.GetProperty(t)!.Value));
    }

    // Where a quoted text ends or has its first escape, around the length a plain loop scans before
    // a vector search takes over.
    [Theory]
    [InlineData(14)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(40)]
    public void Quoted_texts_end_and_unescape_at_any_position(int length)
    {
        var plain = new string('p', length);
        // One character shorter than plain, so that the backslash in "a" falls on index length -
        // 1: for 16, fifteen letters come first and the escape starts at index 15. In "b" the
        // escape comes first and the plain run follows it.
        var escaped = new string('e', length - 1);
        var tree = Parse($$"""{"{{plain}}":"{{plain}}","a":"{{escaped}}\n","b":"\t{{escaped}}"}""");

        Assert.Equal(plain, tree.GetProperty(plain)!.Value);
        Assert.Equal(escaped + "\n", tree.GetProperty("a")!.Value);
        Assert.Equal("\t" + escaped, tree.GetProperty("b")!.Value);
        // The text stops without a closing quote, so the search for the end runs to the end of the
        // input and must report that as a format error.
        Assert.Throws<InvalidJsonFormatException>(() => Parse("{\"a\":\"" + plain));
        // Hex digits are accepted in upper, lower and mixed case, up to the largest 16-bit value.
        Assert.Equal("\u00c9\u00e9\u20ac\uffff" + plain, Parse($$"""{"u":"\u00C9\u00e9\u20Ac\uFFff{{plain}}"}""").GetProperty("u")!.Value);
    }

    [Fact]
    public void Arrays_are_sequential_trees_and_write_back_as_arrays()
    {
        var tree = Parse("[\"x\",{\"k\":1},[2],3]");
        Assert.True(tree.HasSequentialLayout);
        // Elements are keyed by their position in the array, counted across leaves and trees
        // together. That is why the leaves hold 0 and 3 while the trees hold 1 and 2.
        Assert.Equal(new[] { "0", "3" }, tree.properties.Keys);
        Assert.Equal(new[] { "1", "2" }, tree.propertyTrees.Keys);
        Assert.Equal("[\"x\",3,{\"k\":1},[2]]", Write(tree)); // leaves first, then trees
    }

    // Small objects and large ones (over 16 members) are stored differently until their maps are needed.
    [Theory]
    [InlineData("{\"a\":1,\"b\":2,\"a\":3}", "{\"a\":3,\"b\":2}")]                       // a leaf is replaced in place
    [InlineData("{\"a\":1,\"a\":{\"x\":1}}", "{\"a\":{\"x\":1}}")]                          // a tree replaces a leaf
    [InlineData("{\"a\":{\"x\":1},\"b\":1,\"a\":2}", "{\"b\":1,\"a\":2}")]                // a leaf replaces a tree, at the end
    [InlineData("{\"a\":[],\"a\":{}}", "{\"a\":{}}")]
    [InlineData("{\"\":1,\"\":2}", "{\"\":2}")]
    public void Repeated_keys_follow_the_add_rules(string members, string expected)
    {
        // Covers the small form: even the largest of these cases has only three members.
        Assert.Equal(expected, Write(Parse(members)));

        // Twenty leaves, p0 to p19, push the same members over the limit of 16. They are read
        // first and are leaves, so they also come first in the output, and the expected text can
        // be built by joining the two parts without their opening braces.
        var padding = string.Concat(Enumerable.Range(0, 20).Select(i => $"\"p{i}\":{i},"));
        var paddingWritten = padding.TrimEnd(',');
        var large = Write(Parse("{" + padding + members[1..]));
        Assert.Equal("{" + paddingWritten + "," + expected[1..], large);
    }

    [Fact]
    public void A_tree_fresh_from_the_reader_behaves_like_a_built_one()
    {
        var tree = Parse("{\"a\":\"1\",\"o\":{\"b\":2,\"l\":[3,{\"c\":4}]},\"n\":null}");
        // Only direct members count: "a" and "n" are the two leaves and "o" is the one tree. For
        // the same reason ContainsKey("b") is false below, since "b" lives inside "o".
        Assert.Equal((2, 1), (tree.PropertyCount, tree.PropertyTreeCount));
        Assert.Equal("4", tree.GetProperty("o/l/1/c")!.Value);
        Assert.True(tree.ContainsPropertyKey("n") && tree.ContainsPropertyTreeKey("o") && !tree.ContainsKey("b"));
        Assert.Null(tree.GetPropertyTree("a"));

        // The edits start on a tree whose members came straight from the parser. Adding leaf "l"
        // must drop the array of that name, and adding tree "n" must drop the null leaf, which
        // places "n" after "o".
        tree.AddOrUpdateProperty("a", "2");
        tree.GetPropertyTree("o")!.AddProperty("l", "flat");
        tree.AddPropertyTree("n", new PropertyTree());
        Assert.True(tree.RemoveProperty("a"));
        Assert.Equal("{\"o\":{\"b\":2,\"l\":\"flat\"},\"n\":{}}", Write(tree));
        Assert.Equal(new[] { "o", "n" }, tree.propertyTrees.Keys);
        Assert.Empty(tree.properties);
    }

    // Leaves of small trees stay bare text until asked for. A full array (64 leaves, every kind,
    // quoted look-alikes included) must write back the same before and after its leaves exist,
    // and a leaf, however many readers race for it, is one object that hears later changes.
    [Fact]
    public void Leaves_made_on_request_keep_their_kind_and_are_made_once()
    {
        // The last three are strings whose content looks like a number, a boolean and null. Only
        // the quotes in the source separate them from the real ones, so the kind must be
        // remembered and not worked out again from the text.
        string[] kinds = ["\"s\"", "1.5", "true", "false", "null", "\"1\"", "\"true\"", "\"null\""];
        var text = "[" + string.Join(",", Enumerable.Range(0, 64).Select(i => kinds[i % kinds.Length])) + "]";
        var tree = Parse(text);
        // Writes before any leaf has been requested; the same check after the race covers the tree
        // once its leaves exist.
        Assert.Equal(text, Write(tree));

        JsonObjectType[] expected = [JsonObjectType.String, JsonObjectType.Number, JsonObjectType.Boolean, JsonObjectType.Boolean,
            JsonObjectType.Null, JsonObjectType.String, JsonObjectType.String, JsonObjectType.String];
        // Threads released together race for the first request of every leaf, one of them through the maps.
        for (var round = 0; round < 100; round++)
        {
            // Each round needs a new tree, because a leaf can be created for the first time only
            // once per tree.
            var fresh = Parse(text);
            var seen = RaceForLeaves(fresh, 4);
            // Compares by reference, with worker 0 as the standard. Two equal but separate leaves
            // would still be wrong, since a handler attached to one would miss changes made
            // through the other.
            for (var i = 0; i < 64; i++)
                for (var w = 1; w < seen.Length; w++) Assert.Same(seen[0][i], seen[w][i]);
        }
        var leaves = RaceForLeaves(tree, 4)[0];
        for (var i = 0; i < 64; i++)
        {
            var leaf = Assert.IsType<JsonProperty>(tree.GetProperty(i.ToString()));
            Assert.Same(leaves[i], leaf);
            // The kinds repeat every eight elements, so index 13 is expected to match entry 5, a
            // string. Only strings carry the flag that makes the writer add quotes.
            Assert.Equal((expected[i % 8], expected[i % 8] == JsonObjectType.String), (leaf.ObjectType, leaf.EnquoteValue));
        }
        Assert.Equal(text, Write(tree));

        var heard = new List<string>();
        // Key 63 starts as the quoted text null, since 63 % 8 is 7. The update must change this
        // existing leaf in place; swapping in the leaf of the other tree would leave the handler
        // silent and fail the reference check below.
        tree.GetProperty("63")!.ValueChanged += heard.Add;
        tree.Update(Parse("[0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,\"new\"]"));
        Assert.Equal(["new"], heard);
        Assert.Same(leaves[63], tree.properties["63"]);
    }

    // What each of the threads got for keys "0".."63" of an array; thread 0 goes through the maps,
    // the others ask key by key, in opposite orders.
    private static SmartProperty<string>[][] RaceForLeaves(PropertyTree tree, int threads)
    {
        // Each worker fills only its own row and the rows are read after the joins, so no lock is
        // needed.
        var seen = new SmartProperty<string>[threads][];
        // Holds the workers until all have arrived, so that their first requests overlap. It is
        // disposed when the method returns, which is after every worker has been joined.
        using var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(w => new Thread(() =>
        {
            var got = new SmartProperty<string>[64];
            start.SignalAndWait();
            if (w == 0)
            {
                var map = tree.properties;
                for (var i = 0; i < 64; i++) got[i] = map[i.ToString()];
            }
            else
            {
                for (var n = 0; n < 64; n++)
                {
                    // Even workers count up and odd ones count down. With four threads, workers 1
                    // and 3 start at key 63 while worker 2 starts at key 0, so they meet on leaves
                    // from both sides.
                    var i = w % 2 == 0 ? n : 63 - n;
                    got[i] = tree.GetProperty(i.ToString())!;
                }
            }
            seen[w] = got;
        })).ToArray();
        foreach (var worker in workers) worker.Start();
        foreach (var worker in workers) worker.Join();
        return seen;
    }

    [Fact]
    public void Readers_on_several_threads_and_failed_reads_do_not_disturb_each_other()
    {
        // Text t has 50 + 40t members but only 30 different keys, because of i % 30. Later members
        // therefore replace earlier ones: in text 0, k0_0 first holds v0 and ends with v30.
        var texts = Enumerable.Range(0, 8).Select(t =>
            "{" + string.Join(",", Enumerable.Range(0, 50 + t * 40).Select(i => $"\"k{t}_{i % 30}\":[\"v{i}\",{{\"n\":{i}}}]")) + "}").ToArray();
        // Computed one after another before the parallel part, so these results serve as the
        // undisturbed reference.
        var expected = texts.Select(t => Write(Parse(t))).ToArray();
        var failures = 0;
        Parallel.For(0, 64, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            var t = i % texts.Length;
            // Dropping five characters removes at least the closing brackets, so the parser fails
            // with containers still open. The good read that follows in the same iteration shows
            // that nothing of the failed one remains.
            if (i % 3 == 0) Assert.Throws<InvalidJsonFormatException>(() => Parse(texts[t][..^5])); // leaves its work half done
            // The counter is shared by all iterations, hence the interlocked increment.
            if (Write(Parse(texts[t])) != expected[t]) Interlocked.Increment(ref failures);
        });
        Assert.Equal(0, failures);
    }

    [Fact]
    public void Improper_unquoted_values_are_logged_and_kept_as_text()
    {
        var tree = Parse("{\"a\": tru e , \"b\":01,\"c\":1.}");
        Assert.Equal("tru e", tree.GetProperty("a")!.Value);
        // 01 looks numeric but is not a valid JSON number, so it is kept as a string and would be
        // written back in quotes.
        Assert.Equal(JsonObjectType.String, ((JsonProperty)tree.GetProperty("b")!).ObjectType);
        Assert.Contains("The value tru e is not a proper unescaped value in JSON. This will throw exceptions in future updates", Messages(LogLevel.Error));
        // One error for each of the three values, including 1. with no digit after the point.
        Assert.Equal(3, Messages(LogLevel.Error).Count());
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("   \n", 0)]
    [InlineData("{}", 0)]
    public void Empty_texts_give_empty_trees(string text, int count)
    {
        // Blank input is no error: it gives a tree without members, just as {} does.
        var tree = Parse(text);
        Assert.Equal(count, tree.PropertyCount + tree.PropertyTreeCount);
    }

    [Theory]
    [InlineData("{:1}", "JSON error at '1' '{:1}': Read a ':' character, but there is no key before it.")]
    [InlineData("{\"a\":1 \"b\":2}", "JSON error at '7' '{\"a\":1 \"b\":2}': Read a '\"' character, but currently parsing unenquoted value, this is not allowed!")]
    [InlineData("{\"a\":1}}", "JSON error at '7' '{\"a\":1}}': Read a '}' character, but because currently not parsing neither key, nor value, this is not allowed.")]
    [InlineData("{\"a\" \"b\"}", "JSON error at '5' '{\"a\" \"b\"}': Read a '\"' character, but because currently not parsing neither key, nor value, this is not allowed.")]
    [InlineData("0123456789abcdefghij{\"k\":[1,,2]}", "JSON error at '0' '0123456789abcdefghij{\"k\":[1,,2': Read a '0' character, but because currently not parsing neither key, nor value, this is not allowed.")]
    [InlineData("{\"list\":[1,2,,3]}", "JSON error at '13' 'ist\":[1,2,,3]}': Read a ',' character, but because currently not parsing neither key, nor value, this is not allowed.")]
    [InlineData("{\"a\":1:2}", "JSON error at '6' '{\"a\":1:2}': Read a ':' character, but there is no key before it.")]
    [InlineData("{\"a\":t[}", "JSON error at '6' '{\"a\":t[}': Read a '[' character, but because currently not parsing neither key, nor value, this is not allowed.")]
    [InlineData("{\"a\":\"\\x\"}", "The incoming character 'x' (120) is not a valid escaped character!")]
    [InlineData("{\"a\":\"\\u12G4\"}", "The incoming unicode sequence '0x12G4' can not be parsed to an integer!")]
    [InlineData("{\"a\":\"\\u12", "The incoming unicode sequence '0x12' can not be parsed to an integer!")]
    public void Malformed_text_fails_with_the_documented_message(string text, string message)
    {
        var e = Assert.Throws<InvalidJsonFormatException>(() => Parse(text));
        // The position is the zero-based index of the offending character, and the excerpt begins
        // up to ten characters before it: an error at 13 shows the text from index 3. At position
        // 0 the long case shows 30 characters. Errors inside escapes name the bad sequence and
        // give no position.
        Assert.Equal(message, e.Message);
    }

    [Theory]
    [InlineData("{\"a\":1")]
    [InlineData("{\"a\":\"open")]
    [InlineData("[1,]")]
    [InlineData("{\"a\":}")]
    [InlineData("{\"a\"}")]
    [InlineData("[1}")]
    [InlineData("{\"a\":1]")]
    [InlineData("{} {}")]
    [InlineData("\"top\"")]
    [InlineData("42")]
    [InlineData("{\"a\":1}x")]
    [InlineData("[\"k\":1]")]
    [InlineData("{\"a\":[1{]}")]
    [InlineData("}")]
    public void Other_malformed_texts_fail_with_the_parser_exception(string text)
    {
        // Assert.Throws accepts only this exact type, so an index or null error escaping from the
        // parser would fail the test. The cases cover unclosed and mismatched brackets, missing
        // values, bare values at the top and text after the end.
        Assert.Throws<InvalidJsonFormatException>(() => Parse(text));
    }

    [Fact]
    public void Deep_nesting_is_refused_without_overflowing_the_stack()
    {
        // The limit is inclusive: exactly MaxDepth nested arrays are still accepted.
        Assert.Equal(JsonParser.MaxDepth, Depth(Parse(new string('[', JsonParser.MaxDepth) + new string(']', JsonParser.MaxDepth))));
        var deep = new string('[', 200_000) + new string(']', 200_000);
        // A stack overflow cannot be caught in .NET and would end the test process, so the depth
        // has to be refused with an ordinary exception. The second input never closes its
        // brackets, so the refusal cannot depend on reaching them.
        Assert.Throws<InvalidJsonFormatException>(() => Parse(deep));
        Assert.Throws<InvalidJsonFormatException>(() => Parse(new string('[', 200_000)));

        // Follows the first child in a loop, not by recursion, and counts the root as 1, so [[]]
        // gives 2.
        static int Depth(PropertyTree t)
        {
            var d = 1;
            while (t.PropertyTreeCount > 0) { t = t.propertyTrees.GetAt(0).Value; d++; }
            return d;
        }
    }

    [Fact]
    public void Pretty_printing_indents_with_tabs()
    {
        var tree = Parse("{\"a\":1,\"s\":\"x,{y}:\\\"\",\"o\":{\"b\":[1,2],\"e\":{}}}");
        // Braces, commas and colons inside a string must not cause line breaks, and an empty
        // object stays on one line as {}.
        Assert.Equal("{\n\t\"a\": 1,\n\t\"s\": \"x,{y}:\\\"\",\n\t\"o\": {\n\t\t\"b\": [\n\t\t\t1,\n\t\t\t2\n\t\t],\n\t\t\"e\": {}\n\t}\n}",
            Lumora.Serialization.Json.Json.GetJsonFromPropertyTree(tree, prettyPrint: true));
        Assert.Equal(Write(tree), Write(Parse(Lumora.Serialization.Json.Json.GetJsonFromPropertyTree(tree, true))));
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("plain", "plain")]
    [InlineData("q\"b\\s/", "q\\\"b\\\\s/")]
    [InlineData("\b\t\n\f\r", "\\b\\t\\n\\f\\r")]
    [InlineData("\u0001\u001f\u007f\u009f\u00ad", "\\u0001\\u001f\\u007f\\u009f\\u00ad")]
    [InlineData("\u0600\u0604\u070f\u17b4\u17b5", "\\u0600\\u0604\\u070f\\u17b4\\u17b5")]
    [InlineData("\u200c\u200f\u2028\u202f\u2060\u206f\ufeff\ufff0\uffff", "\\u200c\\u200f\\u2028\\u202f\\u2060\\u206f\\ufeff\\ufff0\\uffff")]
    [InlineData("\u0605\u2027\u2030é", "\u0605\u2027\u2030é")]
    public void Escaping(string text, string expected)
    {
        // The slash is written as it is, although the parser also accepts it escaped. The last
        // case takes characters just outside the escaped ranges, such as 0605 beside 0604, to fix
        // where those ranges end.
        Assert.Equal(expected, Lumora.Serialization.Json.Json.Escape(text));
        if (text.Length > 0) Assert.Equal(text, Parse("{\"k\":\"" + expected + "\"}").GetProperty("k")!.Value);
    }

    [Fact]
    public void Enquote_does_not_escape()
    {
        // Enquote only adds the outer quotes, so callers must run Escape first to get valid JSON,
        // as Custom.Serialize does.
        Assert.Equal("\"a\"b\"", Lumora.Serialization.Json.Json.Enquote("a\"b"));
    }
}
