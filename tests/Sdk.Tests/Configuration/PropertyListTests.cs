/*
 * Tests the two halves of PropertyList: Parse, which turns property list text into dictionaries,
 * lists and plain values or throws a PropertyListException, and TextOf, which turns such a value
 * into the text that lookups return. Good documents are checked by value and by runtime type, bad
 * ones by message and line. The last test checks that entities declared inside a document have no
 * effect on the result.
 */
using Tessaro.Pocket;

namespace Sdk.Tests.Configuration;

public class PropertyListTests
{
    private static string Doc(string body) => "<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<plist version=\"1.0\">\n" + body + "\n</plist>";

    [Fact]
    public void Every_supported_kind_reads_into_its_value_with_order_and_white_space_kept()
    {
        // Strings keep their outer spaces while integers are trimmed, so " -42 " reads as -42. The
        // value 9007199254740993 is 2^53 + 1, which a double cannot hold, so it would change if
        // integers were read through one.
        var root = PropertyList.Parse(Doc("""
            <dict>
              <!-- a comment is skipped -->
              <key>name</key><string>  two  words </string>
              <key>empty</key><string/>
              <key>count</key><integer> -42 </integer>
              <key>big</key><integer>9007199254740993</integer>
              <key>ratio</key><real>6.5</real>
              <key>on</key><true/>
              <key>off</key><false></false>
              <key>list</key><array><string>a</string><integer>1</integer><array/></array>
              <key>inner</key><dict><key>k</key><string><![CDATA[<raw> & text]]></string></dict>
              <key>escaped</key><string>a &lt; b &amp; c</string>
            </dict>
            """));

        var dict = Assert.IsType<Dictionary<string, object>>(root);
        // The keys are compared as a sequence, so document order is part of what Parse promises
        // here.
        Assert.Equal(["name", "empty", "count", "big", "ratio", "on", "off", "list", "inner", "escaped"], dict.Keys);
        Assert.Equal("  two  words ", dict["name"]);
        Assert.Equal("", dict["empty"]);
        // The L suffix matters: the value is boxed as a long, and an int of the same size would
        // not be equal to it.
        Assert.Equal(-42L, dict["count"]);
        Assert.Equal(9007199254740993L, dict["big"]);
        Assert.Equal(6.5, dict["ratio"]);
        Assert.Equal(true, dict["on"]);
        Assert.Equal(false, dict["off"]);
        var list = Assert.IsType<List<object>>(dict["list"]);
        // Only the first two items are compared by value; the third is an empty nested list and is
        // checked on its own below.
        Assert.Equal(new object[] { "a", 1L }, list.Take(2));
        Assert.Empty(Assert.IsType<List<object>>(list[2]));
        Assert.Equal("<raw> & text", Assert.IsType<Dictionary<string, object>>(dict["inner"])["k"]);
        Assert.Equal("a < b & c", dict["escaped"]);
    }

    /// <summary>
    /// The text is made from the parsed value, not from the source: "007" becomes the number 7 and
    /// then "7". Only the string keeps its spelling, which is why "TRUE" and a true element,
    /// "True", stay distinct. A list joins the text of its items with a comma and a space inside
    /// brackets.
    /// </summary>
    [Theory]
    [InlineData("<true/>", "True")]
    [InlineData("<false/>", "False")]
    [InlineData("<string>TRUE</string>", "TRUE")]
    [InlineData("<integer>007</integer>", "7")]
    [InlineData("<real>6</real>", "6")]
    [InlineData("<real>0.1</real>", "0.1")]
    [InlineData("<array><string>a</string><true/></array>", "[a, True]")]
    public void Values_have_the_text_form_switches_are_compared_through(string value, string text)
    {
        var root = (Dictionary<string, object>)PropertyList.Parse(Doc("<dict><key>k</key>" + value + "</dict>"));
        Assert.Equal(text, PropertyList.TextOf(root["k"]));
    }

    [Fact]
    public void The_real_text_form_does_not_follow_the_current_culture()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        // German number format uses a decimal comma, so culture-dependent code would write "6,5"
        // here and could misread "6.5". The finally block puts the old culture back so that it
        // does not affect later code.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            Assert.Equal(6.5, PropertyList.Parse(Doc("<real>6.5</real>")));
            Assert.Equal("6.5", PropertyList.TextOf(6.5));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void A_standard_document_type_line_is_skipped()
    {
        // The document type names a loopback address where this test serves nothing, so parsing
        // has to succeed without the external definition.
        var text = "<?xml version=\"1.0\"?>\n<!DOCTYPE plist PUBLIC \"-//Example//DTD PLIST 1.0//EN\" \"http://127.0.0.1:9/plist.dtd\">\n"
            + "<plist version=\"1.0\"><dict><key>a</key><string>b</string></dict></plist>";
        Assert.Equal("b", ((Dictionary<string, object>)PropertyList.Parse(text))["a"]);
    }

