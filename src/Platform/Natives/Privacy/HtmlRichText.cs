/*
 * Scans the HTML once from left to right and builds a flat list of text blocks, without rejecting
 * malformed markup. Characters gather in a buffer until a tag that matters arrives; Flush then
 * decodes them, collapses their whitespace and adds them to the open block in the current style.
 * Parse's local functions share that buffer, the open block, the bold depth and the held blank, so
 * a tag must flush before it changes any of them. A last pass drops blocks without visible text
 * and trims trailing line breaks.
 */
using System.Net;
using System.Text;

namespace Platform.Natives.Privacy;

/// <summary>
/// Reads the small HTML the consent texts use into blocks a screen can draw: headings, paragraphs,
/// list items (bulleted or numbered), bold runs and line breaks. Styles, scripts and unknown tags
/// are dropped; their text stays (except inside head, style and script). Whitespace collapses as in a browser.
/// </summary>
public static class HtmlRichText
{
    private static readonly HashSet<string> SkippedContent = new(StringComparer.OrdinalIgnoreCase) { "head", "style", "script", "title" };
    private static readonly HashSet<string> BoldTags = new(StringComparer.OrdinalIgnoreCase) { "b", "strong" };
    private static readonly HashSet<string> BlockTags = new(StringComparer.OrdinalIgnoreCase) { "p", "div", "body", "html", "section", "article", "blockquote", "ul", "ol", "table", "tr" };

    public static IReadOnlyList<RichTextBlock> Parse(string? html)
    {
        var blocks = new List<RichTextBlock>();
        if (string.IsNullOrEmpty(html)) return blocks;

        // Null means no block is open; the next word or line break then opens a paragraph.
        RichTextBlock? current = null;
        var bold = 0;
        var skip = 0;
        var lists = new Stack<(bool Ordered, int Count)>();
        var text = new StringBuilder();
        // A blank is held back until a word follows, even across tags, so none is left at the end
        // of a block.
        var pendingSpace = false;

        void Flush()
        {
            if (text.Length == 0) return;
            // Decoding comes after the tags are split off, so "&lt;b&gt;" becomes the visible text
            // "<b>" and not a tag.
            var decoded = WebUtility.HtmlDecode(text.ToString());
            text.Clear();
            foreach (var piece in Collapse(decoded))
            {
                if (piece == " ")
                {
                    pendingSpace = true;
                    continue;
                }
                current ??= Add(new RichTextBlock(RichTextBlockKind.Paragraph));
                // The blank is dropped at the start of a block and after a line break. Otherwise
                // it takes the style of the word after it: "a <b>b</b>" gives the runs "a" and
                // bold " b".
                if (pendingSpace && current.Runs.Count > 0 && current.Runs[^1].Text != "\n") Append(" ", bold > 0);
                pendingSpace = false;
                Append(piece, bold > 0);
            }
        }

        void Append(string piece, bool isBold)
        {
            var runs = current!.Runs;
            // Neighbours of equal weight merge into one run, but a line break stays a run of its
            // own, since the other steps find breaks by comparing the whole text with "\n".
            if (runs.Count > 0 && runs[^1].Bold == isBold && runs[^1].Text != "\n" && piece != "\n")
                runs[^1] = new RichTextRun(runs[^1].Text + piece, isBold);
            else runs.Add(new RichTextRun(piece, isBold));
        }

        RichTextBlock Add(RichTextBlock block)
        {
            blocks.Add(block);
            pendingSpace = false;
            return block;
        }

        void EndBlock()
        {
            // Must run before current is cleared, or the buffered text would land in a new
            // paragraph.
            Flush();
            current = null;
            pendingSpace = false;
        }

        var i = 0;
        while (i < html.Length)
        {
            var c = html[i];
            if (c != '<')
            {
                if (skip == 0) text.Append(c);
                i++;
                continue;
            }
            // Tested before ordinary tags because a comment may contain ">". It does not flush, so
            // "a<!-- x -->b" stays one word; an unclosed comment swallows the rest.
            if (html.AsSpan(i).StartsWith("<!--"))
            {
                var endComment = html.IndexOf("-->", i + 4, StringComparison.Ordinal);
                i = endComment < 0 ? html.Length : endComment + 3;
                continue;
            }
            var end = html.IndexOf('>', i + 1);
            if (end < 0)
            {
                // With no ">" left this is no tag, so "5 < 6" keeps its sign and its ending.
                if (skip == 0) text.Append(html, i, html.Length - i);
                break;
            }
            var (name, closing) = TagName(html.AsSpan(i + 1, end - i - 1));
            i = end + 1;
            if (name.Length == 0) continue;

            if (SkippedContent.Contains(name))
            {
                // A depth rather than a flag: a style inside head goes 1, 2, 1, 0, and text
                // returns only at 0. A stray closing tag cannot push it below 0.
                if (closing) skip = Math.Max(0, skip - 1);
                else skip++;
                continue;
            }
            if (skip > 0) continue;

            if (BoldTags.Contains(name))
            {
                Flush();
                bold = Math.Max(0, bold + (closing ? -1 : 1));
                continue;
            }
            if (name.Equals("br", StringComparison.OrdinalIgnoreCase))
            {
                Flush();
                current ??= Add(new RichTextBlock(RichTextBlockKind.Paragraph));
                current.Runs.Add(new RichTextRun("\n", false));
                pendingSpace = false;
                continue;
            }
            // The digit becomes the level, so "h3" gives 3; a closing tag only ends the block.
            if (name.Length == 2 && (name[0] is 'h' or 'H') && name[1] is >= '1' and <= '6')
            {
                EndBlock();
                if (!closing) current = Add(new RichTextBlock(RichTextBlockKind.Heading, name[1] - '0'));
                continue;
            }
            if (name.Equals("li", StringComparison.OrdinalIgnoreCase))
            {
                EndBlock();
                if (closing) continue;
                string marker = "-";
                if (lists.Count > 0)
                {
                    // The count is stored back on the stack, so the third item of an ordered list
                    // gets "3." and an outer list goes on counting after a nested one.
                    var (ordered, count) = lists.Pop();
                    lists.Push((ordered, count + 1));
                    if (ordered) marker = (count + 1) + ".";
                }
                current = Add(new RichTextBlock(RichTextBlockKind.ListItem, 0, marker));
                continue;
            }
            if (name.Equals("ul", StringComparison.OrdinalIgnoreCase) || name.Equals("ol", StringComparison.OrdinalIgnoreCase))
            {
                EndBlock();
                if (closing) { if (lists.Count > 0) lists.Pop(); }
                else lists.Push((name.Equals("ol", StringComparison.OrdinalIgnoreCase), 0));
                continue;
            }
            if (BlockTags.Contains(name))
            {
                EndBlock();
                continue;
            }
            // Inline tags (a, span, i, em, u, ...) keep their text in the surrounding style.
            Flush();
        }
        Flush();
        // Empty headings and items go too, as All is true for no runs. Numbers were given earlier,
        // so an ordered list whose first item is empty starts at "2.".
        blocks.RemoveAll(b => b.Runs.All(r => r.Text == "\n" || string.IsNullOrWhiteSpace(r.Text)));
        // Each block left has some visible text, so trimming cannot empty it; leading breaks stay.
        foreach (var block in blocks)
        {
            while (block.Runs.Count > 0 && block.Runs[^1].Text == "\n") block.Runs.RemoveAt(block.Runs.Count - 1);
        }
        return blocks;
    }

