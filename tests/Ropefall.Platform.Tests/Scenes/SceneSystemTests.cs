using Ropefall.Platform.Headless;
using Ropefall.Platform.Scenes;

namespace Ropefall.Platform.Tests.Scenes;

public class SceneSystemTests
{
    private sealed class First : ISceneSystem;
    private sealed class Second : ISceneSystem;

    /// <summary>A scene keeps the systems it found; a miss is not kept, and each scene has its own.</summary>
    [Fact]
    public void FindSystem_SeesASystemMadeAfterAMiss_AndEachSceneItsOwn()
    {
        var sim = new Simulation();
        sim.AddScene("Other", _ => { });
        sim.Build(_ => { });
        var scene = sim.Scene;
        Assert.Null(scene.FindSystem<First>());
        var second = scene.GetSystem(static _ => new Second());
        var first = scene.GetSystem(static _ => new First());
        Assert.Same(first, scene.FindSystem<First>());
        Assert.Same(second, scene.FindSystem<Second>());
        Assert.Same(first, scene.GetSystem(static _ => new First()));

        sim.Loop.Scenes.Load("Other");
        sim.Step();
        Assert.NotSame(scene, sim.Scene);
        Assert.Null(sim.Scene.FindSystem<First>());
    }
}
