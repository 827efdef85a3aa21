/*
 * Checks the parts behind the desktop privacy screens one by one: HTML turned into text blocks,
 * blocks and switches laid out in a panel, and the consent request read from and written to JSON.
 * The layout test joins them, since a parsed request supplies the body, the switches and the
 * button title. Nothing here needs a host or a started framework, so the class does not derive
 * from the common base.
 */
using Lumora.Privacy.Configuration;
using Platform.Natives.Privacy;

namespace Privacy.Tests.Natives;

public class RichTextAndLayoutTests
{
    [Fact]
    public void The_default_request_body_reads_as_a_heading_paragraphs_and_a_list()
    {
        var blocks = HtmlRichText.Parse(ConsentScreenConfigNode.DefaultRequestHtmlBody);

        Assert.Equal(new[]
        {
            RichTextBlockKind.Heading, RichTextBlockKind.Paragraph, RichTextBlockKind.Paragraph,
            RichTextBlockKind.ListItem, RichTextBlockKind.ListItem, RichTextBlockKind.ListItem, RichTextBlockKind.Paragraph,
        }, blocks.Select(b => b.Kind));
        // The level is the number in the heading tag, so an h2 gives 2.
        Assert.Equal(2, blocks[0].Level);
        Assert.Equal("Thank you for downloading the game!", blocks[0].PlainText);
        Assert.Equal("You can withdraw your consent in Settings at any time. Tessaro and its partners collect such data to:", blocks[2].PlainText);
        Assert.Equal("generate gameplay statistics and improve our apps", blocks[3].PlainText);
        Assert.All(blocks, b => Assert.DoesNotContain("style", b.PlainText));
    }

    /// <summary>
    /// A new run starts where boldness changes, so "Keep &lt;b&gt;your  data&lt;/b&gt; safe" gives
    /// three runs. The double space shrinks to one, and the space between two runs goes to the
    /// start of the later one. Italics do not split a run, entities are decoded, and the content of
    /// a style element is dropped.
    /// </summary>
    [Theory]
    [InlineData("<p>Keep <b>your  data</b> safe</p>", "Keep| your data| safe", "FTF")]
    [InlineData("<p>a&amp;b &lt;c&gt; <strong>d</strong>e</p>", "a&b <c>| d|e", "FTF")]
    [InlineData("plain <i>text</i> here", "plain text here", "F")]
    [InlineData("<style>p{color:red}</style><p>x</p>", "x", "F")]
    public void Bold_runs_entities_and_whitespace(string html, string runs, string bold)
    {
        var block = Assert.Single(HtmlRichText.Parse(html));
        Assert.Equal(runs, string.Join("|", block.Runs.Select(r => r.Text)));
        Assert.Equal(bold, string.Concat(block.Runs.Select(r => r.Bold ? "T" : "F")));
    }

    [Fact]
    public void Numbered_lists_and_line_breaks()
    {
        var blocks = HtmlRichText.Parse("<ol><li>one</li><li>two<br>lines</li></ol><ul><li>dot</li></ul>");

        // The numbers count the items of the ordered list, while items of the plain list get a
        // dash. The line break inside the second item stays in its block as a newline.
        Assert.Equal(new[] { "1.", "2.", "-" }, blocks.Select(b => b.Marker));
        Assert.Equal("two\nlines", blocks[1].PlainText);
    }

    /// <summary>
    /// Three entries that differ in what the layout must do: an optional switch with one unlabelled
    /// link, a required switch with two links, and a hidden entry that gets no switch.
    /// </summary>
    private static ConsentScreenRequest DefaultRequest() =>
        ConsentScreenRequest.Parse("{\"body\":" + System.Text.Json.JsonSerializer.Serialize(ConsentScreenConfigNode.DefaultRequestHtmlBody)
            + ",\"confirmButtonTitle\":\"Play\",\"consents\":[{\"type\":2,\"prompt\":\"Analytics\",\"consentUrls\":[{\"label\":null,\"url\":\"https://x.example\"}]},"
            + "{\"type\":17,\"required\":true,\"prompt\":\"Confirm\",\"consentUrls\":[{\"label\":\"Terms\",\"url\":\"https://t.example\"},{\"label\":\"Privacy\",\"url\":\"https://p.example\"}]},"
            + "{\"type\":8,\"hidden\":true,\"granted\":true}]}");

