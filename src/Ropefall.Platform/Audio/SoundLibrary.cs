namespace Ropefall.Platform.Audio;

/// <summary>
/// The sounds scenes may name: clips made by code (registered by the game, synthesized on
/// first play, see <see cref="SoundClip"/>) and files under content/audio ("name.wav", "name.ogg").
/// </summary>
public sealed class SoundLibrary
{
    private readonly Dictionary<string, Func<SoundClip>> _makers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SoundClip> _clips = new(StringComparer.Ordinal);

    public SoundLibrary Add(string name, Func<SoundClip> make)
    {
        _makers[name] = make;
        return this;
    }

    public bool Has(string name) => _makers.ContainsKey(name);

    public IEnumerable<string> Names => _makers.Keys;

    /// <summary>The clip of that name, one per library; its samples are made on first use.</summary>
    public SoundClip Get(string name)
    {
        lock (_clips)
        {
            if (_clips.TryGetValue(name, out var c)) return c;
            var make = _makers.TryGetValue(name, out var m) ? m : throw new KeyNotFoundException($"no sound \"{name}\"");
            var clip = new SoundClip(name, make);
            _clips[name] = clip;
            return clip;
        }
    }

    /// <summary>Synthesizes every clip now (a desktop with an audio device does this on a worker
    /// thread after its window opens, so that no first play waits for it).</summary>
    public void Prepare()
    {
        foreach (var name in _makers.Keys.ToArray()) _ = Get(name).Samples;
    }
}
