/*
 * Tests the level editor's model without a window: commands, undo and redo, ropes, chains,
 * patrols, jumps, the inspector's fields and the store that saves and checks levels. Most tests
 * start from one small level built by commands, change it, and compare the text the document
 * writes, since equal text stands for an equal level. Text is then read back, or a saved file is
 * played by the level checker together with its scripts. The editor scene's tests borrow the
 * sample levels and the swipes defined here. Tests that write files use a new folder under the
 * temporary path and delete it afterwards.
 */
using System.Numerics;
using Ropefall.Game.editor;
using Ropefall.Game.level;
using Ropefall.Game.Tests.Content;
using Ropefall.Platform.Content;
using Ropefall.Platform.Input;

namespace Ropefall.Game.Tests.Editor;

/// <summary>The level editor's model headless: its commands and their undo, ropes, the inspector's
/// ranges, and saving a level that the game's reader and the level checker accept.</summary>
public class LevelEditorTests
{
    /// <summary>
    /// One kit serves the whole class, while each test makes its own editor, so edits do not pass
    /// from test to test.
    /// </summary>
    private static readonly EditorKit _kit = new(ShippedContentTests.ContentRoot, GameComponents.CreateRegistry());

    private static LevelStore Store(string folder) => new(folder, ShippedContentTests.ContentRoot, GameComponents.CreateRegistry());

    /// <summary>The first level's layout, made with the editor's commands: one rope swings the
    /// hero over spikes; cut while the hero is over the grass on the right.</summary>
    internal static LevelEditor FirstCut()
    {
        // Snapping is off because positions such as -9.3 do not lie on the grid and would be
        // moved, changing the swing that the scripts are timed for.
        var ed = new LevelEditor(_kit) { SnapToGrid = false };
        ed.Scale(ed.Place("ground", new Vector3(-9.3f, 0, 0))!, new Vector3(9.4f, 1, 1));
        ed.Scale(ed.Place("spikes", new Vector3(-1.85f, 0, 0))!, new Vector3(1.83f, 1, 1));
        ed.Scale(ed.Place("ground", new Vector3(4.1f, 0, 0))!, new Vector3(6.4f, 1, 1));
        ed.Scale(ed.Place("beam", new Vector3(0, 11.25f, 0))!, new Vector3(6, 1, 1));
        ed.Place("sea", new Vector3(7.3f, 0, 0));
        ed.Place("tree", new Vector3(-10.5f, 0, -3.2f));
        // The drop is where the hero's holder starts. It is set before the rope is connected,
        // since the rope runs from its anchor to that place.
        ed.SetDrop(new Vector3(2.6f, 7.6f, 0));
        Assert.NotNull(ed.Connect(new Vector3(0, 11, 0), LevelDocument.HolderName, out _));
        ed.AddWaypoint(3.2f, 0);
        ed.AddWaypoint(5.7f, 0);
        ed.SetCaption("Swing Out");
        ed.SetNote("The swipe: cut the rope while the hero swings over the grass.");
        return ed;
    }

    /// <summary>
    /// The swipe's timing belongs to this layout: changing the anchor or the drop alters the swing,
    /// and the cut at 3.1 seconds may no longer land the hero on the grass. The world points say
    /// where on the rope plane the swipe runs.
    /// </summary>
    internal static readonly ScriptEvent[] Win = [new(3.1, ScriptAction.Swipe, new(-0.2f, 9.3f), To: new(1.4f, 9.3f), Seconds: 0.15, World: new(-0.2f, 9.3f, 0), WorldTo: new(1.4f, 9.3f, 0))];
    /// <summary>
    /// The same height and length of swipe, but 0.3 further left and 1.6 seconds earlier. The
    /// checker is expected to report it as lost.
    /// </summary>
    private static readonly ScriptEvent[] _lose = [new(1.5, ScriptAction.Swipe, new(-0.5f, 9.3f), To: new(1.1f, 9.3f), Seconds: 0.15, World: new(-0.5f, 9.3f, 0), WorldTo: new(1.1f, 9.3f, 0))];

