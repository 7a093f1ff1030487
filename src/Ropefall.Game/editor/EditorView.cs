using System.Globalization;
using System.Numerics;
using Ropefall.Game.level;
using Ropefall.Platform.Content;
using Ropefall.Platform.Input;
using Ropefall.Platform.Rendering;
using Ropefall.Platform.Scenes;
using Ropefall.Platform.UI;

namespace Ropefall.Game.editor;

/// <summary>
/// The level editor's scene: the palette on the left (drag a piece into the level, or click it
/// and click the level), the level drawn as it will look, the inspector and the buttons on the
/// right. Mouse: click selects, drag moves, right-drag from an anchor to a hanging piece or the
/// hero makes a rope. Keys: Ctrl+Z / Ctrl+Y undo and redo, Ctrl+D duplicates, Delete deletes,
/// arrows nudge (Shift: scale), Q / E rotate, G the grid, H the hero's drop point, W a waypoint,
/// P a pause at the waypoint under the pointer, Backspace the last waypoint, N the level's name,
/// K keeps the last play's input, F5 plays, Ctrl+S saves. The level is kept while it is played, so
/// Esc in the play comes back to it exactly as it was.
/// </summary>
public sealed class EditorView : Behaviour
{
    private const float PaletteWidth = 262, PanelWidth = 300, InspectorTop = 256, LineHeight = 15 * 1.15f;
    private EditorSession _session = null!;
    private LevelEditor _editor = null!;
    private LevelStore _store = null!;
    private string _contentRoot = "";
    private SceneObject? _preview;
    private int _drawnVersion = -1;
    private string? _drawnSelection;
    // The selected waypoint of the hero's path (−1: none); pieces and ropes are selected by name.
    private int _waypoint = -1, _drawnWaypoint = -1;
    private UiText _status = null!, _inspector = null!, _help = null!;
    private readonly List<(UiButton Button, string Template)> _palette = new();
    private readonly List<(UiButton Button, Action Run)> _buttons = new();
    private readonly List<(UiButton Button, string Key, int Step)> _fieldButtons = new();
    private SceneObject _fieldRoot = null!;
    private string? _armed, _dragTemplate;
    private string? _dragging;
    private Vector3 _dragFrom, _dragGrab;
    // A point of the selected enemy's patrol being dragged (−1: none), and where it was.
    private int _dragPatrol = -1;
    private Vector3 _dragPatrolFrom;
    private Vector3? _ropeFrom;
    // C switches what the next right-drag makes: a rope or a chain.
    private bool _chainNext;
    private Dictionary<string, Rgba>? _iconLook;
    private SceneReadContext? _iconContext;
    private SceneObject? _ropeGhost;
    // The level's name is being typed: letters, digits and spaces; Backspace; Enter or Esc ends it.

    protected override void OnCreated()
    {
        Time.Scale = 1;
        _contentRoot = ContentLocator.Find() ?? "content";
        var registry = GameComponents.CreateRegistry();
        _session = EditorSession.Of(Loop);
        _session.Playing = false;
        Loop.StateOf<IncludeSubstitutes>().Files.Clear();
        var kit = new EditorKit(_contentRoot, registry);
        _editor = _session.Editor ??= new LevelEditor(kit, NewLevel());
        _store = new LevelStore(LevelStore.UserLevelsFolder(Preferences) ?? Path.Combine(Path.GetTempPath(), "ropefall-levels"), _contentRoot, registry);
        if (_session.LastResult is "won" or "lost")
            _session.Status = $"The play was {_session.LastResult}: K keeps its input as the level's {(_session.LastResult == "won" ? "solution" : "losing")} script.";
        BuildUi(kit);
    }

    private static LevelDocument NewLevel() => new() { Caption = "My Level", Note = "Made in the editor." };

    // ---- the UI ----

    private void BuildUi(EditorKit kit)
    {
        var canvas = new SceneObject("EditorCanvas");
        canvas.AddComponent<UiCanvas>().SortOrder = 10;
        Scene.Add(canvas);
        var left = Panel(canvas, "Palette", new Vector2(0, 0), new Vector2(0, 0), new Vector2(PaletteWidth, 720));
        _sidePanels[0] = left.GetComponent<UiImage>()!;
        Text(left, "Title", "Pieces", new Vector2(10, 4), new Vector2(PaletteWidth - 20, 22), 19, TextAlign.Left);
        // Tiles four to a row under each group's name, as tall as lets every group fit the panel.
        const int columns = 4;
        const float gap = 4, header = 16, top = 28;
        float tileWidth = (PaletteWidth - 16 - (columns - 1) * gap) / columns;
        var groups = kit.Palette.GroupBy(e => e.Group).ToList();
        int rows = groups.Sum(g => (g.Count() + columns - 1) / columns);
        float tileHeight = Math.Clamp((720 - top - 4 - groups.Count * header) / Math.Max(1, rows) - gap, 28, 72);
        float y = top;
        foreach (var g in groups)
        {
            Text(left, "Group-" + g.Key, g.Key, new Vector2(10, y), new Vector2(PaletteWidth - 20, header), 13, TextAlign.Left).Color = new Rgba(1, 0.9f, 0.6f);
            y += header;
            int i = 0;
            foreach (var entry in g)
            {
                var at = new Vector2(8 + i % columns * (tileWidth + gap), y + i / columns * (tileHeight + gap));
                var b = Button(left, "Piece-" + entry.Template, "", at, new Vector2(tileWidth, tileHeight), 11, new Rgba(0.22f, 0.26f, 0.32f));
                AddIcon(b, entry.Template, new Vector2(2, 2), new Vector2(tileWidth - 4, tileHeight - 16));
                Text(b.Object, "Name", entry.Template, new Vector2(1, tileHeight - 14), new Vector2(tileWidth - 2, 13), 11, TextAlign.Center);
                _palette.Add((b, entry.Template));
                i++;
            }
            y += (i + columns - 1) / columns * (tileHeight + gap);
        }
        var right = Panel(canvas, "Inspector", new Vector2(1, 0), new Vector2(1, 0), new Vector2(PanelWidth, 720));
        _sidePanels[1] = right.GetComponent<UiImage>()!;
        float by = 8;
        foreach (var (label, run) in new (string, Action)[]
                 {
                     ("Play (F5)", Play), ("Save (Ctrl+S)", Save), ("Check", Check), ("Keep play (K)", KeepPlay),
                     ("Undo", () => _editor.Undo()), ("Redo", () => _editor.Redo()), ("Grid (G)", ToggleGrid), ("New", NewDocument),
                     ("Open shipped", OpenNextShipped), ("Open saved", OpenNextSaved), ("Name (N)", StartNaming), ("Note (T)", StartNote), ("Menu", () => Loop.Scenes.Load(1)),
                 })
        {
            int i = _buttons.Count;
            _buttons.Add((Button(right, "B" + i, label, new Vector2(8 + (i % 2) * 146, by + (i / 2) * 34), new Vector2(140, 30), 17, new Rgba(0.23f, 0.55f, 0.75f)), run));
        }
        _inspector = Text(right, "Fields", "", new Vector2(10, InspectorTop), new Vector2(280, 300), 15, TextAlign.Left);
        _fieldRoot = new SceneObject("FieldButtons");
        right.SetParent(right.Parent, false);
        _fieldRoot.SetParent(right, false);
        _help = Text(right, "Help", "Click selects, drag moves\nRight-drag from an anchor: a rope\nC: the next drags make chains\nArrows nudge, Shift scales, Q/E turn\nCtrl+D copy, Delete, Ctrl+Z/Y undo\nH drop point, W waypoint (click: tune)\nP waits there, J leaps (Shift+J higher)\nCtrl+click: the enemy's patrol",
            new Vector2(10, 588), new Vector2(280, 124), 14, TextAlign.Left);
        // Between the palette and the inspector, whatever the window's shape (see FitStatusBar).
        var bar = Panel(canvas, "StatusBar", new Vector2(0, 1), new Vector2(0, 1), new Vector2(1280 - PaletteWidth - PanelWidth, 34));
        _statusBar = bar.GetComponent<UiImage>()!;
        _statusBar.Position = new Vector2(PaletteWidth, 0);
        _status = Text(bar, "Status", "", new Vector2(8, 4), new Vector2(1280 - PaletteWidth - PanelWidth - 16, 26), 16, TextAlign.Left);
    }

