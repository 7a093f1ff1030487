using Ropefall.Platform.Input;
using Ropefall.Platform.Log;
using Ropefall.Platform.Preferences;
using Ropefall.Platform.Scenes;

namespace Ropefall.Platform.Frames;

/// <summary>What a game loop is made of; everything has a headless default.</summary>
public sealed class GameLoopOptions
{
    public ISceneSource? Scenes { get; init; }
    public IReadOnlyList<string>? BuildList { get; init; }
    public GameLog? Log { get; init; }
    public IPreferences? Preferences { get; init; }
    public IInputDevice? Input { get; init; }
    public ulong Seed { get; init; } = 1;
    public ServiceHub? Services { get; init; }
}
