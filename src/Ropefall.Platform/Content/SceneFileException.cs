namespace Ropefall.Platform.Content;

/// <summary>A scene, level or template file that cannot be loaded: the file, the JSON path in it
/// and the line, and what is wrong.</summary>
public sealed class SceneFileException(string file, string jsonPath, int line, string problem)
    : Exception($"{file}:{line}: {jsonPath}: {problem}")
{
    public string File { get; } = file;
    public string JsonPath { get; } = jsonPath;
    public int Line { get; } = line;
    public string Problem { get; } = problem;
}
