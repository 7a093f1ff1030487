using System.Numerics;
using Ropefall.Game.level;
using Ropefall.Platform.Frames;
using Ropefall.Platform.Rendering;
using Ropefall.Platform.Scenes;
using Ropefall.Platform.UI;

namespace Ropefall.Game.ui;

/// <summary>
/// The level select: one button per level of the game (as many as the game scene holds, a page
/// of <see cref="perPage"/> at a time), each marked won, next or locked against the saved
/// progress ("Unlockedlevel"). A won or the next level opens through the usual loading road
/// (<see cref="UIPagesHandler.Open_game"/>); a locked one only shakes.
/// </summary>
public sealed class LevelSelect : Behaviour
{
    public const string Won = "Won", Next = "Next", Locked = "Locked";

    public UIPagesHandler? pages;
    /// <summary>The object the level buttons are laid out in (centred rows).</summary>
    public SceneObject? grid;
    public UiText? pageText;
    public UiButton? prevPage;
    public UiButton? nextPage;
    public int perPage = 10;
    public int columns = 5;
    [ValueRange(1, 10_000)]
    public Vector2 buttonSize = new(130, 110);
    [ValueRange(0, 10_000)]
    public Vector2 spacing = new(24, 24);
    /// <summary>Where the middle of the rows sits, from the middle of the page.</summary>
    [ValueRange(-100_000, 100_000)]
    public Vector2 offset;

    private readonly List<UiButton> _buttons = new();
    private int _page;
    private int _count;
    // The player's own levels (made in the editor): one more page, "My levels", after the game's.
    private List<string> _mine = [];

    /// <summary>The page on show, 0-based.</summary>
    public int Page => _page;

    public int PageCount => ShippedPages + (_mine.Count > 0 ? 1 : 0);

    private int ShippedPages => Math.Max(1, (_count + perPage - 1) / perPage);

    /// <summary>The page on show is the player's own levels.</summary>
    public bool OnMyLevels => _mine.Count > 0 && _page == ShippedPages;

    /// <summary>How level <paramref name="level"/> stands against the furthest level reached.</summary>
    public static string StateOf(int level, int unlocked) =>
        level < unlocked ? Won : level == Math.Max(1, unlocked) ? Next : Locked;

    // Each time the page opens it shows the page of the next level, with fresh marks.
    protected override void OnEnabled()
    {
        _count = LevelCatalog.Count(Loop);
        _mine = editor.LevelStore.UserLevelsFolder(Preferences) is { } folder ? editor.LevelStore.LevelsIn(folder).Take(perPage).ToList() : [];
        int next = Math.Clamp(Preferences.GetInt(GameManager.UnlockedKey), 1, Math.Max(1, _count));
        _page = (next - 1) / Math.Max(1, perPage);
        Refresh();
    }

    [Operation] public void PreviousPage() { if (_page > 0) { _page--; Refresh(); } }
    [Operation] public void NextPage() { if (_page < PageCount - 1) { _page++; Refresh(); } }

    /// <summary>A level button: opens a won or the next level; a locked one shakes.</summary>
    [Operation]
    public void ChooseLevel(int level)
    {
        var state = StateOf(level, Preferences.GetInt(GameManager.UnlockedKey));
        if (state == Locked)
        {
            if (ButtonOf(level) is { } b) StartRoutine(Shake(b.Object));
            return;
        }
        if (pages is not null) pages.Open_game(level);
    }

    /// <summary>A button of the "My levels" page: plays that saved level as the game scene's only
    /// level (it moves no saved progress); leaving to the menu gives the game its own levels back.</summary>
    [Operation]
    public void ChooseMyLevel(int index)
    {
        if (index < 0 || index >= _mine.Count) return;
        try
        {
            var file = _mine[index];
            Loop.StateOf<IncludeSubstitutes>().Files[editor.EditorSession.LevelFilesPattern] = Platform.Content.DataNode.Load(file, Path.GetFileName(file));
        }
        catch (Exception e) when (e is Platform.Content.SceneFileException or IOException)
        {
            Log.Error($"level select: {e.Message}");
            return;
        }
        if (pages is not null) pages.Open_game(1);
    }

    /// <summary>The button that shows <paramref name="level"/> on the current page, or null.</summary>
    public UiButton? ButtonOf(int level)
    {
        int i = level - 1 - _page * perPage;
        return i >= 0 && i < _buttons.Count && _buttons[i].Object.ActiveSelf ? _buttons[i] : null;
    }