    /// <summary>
    /// Each row pairs a label for the failure message with a command. The casts give the lambdas a
    /// delegate type, which an object array cannot infer. The piece names are those the editor
    /// gives on placing, a template's name and a number, so they depend on what the sample level
    /// holds.
    /// </summary>
    public static IEnumerable<object[]> Commands() =>
    [
        ["place", (Action<LevelEditor>)(e => e.Place("bomb", new Vector3(3, 9, 0)))],
        ["move", (Action<LevelEditor>)(e => e.Move("Ground1", new Vector3(-8, 0.5f, 0)))],
        ["nudge", (Action<LevelEditor>)(e => e.Nudge("Beam1", 1, -1))],
        ["nudge the holder", (Action<LevelEditor>)(e => e.Nudge(LevelDocument.HolderName, -1, 0))],
        ["rotate", (Action<LevelEditor>)(e => e.Rotate("Spikes1", -90))],
        ["scale", (Action<LevelEditor>)(e => e.Scale("Beam1", new Vector3(8, 1, 1)))],
        ["duplicate", (Action<LevelEditor>)(e => e.Duplicate("Tree1"))],
        ["delete", (Action<LevelEditor>)(e => e.Delete("Sea1"))],
        ["connect", (Action<LevelEditor>)(e => e.Connect(new Vector3(-2, 11, 0), LevelDocument.HolderName, out _))],
        ["waypoint", (Action<LevelEditor>)(e => e.AddWaypoint(6.2f, 0))],
        ["pause", (Action<LevelEditor>)(e => e.SetPause(0, 1.5))],
        ["jump", (Action<LevelEditor>)(e => e.SetJump(0, 2))],
        ["tune", (Action<LevelEditor>)(e => e.SetField("Beam1", "MeshView.Shape", "Cylinder"))],
    ];

    [Theory]
    [MemberData(nameof(Commands))]
    public void EveryCommand_IsUndone_AndRedone_ToTheSameLevel(string what, Action<LevelEditor> command)
    {
        var ed = FirstCut();
        var before = ed.Document.Write();
        command(ed);
        var after = ed.Document.Write();
        // A command that did nothing would pass the comparisons below without testing anything, so
        // that case fails here.
        Assert.True(after != before, $"{what} changed nothing");
        Assert.True(ed.Undo());
        Assert.Equal(before, ed.Document.Write());
        // Redo must give the very text the command gave, including any names it generated, and
        // leave nothing further to redo.
        Assert.True(ed.Redo());
        Assert.Equal(after, ed.Document.Write());
        Assert.False(ed.CanRedo);
    }

    [Fact]
    public void RefusedCommands_ChangeNothing_AndLeaveTheHistoryAlone()
    {
        var ed = FirstCut();
        var before = ed.Document.Write();
        ed.Undo();
        ed.Redo();
        Assert.Null(ed.Place("no-such-piece", Vector3.Zero));
        // A scale of zero on one axis is refused, though the other two are valid.
        Assert.False(ed.Scale("Beam1", new Vector3(0, 1, 1)));
        Assert.Null(ed.Connect(new Vector3(0, 11, 0), "Ground1", out var notHanging));
        Assert.Equal("a ground does not hang on a rope", notHanging);
        // The anchor is just 0.2 above the drop at 7.6, less than the shortest rope allowed.
        Assert.Null(ed.Connect(new Vector3(2.6f, 7.8f, 0), LevelDocument.HolderName, out var tooShort));
        Assert.Contains("shorter", tooShort);
        // The sample level has two waypoints, so index 9 names none. These setters return a
        // message when they refuse and null when they succeed.
        Assert.NotNull(ed.SetPause(9, 1));
        Assert.NotNull(ed.SetJump(9, 1));
        // The whole message is compared because it is shown to the user; the bounds it names are 0
        // and 5, and the -1 below tries the other side.
        Assert.Equal("6 is out of range: the value must be from 0 to 5", ed.SetJump(0, 6));
        Assert.NotNull(ed.SetJump(0, -1));
        Assert.Equal(before, ed.Document.Write());
        // A new command after an undo drops what could have been redone.
        ed.Undo();
        ed.Nudge("Beam1", 0, 1);
        Assert.False(ed.CanRedo);
    }

    [Fact]
    public void Grid_SnapsPlacedPieces_AndNudges_ByItsStep_OrFinely_WhenOff()
    {
        var ed = FirstCut();
        ed.SnapToGrid = true;
        var bomb = ed.Place("bomb", new Vector3(3.3f, 8.8f, 0))!;
        // The grid step is half a unit: 3.3 goes to 3.5 and 8.8 to 9.
        Assert.Equal(new Vector3(3.5f, 9, 0), ed.Document.Piece(bomb)!.Position);
        ed.Nudge(bomb, 1, 0);
        Assert.Equal(4f, ed.Document.Piece(bomb)!.Position.X, 4);
        ed.SnapToGrid = false;
        ed.Nudge(bomb, -1, 0);
        // With snapping off a nudge is 0.1, so 4 becomes 3.9. The comparison is to four decimals
        // because such steps are not exact in a float.
        Assert.Equal(3.9f, ed.Document.Piece(bomb)!.Position.X, 4);
    }

