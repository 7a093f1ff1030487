/*
 * Loads small scenes from temporary content to check pattern includes, child lists as references,
 * and colours taken from looks. Tests write their JSON through TempContent, build a Simulation
 * with Sim, load a scene and then read the components by object path, or catch the
 * SceneFileException. Several tests load the same scene more than once on one Simulation, because
 * later loads may reuse what the first one read. The looks used are default, for files that name
 * none, and dusk.
 */
using Ropefall.Platform.Content;
using Ropefall.Platform.Headless;
using Ropefall.Platform.Rendering;
using Ropefall.Platform.Scenes;
using Ropefall.Platform.Tests.Support;

namespace Ropefall.Platform.Tests.Scenes;

/// <summary>What compact level files lean on: includes by pattern, "children of" reference lists,
/// and looks that colour the same templates differently.</summary>
[Collection("Recorder")]
public class LevelKitFileTests
{
    /// <summary>
    /// Builds a simulation with a registry of its own on the given content, without loading a
    /// scene. The caller keeps ownership of the content and has to hold it until its loads are
    /// done.
    /// </summary>
    private static Simulation Sim(TempContent c)
    {
        var registry = TestRegistry.Create();
        PlatformComponents.Register(registry);
        return new(new SimulationOptions { ContentRoot = c.Root, Registry = registry });
    }

    /// <summary>
    /// Writes one file per name, holding a single inactive object of the same name, so a test can
    /// tell from the objects which files were read. It returns the content it was given, for use in
    /// a using declaration.
    /// </summary>
    private static TempContent Levels(TempContent c, params string[] names)
    {
        foreach (var n in names) c.Write($"levels/{n}.json", $"{{ 'objects': [ {{ 'name': '{n}', 'active': false }} ] }}");
        return c;
    }

    [Fact]
    public void IncludePattern_ReadsMatchingFilesInNameOrder_AndChildrenFillAReferenceList()
    {
        // Written out of order on purpose: the sorted result below then comes from the file names
        // and not from the order of writing.
        using var c = Levels(new TempContent(), "level02", "level01", "level10");
        // This name also starts with level01, but the two question marks stand for exactly two
        // characters before .json, so the pattern must pass it by.
        c.Write("levels/level01.solution.json", "{ 'events': [] }")
         .Write("scenes/Main.json", """
            { 'objects': [ { 'name': 'Levels', 'children': [ { 'include': 'levels/level??.json' } ] },
                           { 'name': 'Boss', 'components': [ { 'type': 'Linker', 'many': '/Levels/*', 'array': '/Levels/*' } ] } ] }
            """);
        var sim = Sim(c);
        sim.Load("Main");
        var boss = sim.Get("/Boss").GetComponent<Linker>()!;
        string[] expected = ["level01", "level02", "level10"];
        Assert.Equal(expected, boss.many.Select(o => o.Name));
        Assert.Equal(expected, boss.array.Select(o => o.Name));
    }

    /// <summary>A background load plans its slices from this estimate: the files a pattern
    /// include matches count too (once left out, a game scene of many levels took far more
    /// slices than planned and its loading screen ran long).</summary>
    [Fact]
    public void ObjectEstimate_CountsTheFilesAPatternIncludes()
    {
        using var c = Levels(new TempContent(), "level01", "level02", "level03");
        c.Write("scenes/Main.json", "{ 'objects': [ { 'name': 'Levels', 'children': [ { 'include': 'levels/level??.json' } ] } ] }");
        var source = new ContentSceneSource(c.Root, TestRegistry.Create());
        // The Levels object itself plus one object from each of the three matching files makes 4.
        // The source gives the estimate without a simulation or a load.
        Assert.Equal(4, source.EstimateObjects("Main"));
    }

