namespace Ropefall.Platform.Preferences;

/// <summary>The operating systems whose folder conventions the game follows.</summary>
public enum FolderConvention { Linux, Windows, MacOS }