    [Fact]
    public void Ropes_ShowTheirLength_HoldHangingPieces_AndGoWithWhatTheyHold()
    {
        var ed = FirstCut();
        var rope = ed.Document.Ropes[0];
        // The length is the straight line from anchor to holder: 2.6 across and 3.4 down, about
        // 4.28.
        Assert.Equal(Vector3.Distance(new Vector3(0, 11, 0), new Vector3(2.6f, 7.6f, 0)), ed.Document.RopeLength(rope), 3);
        var bomb = ed.Place("bomb", new Vector3(4, 7.5f, 0))!;
        var bombRope = ed.Connect(new Vector3(4, 11, 0), bomb, out _)!;
        Assert.Equal(3.5f, ed.Document.RopeLength(ed.Document.Ropes.Find(r => r.Name == bombRope)!), 3);
        // The bomb's rope is not the hero's; it names the bomb beside the ropes.
        var text = ed.Document.Write();
        // The target is a path relative to the rope, so it must climb two levels to reach the
        // bomb. The false flag keeps this rope out of those that hold the hero.
        Assert.Contains("\"target\": \"../../" + bomb + "\", \"isPlayerRope\": false", text);
        // The text is judged in memory; the folder is just what the store's constructor asks for.
        // Null means the reader found no problem.
        Assert.Null(Store(Path.GetTempPath()).ReadProblem(text, "level.json"));
        ed.Delete(bomb);
        Assert.DoesNotContain(ed.Document.Ropes, r => r.Name == bombRope);
        // One undo must restore the bomb and its rope together, because one delete took both.
        ed.Undo();
        Assert.Contains(ed.Document.Ropes, r => r.Name == bombRope);
    }

    [Fact]
    public void Chains_HangAPieceAtTheKitsLength_RoundTrip_AndAreUndone()
    {
        var ed = FirstCut();
        // The hero hangs on a rope here, and ropes and a chain do not mix on the holder, so the
        // chain is refused.
        Assert.Null(ed.Connect(new Vector3(-2, 11, 0), LevelDocument.HolderName, out var notHero, chain: true));
        Assert.Contains("the hero hangs on ropes", notHero);
        var bomb = ed.Place("bomb", new Vector3(3, 7, 0))!;
        var before = ed.Document.Write();
        var chain = ed.Connect(new Vector3(4, 11, 0), bomb, out _, chain: true)!;
        // The piece hangs straight under the anchor, on the last link.
        Assert.Equal(new Vector3(4, 11 - LevelDocument.ChainLength, 0), ed.Document.Piece(bomb)!.Position);
        Assert.Null(ed.Connect(new Vector3(6, 11, 0), bomb, out var twice, chain: true));
        Assert.Contains("already hangs on a chain", twice);
        var text = ed.Document.Write();
        Assert.Contains("\"template\": \"chain\"", text);
        // The link is written from both sides: the chain names the bomb, and the bomb names Link5,
        // the last link. Renaming or deleting a piece has to keep both in step.
        Assert.Contains("\"connectedBody\": \"../../" + bomb + "\"", text);
        Assert.Contains("\"ConnectedBody\": \"../Ropes/" + chain + "/Link5\"", text);
        Assert.Null(Store(Path.GetTempPath()).ReadProblem(text, "level.json"));
        var back = LevelDocument.Read("level.json", text);
        Assert.True(Assert.Single(back.Ropes, r => r.Name == chain).IsChain);
        // Extras hold what the reader does not recognise as editor pieces. Empty means the chain
        // came back as a chain, and the equal text below shows that nothing was lost.
        Assert.Empty(back.Extras);
        Assert.Equal(text, back.Write());
        ed.Undo();
        // One undo takes away the chain and also puts the bomb back where it was, since the
        // connection moved it.
        Assert.Equal(before, ed.Document.Write());
        ed.Redo();
        Assert.Equal(text, ed.Document.Write());
        // A chain goes with the piece it holds, as a rope does.
        ed.Delete(bomb);
        Assert.DoesNotContain(ed.Document.Ropes, r => r.Name == chain);
    }

