using System.Collections;
using Veyra;

/// <summary>The scene object that plays a scripted run's routine inside the game scene.</summary>
public sealed class ScriptedRunner : Behaviour
{
    public void Play(IEnumerator script) => StartRoutine(script);
}
