using Lumivark.Engine.Frames;

namespace Lumivark.Engine.Objects;

/// <summary>Where one layer of a <see cref="StateAnimator"/> stands in a state.</summary>
/// <param name="Name">The state's name; "" for none.</param>
/// <param name="Length">Seconds of one pass through the state.</param>
/// <param name="NormalizedTime">Passes made so far: 0 on entering, 1 after one pass, 2.5 halfway through the third.</param>
public readonly record struct StateProgress(string Name, float Length, float NormalizedTime)
{
    public bool IsNone => Name.Length == 0;
}

/// <summary>
/// Named states on numbered layers. Each layer plays one state, looping; a blend moves a layer
/// from its state to another over a duration, during which both advance with the frame time.
/// </summary>
public sealed class StateAnimator : Script
{
    private sealed class Layer
    {
        public readonly Dictionary<string, float> m_lengths = new(StringComparer.Ordinal);
        public StateProgress m_current = new("", 0, 0);
        public StateProgress m_next = new("", 0, 0);
        public float m_blendSeconds;
        public float m_blendElapsed;
    }

    private List<Layer> m_layers = new();

    /// <summary>Number of layers that have states.</summary>
    public int LayerCount => m_layers.Count;

    /// <summary>
    /// Adds a state to a layer (made when missing); the first state of a layer is the one it plays.
    /// A state of that name on that layer takes the new length.
    /// </summary>
    public void DefineState(string name, float length, int layer = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        if (!(length > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(length), "a state lasts a positive number of seconds");
        }
        while (m_layers.Count <= layer)
        {
            m_layers.Add(new Layer());
        }
        var l = m_layers[layer];
        l.m_lengths[name] = length;
        if (l.m_current.IsNone)
        {
            l.m_current = new StateProgress(name, length, 0);
        }
    }

    /// <summary>The state the layer plays; none for a layer without states.</summary>
    public StateProgress CurrentState(int layer = 0) => LayerAt(layer)?.m_current ?? new StateProgress("", 0, 0);

    /// <summary>The state a blend on the layer moves to; none when no blend is under way.</summary>
    public StateProgress NextState(int layer = 0) => LayerAt(layer)?.m_next ?? new StateProgress("", 0, 0);

    /// <summary>Whether a blend is under way on the layer.</summary>
    public bool IsBlending(int layer = 0) => !(LayerAt(layer)?.m_next.IsNone ?? true);

    /// <summary>
    /// Starts a blend on the layer to the named state, lasting <paramref name="duration"/> passes of
    /// that state; a blend under way is replaced. False, with a warning, for an unknown state.
    /// </summary>
    public bool BlendTo(string name, float duration, int layer = 0)
    {
        ArgumentNullException.ThrowIfNull(name);
        var l = LayerAt(layer);
        if (l == null || !l.m_lengths.TryGetValue(name, out var length))
        {
            Platform.EngineLog.Warning($"animator on {Name}: layer {layer} has no state \"{name}\"");
            return false;
        }
        l.m_next = new StateProgress(name, length, 0);
        l.m_blendSeconds = Math.Max(0, duration) * length;
        l.m_blendElapsed = 0;
        if (l.m_blendSeconds == 0)
        {
            FinishBlend(l);
        }
        return true;
    }

    /// <summary>Switches the layer to the named state at once, from its start. False, with a warning, for an unknown state.</summary>
    public bool Enter(string name, int layer = 0) => BlendTo(name, 0, layer);

    /// <summary>Moves every layer on by <paramref name="seconds"/>; the frame driver does it each frame with the frame time.</summary>
    public void Advance(float seconds)
    {
        if (!(seconds > 0))
        {
            return;
        }
        foreach (var l in m_layers)
        {
            if (l.m_current.IsNone)
            {
                continue;
            }
            l.m_current = Moved(l.m_current, seconds);
            if (l.m_next.IsNone)
            {
                continue;
            }
            l.m_next = Moved(l.m_next, seconds);
            l.m_blendElapsed += seconds;
            if (l.m_blendElapsed >= l.m_blendSeconds)
            {
                FinishBlend(l);
            }
        }
    }

    protected internal override void OnUpdate() => Advance(Time.FrameSeconds);

    internal override void ResetCloneState()
    {
        // A copy plays on its own: the layers are copied, not shared with the source.
        var copies = new List<Layer>(m_layers.Count);
        foreach (var l in m_layers)
        {
            var c = new Layer
            {
                m_current = l.m_current,
                m_next = l.m_next,
                m_blendSeconds = l.m_blendSeconds,
                m_blendElapsed = l.m_blendElapsed,
            };
            foreach (var (name, length) in l.m_lengths)
            {
                c.m_lengths[name] = length;
            }
            copies.Add(c);
        }
        m_layers = copies;
    }

    private Layer? LayerAt(int layer) => layer >= 0 && layer < m_layers.Count ? m_layers[layer] : null;

    private static StateProgress Moved(StateProgress s, float seconds) => s with { NormalizedTime = s.NormalizedTime + seconds / s.Length };

    private static void FinishBlend(Layer l)
    {
        l.m_current = l.m_next;
        l.m_next = new StateProgress("", 0, 0);
        l.m_blendSeconds = 0;
        l.m_blendElapsed = 0;
    }
}
