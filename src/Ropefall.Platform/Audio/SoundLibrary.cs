namespace Ropefall.Platform.Audio;

/// <summary>
/// The sounds scenes may name: clips made by code (registered by the game, made once on first
/// use) and files under content/audio ("name.wav", "name.ogg").
/// </summary>
public sealed class SoundLibrary
{
    private readonly Dictionary<string, Func<SoundClip>> _makers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SoundClip> _made = new(StringComparer.Ordinal);

    public SoundLibrary Add(string name, Func<SoundClip> make)
    {
        _makers[name] = make;
        return this;
    }

    public bool Has(string name) => _makers.ContainsKey(name);

    public IEnumerable<string> Names => _makers.Keys;

    public SoundClip Get(string name)
    {
        lock (_made)
        {
            if (_made.TryGetValue(name, out var c)) return c;
            var made = _makers.TryGetValue(name, out var make) ? make() : throw new KeyNotFoundException($"no sound \"{name}\"");
            _made[name] = made;
            return made;
        }
    }
}
