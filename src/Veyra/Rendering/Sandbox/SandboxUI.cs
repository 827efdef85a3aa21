namespace Veyra;

/// <summary>The UI elements of the sandbox, for code and tests that drive it.</summary>
public sealed record SandboxUI(Canvas Canvas, Image FillBar, Text Status, Button BurstButton, Slider SpeedSlider);