    [Theory]
    [InlineData("{ 'objects': [ { 'include': 'levels/nothing??.json' } ] }", "$.objects[0].include", "no content file matches \"levels/nothing??.json\"")]
    [InlineData("{ 'objects': [ { 'include': 'lev*/level01.json' } ] }", "$.objects[0].include", "\"lev*/level01.json\": wildcards go in the file name only")]
    [InlineData("{ 'objects': [ { 'name': 'B', 'components': [ { 'type': 'Linker', 'many': '/Nowhere/*' } ] } ] }", "$.objects[0].components[0].many", "no object at \"/Nowhere\"")]
    [InlineData("{ 'objects': [ { 'name': 'L', 'children': [ { 'name': 'A' } ] }, { 'name': 'B', 'components': [ { 'type': 'Linker', 'recorder': '/L/*' } ] } ] }", "$.objects[1].components[0].recorder", "no object at \"/L/*\"")]
    public void BrokenPatternOrChildList_NamesFileAndPath(string text, string jsonPath, string problem)
    {
        using var c = Levels(new TempContent(), "level01");
        c.Write("scenes/Bad.json", text);
        var e = Assert.Throws<SceneFileException>(() => Sim(c).Load("Bad"));
        Assert.Equal(("scenes/Bad.json", jsonPath), (e.File, e.JsonPath));
        Assert.StartsWith(problem, e.Problem);
    }

    [Fact]
    public void Looks_ColourTheSameTemplate_PerIncludedFile_AndDefaultElsewhere()
    {
        // The one template gets its colour from the file that uses it: b.json names dusk, while
        // a.json and the scene name no look and fall back to default. The include of b.json comes
        // first, so a look that leaked out of it would show in A or C.
        using var c = new TempContent()
            .Write("looks/default.json", "{ 'colors': { 'grass': '#00FF00' } }")
            .Write("looks/dusk.json", "{ 'colors': { 'grass': '#804000' } }")
            .Write("templates/turf.json", "{ 'name': 'Turf', 'components': [ { 'type': 'MeshView', 'Shape': 'Box', 'Material': '@grass' } ] }")
            .Write("levels/a.json", "{ 'objects': [ { 'template': 'turf', 'name': 'A' } ] }")
            .Write("levels/b.json", "{ 'look': 'dusk', 'objects': [ { 'template': 'turf', 'name': 'B' } ] }")
            .Write("scenes/Main.json", """
                { 'objects': [ { 'include': 'levels/b.json' }, { 'include': 'levels/a.json' },
                               { 'template': 'turf', 'name': 'C', 'components': [ { 'type': 'MeshView', 'Material': { 'color': '@grass' } } ] } ] }
                """);
        var sim = Sim(c);
        sim.Load("Main");
        Rgba Colour(string n) => sim.Get("/" + n).GetComponent<MeshView>()!.Material.Color;
        Assert.True(Rgba.TryParseHex("#804000", out var dusk));
        Assert.True(Rgba.TryParseHex("#00FF00", out var green));
        Assert.Equal(dusk, Colour("B"));
        Assert.Equal(green, Colour("A"));
        // C gives its colour in the object form of Material, so this also covers a look's name
        // inside a nested value.
        Assert.Equal(green, Colour("C"));
    }

    /// <summary>A level played from outside the content (the editor's) is read again on every load
    /// from the same nodes: a colour of its look edited between loads shows on the next one.</summary>
    [Fact]
    public void Looks_EditedBetweenLoads_RecolourALevelReadFromTheSameNodes()
    {
        using var c = new TempContent()
            .Write("looks/dusk.json", "{ 'colors': { 'grass': '#804000' } }")
            .Write("levels/a.json", "{ 'objects': [] }")
            .Write("scenes/Main.json", "{ 'objects': [ { 'include': 'levels/a.json' } ] }");
        var sim = Sim(c);
        // The nodes registered here take the place of the content's levels/a.json. That file has
        // no objects, so finding /E proves that the substitute was read.
        sim.Loop.StateOf<IncludeSubstitutes>().Files["levels/a.json"] = DataNode.Parse("the edited level",
            "{ \"look\": \"dusk\", \"objects\": [ { \"name\": \"E\", \"components\": [ { \"type\": \"UiText\", \"Color\": \"@grass\" } ] } ] }");
        // Every call loads the scene again before reading, so each check below stands for one
        // load.
        Rgba Colour()
        {
            sim.Load("Main");
            return sim.Get("/E").GetComponent<Ropefall.Platform.UI.UiText>()!.Color;
        }
        Assert.True(Rgba.TryParseHex("#804000", out var dusk));
        Assert.True(Rgba.TryParseHex("#102030", out var edited));
        Assert.Equal(dusk, Colour());
        Assert.Equal(dusk, Colour());
        // The new text has the same length as the old one, so the file's size alone does not give
        // the edit away.
        c.Write("looks/dusk.json", "{ 'colors': { 'grass': '#102030' } }");
        Assert.Equal(edited, Colour());
    }

