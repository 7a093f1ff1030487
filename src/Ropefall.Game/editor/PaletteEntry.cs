namespace Ropefall.Game.editor;

/// <summary>A template the palette offers: its name, its group and what its note says.</summary>
public sealed record PaletteEntry(string Template, string Group, string Note, bool Hangs);
