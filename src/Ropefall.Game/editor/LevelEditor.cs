using System.Numerics;

namespace Ropefall.Game.editor;

/// <summary>
/// The editor's commands on a <see cref="LevelDocument"/>: place, move, nudge, rotate, scale,
/// duplicate and delete pieces, connect ropes, set the drop point and the path, tune fields. Every
/// command that changes the level can be undone and redone; a command that is refused changes
/// nothing and leaves the history alone. Each step keeps the level's whole text, so an undo gives
/// back exactly the level that was.
/// </summary>
public sealed class LevelEditor
{
    private readonly List<string> _undo = new();
    private readonly List<string> _redo = new();

    public LevelEditor(EditorKit kit, LevelDocument? document = null)
    {
        Kit = kit;
        Document = document ?? new LevelDocument();
    }

    public EditorKit Kit { get; }
    public LevelDocument Document { get; private set; }

    /// <summary>The selected piece or rope, by name; null when nothing is.</summary>
    public string? Selected { get; set; }

    public bool SnapToGrid { get; set; } = true;
    public float GridStep { get; set; } = 0.5f;
    /// <summary>How far an arrow key moves a piece when the grid is off.</summary>
    public const float FineNudge = 0.1f;

    public bool CanUndo => _undo.Count > 0;
    public bool CanRedo => _redo.Count > 0;
    /// <summary>Bumped by every change, undo and redo: a view rebuilds when it differs from what it drew.</summary>
    public int Version { get; private set; }

    public Vector3 Snap(Vector3 p) =>
        SnapToGrid && GridStep > 0 ? new Vector3(MathF.Round(p.X / GridStep) * GridStep, MathF.Round(p.Y / GridStep) * GridStep, p.Z) : p;

    // ---- history ----

    private void Change(Action change)
    {
        var before = Document.Write();
        change();
        if (Document.Write() == before) return;
        _undo.Add(before);
        _redo.Clear();
        Version++;
    }

    public bool Undo() => Step(_undo, _redo);

    public bool Redo() => Step(_redo, _undo);

    private bool Step(List<string> from, List<string> to)
    {
        if (from.Count == 0) return false;
        to.Add(Document.Write());
        Document = LevelDocument.Read("editor", from[^1]);
        from.RemoveAt(from.Count - 1);
        if (Selected is { } s && Document.Piece(s) is null && Document.Ropes.TrueForAll(r => r.Name != s)) Selected = null;
        Version++;
        return true;
    }

    // ---- pieces ----

    /// <summary>Places a piece of <paramref name="template"/> and selects it; null if the kit has no such piece.</summary>
    public string? Place(string template, Vector3 position)
    {
        if (Kit.Entry(template) is not { } entry) return null;
        var name = Document.FreeName(Stem(template));
        Change(() => Document.Pieces.Add(new EditorPiece { Name = name, Template = template, Position = Snap(position), AtLevelRoot = entry.Hangs }));
        Selected = name;
        return name;
    }

    /// <summary>Moves a piece; its patrol moves with it.</summary>
    public bool Move(string name, Vector3 to)
    {
        if (Document.Piece(name) is not { } piece) return false;
        Change(() => Carry(name, Snap(to) - piece.Position));
        return true;
    }

    /// <summary>Moves a piece (with its patrol) or the holder, and what a chain ties to it: a chain
    /// has one length, so its anchor and what it holds move together. <paramref name="anchor"/>
    /// is a rope whose anchor moves too.</summary>
    private void Carry(string? target, Vector3 by, EditorRope? anchor = null)
    {
        if (anchor is not null) anchor.Anchor += by;
        if (target is null) return;
        if (Document.Piece(target) is { } piece) Shift(piece, by);
        else if (target == LevelDocument.HolderName) Document.Drop += by;
        if (anchor is null && Document.Ropes.Find(r => r.IsChain && r.Target == target) is { } chain) chain.Anchor += by;
    }

    private static void Shift(EditorPiece piece, Vector3 by)
    {
        piece.Position += by;
        for (int i = 0; i < piece.Patrol.Count; i++) piece.Patrol[i] += by;
    }

    /// <summary>Moves a piece, a rope's anchor or the holder by one step (the grid's, or a fine one with the grid off).</summary>
    public bool Nudge(string name, int dx, int dy)
    {
        var step = SnapToGrid ? GridStep : FineNudge;
        var by = new Vector3(dx * step, dy * step, 0);
        if (Document.Piece(name) is not null || name == LevelDocument.HolderName) Change(() => Carry(name, by));
        else if (Document.Ropes.Find(r => r.Name == name) is { } rope) Change(() => Carry(rope.IsChain ? rope.Target : null, by, rope));
        else return false;
        return true;
    }