    /// <summary>
    /// The name ends at the first character that is neither letter nor digit, which cuts off
    /// attributes and the slash of "br/". Only a leading slash means closing. A doctype gives an
    /// empty name, which Parse ignores.
    /// </summary>
    private static (string Name, bool Closing) TagName(ReadOnlySpan<char> inner)
    {
        inner = inner.Trim();
        var closing = inner.StartsWith("/");
        if (closing) inner = inner[1..].TrimStart();
        var length = 0;
        while (length < inner.Length && (char.IsLetterOrDigit(inner[length]) || inner[length] == '!')) length++;
        var name = inner[..length].ToString();
        if (name.StartsWith('!')) return ("", false);
        return (name, closing);
    }

    // Words and single blanks: any run of whitespace is one blank.
    private static IEnumerable<string> Collapse(string text)
    {
        // Blanks at both ends are reported too, so that Flush can carry them over a tag: " a  b "
        // gives " ", "a", " ", "b", " ". A no-break space between letters stays in the word as a
        // plain space, so "10&nbsp;km" is one piece.
        var word = new StringBuilder();
        var space = false;
        foreach (var ch in text)
        {
            if (char.IsWhiteSpace(ch) && ch != '\u00a0')
            {
                if (word.Length > 0) { yield return word.ToString(); word.Clear(); }
                space = true;
                continue;
            }
            if (space) { yield return " "; space = false; }
            word.Append(ch == '\u00a0' ? ' ' : ch);
        }
        if (word.Length > 0) yield return word.ToString();
        if (space) yield return " ";
    }
}