    private void Refresh()
    {
        if (grid is null) return;
        while (_buttons.Count < perPage) _buttons.Add(MakeButton(_buttons.Count));
        int unlocked = Preferences.GetInt(GameManager.UnlockedKey);
        int first = _page * perPage;
        int onPage = OnMyLevels ? _mine.Count : Math.Clamp(_count - first, 0, perPage);
        int rows = Math.Max(1, (onPage + columns - 1) / columns);
        for (int i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            b.Object.SetActive(i < onPage);
            if (i >= onPage) continue;
            int level = first + i + 1;
            int row = i / columns, col = i % columns;
            int inRow = Math.Min(columns, onPage - row * columns);
            b.Position = offset + new Vector2((col - (inRow - 1) / 2f) * (buttonSize.X + spacing.X), (row - (rows - 1) / 2f) * (buttonSize.Y + spacing.Y));
            b.OnClick.Clear();
            if (OnMyLevels)
            {
                ShowMine(b, i);
                continue;
            }
            b.Label = level.ToString();
            b.FontSize = 44;
            b.OnClick.Add(new OperationBinding(this, OperationTable.For(typeof(LevelSelect)).Find(nameof(ChooseLevel))!, level));
            var state = StateOf(level, unlocked);
            (b.Normal, b.Hover, b.Pressed) = state switch
            {
                Won => (new Rgba(0.23f, 0.70f, 0.45f), new Rgba(0.32f, 0.79f, 0.54f), new Rgba(0.17f, 0.54f, 0.35f)),
                Next => (new Rgba(0.96f, 0.62f, 0.16f), new Rgba(1f, 0.72f, 0.3f), new Rgba(0.8f, 0.47f, 0.1f)),
                _ => (new Rgba(0.29f, 0.33f, 0.40f), new Rgba(0.33f, 0.37f, 0.44f), new Rgba(0.25f, 0.28f, 0.34f)),
            };
            b.LabelColor = state == Locked ? new Rgba(1, 1, 1, 0.45f) : Rgba.White;
            var mark = b.Object.GetChild(0).GetComponent<UiText>()!;
            mark.Text = state;
            mark.Color = state == Locked ? new Rgba(1, 1, 1, 0.45f) : Rgba.White;
        }
        if (pageText is not null) pageText.Text = OnMyLevels ? "My levels" : PageCount > 1 ? $"Page {_page + 1} of {PageCount}" : "";
        prevPage?.Object.SetActive(PageCount > 1);
        nextPage?.Object.SetActive(PageCount > 1);
        if (prevPage is not null) prevPage.Interactable = _page > 0;
        if (nextPage is not null) nextPage.Interactable = _page < PageCount - 1;
    }

    private void ShowMine(UiButton b, int index)
    {
        var name = Path.GetFileNameWithoutExtension(_mine[index]).Replace('-', ' ');
        b.Label = name.Length > 14 ? name[..13] + "…" : name;
        b.FontSize = 22;
        b.OnClick.Add(new OperationBinding(this, OperationTable.For(typeof(LevelSelect)).Find(nameof(ChooseMyLevel))!, index));
        (b.Normal, b.Hover, b.Pressed) = (new Rgba(0.42f, 0.30f, 0.58f), new Rgba(0.51f, 0.39f, 0.67f), new Rgba(0.33f, 0.23f, 0.46f));
        b.LabelColor = Rgba.White;
        var mark = b.Object.GetChild(0).GetComponent<UiText>()!;
        mark.Text = "Mine";
        mark.Color = Rgba.White;
    }

    private UiButton MakeButton(int index)
    {
        var o = new SceneObject("Level" + (index + 1));
        o.SetParent(grid!, false);
        var b = o.AddComponent<UiButton>();
        b.Size = buttonSize;
        b.FontSize = 44;
        var markObj = new SceneObject("Mark");
        markObj.SetParent(o, false);
        var mark = markObj.AddComponent<UiText>();
        mark.Anchor = new Vector2(0.5f, 1);
        mark.Position = new Vector2(0, -16);
        mark.Size = new Vector2(buttonSize.X, 24);
        mark.FontSize = 20;
        mark.Shadow = false;
        return b;
    }

    /// <summary>A locked level's answer: a short shake, nothing else.</summary>
    private static IEnumerator<Wait> Shake(SceneObject button)
    {
        const float seconds = 0.35f, pixels = 10f;
        var home = button.Transform.LocalPosition with { X = 0 };
        for (float t = 0; t < seconds; t += button.Scene!.Loop.Time.UnscaledDeltaTime)
        {
            button.Transform.LocalPosition = home with { X = MathF.Sin(t * 60f) * pixels * (1 - t / seconds) };
            yield return Wait.NextFrame;
        }
        button.Transform.LocalPosition = home;
    }
}