    public bool Rotate(string name, float degrees)
    {
        if (Document.Piece(name) is not { } piece) return false;
        Change(() => piece.Rotation = piece.Rotation with { Z = Wrap(piece.Rotation.Z + degrees) });
        return true;
    }

    /// <summary>Sets a piece's scale; each part must be above 0 and at most 1000.</summary>
    public bool Scale(string name, Vector3 scale)
    {
        if (Document.Piece(name) is not { } piece || !(scale.X > 0 && scale.Y > 0 && scale.Z > 0) || MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)) > 1000) return false;
        Change(() => piece.Scale = scale);
        return true;
    }

    /// <summary>A copy of a piece one grid step up and to the right, selected; null if there is no such piece.</summary>
    public string? Duplicate(string name)
    {
        if (Document.Piece(name) is not { } piece) return null;
        var copy = piece.Clone();
        copy.Name = Document.FreeName(Stem(piece.Template));
        var step = MathF.Max(GridStep, 0.5f);
        Shift(copy, new Vector3(step, step, 0));
        if (copy.Patrol.Count > 0) copy.PatrolName = PatrolNameFor(copy.Name);
        Change(() => Document.Pieces.Add(copy));
        Selected = copy.Name;
        return copy.Name;
    }

    /// <summary>Deletes a piece (with the ropes that hold it) or a rope.</summary>
    public bool Delete(string name)
    {
        if (Document.Piece(name) is { } piece)
            Change(() =>
            {
                Document.Pieces.Remove(piece);
                Document.Ropes.RemoveAll(r => r.Target == name);
            });
        else if (Document.Ropes.Find(r => r.Name == name) is { } rope) Change(() => Document.Ropes.Remove(rope));
        else return false;
        if (Selected == name) Selected = null;
        return true;
    }

    // ---- an enemy's patrol ----

    /// <summary>Adds a point to the patrol of an enemy (a piece whose template walks a path), at the
    /// piece's own height; the first point makes the patrol, from where the piece stands. Null when
    /// it took, else the refusal.</summary>
    public string? AddPatrolPoint(string name, Vector3 at)
    {
        if (Document.Piece(name) is not { } piece) return $"there is no piece \"{name}\"";
        if (!Kit.Patrols(piece.Template)) return $"a {piece.Template} does not walk a patrol";
        var point = Snap(at) with { Y = piece.Position.Y, Z = piece.Position.Z };
        Change(() =>
        {
            if (piece.Patrol.Count == 0)
            {
                piece.PatrolName = PatrolNameFor(piece.Name);
                piece.Patrol.Add(piece.Position);
                foreach (var (key, value) in Kit.PatrolFieldsOf(piece.Template)) piece.Fields.TryAdd(key, value);
            }
            piece.Patrol.Add(point);
        });
        return null;
    }

    /// <summary>Moves a point of a piece's patrol (the point keeps the depth it has).</summary>
    public bool MovePatrolPoint(string name, int index, Vector3 to)
    {
        if (Document.Piece(name) is not { } piece || index < 0 || index >= piece.Patrol.Count) return false;
        Change(() => piece.Patrol[index] = Snap(to) with { Z = piece.Patrol[index].Z });
        return true;
    }

    /// <summary>Removes a point of a piece's patrol; without a second point there is no patrol left.</summary>
    public bool RemovePatrolPoint(string name, int index)
    {
        if (Document.Piece(name) is not { } piece || index < 0 || index >= piece.Patrol.Count) return false;
        Change(() =>
        {
            piece.Patrol.RemoveAt(index);
            if (piece.Patrol.Count < 2) piece.Patrol.Clear();
        });
        return true;
    }

    /// <summary>"Lion1Path" for Lion1, or the first free name after it.</summary>
    private string PatrolNameFor(string piece) => Taken(piece + "Path") ? Document.FreeName(piece + "Path") : piece + "Path";

    private bool Taken(string name) => Document.Piece(name) is not null || Document.Ropes.Exists(r => r.Name == name) || Document.Pieces.Exists(p => p.PatrolName == name);

    // ---- ropes, the hero, the path ----

    /// <summary>A rope from <paramref name="anchor"/> to a hanging piece or the hero's holder; null
    /// with <paramref name="refusal"/> when the target cannot hang on a rope.</summary>
    /// <remarks>A chain is as long as the kit makes it: the piece (or the hero's holder) is moved to
    /// hang straight under the anchor at the chain's length. The hero hangs on ropes or on one
    /// chain, not on both: a chain lets go of the hero whatever ropes still hold it, and a rope's
    /// last cut drops the hero whatever chain still holds it.</remarks>
    public string? Connect(Vector3 anchor, string target, out string? refusal, bool chain = false)
    {
        refusal = null;
        EditorPiece? held = null;
        bool hero = target == LevelDocument.HolderName;
        if (!hero)
        {
            if (Document.Piece(target) is not { } piece) { refusal = $"there is no piece \"{target}\""; return null; }
            if (Kit.Entry(piece.Template) is not { Hangs: true }) { refusal = $"a {piece.Template} does not hang on a {(chain ? "chain" : "rope")}"; return null; }
            held = piece;
        }
        if (chain && Document.Ropes.Exists(r => r.IsChain && r.Target == target)) { refusal = $"{target} already hangs on a chain"; return null; }
        if (hero && chain && Document.Ropes.Exists(r => r.Target == target)) { refusal = "the hero hangs on ropes: it takes a chain alone (delete its ropes first)"; return null; }
        if (hero && !chain && Document.Ropes.Exists(r => r.IsChain && r.Target == target)) { refusal = "the hero hangs on a chain: it takes no ropes beside it"; return null; }
        var rope = new EditorRope { Name = Document.FreeName(chain ? "Chain" : "Rope"), Anchor = Snap(anchor), Target = target, IsChain = chain };
        if (!chain && Document.RopeLength(rope) < 0.5f) { refusal = "the rope would be shorter than 0.5"; return null; }
        Change(() =>
        {
            var under = rope.Anchor - new Vector3(0, LevelDocument.ChainLength, 0);
            if (chain && held is not null) held.Position = under;
            else if (chain) Document.Drop = under;
            Document.Ropes.Add(rope);
        });
        Selected = rope.Name;
        return rope.Name;
    }

    public void SetDrop(Vector3 point) => Change(() => Carry(LevelDocument.HolderName, Snap(point) - Document.Drop));

    /// <summary>Adds a waypoint where the ground was clicked: the hero walks at its height above <paramref name="groundTop"/>.</summary>
    public void AddWaypoint(float x, float groundTop)
    {
        var p = Snap(new Vector3(x, 0, 0));
        Change(() => Document.Waypoints.Add(new EditorWaypoint { Position = new Vector3(p.X, groundTop + LevelDocument.WalkHeight, 0) }));
    }

    public bool RemoveWaypoint(int index)
    {
        if (index < 0 || index >= Document.Waypoints.Count) return false;
        Change(() => Document.Waypoints.RemoveAt(index));
        return true;
    }

    /// <summary>The hero waits <paramref name="seconds"/> at the waypoint (0: walks on); 0–30 s.</summary>
    public string? SetPause(int index, double seconds)
    {
        if (index < 0 || index >= Document.Waypoints.Count) return $"there is no waypoint {index}";
        if (!(seconds >= 0 && seconds <= 30)) return $"{seconds} is out of range: the value must be from 0 to 30";
        Change(() => Document.Waypoints[index].Pause = seconds);
        return null;
    }

    /// <summary>The highest leap a waypoint may ask for, above the straight line to the next point.</summary>
    public const double MaxJump = 5;

    /// <summary>The hero leaps from the waypoint to the next one, <paramref name="height"/> above the
    /// straight line at the top (0: walks); 0–5. The path's last point on the ground leaps onto the ship's deck.</summary>
    public string? SetJump(int index, double height)
    {
        if (index < 0 || index >= Document.Waypoints.Count) return $"there is no waypoint {index}";
        if (!(height >= 0 && height <= MaxJump)) return $"{height} is out of range: the value must be from 0 to {MaxJump}";
        Change(() => Document.Waypoints[index].Jump = height);
        return null;
    }

    // ---- the inspector ----

    /// <summary>Sets a tunable field from the inspector's text; null when it took, else the refusal (nothing changes).</summary>
    public string? SetField(string name, string key, string text)
    {
        if (Document.Piece(name) is not { } piece) return $"there is no piece \"{name}\"";
        var field = Kit.Fields(piece.Template).FirstOrDefault(f => f.Key == key);
        if (field is null) return $"a {piece.Template} has no tunable field {key}";
        if (EditorKit.Refusal(field, text.Trim(), out var value) is { } refusal) return refusal;
        Change(() => piece.Fields[key] = value!);
        return null;
    }

    public void SetCaption(string caption) => Change(() => Document.Caption = caption.Trim());

    public void SetNote(string note) => Change(() => Document.Note = note.Trim());

    private static string Stem(string template)
    {
        var parts = template.Split('-', StringSplitOptions.RemoveEmptyEntries);
        return string.Concat(parts.Select(p => char.ToUpperInvariant(p[0]) + p[1..]));
    }

    private static float Wrap(float degrees)
    {
        var d = degrees % 360;
        return d < 0 ? d + 360 : d;
    }
}
