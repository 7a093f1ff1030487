namespace Ropefall.Platform.Content;

/// <summary>Kind of a JSON value in a content file.</summary>
public enum DataKind { Null, Bool, Number, String, Array, Object }
