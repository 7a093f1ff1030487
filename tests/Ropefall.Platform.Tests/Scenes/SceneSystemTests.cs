using Ropefall.Platform.Frames;
using Ropefall.Platform.Headless;
using Ropefall.Platform.Scenes;

namespace Ropefall.Platform.Tests.Scenes;

public class SceneSystemTests
{
    private sealed class First : ISceneSystem;
    private sealed class Second : ISceneSystem;

    /// <summary>Notes each phase it is called in; which phases it implements is chosen by the subclass.</summary>
    private abstract class Noting(string name, List<string> calls) : ISceneSystem
    {
        protected void Note(string phase) => calls.Add($"{name} {phase}");
    }

    private sealed class Stepping(string name, List<string> calls) : Noting(name, calls), ISceneSystem
    {
        public void FixedStep(float dt) => Note("step");
    }

    private sealed class Ending(string name, List<string> calls) : Noting(name, calls), ISceneSystem
    {
        public void EndOfFrame() => Note("end");
    }

    /// <summary>Implements the phases in a base class: its subclass inherits them.</summary>
    private class AllPhases(string name, List<string> calls) : Noting(name, calls), ISceneSystem
    {
        public void FixedStep(float dt) => Note("step");
        public void AfterInput() => Note("input");
        public void EndOfFrame() => Note("end");
    }

    private sealed class InheritsAll(string name, List<string> calls) : AllPhases(name, calls);

    private sealed class Quiet : ISceneSystem;

    /// <summary>A scene keeps the systems it found; a miss holds only until a system is added, and each scene has its own.</summary>
    [Fact]
    public void FindSystem_SeesASystemMadeAfterAMiss_AndEachSceneItsOwn()
    {
        var sim = new Simulation();
        sim.AddScene("Other", _ => { });
        sim.Build(_ => { });
        var scene = sim.Scene;
        Assert.Null(scene.FindSystem<First>());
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

    /// <summary>Each phase calls the systems that implement it (in a base class too), in the order they were added.</summary>
    [Fact]
    public void Phases_CallTheSystemsThatImplementThem_InTheOrderAdded()
    {
        var calls = new List<string>();
        var sim = new Simulation { FrameDelta = GameTime.FixedDeltaTime };
        sim.Build(s =>
        {
            s.GetSystem(_ => new Ending("a", calls));
            s.GetSystem(static _ => new Quiet());
            s.GetSystem(_ => new InheritsAll("b", calls));
            s.GetSystem(_ => new Stepping("c", calls));
        });
        sim.Step();
        calls.Clear();
        sim.Step();
        Assert.Equal(["b step", "c step", "b input", "a end", "b end"], calls);
    }
}
