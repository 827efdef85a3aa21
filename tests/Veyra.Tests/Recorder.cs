/*
 * Turns each engine hook into one tagged line of text, so a test can compare the order of the
 * calls with an expected list.
 */
using System.Collections;
using Veyra;

namespace Veyra.Tests;

/// <summary>Writes every hook it receives into a shared log.</summary>
public sealed class Recorder : Behaviour
{
    /// <summary>
    /// Each recorder starts with a list of its own; lines of several recorders interleave only once
    /// a test assigns them the same list.
    /// </summary>
    public List<string> Log = new();
    public string Tag = "r";

    private void Add(string s) => Log.Add(Tag + "." + s);

    protected override void Awake() => Add("Awake");
    protected override void OnEnable() => Add("OnEnable");
    protected override void Start() => Add("Start");
    protected override void FixedUpdate() => Add("FixedUpdate");
    protected override void Update() => Add("Update");
    protected override void LateUpdate() => Add("LateUpdate");
    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");
    protected override void OnApplicationQuit() => Add("Quit");
    protected override void OnApplicationPause(bool paused) => Add("Pause:" + paused);
    protected override void OnApplicationFocus(bool focused) => Add("Focus:" + focused);

    /// <summary>
    /// The yield comes before the entry, so a count of 2 logs nothing on the first step and the
    /// name once on each of the next two.
    /// </summary>
    public IEnumerator Frames(string name, int count)
    {
        for (int i = 0; i < count; i++)
        {
            yield return null;
            Add(name);
        }
    }
}
