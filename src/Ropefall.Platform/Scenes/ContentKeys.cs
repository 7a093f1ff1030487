namespace Ropefall.Platform.Scenes;

/// <summary>
/// Compares the keys of the templates and named assets a load looks up again and again (every
/// template an object names, every mesh, clip and look): the default comparison of a pair or
/// triple goes through a generic comparer for each part, several times the cost of comparing
/// the strings and the type themselves.
/// </summary>
internal sealed class ContentKeys : IEqualityComparer<(string Name, string? Look)>, IEqualityComparer<(Type, string, string)>
{
    public static readonly ContentKeys Instance = new();

    public bool Equals((string Name, string? Look) a, (string Name, string? Look) b) =>
        string.Equals(a.Name, b.Name, StringComparison.Ordinal) && string.Equals(a.Look, b.Look, StringComparison.Ordinal);

    public int GetHashCode((string Name, string? Look) key) => HashCode.Combine(key.Name.GetHashCode(), key.Look?.GetHashCode() ?? 0);

    public bool Equals((Type, string, string) a, (Type, string, string) b) =>
        a.Item1 == b.Item1 && string.Equals(a.Item2, b.Item2, StringComparison.Ordinal) && string.Equals(a.Item3, b.Item3, StringComparison.Ordinal);

    public int GetHashCode((Type, string, string) key) => HashCode.Combine(key.Item1.GetHashCode(), key.Item2.GetHashCode(), key.Item3.GetHashCode());
}
