using Ropefall.Platform.Audio;
using Ropefall.Platform.Frames;
using Ropefall.Platform.Window;

namespace Ropefall.Game.services;

/// <summary>
/// The player's settings, kept in the preference store: music and sound volume in percent
/// (steps of <see cref="Step"/>, full when never set) and fullscreen (1 or 0). Each applies
/// at once through the loop's audio backend and window.
/// </summary>
public static class GameSettings
{
    public const string MusicKey = "musicvolume";
    public const string SoundKey = "soundvolume";
    public const string FullscreenKey = "fullscreen";
    public const int Step = 10;

    public static int Music(GameLoop loop) => Percent(loop, MusicKey);
    public static int Sound(GameLoop loop) => Percent(loop, SoundKey);

    public static bool Fullscreen(GameLoop loop) =>
        loop.Services.Find<IAppWindow>()?.Fullscreen ?? loop.Preferences.GetInt(FullscreenKey) == 1;

    private static int Percent(GameLoop loop, string key) =>
        loop.Preferences.HasKey(key) ? Math.Clamp(loop.Preferences.GetInt(key), 0, 100) : 100;

    public static void SetMusic(GameLoop loop, int percent) => Set(loop, MusicKey, percent);
    public static void SetSound(GameLoop loop, int percent) => Set(loop, SoundKey, percent);

    public static void SetFullscreen(GameLoop loop, bool on)
    {
        loop.Preferences.SetInt(FullscreenKey, on ? 1 : 0);
        if (loop.Services.Find<IAppWindow>() is { } window) window.Fullscreen = on;
    }

    private static void Set(GameLoop loop, string key, int percent)
    {
        loop.Preferences.SetInt(key, Math.Clamp(percent, 0, 100));
        ApplyVolumes(loop);
    }

    /// <summary>Hands both volumes to the audio backend (at start-up and after every change).</summary>
    public static void ApplyVolumes(GameLoop loop)
    {
        if (loop.Services.Find<IAudioBackend>() is not { } audio) return;
        audio.SetBusVolume(SoundBus.Music, Music(loop) / 100f);
        audio.SetBusVolume(SoundBus.Sound, Sound(loop) / 100f);
    }
}