    private static SceneObject Panel(SceneObject parent, string name, Vector2 anchor, Vector2 pivot, Vector2 size)
    {
        var o = new SceneObject(name);
        var img = o.AddComponent<UiImage>();
        img.Anchor = anchor;
        img.Pivot = pivot;
        img.Size = size;
        img.Color = new Rgba(0.1f, 0.12f, 0.16f, 0.86f);
        img.Roundness = 0;
        o.SetParent(parent, false);
        return o;
    }

    /// <summary>An element of <paramref name="parent"/> placed by its top-left corner.</summary>
    private static T Element<T>(SceneObject parent, string name, Vector2 at, Vector2 size) where T : UiElement, new()
    {
        var o = new SceneObject(name);
        var e = o.AddComponent<T>();
        e.Anchor = Vector2.Zero;
        e.Pivot = Vector2.Zero;
        e.Position = at;
        e.Size = size;
        o.SetParent(parent, false);
        return e;
    }

    private static UiText Text(SceneObject parent, string name, string text, Vector2 at, Vector2 size, float fontSize, TextAlign align)
    {
        var t = Element<UiText>(parent, name, at, size);
        t.Text = text;
        t.FontSize = fontSize;
        t.Align = align;
        t.Shadow = false;
        return t;
    }

    private static UiButton Button(SceneObject parent, string name, string label, Vector2 at, Vector2 size, float fontSize, Rgba color)
    {
        var b = Element<UiButton>(parent, name, at, size);
        b.Label = label;
        b.FontSize = fontSize;
        b.Normal = color;
        b.Hover = Lighter(color, 0.15f);
        b.Pressed = Lighter(color, -0.15f);
        return b;
    }

    private static Rgba Lighter(Rgba c, float by) => new(Math.Clamp(c.R + by, 0, 1), Math.Clamp(c.G + by, 0, 1), Math.Clamp(c.B + by, 0, 1), c.A);

    /// <summary>The piece drawn by the window's renderer in the box <paramref name="at"/>, <paramref name="size"/>
    /// of the button; with no window, its silhouette drawn from the template's meshes.</summary>
    private void AddIcon(UiButton button, string template, Vector2 at, Vector2 size)
    {
        // Drawn at three times the reference size, so it stays sharp in a larger window.
        _iconContext ??= new SceneReadContext(_contentRoot, GameComponents.CreateRegistry(), LayerTable.Standard());
        if (PalettePicture.Take(Scene, _iconContext, template, (int)(size.X * 3), (int)(size.Y * 3)) is { } picture)
        {
            var image = Image(button.Object, "Icon", at, size, Rgba.White);
            image.Picture = picture;
            return;
        }
        List<PaletteIcon.Rect> rects;
        try
        {
            var file = Path.Combine(_contentRoot, "templates", template + ".json");
            if (_iconLook is null)
            {
                var look = Path.Combine(_contentRoot, "looks", "default.json");
                _iconLook = PaletteIcon.LookColors(DataNode.Parse(look, File.ReadAllText(look)));
            }
            rects = PaletteIcon.Build(DataNode.Parse(file, File.ReadAllText(file)), _iconLook);
        }
        catch (Exception e) when (e is IOException or SceneFileException)
        {
            return;
        }
        // The silhouette's unit square, as large as the box allows, in its middle.
        float side = MathF.Min(size.X, size.Y);
        var corner = at + (size - new Vector2(side)) / 2;
        int i = 0;
        foreach (var r in rects)
            // Screen y grows downwards; the icon's y grows upwards.
            Image(button.Object, "Icon" + i++, corner + new Vector2(r.Min.X, 1 - r.Max.Y) * side, Vector2.Max((r.Max - r.Min) * side, new Vector2(1)), r.Color);
    }

    /// <summary>A plain rect that lets the pointer through to the button under it.</summary>
    private static UiImage Image(SceneObject parent, string name, Vector2 at, Vector2 size, Rgba color)
    {
        var img = Element<UiImage>(parent, name, at, size);
        img.Color = color;
        img.Roundness = 0;
        img.BlocksPointer = false;
        return img;
    }

    // ---- each frame ----