    // Panel width and height in canvas units, pixels per unit (0.5: a 640x360 window on the 1280x720 canvas).
    [Theory]
    [InlineData(900f, 2000f, 1f, true)]
    [InlineData(900f, 680f, 1f, true)]
    [InlineData(900f, 500f, 1f, false)]
    [InlineData(1216f, 680f, 0.5f, false)]
    [InlineData(900f, 500f, 2f, true)]
    public void The_layout_wraps_inside_the_panel_keeps_texts_legible_and_scrolls_what_does_not_fit(float width, float maxHeight, float pixelsPerUnit, bool fits)
    {
        var request = DefaultRequest();
        // The second entry is a switch but required; the third is hidden and so no switch at all.
        Assert.Equal(new[] { true, false, false }, request.Entries.Select(e => e.IsSwitch && !e.Required));

        var layout = ModalLayoutBuilder.Fit(width, maxHeight, TextMeasure.Estimate, pixelsPerUnit, b => Build(b, request));

        Assert.Equal(fits, layout.Fits);
        // Holds whether or not the content fits, because the surplus scrolls instead of making the
        // panel taller.
        Assert.True(layout.Height <= maxHeight);
        // Size in canvas units times pixels per unit gives real pixels. At 0.5 a text needs twice
        // the units to stay legible, which is why 1216x680 does not fit there while the narrower
        // 900x680 fits at 1.
        Assert.All(layout.Texts, t => Assert.True(t.Size * pixelsPerUnit >= ModalLayoutBuilder.MinTextPixels - 0.01f, $"{t.Text}: {t.Size * pixelsPerUnit} px"));
        // Uses the same measure the layout was given, with half a unit of tolerance for rounding.
        Assert.All(layout.Texts, t => Assert.True(t.X + TextMeasure.Estimate(t.Text, t.Size) <= layout.Width + 0.5f, t.Text));
        Assert.Equal(2, layout.Switches.Count());
        // Pairs of entry index and link index: one link for the first entry, two for the second,
        // none for the hidden one.
        Assert.Equal(new[] { (0, 0), (1, 0), (1, 1) }, layout.Links.Select(l => (l.Entry, l.Link)));
        var confirm = layout.Confirm!;
        // Subtracting the full scroll range gives the place of the body text at the end of
        // scrolling, and the button must still lie below it.
        Assert.True(confirm.Y > layout.Texts.Where(t => t.Role == ModalTextRole.Body).Max(t => t.Y - layout.MaxScroll));
        if (fits)
        {
            Assert.Equal(0f, layout.MaxScroll);
            Assert.All(layout.Texts, t => Assert.True(t.Y + t.Size <= layout.Height && !t.Pinned, t.Text));
            return;
        }
        // The confirm button stays at the panel's bottom; the rest scrolls above it, and at the end of the range the last of it shows.
        Assert.True(confirm.Pinned && confirm.Y + confirm.Height <= layout.Height && MathF.Abs(layout.Height - (confirm.Y + confirm.Height) - 24f * layout.Scale) < 0.01f);
        Assert.True(layout.ViewportBottom <= confirm.Y && layout.MaxScroll > 0f);
        // The bottom edges of everything that scrolls; a text is taken to reach 1.3 times its size
        // below its top, to allow for line height.
        var scrolling = layout.Texts.Where(t => !t.Pinned).Select(t => t.Y + t.Size * 1.3f).Concat(layout.Controls.Where(c => !c.Pinned).Select(c => c.Y + c.Height));
        // Scrolled to the end, the lowest piece must lie inside the viewport. The next check shows
        // that it starts below it, so the scrolling is really needed.
        Assert.True(scrolling.Max() - layout.MaxScroll <= layout.ViewportBottom + 0.01f);
        Assert.True(scrolling.Max() > layout.ViewportBottom);
    }

    /// <summary>
    /// Passes the index in the request, not a count of the switches, so that switches and links
    /// still point to the right entry when a hidden one is skipped.
    /// </summary>
    private static void Build(ModalLayoutBuilder b, ConsentScreenRequest request)
    {
        b.AddBlocks(HtmlRichText.Parse(request.Body));
        for (var i = 0; i < request.Entries.Count; i++)
            if (request.Entries[i].IsSwitch) b.AddSwitch(i, request.Entries[i].Prompt, request.Entries[i].Links);
        b.AddConfirm(request.ConfirmButtonTitle);
    }

    [Theory]
    [InlineData("grant", ConsentAnswerPolicy.GrantAll)]
    [InlineData("DENY", ConsentAnswerPolicy.DenyAll)]
    [InlineData(" ask ", ConsentAnswerPolicy.Ask)]
    public void Command_line_policies(string text, ConsentAnswerPolicy expected)
    {
        // Letter case and surrounding spaces are ignored, and an unknown word gives false instead
        // of an exception.
        Assert.True(PrivacyScreens.TryParsePolicy(text, out var policy));
        Assert.Equal(expected, policy);
        Assert.False(PrivacyScreens.TryParsePolicy("maybe", out _));
    }

    [Fact]
    public void A_response_carries_every_entry_with_its_choice()
    {
        // The type may be a number or a numeric string. Members left out of the second entry come
        // back as false, null or an empty list.
        var request = ConsentScreenRequest.Parse("{\"consents\":[{\"type\":\"17\",\"required\":true,\"prompt\":null,\"consentUrls\":[],\"hidden\":false,\"granted\":false},{\"type\":8,\"hidden\":true,\"granted\":true}]}");
        // The required entry is still off, which blocks confirming.
        Assert.False(request.CanConfirm);
        request.Entries[0].Granted = true;

        Assert.Equal("{\"consents\":[{\"type\":17,\"required\":true,\"prompt\":null,\"consentUrls\":[],\"hidden\":false,\"granted\":true},{\"type\":8,\"required\":false,\"prompt\":null,\"consentUrls\":[],\"hidden\":true,\"granted\":true}]}",
            request.ToResponseJson());
        // A root that is not an object and a type that is neither number nor text are refused, not
        // replaced by defaults.
        Assert.Throws<FormatException>(() => ConsentScreenRequest.Parse("[1]"));
        Assert.Throws<FormatException>(() => ConsentScreenRequest.Parse("{\"consents\":[{\"type\":true}]}"));
    }
}
