using Veyra;

/// <summary>The player's mute key: K turns every sound off and on again.</summary>
public sealed class SoundKeys : Behaviour
{
    public const Key MuteKey = Key.K;

    protected override void Update()
    {
        if (!Input.GetKeyDown(MuteKey)) return;
        bool muted = Audio.ToggleMute();
        EngineLog.Info(muted ? "Sound off." : "Sound on.");
    }
}
