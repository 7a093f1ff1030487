/*
 * Checks that a sound made by code is synthesized only when its samples are read. A counter in the
 * factory shows that loading a scene and playing the clip through RecordingAudio, which just notes
 * the call, leave it unmade.
 */
using Ropefall.Platform.Audio;
using Ropefall.Platform.Headless;
using Ropefall.Platform.Scenes;
using Ropefall.Platform.Tests.Support;

namespace Ropefall.Platform.Tests.Audio;

public class SoundClipTests
{
    [Fact]
    public void ClipMadeByCode_IsSynthesizedOnFirstUseOfItsSamples_NotByLoadingOrRecordedPlays()
    {
        int made = 0;
        var sounds = new SoundLibrary().Add("beep", () =>
        {
            made++;
            return new Synth(0.1f).Tone(0, 0.05f, 440, 0.5f).ToClip("beep");
        });
        var registry = new ComponentRegistry();
        PlatformComponents.Register(registry, sounds);
        using var c = new TempContent().Write("scenes/Main.json",
            "{ 'objects': [ { 'name': 'Speaker', 'components': [ { 'type': 'SoundSource', 'Clip': 'beep', 'PlayOnStart': true } ] } ] }");
        var audio = new RecordingAudio();
        var sim = new Simulation(new SimulationOptions { ContentRoot = c.Root, Registry = registry, Services = s => s.Set<IAudioBackend>(audio) });
        sim.Load("Main");
        sim.Step(3);
        Assert.Equal(["play beep on Speaker"], audio.Calls);
        var clip = sim.Get("/Speaker").GetComponent<SoundSource>()!.Clip!;
        Assert.Equal(0, made);
        Assert.False(clip.IsMade);

        // 0.1 s at 22050 samples a second gives 2205 samples. This first read runs the factory;
        // the second one below must reuse the result, so the counter stays at 1.
        Assert.Equal(2205, clip.Samples!.Length);
        Assert.Equal(22050, clip.SampleRate);
        _ = clip.Samples;
        Assert.Equal(1, made);
        Assert.Same(clip, sounds.Get("beep"));
    }
}
