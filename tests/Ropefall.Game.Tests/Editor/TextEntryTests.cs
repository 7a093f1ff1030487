/*
 * Checks how typed text becomes a level's caption or note, from single edits to a saved file.
 * TextEntry.Edit is used as a pure function: it takes the current text and the new characters and
 * returns the result, which the caller carries into the next call. The last test passes such a
 * result through SetNote, LevelStore.Save, Load and Check.
 */
using Ropefall.Game.editor;
using Ropefall.Game.level;
using Ropefall.Game.Tests.Content;

namespace Ropefall.Game.Tests.Editor;

/// <summary>Typing the level's name and note in the editor.</summary>
public class TextEntryTests
{
    /// <summary>
    /// A leading space and the second of two spaces go, but a trailing space stays so that the next
    /// word can follow it. In the last case eight characters are there and the limit is 10, so only
    /// "ab" of "abc" fits.
    /// </summary>
    [Theory]
    [InlineData("", "Cut left, then right!", false, "Cut left, then right!")]
    [InlineData("", "Wait (1.5 s); then: jump? Don't - it's 2-3 m.", false, "Wait (1.5 s); then: jump? Don't - it's 2-3 m.")]
    [InlineData("ab", "", true, "a")]
    [InlineData("", "", true, "")]
    [InlineData("", "  two  spaces ", false, "two spaces ")]
    [InlineData("", "tab\there\né", false, "tabhere")]
    [InlineData("01234567", "abc", false, "01234567ab", 10)]
    public void Edit_TakesPrintableText_AndBackspace(string text, string typed, bool backspace, string expected, int max = 100) =>
        Assert.Equal(expected, TextEntry.Edit(text, typed, backspace, max));

    [Fact]
    public void Edit_CapitalisesCaptionWords()
    {
        var caption = "";
        // Typed one character at a time, so the capital has to come from the text already there:
        // "Over " makes the next "t" a "T".
        foreach (var c in "over the gap") caption = TextEntry.Edit(caption, c.ToString(), false, 40, capitalWords: true);
        Assert.Equal("Over The Gap", caption);
    }

    [Fact]
    public void Wrap_BreaksAtSpaces_AndCutsAWordLongerThanALine()
    {
        Assert.Equal(["Leap the gap,", "then wait."], TextEntry.Wrap("Leap the gap, then wait.", 14));
        // The long word is cut every 4 characters, and its rest "ij" still shares a line with "k",
        // which makes exactly 4.
        Assert.Equal(["abcd", "efgh", "ij k"], TextEntry.Wrap("abcdefghij k", 4));
    }

    [Fact]
    public void TypedNote_IsSaved_ReadBack_AndShownByTheChecker()
    {
        var folder = Path.Combine(Path.GetTempPath(), "ropefall-editor-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            const string note = "Leap the gap: jump (1.5 m) from the first point; don't wait!";
            var ed = LevelEditorTests.FirstCut();
            ed.SetNote(TextEntry.Edit("", note, false, 160));
            var store = new LevelStore(folder, ShippedContentTests.ContentRoot, GameComponents.CreateRegistry());
            var file = store.Save(ed.Document, LevelEditorTests.Win, null, out var problems);
            Assert.True(file is not null, string.Join("; ", problems));
            Assert.Equal(note, LevelStore.Load(file!).Note);
            Assert.Equal(note, LevelStore.Check(ShippedContentTests.ContentRoot, file!, new LevelCheckOptions { Plans = 0, SlackCap = 0 }).Note);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
        }
    }
}
