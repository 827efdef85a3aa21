/*
 * Kinds of RichTextBlock; its ToString puts the kind's name first.
 */
namespace Platform.Natives.Privacy;

public enum RichTextBlockKind
{
    Paragraph,
    Heading,
    ListItem,
}
