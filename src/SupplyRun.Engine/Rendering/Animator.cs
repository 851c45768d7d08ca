using SupplyRun.Engine.Scenes;
using SupplyRun.Engine.Timing;

namespace SupplyRun.Engine.Rendering;

/// <summary>
/// A procedural animation: every frame it is sampled with the object and the state's normalised time
/// (0 at the start, 1 at the end of one pass; looping clips wrap).
/// </summary>
public sealed class AnimationClip(string name, float length, bool loop, Action<GameObject, float> sample)
{
    public string name { get; } = name;

    /// <summary>Seconds for one pass at speed 1.</summary>
    public float length { get; } = length;

    public bool loop { get; } = loop;

    public Action<GameObject, float> sample { get; } = sample;
}

/// <summary>
/// Plays named states made of procedural clips on one or more layers, holds bool parameters and a playback
/// speed. A transition switches to a state when a bool parameter takes a value; a finished non-looping
/// state holds its last pose.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly List<Layer> layers = [];
    private readonly Dictionary<string, bool> parameters = [];
    private readonly List<Transition> transitions = [];

    private sealed class Layer
    {
        public readonly Dictionary<string, AnimationClip> states = [];
        public string? defaultState;
        public AnimationClip? current;
        public float time;
    }

    private readonly record struct Transition(string parameter, bool value, string toState);

    /// <summary>Playback speed factor; 0 holds the pose.</summary>
    public float speed { get; set; } = 1f;

    /// <summary>The state playing on layer 0, or null.</summary>
    public string? currentState => layers.Count > 0 ? layers[0].current?.name : null;

    /// <summary>Normalised time of the state on layer 0.</summary>
    public float normalizedTime => layers.Count > 0 && layers[0].current is { } clip ? layers[0].time / clip.length : 0f;

    /// <summary>The state playing on <paramref name="layer"/>, or null.</summary>
    public string? CurrentStateOn(int layer) => layer < layers.Count ? layers[layer].current?.name : null;

    /// <summary>Adds a state; the first state of a layer is its default state and plays on activation.</summary>
    public void AddState(AnimationClip clip, int layer = 0)
    {
        while (layers.Count <= layer)
        {
            layers.Add(new Layer());
        }

        layers[layer].states[clip.name] = clip;
        layers[layer].defaultState ??= clip.name;
    }

    public bool HasState(string state) => layers.Exists(l => l.states.ContainsKey(state));

    /// <summary>
    /// Plays <paramref name="state"/> from <paramref name="normalizedTimeOffset"/> on <paramref name="layer"/>,
    /// or with layer −1 on the first layer that holds it. An unknown state is ignored with an error line.
    /// </summary>
    public void Play(string state, int layer = -1, float normalizedTimeOffset = 0f)
    {
        for (var i = 0; i < layers.Count; i++)
        {
            if ((layer == -1 || layer == i) && layers[i].states.TryGetValue(state, out var clip))
            {
                layers[i].current = clip;
                layers[i].time = normalizedTimeOffset * clip.length;
                Sample(layers[i]);
                return;
            }
        }

        Diagnostics.Log.Error($"Animator on \"{gameObject.name}\" has no state \"{state}\".");
    }

    public void SetBool(string parameter, bool value)
    {
        parameters[parameter] = value;
        foreach (var transition in transitions)
        {
            if (transition.parameter == parameter && transition.value == value)
            {
                Play(transition.toState);
            }
        }
    }

    public bool GetBool(string parameter) => parameters.TryGetValue(parameter, out var value) && value;

    /// <summary>When <paramref name="parameter"/> is set to <paramref name="value"/>, switch to <paramref name="toState"/>.</summary>
    public void AddTransition(string parameter, bool value, string toState) => transitions.Add(new Transition(parameter, value, toState));

    protected override void OnEnable()
    {
        foreach (var layer in layers)
        {
            if (layer.defaultState != null && layer.states.TryGetValue(layer.defaultState, out var clip))
            {
                layer.current = clip;
                layer.time = 0f;
                Sample(layer);
            }
        }
    }

    protected override void Update()
    {
        // An indexed loop: a list enumerator over a shared generic is a call per step in the native build.
        for (var i = 0; i < layers.Count; i++)
        {
            var layer = layers[i];
            if (layer.current is not { } clip)
            {
                continue;
            }

            layer.time += Time.deltaTime * speed;
            if (layer.time >= clip.length && !clip.loop)
            {
                layer.time = clip.length;
                Sample(layer);
                continue;
            }

            Sample(layer);
        }
    }

    private void Sample(Layer layer)
    {
        if (layer.current is not { } clip)
        {
            return;
        }

        var t = clip.length <= 0f ? 1f : layer.time / clip.length;
        if (clip.loop)
        {
            t -= MathF.Floor(t);
        }

        clip.sample(gameObject, Math.Clamp(t, 0f, 1f));
    }
}
