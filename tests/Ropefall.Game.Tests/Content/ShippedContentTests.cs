/*
 * Loads the shipped content through the same simulation the game's other headless tests use, to
 * catch files that no longer parse or refer to missing things. Static members list the scenes,
 * templates and levels from the content folder, so a new file is covered without a change here.
 * The content root is also the one that other test classes read.
 */
using Ropefall.Game;
using Ropefall.Platform.Content;
using Ropefall.Platform.Headless;
using Ropefall.Platform.Scenes;

namespace Ropefall.Game.Tests.Content;

/// <summary>Every shipped scene, level and template loads without an error.</summary>
public class ShippedContentTests
{
    /// <summary>
    /// Fails at once with a clear message; a null root would surface later as an obscure path
    /// error.
    /// </summary>
    public static string ContentRoot => ContentLocator.Find() ?? throw new InvalidOperationException("content folder not found");

    /// <summary>
    /// The file named build is left out because it is not loaded as a scene.
    /// </summary>
    public static IEnumerable<object[]> Scenes() =>
        Directory.GetFiles(Path.Combine(ContentRoot, "scenes"), "*.json")
            .Select(Path.GetFileNameWithoutExtension).Where(n => n != "build").Select(n => new object[] { n! });

    public static IEnumerable<object[]> Templates() =>
        Directory.GetFiles(Path.Combine(ContentRoot, "templates"), "*.json")
            .Select(Path.GetFileNameWithoutExtension).Select(n => new object[] { n! });

    /// <summary>
    /// The names keep their extension, unlike the scenes and templates, because they are put
    /// straight into an include path such as levels/level01.json.
    /// </summary>
    public static IEnumerable<object[]> Levels() =>
        Directory.GetFiles(Path.Combine(ContentRoot, "levels"), "level??.json")
            .Select(Path.GetFileName).Select(n => new object[] { n! });

    private static Simulation NewSim() => new(new SimulationOptions { ContentRoot = ContentRoot, Registry = GameComponents.CreateRegistry() });

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Scene_Loads(string name)
    {
        var sim = NewSim();
        sim.Load(name);
        // A few frames are run so that errors raised after loading, when components first run,
        // fail the test too.
        sim.Step(3);
        Assert.Equal(name, sim.Scene.Name);
    }

    [Fact]
    public void BuildList_StartsWithTheSplash_AndHasTheMenuAtIndexOne()
    {
        var build = NewSim().Loop.Scenes.BuildList;
        Assert.Equal(["Splash", "Menu", "2loading", "InGame_new"], build);
    }

    [Fact]
    public void EveryTemplate_Loads()
    {
        var sim = NewSim();
        foreach (var t in Templates()) Assert.NotNull(sim.Content!.LoadTemplate((string)t[0]));
    }

    [Fact]
    public void EveryLevel_Loads()
    {
        var sim = NewSim();
        foreach (var l in Levels())
        {
            // A level is a fragment and not a scene, so it is read through a small scene that
            // includes it. Each gets its own context, so nothing carries over from the level
            // before.
            var ctx = sim.Content!.NewContext();
            var node = DataNode.Parse("(level check)", $$"""{ "objects": [ { "include": "levels/{{l[0]}}" } ] }""");
            Assert.NotEmpty(SceneFileReader.ReadScene(node, ctx));
        }
    }

    [Fact]
    public void GameScene_HoldsEachLevelOnce()
    {
        var sim = NewSim();
        sim.Load(Ropefall.Game.level.GameManager.GameSceneName);
        // Inactive objects are searched as well; without that, levels that are switched off in the
        // scene would be missed and the count would fall short.
        var levels = sim.Scene.Roots.SelectMany(r => r.GetComponentsInChildren<Ropefall.Game.level.LevelData>(includeInactive: true)).ToList();
        Assert.Equal(Levels().Count(), levels.Count);
        Assert.All(levels, l => Assert.Equal("Levels", l.Object.Parent?.Name));
    }
}