    protected override void OnFrame()
    {
        HandleKeys();
        HandlePointer();
        if (_waypoint >= _editor.Document.Waypoints.Count || _editor.Selected is not null) _waypoint = -1;
        if (_drawnVersion != _editor.Version || _drawnSelection != _editor.Selected || _drawnWaypoint != _waypoint) Redraw();
        FitStatusBar();
        FitCamera();
        var doc = _editor.Document;
        if (_typing != TextField.None)
        {
            // The text as it is typed, with a caret.
            var typing = (_typing == TextField.Name ? "name: " : "note: ") + TextOf(_typing) + "_  (Enter keeps, Esc cancels)";
            if (_status.Text != typing) _status.Text = typing;
            _statusShown = default;
            return;
        }
        // Written again only when something it shows changed: a steady frame makes no garbage.
        var shown = (_session.Status, doc.Caption, doc.Pieces.Count, doc.Ropes.Count, doc.Waypoints.Count, _editor.SnapToGrid, _chainNext, _armed);
        if (shown != _statusShown)
        {
            _statusShown = shown;
            _status.Text = (_session.Status.Length > 0 ? _session.Status + "  ·  " : "") +
                           $"{doc.Caption} · {doc.Pieces.Count} pieces · {doc.Ropes.Count} ropes · {doc.Waypoints.Count} waypoints · grid {(_editor.SnapToGrid ? "on" : "off")} · drag makes {(_chainNext ? "chains" : "ropes")}" +
                           (_armed is not null ? $" · placing {_armed}" : "");
        }
    }

    private (string, string, int, int, int, bool, bool, string?) _statusShown;
    private UiImage _statusBar = null!;

    /// <summary>The status bar spans the view between the two panels: a narrower window (4:3)
    /// has less of the reference width, and a bar of fixed width would cover the palette's last row.</summary>
    private void FitStatusBar()
    {
        var screen = Input.ScreenSize;
        float width = MathF.Max(120, screen.X / UiCanvas.ScaleFor(screen) - PaletteWidth - PanelWidth);
        _statusBar.Size = new Vector2(width, _statusBar.Size.Y);
        _status.Size = new Vector2(width - 16, _status.Size.Y);
        // A window taller than 16:9 gets panels down to its bottom edge.
        float height = MathF.Max(720, screen.Y / UiCanvas.ScaleFor(screen));
        foreach (var panel in _sidePanels) panel.Size = new Vector2(panel.Size.X, height);
    }

    private readonly UiImage[] _sidePanels = new UiImage[2];

    // The view between the panels at the reference window (1280 × 720): its width in pixels and
    // how far its middle sits left of the window's middle.
    private const float RefViewWidth = 1280 - PaletteWidth - PanelWidth, RefViewShift = (PanelWidth - PaletteWidth) / 2f;
    private Vector2 _fittedFor;
    private (Vector3 Position, float Height)? _cameraAtReference;

    /// <summary>The camera shows between the panels the part of the level that it shows at the
    /// reference window, whatever the window's shape: a narrower window moves it back and aside,
    /// so the ship never hides under the inspector. At 1280 × 720 it stays where the scene put it.</summary>
    private void FitCamera()
    {
        var screen = Input.ScreenSize;
        if (screen == _fittedFor || screen.X <= 0 || screen.Y <= 0 || ViewCamera.FindMain(Scene) is not { } cam) return;
        _fittedFor = screen;
        var t = cam.Transform;
        _cameraAtReference ??= (t.WorldPosition, 720f);
        var (p0, h0) = _cameraAtReference.Value;
        float scale = UiCanvas.ScaleFor(screen);
        float view = MathF.Max(1, screen.X - (PaletteWidth + PanelWidth) * scale);
        // How many times farther the camera stands: the view between the panels keeps the
        // reference's share of the height across its width, and never shows less height.
        float farther = MathF.Max(1, RefViewWidth / h0 / (view / screen.Y));
        var forward = t.Forward;
        // The point on the rope plane (z = 0) that the camera looks at stays where it was.
        float toPlane = MathF.Abs(forward.Z) > 1e-5f ? -p0.Z / forward.Z : 0;
        var look = p0 + forward * toPlane;
        var position = farther == 1 ? p0 : look - forward * (toPlane * farther);
        // World units per pixel on the rope plane, then the shift that puts the reference view's
        // middle in the middle of this one.
        float unitsAtReference = 2 * toPlane * MathF.Tan(cam.FieldOfView * MathF.PI / 360f) / h0;
        float units = unitsAtReference * farther * h0 / screen.Y;
        float middleOffset = ((PaletteWidth - PanelWidth) * scale) / 2;
        position.X += -RefViewShift * unitsAtReference - middleOffset * units;
        t.WorldPosition = position;
    }

    // A coordinate as the inspector shows it: rounded first, so a hair below zero reads "0", not "-0".
    private static float Shown(float v) => MathF.Round(v, 2) + 0f;