    /// <summary>Loads after the first set what they read before again, per look: the same
    /// template's colour field in two looks, and a level's own, over several loads.</summary>
    [Fact]
    public void Looks_ColourTheSameTemplate_PerIncludedFile_OnEveryLoad()
    {
        // Each look gets the two ways a colour can arrive: through the shared template (A and B)
        // and from a field in the level file itself (D and E).
        using var c = new TempContent()
            .Write("looks/default.json", "{ 'colors': { 'grass': '#00FF00' } }")
            .Write("looks/dusk.json", "{ 'colors': { 'grass': '#804000' } }")
            .Write("templates/sign.json", "{ 'name': 'Sign', 'components': [ { 'type': 'UiText', 'Text': 'hi', 'Color': '@grass' } ] }")
            .Write("levels/a.json", "{ 'objects': [ { 'template': 'sign', 'name': 'A' }, { 'name': 'D', 'components': [ { 'type': 'UiText', 'Color': '@grass' } ] } ] }")
            .Write("levels/b.json", "{ 'look': 'dusk', 'objects': [ { 'template': 'sign', 'name': 'B' }, { 'name': 'E', 'components': [ { 'type': 'UiText', 'Color': '@grass' } ] } ] }")
            .Write("scenes/Main.json", "{ 'objects': [ { 'include': 'levels/b.json' }, { 'include': 'levels/a.json' } ] }");
        var sim = Sim(c);
        Assert.True(Rgba.TryParseHex("#804000", out var dusk));
        Assert.True(Rgba.TryParseHex("#00FF00", out var green));
        // The first pass reads the files and the next two repeat the load unchanged. A colour
        // remembered for the template without its look would give A the dusk of B, which is loaded
        // before it.
        for (int load = 0; load < 3; load++)
        {
            sim.Load("Main");
            Rgba Colour(string n) => sim.Get("/" + n).GetComponent<Ropefall.Platform.UI.UiText>()!.Color;
            Assert.Equal((dusk, dusk, green, green), (Colour("B"), Colour("E"), Colour("A"), Colour("D")));
        }
    }

    [Theory]
    [InlineData("{ 'look': 'night', 'objects': [] }", "levels/x.json", "$.look", "no content file \"looks/night.json\"")]
    [InlineData("{ 'objects': [ { 'name': 'X', 'components': [ { 'type': 'MeshView', 'Material': '@sky' } ] } ] }", "levels/x.json",
        "$.objects[0].components[0].Material", "the look \"default\" has no colour \"sky\" (it has grass)")]
    public void BrokenLook_NamesFileAndPath(string level, string file, string jsonPath, string problem)
    {
        using var c = new TempContent()
            .Write("looks/default.json", "{ 'colors': { 'grass': '#00FF00' } }")
            .Write("levels/x.json", level)
            .Write("scenes/Main.json", "{ 'objects': [ { 'include': 'levels/x.json' } ] }");
        // The error is expected in the level that asks for the look or the colour, not in the
        // looks folder. The second level names no look, so its message speaks of default and lists
        // the colours that look has.
        var e = Assert.Throws<SceneFileException>(() => Sim(c).Load("Main"));
        Assert.Equal((file, jsonPath), (e.File, e.JsonPath));
        Assert.StartsWith(problem, e.Problem);
    }
}