    /// <summary>The first level with a water gap on the grass between the hero's two waypoints,
    /// its edges just clear of where the hero stands on them: walked, the gap stops the hero.</summary>
    private static LevelEditor OverTheGap(double jump, double pause = 0)
    {
        // The gap is centred on 4.7, midway between the waypoint at 3.2 and the one that replaces
        // 5.7 at 6.2, so a leap between them has the same margin on both sides.
        var ed = FirstCut();
        ed.Place("watergap", new Vector3(4.7f, 0, 0));
        ed.RemoveWaypoint(1);
        ed.AddWaypoint(6.2f, 0);
        // Jump and pause go on waypoint 0, the near side of the gap; null says that the value was
        // accepted.
        Assert.Null(ed.SetJump(0, jump));
        Assert.Null(ed.SetPause(0, pause));
        return ed;
    }

    /// <summary>
    /// Without a jump, or with one of 0.05, the hero does not get over the gap. The row with a
    /// pause shows that waiting first does not spoil the leap.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "lost")]
    [InlineData(1.5, 0, "won")]
    [InlineData(1.5, 1, "won")]
    [InlineData(0.05, 0, "lost")]
    public void JumpEvent_LeapsTheHeroOverAWaterGap_FromItsWaypointToTheNext(double jump, double pause, string result)
    {
        var folder = Path.Combine(Path.GetTempPath(), "ropefall-editor-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            var ed = OverTheGap(jump, pause);
            // Saving accepts the rows that lose as well, as it does not ask that the solution
            // wins; the verdict comes from the checker below.
            var file = Store(folder).Save(ed.Document, Win, null, out var problems);
            Assert.True(file is not null, string.Join("; ", problems));
            var r = LevelStore.Check(ShippedContentTests.ContentRoot, file!, new LevelCheckOptions { Plans = 0, SlackCap = 0 });
            Assert.Equal(result, r.Solution);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void JumpEvent_IsWrittenAsTheHerosOperation_AfterTheWait_AndReadBack()
    {
        var text = OverTheGap(2, 1).Document.Write();
        // The operations at a waypoint are taken in written order, so the pause must stand before
        // the leap. A search that finds nothing gives -1, which the first half of the condition
        // rejects.
        int wait = text.IndexOf("\"operation\": \"PauseFor\", \"argument\": 1 }", StringComparison.Ordinal);
        int leap = text.IndexOf("\"component\": \"CharacterController\",", StringComparison.Ordinal);
        Assert.True(wait > 0 && leap > wait, text);
        Assert.Null(Store(Path.GetTempPath()).ReadProblem(text, "level.json"));
        var back = LevelDocument.Read("level.json", text);
        // Values are read back onto the waypoint they were set on, and the second waypoint stays
        // at zero for both.
        Assert.Equal((1.0, 2.0), (back.Waypoints[0].Pause, back.Waypoints[0].Jump));
        Assert.Equal((0.0, 0.0), (back.Waypoints[1].Pause, back.Waypoints[1].Jump));
        Assert.Equal(text, back.Write());
    }

    [Fact]
    public void Patrol_IsMadeByPoints_WrittenAsShippedLevelsWriteIt_MovesWithItsEnemy_AndIsUndone()
    {
        var ed = FirstCut();
        var lion = ed.Place("lion", new Vector3(5, 0, 0))!;
        Assert.Equal("a bomb does not walk a patrol", ed.AddPatrolPoint(ed.Place("bomb", new Vector3(3, 9, 0))!, new Vector3(1, 9, 0)));
        // Taken after the bomb and the lion are placed, so it is the state that the five undos at
        // the end must reach.
        var before = ed.Document.Write();
        // The first point makes the patrol from where the lion stands; points keep to its height.
        Assert.Null(ed.AddPatrolPoint(lion, new Vector3(2.2f, 0.4f, 0)));
        Assert.Null(ed.AddPatrolPoint(lion, new Vector3(6, 0, 0)));
        // Index 0 is the lion's own starting place, so the point just added at 6 is number 2.
        Assert.True(ed.MovePatrolPoint(lion, 2, new Vector3(6.5f, 0, 0)));
        // The given height of 0.4 is dropped for the lion's own, 0, so a slightly high click does
        // not make it walk uphill.
        Assert.Equal([new Vector3(5, 0, 0), new Vector3(2.2f, 0, 0), new Vector3(6.5f, 0, 0)], ed.Document.Piece(lion)!.Patrol);
        var text = ed.Document.Write();
        Assert.Contains("{ \"type\": \"PathMover\", \"Path\": \"../Lion1Path\" }", text);
        Assert.Contains("{ \"name\": \"W1\", \"position\": [2.2, 0, 0] }", text);
        Assert.Null(Store(Path.GetTempPath()).ReadProblem(text, "level.json"));
        var back = LevelDocument.Read("level.json", text);
        Assert.Empty(back.Extras);
        Assert.Equal("Lion1Path", back.Piece(lion)!.PatrolName);
        Assert.Equal(text, back.Write());

        // The patrol goes where its lion goes, and a copy has its own.
        ed.Nudge(lion, 1, 0);
        // Snapping is off in the sample level, so the nudge is 0.1 and the point at 2.2 moves to
        // 2.3 with the lion.
        Assert.Equal(2.3f, ed.Document.Piece(lion)!.Patrol[1].X, 4);
        var copy = ed.Document.Piece(ed.Duplicate(lion)!)!;
        Assert.Equal("Lion2Path", copy.PatrolName);
        // A duplicate is set off by half a unit both ways, and its patrol with it; sharing the
        // first lion's path would make the two walk the same points.
        Assert.Equal(ed.Document.Piece(lion)!.Patrol[0] + new Vector3(0.5f, 0.5f, 0), copy.Patrol[0]);
        // Two undos, for the duplicate and the nudge, lead back to the text written before them.
        ed.Undo();
        ed.Undo();
        Assert.Equal(text, ed.Document.Write());
        // Down to one point, there is no patrol left.
        Assert.True(ed.RemovePatrolPoint(lion, 2));
        // Points are removed from the end, so the index of the one that remains does not change.
        // With one point left there is nowhere to walk, and the path object goes as well.
        Assert.True(ed.RemovePatrolPoint(lion, 1));
        Assert.Empty(ed.Document.Piece(lion)!.Patrol);
        Assert.DoesNotContain("Lion1Path", ed.Document.Write());
        // Five commands changed the patrol since then: two points added, one moved and two
        // removed.
        for (int i = 0; i < 5; i++) ed.Undo();
        Assert.Equal(before, ed.Document.Write());
    }

    [Fact]
    public void Patrol_OfAGunman_MakesItWalk_AsTheShippedLevelsDo()
    {
        var ed = FirstCut();
        var gunman = ed.Place("gunman", new Vector3(-6, 0, 0))!;
        ed.AddPatrolPoint(gunman, new Vector3(-10, 0, 0));
        var text = ed.Document.Write();
        // A path alone does not set a gunman walking. The text must also hold the start on the
        // first frame and the walking type of its controller.
        Assert.Contains("\"Path\": \"../Gunman1Path\"", text);
        Assert.Contains("\"StartOnFirstFrame\": true", text);
        Assert.Contains("{ \"type\": \"AiController\", \"aType\": \"walking\" }", text);
        Assert.Equal(text, LevelDocument.Read("level.json", text).Write());
    }

    [Theory]
    [InlineData("level06", "Lion", "LionPath", 2)]
    [InlineData("level18", "Gunman", "GunmanPath", 2)]
    [InlineData("level20", "Dragon", "FlightPath", 3)]
    public void ShippedPatrol_OpensAsItsEnemys(string level, string enemy, string path, int points)
    {
        var doc = LevelStore.Load(Path.Combine(ShippedContentTests.ContentRoot, "levels", level + ".json"));
        var piece = doc.Piece(enemy)!;
        // The path is found by the enemy's reference to it and not by its name: FlightPath belongs
        // to the dragon although the editor would have named it otherwise.
        Assert.Equal((path, points), (piece.PatrolName, piece.Patrol.Count));
        // The path must not be kept among the extras too, or writing the level would put it in the
        // file twice.
        Assert.DoesNotContain(doc.Extras, x => x["name"]?.GetValue<string>() == path);
    }

    /// <summary>Shipped levels with the editor's patrols (6 lion, 18 gunman, 20 dragon) and chains
    /// (7, 15, 33), written by the editor: each still plays to its own solution and losing script.</summary>
    [Theory]
    [InlineData("level06")]
    [InlineData("level07")]
    [InlineData("level15")]
    [InlineData("level18")]
    [InlineData("level20")]
    [InlineData("level33")]
    public void ShippedLevel_WrittenByTheEditor_StillPlaysToItsSolution(string level)
    {
        var levels = Path.Combine(ShippedContentTests.ContentRoot, "levels");
        var folder = Path.Combine(Path.GetTempPath(), "ropefall-editor-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var file = Path.Combine(folder, "copy.json");
            // The level passes through the editor's reader and writer, while its two scripts are
            // copied unchanged. A difference in the result therefore comes from what the editor
            // wrote.
            File.WriteAllText(file, LevelStore.Load(Path.Combine(levels, level + ".json")).Write());
            // The checker is given only the level's path, so the scripts take the same stem beside
            // it, copy.solution.json and copy.losing.json.
            File.Copy(Path.Combine(levels, level + ".solution.json"), Path.Combine(folder, "copy.solution.json"));
            File.Copy(Path.Combine(levels, level + ".losing.json"), Path.Combine(folder, "copy.losing.json"));
            var r = LevelStore.Check(ShippedContentTests.ContentRoot, file, new LevelCheckOptions { Plans = 0, SlackCap = 0 });
            Assert.Equal(("won", "lost"), (r.Solution, r.Losing));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>The first level with the hero on a chain in place of its rope.</summary>
    internal static LevelEditor HeroOnAChain()
    {
        var ed = FirstCut();
        // The rope goes first, because a hero on a chain takes no ropes beside it and a hero on a
        // rope takes no chain.
        ed.Delete(ed.Document.Ropes[0].Name);
        // The anchor stands straight above the drop, at x 2.6, so the hero hangs still and does
        // not swing.
        Assert.NotNull(ed.Connect(new Vector3(2.6f, 11, 0), LevelDocument.HolderName, out var refusal, chain: true));
        Assert.Null(refusal);
        return ed;
    }

    // Through the third link of the chain, once the hero hangs still.
    internal static readonly ScriptEvent[] BreakTheChain = [new(1.5, ScriptAction.Swipe, new(2, 9.75f), To: new(3.2f, 9.75f), Seconds: 0.15, World: new(2, 9.75f, 0), WorldTo: new(3.2f, 9.75f, 0))];

    [Fact]
    public void HeroOnAChain_HangsUnderIt_IsWrittenAsAHeldPiece_AndTakesNoRopeBeside()
    {
        var ed = HeroOnAChain();
        // The drop was at 7.6 and now follows from the anchor's height less the fixed length of
        // the chain.
        Assert.Equal(new Vector3(2.6f, 11 - LevelDocument.ChainLength, 0), ed.Document.Drop);
        // The refusal works in both directions: first a rope beside the chain, then a second
        // chain.
        Assert.Null(ed.Connect(new Vector3(0, 11, 0), LevelDocument.HolderName, out var rope));
        Assert.Equal("the hero hangs on a chain: it takes no ropes beside it", rope);
        Assert.Null(ed.Connect(new Vector3(4, 11, 0), LevelDocument.HolderName, out var twice, chain: true));
        Assert.Contains("already hangs on a chain", twice);
        var text = ed.Document.Write();
        Assert.Contains("\"connectedBody\": \"../../Holder\"", text);
        Assert.Contains("\"ConnectedBody\": \"../Ropes/Chain1/Link5\"", text);
        // The holder keeps this component though it has no rope, and its references to the chain
        // have the same form as those of a hanging bomb.
        Assert.Contains("{ \"type\": \"RopesConnections\" }", text);
        Assert.Null(Store(Path.GetTempPath()).ReadProblem(text, "level.json"));
        var back = LevelDocument.Read("level.json", text);
        Assert.True(Assert.Single(back.Ropes).IsChain);
        Assert.Empty(back.Extras);
        Assert.Equal(text, back.Write());

        // A chain has one length: the holder and the chain's anchor move together, either way.
        ed.Nudge(LevelDocument.HolderName, 1, 0);
        // Nudging the holder by 0.1 takes the anchor from 2.6 to 2.7; the next nudge goes the
        // other way, raising the anchor to 11.1 and the holder with it.
        Assert.Equal(2.7f, ed.Document.Ropes[0].Anchor.X, 4);
        ed.Nudge("Chain1", 0, 1);
        Assert.Equal(11.1f - LevelDocument.ChainLength, ed.Document.Drop.Y, 4);
        Assert.Equal(2.7f, ed.Document.Drop.X, 4);
    }

    /// <summary>
    /// The hero hangs still, so the moment of the cut should not matter. The rows vary the time
    /// from 1.2 to 4 seconds and the height from 8.9 to 10.6, all below the anchor at 11.
    /// </summary>
    [Theory]
    [InlineData(1.5, 9.75f)]
    [InlineData(2.0, 9.75f)]
    [InlineData(2.5, 10.2f)]
    [InlineData(3.0, 9.3f)]
    [InlineData(1.2, 8.9f)]
    [InlineData(4.0, 10.6f)]
    public void HeroOnAChain_FallsWhenALinkBreaks_AndWalksToTheShip(double at, float height)
    {
        var folder = Path.Combine(Path.GetTempPath(), "ropefall-editor-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            var ed = HeroOnAChain();
            // The swipe runs from x 2 to 3.2, across the chain at 2.6. The screen and world points
            // are changed together so that they describe the same stroke.
            ScriptEvent[] cut = [BreakTheChain[0] with { Time = at, Position = new(2, height), To = new(3.2f, height), World = new(2, height, 0), WorldTo = new(3.2f, height, 0) }];
            // The losing swipe was made for the rope level and ends at x 1.1, well to the left of
            // this chain.
            var file = Store(folder).Save(ed.Document, cut, _lose, out var problems);
            Assert.True(file is not null, string.Join("; ", problems));
            var r = LevelStore.Check(ShippedContentTests.ContentRoot, file!, new LevelCheckOptions { Plans = 0, SlackCap = 0 });
            Assert.Equal("won", r.Solution);
            // Doing nothing must not win either, or the cut would not be what solves the level.
            Assert.NotEqual("won", r.Idle);
            // A swipe that misses the chain leaves the hero hanging.
            Assert.NotEqual("won", r.Losing);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Inspector_ShowsTheKitsTunableFields_AndRefusesOutOfRange_InTheReadersWords()
    {
        var fields = _kit.Fields("bomb");
        var mass = Assert.Single(fields, f => f.Key == "PhysicsBody.Mass");
        // The default comes from the kit's template, so a change of the bomb's mass there has to
        // be made here too.
        Assert.Equal(2, mass.Default);
        Assert.Contains(fields, f => f.Key == "OtherHangingObjectesController.myObjectType" && f.Choices.Contains("plank"));

        var ed = FirstCut();
        var bomb = ed.Place("bomb", new Vector3(4, 7.5f, 0))!;
        var before = ed.Document.Write();
        // A mass of zero is out of range. The refusal is kept for comparison with what the file
        // reader says about the same value.
        var refusal = ed.SetField(bomb, "PhysicsBody.Mass", "0");
        Assert.Equal(before, ed.Document.Write());
        // The reader refuses the same value in a file with the same words.
        var file = before.Replace("\"template\": \"bomb\", \"name\": \"" + bomb + "\", \"position\": [4, 7.5, 0]",
            "\"template\": \"bomb\", \"name\": \"" + bomb + "\", \"position\": [4, 7.5, 0], \"components\": [{ \"type\": \"PhysicsBody\", \"Mass\": 0 }]");
        // The replacement looks for the exact written form of the bomb. If that form changes,
        // nothing is replaced, and this line says so before the reader's answer is judged.
        Assert.NotEqual(before, file);
        var read = Store(Path.GetTempPath()).ReadProblem(file, "level.json");
        Assert.NotNull(refusal);
        Assert.Contains(refusal!, read);
        // Two other kinds of bad input: a choice that is not on the list, and text where a number
        // is expected. Accepted values return null.
        Assert.NotNull(ed.SetField(bomb, "OtherHangingObjectesController.myObjectType", "balloon"));
        Assert.NotNull(ed.SetField(bomb, "PhysicsBody.Mass", "heavy"));
        Assert.Null(ed.SetField(bomb, "PhysicsBody.Mass", "3.5"));
        Assert.Null(ed.SetField(bomb, "OtherHangingObjectesController.myObjectType", "plank"));
        Assert.Null(Store(Path.GetTempPath()).ReadProblem(ed.Document.Write(), "level.json"));
    }

    [Fact]
    public void Palette_HoldsEveryPlaceableTemplate_ByGroup()
    {
        var groups = _kit.Palette.GroupBy(e => e.Group).ToDictionary(g => g.Key, g => g.Select(e => e.Template).ToList());
        Assert.Contains("ground", groups["ground"]);
        Assert.Contains("spikes", groups["hazards"]);
        Assert.Contains("bomb", groups["hanging"]);
        Assert.Contains("lion", groups["enemies"]);
        Assert.Contains("tree", groups["decoration"]);
        // These templates are not offered as loose pieces: ropes are made by connecting, and the
        // hero and ship come with the level.
        Assert.DoesNotContain(_kit.Palette, e => e.Template is "rope" or "herorig" or "hero" or "ship");
        // A palette entry in a group that is not listed would have no place to be shown, so each
        // group must be one the kit knows.
        Assert.All(_kit.Palette, e => Assert.Contains(e.Group, EditorKit.Groups));
    }

    [Fact]
    public void SavedLevel_LoadsBackTheSame_IsCanonical_AndPassesTheChecker()
    {
        var folder = Path.Combine(Path.GetTempPath(), "ropefall-editor-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            var ed = FirstCut();
            ed.SetPause(0, 0.5);
            var file = Store(folder).Save(ed.Document, Win, _lose, out var problems);
            Assert.True(file is not null, string.Join("; ", problems));
            // The file's name is made from the caption: "Swing Out" becomes swing-out.
            Assert.Equal(Path.Combine(folder, "swing-out.json"), file);
            var text = File.ReadAllText(file!);
            // Saved text must already be in the content formatter's form, so formatting it once
            // more changes nothing.
            Assert.Equal(ContentFormatter.Format(file!, text), text);
            Assert.True(text.Length < 5000, $"{text.Length} bytes");
            var loaded = LevelStore.Load(file!);
            Assert.Equal(ed.Document.Write(), loaded.Write());
            // The pieces are sorted by name before comparing, so the test asks for the same pieces
            // and not for the same order.
            Assert.Equal(ed.Document.Pieces.Select(p => (p.Name, p.Template, p.Position, p.Scale)).OrderBy(p => p.Name),
                loaded.Pieces.Select(p => (p.Name, p.Template, p.Position, p.Scale)).OrderBy(p => p.Name));
            Assert.Equal(0.5, loaded.Waypoints[0].Pause);
            // The scripts saved beside the level must not be listed as levels of their own.
            Assert.Equal([file!], Store(folder).Levels());

            var r = LevelStore.Check(ShippedContentTests.ContentRoot, file!, new LevelCheckOptions { Plans = 2, SlackCap = 0 });
            Assert.Equal("Swing Out", r.Caption);
            Assert.Equal("won", r.Solution);
            Assert.Equal("lost", r.Losing);
            // The level is neither won by waiting nor by the losing swipe, while the solution
            // wins; together these show that the cut and its timing matter.
            Assert.NotEqual("won", r.Idle);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void UnfinishedLevel_IsNotSaved_AndSaysWhy()
    {
        var folder = Path.Combine(Path.GetTempPath(), "ropefall-editor-test-" + Guid.NewGuid().ToString("N"));
        // A single piece of ground, with no caption, rope or waypoint, leaves three things to
        // complain of, and all three must be reported in one go.
        var ed = new LevelEditor(_kit);
        ed.Place("ground", Vector3.Zero);
        Assert.Null(Store(folder).Save(ed.Document, null, null, out var problems));
        Assert.Contains("the level has no name", problems);
        Assert.Contains("no rope holds the hero", problems);
        Assert.Contains("the hero has no path to the ship", problems);
        // The refusal comes before anything is written, so not even the folder is created; that is
        // why this test has nothing to clean up.
        Assert.False(Directory.Exists(folder));
    }

    /// <summary>
    /// Letters are lowered and each run of other characters becomes one hyphen, with none at the
    /// ends: the dots and slashes of the second row vanish, leaving etc-passwd. A caption with no
    /// letter or digit gives null and not an empty name.
    /// </summary>
    [Theory]
    [InlineData("Swing Out", "swing-out")]
    [InlineData("  ../../etc/passwd ", "etc-passwd")]
    [InlineData("Level 7 · The Bucket!", "level-7-the-bucket")]
    [InlineData("···", null)]
    public void FileNames_AreMadeSafe(string caption, string? stem) => Assert.Equal(stem, LevelStore.FileStem(caption));

    [Theory]
    [MemberData(nameof(ShippedContentTests.Levels), MemberType = typeof(ShippedContentTests))]
    public void ShippedLevel_OpensInTheEditor_AndWritesALevelTheReaderReads(string name)
    {
        var path = Path.Combine(ShippedContentTests.ContentRoot, "levels", name);
        var doc = LevelStore.Load(path);
        Assert.NotEmpty(doc.Pieces);
        var text = doc.Write();
        Assert.Null(Store(Path.GetTempPath()).ReadProblem(text, name));
        // The first writing may differ from the shipped file, but reading and writing it again
        // must give the same text, so repeated saving does not make a level drift.
        Assert.Equal(text, LevelDocument.Read(name, text).Write());
        // The path it opened with, less the deck waypoints, which follow from the ship.
        Assert.NotEmpty(doc.Waypoints);
        // A waypoint on the deck comes from the ship, so the ones kept must lie below the deck's
        // height; the 0.01 keeps rounding from letting a deck point through.
        Assert.All(doc.Waypoints, w => Assert.True(w.Position.Y < LevelDocument.DeckHeight - 0.01f));
    }
}