    private bool Ctrl => Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
    private bool Shift => Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);

    /// <summary>The text field that the keyboard types into, if any.</summary>
    private enum TextField { None, Name, Note }

    private TextField _typing;
    private string _typingFrom = "";

    private string TextOf(TextField field) => field == TextField.Name ? _editor.Document.Caption : _editor.Document.Note;

    private void SetTextQuietly(TextField field, string text)
    {
        if (field == TextField.Name) _editor.Document.Caption = text;
        else _editor.Document.Note = text;
    }

    private void StartNaming() => StartTyping(TextField.Name);

    private void StartNote() => StartTyping(TextField.Note);

    private void StartTyping(TextField field)
    {
        _typing = field;
        _typingFrom = TextOf(field);
        // What is typed replaces the old text as it is typed; Esc gives the old text back.
        SetTextQuietly(field, "");
        _session.Status = field == TextField.Name ? "type the level's name, Enter ends" : "type the level's note, what it teaches; Enter ends";
    }

    private void HandleTyping()
    {
        var field = _typing;
        var now = TextOf(field);
        var typed = TextEntry.Edit(now, Input.TypedText, Input.GetKeyDown(Key.Backspace), field == TextField.Name ? MaxCaption : MaxNote, capitalWords: field == TextField.Name);
        if (typed != now) SetTextQuietly(field, typed);
        bool cancel = Input.GetKeyDown(Key.Escape);
        if (!cancel && !Input.GetKeyDown(Key.Enter)) return;
        _typing = TextField.None;
        // Typed without history, set in one command.
        SetTextQuietly(field, _typingFrom);
        var text = cancel || typed.Trim().Length == 0 ? _typingFrom : typed;
        if (field == TextField.Name) _editor.SetCaption(text);
        else _editor.SetNote(text);
        _session.Status = field == TextField.Name ? $"named \"{_editor.Document.Caption}\"" : $"note: \"{_editor.Document.Note}\"";
        Redraw();
    }

    private const int MaxCaption = 40, MaxNote = 160;

    private void HandleKeys()
    {
        if (_typing != TextField.None)
        {
            HandleTyping();
            return;
        }
        var sel = _editor.Selected;
        if (Ctrl && Input.GetKeyDown(Key.Z)) _editor.Undo();
        else if (Ctrl && Input.GetKeyDown(Key.Y)) _editor.Redo();
        else if (Ctrl && Input.GetKeyDown(Key.D) && sel is not null) _editor.Duplicate(sel);
        else if (Ctrl && Input.GetKeyDown(Key.S)) Save();
        else if (Input.GetKeyDown(Key.F5)) Play();
        else if (Input.GetKeyDown(Key.Delete) && sel is not null) _editor.Delete(sel);
        else if (Input.GetKeyDown(Key.G)) ToggleGrid();
        else if (Input.GetKeyDown(Key.C)) { _chainNext = !_chainNext; _session.Status = _chainNext ? "right-drag makes a chain" : "right-drag makes a rope"; }
        else if (Input.GetKeyDown(Key.K)) KeepPlay();
        else if (Input.GetKeyDown(Key.N)) StartNaming();
        else if (Input.GetKeyDown(Key.T)) StartNote();
        else if (Input.GetKeyDown(Key.Escape)) { _armed = null; _editor.Selected = null; _waypoint = -1; }
        else if (Input.GetKeyDown(Key.H) && Pointer() is { } h) _editor.SetDrop(h);
        else if (Input.GetKeyDown(Key.W) && Pointer() is { } w) _editor.AddWaypoint(w.X, GroundTop(w.X));
        else if (Input.GetKeyDown(Key.Backspace) && sel is not null && _editor.Document.Piece(sel) is { Patrol.Count: > 0 } walker)
            _editor.RemovePatrolPoint(sel, walker.Patrol.Count - 1);
        else if ((Input.GetKeyDown(Key.Backspace) || Input.GetKeyDown(Key.Delete)) && _waypoint >= 0) _editor.RemoveWaypoint(_waypoint);
        else if (Input.GetKeyDown(Key.Backspace)) _editor.RemoveWaypoint(_editor.Document.Waypoints.Count - 1);
        else if (Input.GetKeyDown(Key.P) && TargetWaypoint() is >= 0 and var pw) TogglePause(pw);
        else if (Input.GetKeyDown(Key.J) && TargetWaypoint() is >= 0 and var jw) ToggleJump(jw, Shift);
        else if (Input.GetKeyDown(Key.J)) _session.Status = "J: select a waypoint or point at one first";
        else if (sel is not null)
        {
            int dx = Input.GetKeyDown(Key.Right) ? 1 : Input.GetKeyDown(Key.Left) ? -1 : 0;
            int dy = Input.GetKeyDown(Key.Up) ? 1 : Input.GetKeyDown(Key.Down) ? -1 : 0;
            if ((dx != 0 || dy != 0) && Shift && _editor.Document.Piece(sel) is { } p)
                _editor.Scale(sel, p.Scale + new Vector3(dx * 0.5f, dy * 0.5f, 0));
            else if (dx != 0 || dy != 0) _editor.Nudge(sel, dx, dy);
            else if (Input.GetKeyDown(Key.Q)) _editor.Rotate(sel, 15);
            else if (Input.GetKeyDown(Key.E)) _editor.Rotate(sel, -15);
        }
    }

    private void HandlePointer()
    {
        var ui = UiSystem.For(Scene);
        var overUi = ui.PointerTarget is not null;
        var at = Pointer();
        if (Input.GetButtonDown(0))
        {
            foreach (var (b, t) in _palette)
                if (b.ScreenRect.Contains(Input.PointerPosition)) _dragTemplate = t;
            if (!overUi && at is { } p)
            {
                if (_armed is not null)
                {
                    _editor.Place(_armed, p);
                    if (!Shift) _armed = null;
                }
                else if (Ctrl && _editor.Selected is { } enemy && _editor.Document.Piece(enemy) is { } walker)
                {
                    var refusal = _editor.AddPatrolPoint(enemy, p);
                    _session.Status = refusal is null ? $"{enemy} patrols {walker.Patrol.Count} points" : "no patrol: " + refusal;
                }
                else if (PatrolPointAt(p) is >= 0 and var point)
                {
                    _dragPatrol = point;
                    _dragPatrolFrom = _editor.Document.Piece(_editor.Selected!)!.Patrol[point];
                }
                else if (WaypointAt(p, 0.45f) is >= 0 and var waypoint)
                {
                    _editor.Selected = null;
                    _waypoint = waypoint;
                }
                else if (Pick(p) is { } picked)
                {
                    _editor.Selected = picked;
                    _dragging = picked;
                    _dragFrom = Position(picked) ?? p;
                    _dragGrab = p - _dragFrom;
                }
                else
                {
                    _editor.Selected = null;
                    _waypoint = -1;
                }
            }
        }
        if (_dragging is not null && Input.GetButton(0) && at is { } to && Position(_dragging) is { } now)
        {
            var target = _editor.Snap(to - _dragGrab);
            if (target != now) SetPositionQuietly(_dragging, target);
        }
        if (_dragPatrol >= 0 && Input.GetButton(0) && at is { } patrolTo && _editor.Selected is { } owner && _editor.Document.Piece(owner) is { } ownerPiece && _dragPatrol < ownerPiece.Patrol.Count)
        {
            // Dragged without history; the move is one command when the button comes up.
            ownerPiece.Patrol[_dragPatrol] = _editor.Snap(patrolTo) with { Z = ownerPiece.Patrol[_dragPatrol].Z };
            _drawnVersion = -1;
        }
        if (Input.GetButtonUp(0) && _dragPatrol >= 0)
        {
            if (_editor.Selected is { } owner2 && _editor.Document.Piece(owner2) is { } moved && _dragPatrol < moved.Patrol.Count && moved.Patrol[_dragPatrol] != _dragPatrolFrom)
            {
                var end = moved.Patrol[_dragPatrol];
                moved.Patrol[_dragPatrol] = _dragPatrolFrom;
                _editor.MovePatrolPoint(owner2, _dragPatrol, end);
                _session.Status = $"{owner2}'s patrol point {_dragPatrol} at {Shown(end.X):0.##}, {Shown(end.Y):0.##}";
            }
            _dragPatrol = -1;
        }
        if (Input.GetButtonUp(0))
        {
            if (_dragging is not null && Position(_dragging) is { } end && end != _dragFrom)
            {
                // The drag moved the piece without history; the move is one command.
                SetPositionQuietly(_dragging, _dragFrom);
                MoveCommand(_dragging, end);
            }
            _dragging = null;
            if (_dragTemplate is not null)
            {
                if (!overUi && at is { } drop) _editor.Place(_dragTemplate, drop);
                else if (_palette.Exists(e => e.Template == _dragTemplate && e.Button.ScreenRect.Contains(Input.PointerPosition))) _armed = _dragTemplate;
                _dragTemplate = null;
            }
            foreach (var (b, run) in _buttons)
                if (b.ScreenRect.Contains(Input.PointerPosition)) run();
            foreach (var (b, key, step) in _fieldButtons)
                if (b.ScreenRect.Contains(Input.PointerPosition)) StepField(key, step);
        }
        // A rope: right-drag from its anchor to what it holds.
        if (Input.GetButtonDown(1) && !overUi && at is { } a) _ropeFrom = _editor.Snap(a);
        if (_ropeFrom is { } from && at is { } cur) DrawGhost(from, cur);
        if (Input.GetButtonUp(1) && _ropeFrom is { } anchor)
        {
            _ropeFrom = null;
            _ropeGhost?.SetActive(false);
            if (at is { } end && PickTarget(end) is { } target)
            {
                var kind = _chainNext ? "chain" : "rope";
                _editor.Connect(anchor, target, out var refusal, _chainNext);
                _session.Status = refusal is null ? $"{kind} to {target}, {_editor.Document.RopeLength(_editor.Document.Ropes[^1]):0.0} long" : $"no {kind}: " + refusal;
            }
        }
    }

    /// <summary>The point of the selected piece's patrol under the pointer, or −1.</summary>
    private int PatrolPointAt(Vector3 at)
    {
        if (_editor.Selected is not { } sel || _editor.Document.Piece(sel) is not { Patrol.Count: > 0 } piece) return -1;
        int best = -1;
        float bestD = 0.6f;
        // The first point stands where the piece does: picking there picks the piece.
        for (int i = 1; i < piece.Patrol.Count; i++)
        {
            float d = Vector2.Distance(new Vector2(at.X, at.Y), new Vector2(piece.Patrol[i].X, piece.Patrol[i].Y));
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>The waypoint nearest the pointer within <paramref name="reach"/>, or −1.</summary>
    private int WaypointAt(Vector3 at, float reach = 1)
    {
        var points = _editor.Document.Waypoints;
        int best = -1;
        for (int i = 0; i < points.Count; i++)
            if (Vector2.Distance(new Vector2(at.X, at.Y), new Vector2(points[i].Position.X, points[i].Position.Y)) < reach && (best < 0 || MathF.Abs(points[i].Position.X - at.X) < MathF.Abs(points[best].Position.X - at.X))) best = i;
        return best;
    }

    /// <summary>What P and J act on: the selected waypoint, else the one under the pointer (−1: none).</summary>
    private int TargetWaypoint() => _waypoint >= 0 ? _waypoint : Pointer() is { } at ? WaypointAt(at) : -1;

    /// <summary>The waypoint makes the hero wait 1.5 s, or no longer.</summary>
    private void TogglePause(int best)
    {
        var points = _editor.Document.Waypoints;
        _editor.SetPause(best, points[best].Pause > 0 ? 0 : 1.5);
        _session.Status = points[best].Pause > 0 ? $"the hero waits {points[best].Pause} s at waypoint {best}" : $"the hero walks on at waypoint {best}";
    }

    /// <summary>The height a new leap takes, and the step by which Shift+J raises it.</summary>
    private const double JumpHeight = 1.5, JumpStep = 0.5;

    /// <summary>J: the hero leaps from the waypoint to the next one, or walks again; Shift+J leaps
    /// higher (past the highest it starts low again).</summary>
    private void ToggleJump(int best, bool higher)
    {
        var points = _editor.Document.Waypoints;
        double was = points[best].Jump;
        double height = !higher ? (was > 0 ? 0 : JumpHeight) : was <= 0 ? JumpHeight : was + JumpStep > LevelEditor.MaxJump ? JumpStep : was + JumpStep;
        _editor.SetJump(best, height);
        _session.Status = height > 0
            ? $"the hero jumps from waypoint {best} to the {(best + 1 < points.Count ? "next" : "ship's deck")}, {height:0.0} high"
            : $"the hero walks from waypoint {best}";
    }

    private void MoveCommand(string name, Vector3 to)
    {
        var doc = _editor.Document;
        if (doc.Piece(name) is not null) _editor.Move(name, to);
        else
        {
            var from = Position(name)!.Value;
            var step = _editor.SnapToGrid ? _editor.GridStep : LevelEditor.FineNudge;
            // Holder and anchors move by whole steps, each step one nudge folded into one undo below.
            int dx = (int)MathF.Round((to.X - from.X) / step), dy = (int)MathF.Round((to.Y - from.Y) / step);
            if (name == LevelDocument.HolderName) _editor.SetDrop(from + new Vector3(dx * step, dy * step, 0));
            else for (int i = 0; i < Math.Abs(dx) + Math.Abs(dy); i++) _editor.Nudge(name, i < Math.Abs(dx) ? Math.Sign(dx) : 0, i < Math.Abs(dx) ? 0 : Math.Sign(dy));
        }
    }

    private void SetPositionQuietly(string name, Vector3 p)
    {
        var doc = _editor.Document;
        if (doc.Piece(name) is { } piece)
        {
            // The patrol goes along, as the move command will take it.
            for (int i = 0; i < piece.Patrol.Count; i++) piece.Patrol[i] += p - piece.Position;
            piece.Position = p;
        }
        else if (doc.Ropes.Find(r => r.Name == name) is { } rope) rope.Anchor = p;
        else if (name == LevelDocument.HolderName) doc.Drop = p;
        _drawnVersion = -1;
    }

    private Vector3? Position(string name)
    {
        var doc = _editor.Document;
        return doc.Piece(name)?.Position ?? doc.Ropes.Find(r => r.Name == name)?.Anchor ?? (name == LevelDocument.HolderName ? doc.Drop : null);
    }

    /// <summary>The nearest thing under the pointer: a rope's anchor, the holder, or a piece.</summary>
    private string? Pick(Vector3 p)
    {
        var doc = _editor.Document;
        string? best = null;
        float bestD = 1.2f;
        void Try(string name, Vector3 at, float reach)
        {
            float d = Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(at.X, at.Y)) / reach;
            if (d < bestD) { bestD = d; best = name; }
        }
        foreach (var r in doc.Ropes) Try(r.Name, r.Anchor, 0.6f);
        Try(LevelDocument.HolderName, doc.Drop, 0.8f);
        foreach (var piece in doc.Pieces)
        {
            // Long pieces (ground, beams) are picked anywhere along their length.
            float half = MathF.Max(0.5f, piece.Scale.X * 0.5f);
            var along = new Vector3(Math.Clamp(p.X, piece.Position.X - half, piece.Position.X + half), piece.Position.Y, 0);
            Try(piece.Name, along, 1.0f);
        }
        return best;
    }

    private string? PickTarget(Vector3 p)
    {
        var doc = _editor.Document;
        if (Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(doc.Drop.X, doc.Drop.Y)) < 1.0f) return LevelDocument.HolderName;
        return doc.Pieces.Where(x => _editor.Kit.Entry(x.Template) is { Hangs: true })
            .OrderBy(x => Vector3.Distance(x.Position, p)).FirstOrDefault(x => Vector3.Distance(x.Position, p) < 1.2f)?.Name;
    }

    /// <summary>The top of the highest ground piece under x (0 when there is none): where a waypoint's hero walks.</summary>
    private float GroundTop(float x)
    {
        float top = 0;
        foreach (var p in _editor.Document.Pieces)
            if (p.Template is "ground" or "cliff" && MathF.Abs(x - p.Position.X) <= p.Scale.X * 0.5f) top = MathF.Max(top, p.Position.Y);
        return top;
    }

    private Vector3? Pointer() => ViewCamera.FindMain(Scene) is { } cam ? EditorPlayRecorder.OnRopePlane(cam, Input.PointerPosition) : null;

    // ---- the commands of the buttons ----

    private void ToggleGrid() => _editor.SnapToGrid = !_editor.SnapToGrid;

    private void NewDocument()
    {
        _session.Editor = _editor = new LevelEditor(_editor.Kit, NewLevel());
        _session.Solution = _session.Losing = null;
        _drawnVersion = -1;
    }

    private int _shippedOpened, _savedOpened;

    /// <summary>Each click opens a copy of the next shipped level (the copy is saved under its own name).</summary>
    private void OpenNextShipped()
    {
        var files = Directory.GetFiles(Path.Combine(_contentRoot, "levels"), "level??.json").Order(StringComparer.Ordinal).ToList();
        if (files.Count == 0) return;
        _shippedOpened = _shippedOpened % files.Count + 1;
        Open(files[_shippedOpened - 1], copy: true, $"a copy of level {_shippedOpened}");
    }

    /// <summary>Each click opens the next of the player's saved levels.</summary>
    private void OpenNextSaved()
    {
        var files = _store.Levels();
        if (files.Count == 0)
        {
            _session.Status = $"no saved levels in {_store.Folder}";
            return;
        }
        _savedOpened = _savedOpened % files.Count + 1;
        Open(files[_savedOpened - 1], copy: false, Path.GetFileName(files[_savedOpened - 1]));
    }

    private void Open(string file, bool copy, string what)
    {
        LevelDocument doc;
        List<ScriptEvent>? solution = null, losing = null;
        try
        {
            doc = LevelStore.Load(file);
            // A saved level's scripts come with it, so saving it again keeps them.
            var stem = file[..^".json".Length];
            if (!copy && File.Exists(stem + ".solution.json")) solution = ScriptedInput.FromFile(stem + ".solution.json").Events.ToList();
            if (!copy && File.Exists(stem + ".losing.json")) losing = ScriptedInput.FromFile(stem + ".losing.json").Events.ToList();
        }
        catch (Exception e) when (e is SceneFileException or IOException)
        {
            _session.Status = "cannot open it: " + e.Message;
            return;
        }
        if (copy) doc.Caption = "Copy of " + doc.Caption;
        _session.Editor = _editor = new LevelEditor(_editor.Kit, doc);
        _session.Solution = solution;
        _session.Losing = losing;
        _session.File = copy ? null : file;
        _session.Status = "opened " + what;
        _drawnVersion = -1;
    }

    private void KeepPlay()
    {
        if (_session.LastPlay.Count == 0 || _session.LastResult is not ("won" or "lost"))
        {
            _session.Status = "no finished play to keep: F5 plays the level";
            return;
        }
        if (_session.LastResult == "won") _session.Solution = _session.LastPlay.ToList();
        else _session.Losing = _session.LastPlay.ToList();
        _drawnVersion = -1;
        _session.Status = $"kept the {_session.LastResult} play as the {(_session.LastResult == "won" ? "solution" : "losing script")} ({_session.LastPlay.Count} events)";
    }

    private void Save()
    {
        var file = _store.Save(_editor.Document, _session.Solution, _session.Losing, out var problems);
        if (file is null)
        {
            _session.Status = "not saved: " + string.Join("; ", problems);
            return;
        }
        _session.File = file;
        _session.Status = $"saved {file}" + (_session.Solution is null ? " (no solution kept yet)" : "");
        Log.Info($"editor: saved {file}");
    }

    /// <summary>Saves, then plays the saved file with the level checker (a few random plans) and shows its verdict.</summary>
    private void Check()
    {
        Save();
        if (_session.File is not { } file || !File.Exists(file)) return;
        var r = LevelStore.Check(_contentRoot, file, new LevelCheckOptions { Plans = 20, SlackCap = LevelChecker.MinWindow });
        _session.Status = $"checker: solution {r.Solution}, losing {r.Losing}, idle {r.Idle}, sweep {r.Sweep01}/{r.Sweep05}, random wins {r.PlansWon}/{r.Plans}" +
                          (r.Problems.Count > 0 ? " — " + string.Join("; ", r.Problems) : " — every rule holds");
        Log.Info("editor: " + _session.Status);
    }

    /// <summary>Plays the level as it stands: the game scene opens with it as its only level.</summary>
    private void Play()
    {
        var problems = _store.Problems(_editor.Document);
        if (problems.Count > 0)
        {
            _session.Status = "cannot play yet: " + string.Join("; ", problems);
            return;
        }
        var text = PlayText(_editor.Document);
        Loop.StateOf<IncludeSubstitutes>().Files[EditorSession.LevelFilesPattern] = DataNode.Parse("the edited level", text);
        _session.Playing = true;
        GameManager.chosenLevel = 1;
        Loop.Scenes.Load(GameManager.GameSceneName);
    }

    /// <summary>The level's text with the recorder that brings the play back to the editor.</summary>
    public static string PlayText(LevelDocument doc)
    {
        var copy = doc.Clone();
        copy.Extras.Add(new System.Text.Json.Nodes.JsonObject
        {
            ["name"] = EditorSession.PlayObjectName,
            ["components"] = new System.Text.Json.Nodes.JsonArray(new System.Text.Json.Nodes.JsonObject { ["type"] = nameof(EditorPlayRecorder) }),
        });
        return copy.Write();
    }

    // ---- the inspector ----

    // The inspector's keys for a selected waypoint's wait and leap.
    private const string WaitKey = "#wait", LeapKey = "#leap";

    private void StepField(string key, int step)
    {
        if (key is WaitKey or LeapKey)
        {
            if (_waypoint < 0) return;
            var w = _editor.Document.Waypoints[_waypoint];
            var value = Math.Max(0, (key == WaitKey ? w.Pause : w.Jump) + step * 0.5);
            var refused = key == WaitKey ? _editor.SetPause(_waypoint, value) : _editor.SetJump(_waypoint, value);
            _session.Status = refused is not null ? "refused: " + refused : key == WaitKey ? $"the hero waits {value} s at waypoint {_waypoint}" : $"the hero leaps {value} high from waypoint {_waypoint}";
            return;
        }
        if (_editor.Selected is not { } sel || _editor.Document.Piece(sel) is not { } piece) return;
        var field = _editor.Kit.Fields(piece.Template).First(f => f.Key == key);
        string text;
        if (field.IsEnum)
        {
            var choices = field.Choices;
            var now = piece.Fields.TryGetValue(key, out var v) ? (string)v : choices[0];
            text = choices[(Array.IndexOf(choices.ToArray(), now) + step + choices.Count) % choices.Count];
        }
        else
        {
            double now = piece.Fields.TryGetValue(key, out var v) ? Convert.ToDouble(v, CultureInfo.InvariantCulture) : field.Default ?? 0;
            double by = Math.Max(Math.Abs(now) * 0.1, field.Type == typeof(int) ? 1 : 0.1);
            text = Math.Round(now + step * by, field.Type == typeof(int) ? 0 : 2).ToString(CultureInfo.InvariantCulture);
        }
        _session.Status = _editor.SetField(sel, key, text) is { } refusal ? "refused: " + refusal : $"{key} = {text}";
    }

    /// <summary>The − and + beside the inspector's line <paramref name="line"/>, stepping <paramref name="key"/>.</summary>
    private void AddStepButtons(int line, string key)
    {
        float y = InspectorTop + line * LineHeight;
        var minus = Button(_fieldRoot, "Minus", "-", new Vector2(236, y), new Vector2(24, LineHeight - 2), 14, new Rgba(0.4f, 0.3f, 0.3f));
        var plus = Button(_fieldRoot, "Plus", "+", new Vector2(264, y), new Vector2(24, LineHeight - 2), 14, new Rgba(0.3f, 0.4f, 0.3f));
        _fieldButtons.Add((minus, key, -1));
        _fieldButtons.Add((plus, key, 1));
    }

    private void Redraw()
    {
        _drawnVersion = _editor.Version;
        _drawnSelection = _editor.Selected;
        _drawnWaypoint = _waypoint;
        DrawPreview();
        DrawInspector();
    }

    private void DrawInspector()
    {
        foreach (var (b, _, _) in _fieldButtons) Destroy(b.Object);
        _fieldButtons.Clear();
        var doc = _editor.Document;
        var sel = _editor.Selected;
        var lines = new List<string>();
        if (sel is null && _waypoint >= 0)
        {
            var w = doc.Waypoints[_waypoint];
            lines.Add($"Waypoint {_waypoint} at {Shown(w.Position.X):0.##}, {Shown(w.Position.Y):0.##}");
            lines.Add(_waypoint + 1 < doc.Waypoints.Count ? $"on to waypoint {_waypoint + 1}" : "on to the ship's deck");
            foreach (var (label, key, value, max) in new[] { ("wait", WaitKey, w.Pause, 30.0), ("leap", LeapKey, w.Jump, LevelEditor.MaxJump) })
            {
                lines.Add($"{label} {value:0.#}{(key == WaitKey ? " s" : "")} [0–{max:g}]");
                AddStepButtons(lines.Count - 1, key);
            }
        }
        else if (sel is null)
        {
            lines.Add("Nothing selected.");
            lines.Add("Drag in a piece.");
            lines.Add("");
            lines.Add("Note (T):");
            lines.AddRange(doc.Note.Length > 0 ? TextEntry.Wrap(doc.Note, 32) : ["(none: type what the level teaches)"]);
        }
        else if (doc.Piece(sel) is { } piece)
        {
            lines.Add($"{piece.Name} ({piece.Template})");
            lines.Add($"at {Shown(piece.Position.X):0.##}, {Shown(piece.Position.Y):0.##} · turned {MathF.Round(piece.Rotation.Z) + 0f:0}°");
            lines.Add($"scale {Shown(piece.Scale.X):0.##} × {Shown(piece.Scale.Y):0.##}");
            if (_editor.Kit.Patrols(piece.Template))
                // Kept short: a wider line shrinks the whole text and it leaves the − / + rows.
                lines.Add(piece.Patrol.Count > 0 ? $"patrol: {piece.Patrol.Count} points" : "patrol: none");
            foreach (var f in _editor.Kit.Fields(piece.Template).Take(10))
            {
                var value = piece.Fields.TryGetValue(f.Key, out var v) ? Convert.ToString(v, CultureInfo.InvariantCulture) : f.Default?.ToString(CultureInfo.InvariantCulture) ?? (f.IsEnum ? "(template's)" : "-");
                lines.Add($"{f.Field} {value}" + (f.Range is { } r ? $" [{r.Min:g}–{r.Max:g}]" : ""));
                AddStepButtons(lines.Count - 1, f.Key);
            }
        }
        else if (doc.Ropes.Find(r => r.Name == sel) is { } rope) lines.Add($"{rope.Name} → {rope.Target}, {doc.RopeLength(rope):0.00} long");
        else if (sel == LevelDocument.HolderName) lines.Add($"Hero drops from {Shown(doc.Drop.X):0.##}, {Shown(doc.Drop.Y):0.##}");
        lines.Add("");
        lines.Add($"Solution: {(_session.Solution is null ? "no" : "yes")} · losing: {(_session.Losing is null ? "no" : "yes")}");
        _inspector.Text = string.Join("\n", lines);
        // One line a row from the top: the text sits in the middle of its box, so the box fits it.
        // Nothing selected shows no − / + buttons: the note may take the panel's width.
        _inspector.Size = new Vector2(sel is null ? 280 : 220, lines.Count * LineHeight);
    }

    // ---- the level drawn ----

    private void DrawPreview()
    {
        if (_preview is not null) Destroy(_preview);
        _preview = new SceneObject("Preview");
        var doc = _editor.Document;
        try
        {
            var ctx = new SceneReadContext(_contentRoot, GameComponents.CreateRegistry(), LayerTable.Standard());
            foreach (var root in SceneFileReader.ReadLevelFile(DataNode.Parse("level", doc.Write()), ctx))
                Copy(root, _preview, true);
        }
        catch (SceneFileException e)
        {
            _session.Status = e.Message;
        }
        foreach (var r in doc.Ropes)
            if (doc.TargetPosition(r.Target) is { } t) Line(_preview, r.Anchor, t, r.Name == _editor.Selected ? new Rgba(1, 0.9f, 0.2f) : r.IsChain ? new Rgba(0.54f, 0.56f, 0.6f) : new Rgba(0.79f, 0.65f, 0.42f), r.IsChain ? 0.16f : 0.1f);
        Marker(_preview, doc.Drop, new Rgba(1, 0.85f, 0.2f), 0.3f);
        for (int i = 0; i < doc.Waypoints.Count; i++)
        {
            var w = doc.Waypoints[i];
            Marker(_preview, w.Position, w.Jump > 0 ? new Rgba(0.95f, 0.3f, 0.9f) : w.Pause > 0 ? new Rgba(1, 0.5f, 0.1f) : new Rgba(0.2f, 0.9f, 1f), w.Jump > 0 ? 0.35f : 0.25f);
            var next = i + 1 < doc.Waypoints.Count ? doc.Waypoints[i + 1].Position : doc.ShipPosition + new Vector3(-2.5f, LevelDocument.DeckHeight, 0);
            if (w.Jump > 0) Arc(_preview, w.Position, next, (float)w.Jump, new Rgba(0.95f, 0.3f, 0.9f, 0.9f));
            else Line(_preview, w.Position, next, new Rgba(0.2f, 0.9f, 1f, 0.8f), 0.05f);
        }
        foreach (var piece in doc.Pieces)
        {
            if (piece.Patrol.Count == 0) continue;
            bool mine = piece.Name == _editor.Selected;
            var color = mine ? new Rgba(1f, 0.35f, 0.2f) : new Rgba(0.8f, 0.4f, 0.3f, 0.6f);
            // Drawn in front of the piece, so that the walker does not hide its own path.
            var front = new Vector3(0, 0.15f, 0.5f);
            for (int i = 0; i < piece.Patrol.Count; i++)
            {
                Marker(_preview, piece.Patrol[i] + front, color, mine ? 0.3f : 0.2f);
                if (i + 1 < piece.Patrol.Count) Line(_preview, piece.Patrol[i] + front, piece.Patrol[i + 1] + front, color, mine ? 0.07f : 0.04f);
            }
        }
        if (_waypoint >= 0 && _waypoint < doc.Waypoints.Count)
            Box(_preview, doc.Waypoints[_waypoint].Position + new Vector3(0, -0.35f, 0.8f), new Vector3(0.9f, 0.15f, 0.15f), new Rgba(1, 0.95f, 0.2f), true);
        if (_editor.Selected is { } sel && Position(sel) is { } sp)
        {
            var size = _editor.Document.Piece(sel) is { } piece ? new Vector3(MathF.Max(1, piece.Scale.X) + 0.3f, 0.15f, 0.15f) : new Vector3(0.9f, 0.15f, 0.15f);
            Box(_preview, sp + new Vector3(0, -0.35f, 0.8f), size, new Rgba(1, 0.95f, 0.2f), true);
        }
        Scene.Add(_preview);
    }

    /// <summary>Copies what a tree shows (its meshes), nothing that acts: the editor's level never moves.</summary>
    private static void Copy(SceneObject from, SceneObject parent, bool forceActive)
    {
        var to = new SceneObject(from.Name);
        to.Transform.LocalPosition = from.Transform.LocalPosition;
        to.Transform.LocalRotation = from.Transform.LocalRotation;
        to.Transform.LocalScale = from.Transform.LocalScale;
        foreach (var c in from.Components)
            if (c is MeshView m)
            {
                var v = to.AddComponent<MeshView>();
                v.Shape = m.Shape;
                v.Mesh = m.Mesh;
                v.Material = m.Material;
                v.Size = m.Size;
                v.Offset = m.Offset;
                v.Flat = m.Flat;
                v.Enabled = m.Enabled;
            }
        to.SetParent(parent, false);
        if (!forceActive && !from.ActiveSelf) to.SetActive(false);
        foreach (var child in from.Children) Copy(child, to, false);
    }

    private static void Marker(SceneObject parent, Vector3 at, Rgba color, float size)
    {
        var o = new SceneObject("Marker");
        o.Transform.LocalPosition = at;
        var m = o.AddComponent<MeshView>();
        m.Shape = MeshKind.Sphere;
        m.Size = new Vector3(size);
        m.Material = new Material { Color = color, Unlit = true };
        o.SetParent(parent, false);
    }

    private static void Box(SceneObject parent, Vector3 at, Vector3 size, Rgba color, bool unlit)
    {
        var o = new SceneObject("Box");
        o.Transform.LocalPosition = at;
        var m = o.AddComponent<MeshView>();
        m.Shape = MeshKind.Box;
        m.Size = size;
        m.Material = new Material { Color = color, Unlit = unlit };
        o.SetParent(parent, false);
    }

    private static void Line(SceneObject parent, Vector3 a, Vector3 b, Rgba color, float width)
    {
        var o = new SceneObject("Line");
        var d = b - a;
        o.Transform.LocalPosition = (a + b) / 2;
        o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(d.Y, d.X));
        var m = o.AddComponent<MeshView>();
        m.Shape = MeshKind.Box;
        m.Size = new Vector3(d.Length(), width, width);
        m.Material = new Material { Color = color, Unlit = true };
        o.SetParent(parent, false);
    }

    /// <summary>A leap's arc as the hero's path mover flies it: <paramref name="rise"/> above the straight line at the middle.</summary>
    private static void Arc(SceneObject parent, Vector3 a, Vector3 b, float rise, Rgba color)
    {
        const int Pieces = 10;
        Vector3 At(float s) => Vector3.Lerp(a, b, s) + new Vector3(0, 4 * rise * s * (1 - s), 0);
        for (int k = 0; k < Pieces; k++) Line(parent, At(k / (float)Pieces), At((k + 1) / (float)Pieces), color, 0.06f);
    }

    private void DrawGhost(Vector3 from, Vector3 to)
    {
        _ropeGhost ??= new SceneObject("RopeGhost");
        if (_ropeGhost.Scene is null) Scene.Add(_ropeGhost);
        _ropeGhost.SetActive(true);
        foreach (var c in _ropeGhost.Children.ToArray()) Destroy(c);
        Line(_ropeGhost, from, to, new Rgba(1, 1, 1, 0.9f), 0.08f);
    }
}