    public static TheoryData<string, string, int> BadDocuments => new()
    {
        { "", "Root element is missing", 0 },
        { "<plist>", "end of file", 1 },
        { "<dict></dict>", "root element must be <plist>", 1 },
        { "<plist></plist>", "holds no value", 1 },
        { "<plist/>", "holds no value", 1 },
        { "<plist><string>a</string><string>b</string></plist>", "more than one value", 1 },
        { "<plist>\n<dict>\n  <key>a</key>\n</dict></plist>", "key \"a\" has no value", 4 },
        { "<plist>\n<dict>\n  <key>a</key>\n  <key>b</key><string/>\n</dict></plist>", "key \"a\" has no value", 4 },
        { "<plist><dict>\n<key>a</key><string/>\n<key>a</key><string/></dict></plist>", "key \"a\" appears twice", 3 },
        { "<plist><dict>\n<string>a</string></dict></plist>", "where a <key> was expected", 2 },
        { "<plist><dict>stray<key>a</key><string/></dict></plist>", "text \"stray\" directly in <dict>", 1 },
        { "<plist><array>\n  x <string/></array></plist>", "directly in <array>", 1 },
        { "<plist>\n<key>a</key></plist>", "<key> outside a <dict>", 2 },
        { "<plist>\n\n<date>2020-01-01T00:00:00Z</date></plist>", "unsupported element <date>", 3 },
        { "<plist><data>AAAA</data></plist>", "unsupported element <data>", 1 },
        { "<plist>\n<integer>12a</integer></plist>", "<integer> holds \"12a\", not a whole number", 2 },
        { "<plist><integer>99999999999999999999</integer></plist>", "not a whole number", 1 },
        { "<plist><integer></integer></plist>", "not a whole number", 1 },
        { "<plist><real>6,5</real></plist>", "<real> holds \"6,5\", not a number", 1 },
        { "<plist><true>yes</true></plist>", "<true/> must be empty", 1 },
        { "<plist><string>a<b/></string></plist>", "<string> may hold only text, not <b>", 1 },
        { "<plist><string>a</plist>", "does not match the end tag", 1 },
        { "<plist><string>a</string></plist><plist/>", "multiple root elements", 1 },
        { "<plist><string>a &nbsp; b</string></plist>", "undeclared entity", 1 },
    };

    [Theory]
    [MemberData(nameof(BadDocuments))]
    public void A_bad_document_is_refused_with_its_reason_and_line(string text, string reason, int line)
    {
        var e = Assert.Throws<PropertyListException>(() => PropertyList.Parse(text));
        // Case is ignored for the fragment, but the prefix two lines below is compared exactly. It
        // must repeat the Line property; the position after it is left open.
        Assert.Contains(reason, e.Message, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(line, e.Line);
        Assert.StartsWith($"Property list, line {line}, position ", e.Message);
    }

    /// <summary>
    /// The three documents try an external file, nested expansion and a parameter entity. The
    /// temporary file has a unique name and a recognisable content, so any leak into an error
    /// message would be seen.
    /// </summary>
    [Fact]
    public void Entities_declared_in_the_document_are_never_expanded_nor_fetched()
    {
        var secret = Path.Combine(Path.GetTempPath(), "plist-secret-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(secret, "SECRET-CONTENT");
        try
        {
            var external = "<?xml version=\"1.0\"?>\n<!DOCTYPE plist [ <!ENTITY xxe SYSTEM \"" + new Uri(secret).AbsoluteUri + "\"> ]>\n"
                + "<plist><string>&xxe;</string></plist>";
            // Each level repeats the one before ten times: a is 10 characters, b 100 and c 1000 if
            // they were expanded.
            var laughs = "<?xml version=\"1.0\"?>\n<!DOCTYPE plist [ <!ENTITY a \"aaaaaaaaaa\"> <!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;\">"
                + " <!ENTITY c \"&b;&b;&b;&b;&b;&b;&b;&b;&b;&b;\"> ]>\n<plist><string>&c;</string></plist>";
            // This entity is used inside the document type itself and not in the content, so the
            // document stays valid and must parse to "x".
            var parameter = "<?xml version=\"1.0\"?>\n<!DOCTYPE plist [ <!ENTITY % p SYSTEM \"" + new Uri(secret).AbsoluteUri + "\"> %p; ]>\n"
                + "<plist><string>x</string></plist>";

            foreach (var attack in new[] { external, laughs })
            {
                var e = Assert.Throws<PropertyListException>(() => PropertyList.Parse(attack));
                Assert.Contains("undeclared entity", e.Message, StringComparison.OrdinalIgnoreCase);
                Assert.Equal(3, e.Line);
                Assert.DoesNotContain("SECRET", e.Message);
            }
            // The internal subset is skipped unread, so a parameter entity pulls nothing in either.
            Assert.Equal("x", PropertyList.Parse(parameter));
        }
        finally
        {
            File.Delete(secret);
        }
    }
}
