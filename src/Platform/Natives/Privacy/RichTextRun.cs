namespace Platform.Natives.Privacy;

/// <summary>A piece of text in one style; a run of "\n" is a line break.</summary>
public readonly record struct RichTextRun(string Text, bool Bold);
