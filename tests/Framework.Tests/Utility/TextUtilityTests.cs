/*
 * Checks text casing, right-to-left detection, the choice of a font that covers a text, and MD5
 * hashing. Casing tests pass a culture wherever the result could depend on the machine. The
 * detection and font tests also read the captured log, where these helpers report problems. Two
 * tests change static state: one switches off throwing through Exceptions.Initialize, the other
 * swaps FontUtility.DefaultFont and puts it back.
 */
using System.Globalization;
using Lumora;
using Lumora.Utility;
using Veyra;

namespace Framework.Tests.Utility;

public class TextUtilityTests : FrameworkTestBase
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// In the first case the outer spaces and the blank stretch between the two delimiters vanish,
    /// which gives "A..B". A space before a word that follows a delimiter is kept.
    /// </summary>
    [Theory]
    [InlineData("  a.  .b ", "A..B")]
    [InlineData("hello. WORLD", "Hello. World")]
    [InlineData("hello. WORLD.", "Hello. World.")]
    [InlineData("   ", "")]
    [InlineData("", "")]
    [InlineData("ONE", "One")]
    [InlineData("x.", "X.")]
    [InlineData(".", ".")]
    [InlineData("a..", "A..")]
    public void Sentence_case(string input, string expected)
    {
        Assert.Equal(expected, TextUtility.ToSentenceCase(input, Inv));
    }

    [Fact]
    public void Sentence_case_with_own_delimiter_and_culture()
    {
        // With '!' as the delimiter, the letter after it is raised and the rest of each part is
        // lowered.
        Assert.Equal("Ils! Vont", TextUtility.ToSentenceCase("iLS! vONT", '!', Inv));
        Assert.Equal("Istanbul. İzmir", TextUtility.ToSentenceCase("ıSTANBUL. izmir", new CultureInfo("tr-TR")));
        // Null comes back as null and does not throw.
        Assert.Null(TextUtility.ToSentenceCase(null!));
    }

    [Theory]
    [InlineData(TextCaseFormat.Raw, "hELLo wORLD. again")]
    [InlineData(TextCaseFormat.UpperCase, "HELLO WORLD. AGAIN")]
    [InlineData(TextCaseFormat.LowerCase, "hello world. again")]
    [InlineData(TextCaseFormat.SentenceCase, "Hello world. Again")]
    [InlineData(TextCaseFormat.TitleCase, "Hello World. Again")]
    public void ToCase_by_format(TextCaseFormat format, string expected)
    {
        Assert.Equal(expected, TextUtility.ToCase("hELLo wORLD. again", format, Inv));
        // Plain text must leave this method cased just as ToCase cases it.
        Assert.Equal(expected, TextUtility.GetNonWrappedVisualStringFromBdiString("hELLo wORLD. again", true, format, Inv));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    public void ToCase_refuses_unknown_formats(int format)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => TextUtility.ToCase("x", (TextCaseFormat)format));
        Assert.Equal("format", e.ParamName);
        Assert.StartsWith("Unsupported TextCaseFormat", e.Message);
    }

    /// <summary>
    /// One right-to-left letter anywhere makes the whole text count, but the Arabic-Indic digit
    /// U+0660 does not. U+FEFC and U+FEFD lie on either side of the end of a range.
    /// </summary>
    [Theory]
    [InlineData("abc \u05D0", true)]
    [InlineData("\u0660", false)]
    [InlineData("", false)]
    [InlineData("plain latin", false)]
    [InlineData("\u200F", true)]
    [InlineData("x\U00010800", true)]      // a surrogate pair in the table
    [InlineData("\U0001F600 smile", false)] // a surrogate pair outside it
    [InlineData("\uFEFC", true)]
    [InlineData("\uFEFD", false)]
    public void Right_to_left_detection(string text, bool expected)
    {
        Assert.Equal(expected, TextUtility.IsAnyCharacterRightToLeft(text));
    }

    [Fact]
    public void Table_has_66_ranges_and_single_positions_work()
    {
        Assert.Equal(66, TextUtility.RightToLeftRangeCount);
        // The second argument is a position in the string. U+05EA is the last character of its
        // range, so U+05EB is already outside.
        Assert.True(TextUtility.IsCharacterRAndAlCat("a\u05EA", 1));
        Assert.False(TextUtility.IsCharacterRAndAlCat("a\u05EB", 1));
        // At position 0 the high surrogate is read together with the low one that follows, as a
        // single code point.
        Assert.True(TextUtility.IsCharacterRAndAlCat("\U00010B7F", 0));
    }

    [Fact]
    public void Lone_surrogate_is_reported_and_gives_false_when_not_thrown()
    {
        // A high surrogate with nothing after it forms no code point. The dump in the message
        // lists each UTF-16 unit in hex: 61 for a, 62 for b, then D800.
        var text = "ab\uD800";
        var thrown = Assert.Throws<InvalidOperationException>(() => TextUtility.IsAnyCharacterRightToLeft(text));
        Assert.StartsWith("Exception in Right-To-Left text validation.\nOriginal string:\nab\uD800\nHex string dump:\n61 62 D800\nInner exception:\n", thrown.Message);

        // From here on the same failure is announced through WouldThrow and logged, and the method
        // returns false.
        Exceptions.Initialize(Lumora.Serialization.Json.Json.GetPropertyTreeFromJson("{\"throwExceptions\":false}"));
        Exception? announced = null;
        Exceptions.WouldThrow += e => announced = e;
        Assert.False(TextUtility.IsAnyCharacterRightToLeft(text));
        Assert.NotNull(announced);
        Assert.Contains(Messages(LogLevel.Error), m => m.StartsWith(Exceptions.NotThrownMessage, StringComparison.Ordinal) && m.Contains("Hex string dump:\n61 62 D800"));
    }

    [Fact]
    public void Font_check_and_fallback()
    {
        // The font covers the ten digits and nothing else, so every other accepted character below
        // is an exception made by FontHasCharacter.
        var font = new Font("Digits", "0123456789".Select(c => (int)c));
        Assert.True(FontUtility.FontHasCharacter(font, '\t'));
        Assert.True(FontUtility.FontHasCharacter(font, '\u2019'));
        Assert.True(FontUtility.FontHasCharacter(font, '\u00A0'));
        Assert.False(FontUtility.FontHasCharacter(font, 'a'));

        Assert.Same(font, FontUtility.ValidateText(font, "12\t3\n"));
        Assert.Same(font, FontUtility.ValidateText(font, "1\U0001F600")); // surrogates are not checked
        Assert.Equal("Arial.ttf", FontUtility.DefaultFont!.Name);
        // The letter a, code 97, is missing from the font, so the default font is returned and the
        // character is logged.
        Assert.Same(FontUtility.DefaultFont, FontUtility.ValidateText(font, "1a"));
        Assert.True(Logged(LogLevel.Warning, "Unsupported character a (97) in text \"1a\""));

        var custom = new Font("Custom", Array.Empty<int>());
        var previous = FontUtility.DefaultFont;
        FontUtility.DefaultFont = custom;
        // DefaultFont is static, so it is restored even when the assertion fails.
        try { Assert.Same(custom, FontUtility.ValidateText(font, "z")); }
        finally { FontUtility.DefaultFont = previous; }
    }

    /// <summary>
    /// The inputs are ASCII, so the text and byte overloads must agree. The last one is 80 bytes
    /// long and so spans more than one 64-byte block.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("a", "0cc175b9c0f1b6a831c399e269772661")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "c3fcd3d76192e4007dfb496cca67e13b")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", "d16d604df7ca152656fd5eb070dd5976")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57edf4a22be3c955ac49da2e2107b67a")]
    public void MD5_matches_the_reference_vectors(string input, string expected)
    {
        Assert.Equal(expected, CryptographyUtility.MD5(input));
        Assert.Equal(expected, CryptographyUtility.MD5(System.Text.Encoding.ASCII.GetBytes(input)));
    }

    [Fact]
    public void MD5_of_text_hashes_its_utf8_bytes()
    {
        // In UTF-8 é is the two bytes C3 A9; a single-byte encoding would give another hash.
        Assert.Equal(CryptographyUtility.MD5(new byte[] { 0xC3, 0xA9 }), CryptographyUtility.MD5("é"));
    }
}
