/*
 * Tells what part a ModalText piece plays on its modal screen.
 */
namespace Platform.Natives.Privacy;

public enum ModalTextRole
{
    Body,
    Heading,
    Prompt,
    Link,
    Note,
    ButtonLabel,
}
