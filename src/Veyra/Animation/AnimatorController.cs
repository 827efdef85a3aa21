/*
 * Holds the parameters and layers an Animator reads while it plays. Positions in the two lists
 * double as indices: each Animator keeps its own value array, addressed by parameter index, and
 * one playback slot per layer. Entries are only appended, so an Animator already running can grow
 * its arrays to match without its existing slots changing meaning.
 */
namespace Veyra.Animation;

/// <summary>
/// The definition of an animation state machine, built in code and shared by every
/// <see cref="Animator"/> that uses it: parameters, then layers with states and transitions.
/// Declare parameters before the transitions that test them.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorLayer> _layers = new();
    private readonly List<AnimatorParameter> _parameters = new();
    /// <summary>
    /// Holds the same objects as the parameter list, keyed by case-sensitive name, so both must be
    /// updated together.
    /// </summary>
    private readonly Dictionary<string, AnimatorParameter> _byName = new(StringComparer.Ordinal);

    public AnimatorController(string name = "")
    {
        Name = name;
    }

    public string Name { get; }

    public IReadOnlyList<AnimatorLayer> Layers => _layers;

    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;

    /// <summary>Layer 0, created on first use.</summary>
    public AnimatorLayer BaseLayer => _layers.Count > 0 ? _layers[0] : AddLayer("Base Layer");

    public AnimatorLayer AddLayer(string name)
    {
        // The count before adding becomes the index, so it equals the layer's list position.
        var layer = new AnimatorLayer(this, name ?? string.Empty, _layers.Count);
        _layers.Add(layer);
        return layer;
    }

    public int GetLayerIndex(string name)
    {
        // Layer names may repeat; the lowest index wins, and -1 means no match.
        for (int i = 0; i < _layers.Count; i++)
            if (_layers[i].Name == name) return i;
        return -1;
    }

    public AnimatorParameter AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger, 0f);

    public AnimatorParameter AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterType.Bool, defaultValue ? 1f : 0f);

    public AnimatorParameter AddFloat(string name, float defaultValue = 0f) => AddParameter(name, AnimatorParameterType.Float, defaultValue);

    /// <summary>
    /// Returns null for an unknown name, which Animator logs as a warning and
    /// AnimatorTransition.AddCondition turns into an exception.
    /// </summary>
    public AnimatorParameter? FindParameter(string name) => _byName.GetValueOrDefault(name);

    private AnimatorParameter AddParameter(string name, AnimatorParameterType type, float defaultValue)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_byName.ContainsKey(name)) throw new ArgumentException($"The controller already has a parameter '{name}'.", nameof(name));
        // The index is the count before adding: the third parameter gets 2, and each Animator
        // stores its value in slot 2.
        var p = new AnimatorParameter(name, type, defaultValue, _parameters.Count);
        _parameters.Add(p);
        _byName[name] = p;
        return p;
    }
}
