/*
 * Feeds the JSON reader 4000 generated texts per seed, taking turns between RandomText and a
 * Mutate of one of the Seeds. A text that is accepted must also come through write, read and write
 * unchanged. The loop runs in a task so that a time limit can catch a hang, and an unexpected
 * exception is reported with its input, made printable by Show.
 */
using System.Text;
using Lumora.Serialization.Json;
using Veyra;

namespace Framework.Tests.Serialization;

/// <summary>Random and mutated texts: the reader either gives a tree or throws its own exception, and never hangs.</summary>
public class JsonFuzzTests : FrameworkTestBase
{
    /// <summary>
    /// Holds JSON punctuation, digits and the letters of true, false and null, so random texts get
    /// further into the reader. The last character is half of a surrogate pair and no valid
    /// character alone.
    /// </summary>
    private const string Alphabet = "{}[]\":,\\ \t\nabcefilnrstu0123456789-+.eE/\u00e9\ud800";

    private static readonly string[] Seeds =
    {
        "{\"a\":1,\"b\":[true,false,null,\"x\\\"y\"],\"c\":{\"d\":-1.5e3,\"e\":\"\\u00e9\\n\"}}",
        "[{\"id\":\"ad-1\",\"urls\":[\"http://h/a\",\"http://h/b\"],\"w\":320},{\"id\":\"ad-2\",\"nested\":[[1],[2,[3]]]}]",
        "{\"servicesFacade\":{\"servicesConfig\":{\"assetsServiceType\":\"\"},\"waitForRemoteConfig\":false},\"diagnostics\":{\"throwExceptions\":\"true\"}}",
    };

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(1234)]
    public async Task Reader_only_ever_throws_its_own_exception(int seed)
    {
        EngineLog.FileEnabled = false;
        // A fixed seed gives the same texts on each run, so a failure can be repeated.
        var random = new Random(seed);
        var work = Task.Run(() =>
        {
            var parsed = 0;
            for (var i = 0; i < 4000; i++)
            {
                var text = i % 2 == 0 ? RandomText(random) : Mutate(Seeds[random.Next(Seeds.Length)], random);
                try
                {
                    var tree = Lumora.Serialization.Json.Json.GetPropertyTreeFromJson(text);
                    parsed++;
                    // What was read writes back to text that reads to the same tree.
                    var written = Lumora.Serialization.Json.Json.GetJsonFromPropertyTree(tree);
                    // Compares the two written texts, because the input itself may differ from
                    // them in spacing or escapes.
                    Assert.Equal(written, Lumora.Serialization.Json.Json.GetJsonFromPropertyTree(Lumora.Serialization.Json.Json.GetPropertyTreeFromJson(written)));
                }
                catch (InvalidJsonFormatException)
                {
                }
                catch (Exception e) when (e is not Xunit.Sdk.XunitException)
                {
                    throw new Xunit.Sdk.XunitException($"Input {Show(text)} failed with {e}");
                }
            }
            return parsed;
        });
        var parsedCount = await work.WaitAsync(TimeSpan.FromMinutes(2)); // a hang fails with a time-out
        Assert.InRange(parsedCount, 1, 3999); // both outcomes occurred
    }

    private static string RandomText(Random random)
    {
        var sb = new StringBuilder();
        var length = random.Next(0, 40);
        for (var i = 0; i < length; i++) sb.Append(Alphabet[random.Next(Alphabet.Length)]);
        // About a third of the texts get an opening brace in front, to lead the reader into an
        // object.
        return random.Next(3) == 0 ? "{" + sb : sb.ToString();
    }

    private static string Mutate(string text, Random random)
    {
        var chars = new StringBuilder(text);
        var edits = random.Next(1, 4);
        // The length is checked before each edit, because a removal or a cut may have left nothing
        // to index.
        for (var e = 0; e < edits && chars.Length > 0; e++)
        {
            var at = random.Next(chars.Length);
            switch (random.Next(5))
            {
                case 0: chars.Remove(at, 1); break;
                case 1: chars.Insert(at, Alphabet[random.Next(Alphabet.Length)]); break;
                case 2: chars[at] = Alphabet[random.Next(Alphabet.Length)]; break;
                // Cuts the text off: with at = 3, {"a":1} becomes {"a and ends inside a string.
                case 3: chars.Length = at; break;
                default:
                    var other = random.Next(chars.Length);
                    (chars[at], chars[other]) = (chars[other], chars[at]);
                    break;
            }
        }
        return chars.ToString();
    }

    private static string Show(string text) => string.Concat(text.Select(c => c < 32 || c > 126 ? $"\\u{(int)c:x4}" : c.ToString()));
}
