/*
 * Damages copies of the shipped JSON files one at a time and checks that the game reports a clear
 * error or loads and plays. The test copies the content once, then for each round picks a file,
 * lets Mutate change its bytes, writes them, has ReadAll read the content, and puts the original
 * bytes back. ReadAll sorts each result into a good load, a clear error or a failure, and the
 * failures are listed at the end. A fixed seed and a sorted file list make a run repeatable.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ropefall.Game.Tests.Content;
using Ropefall.Platform.Audio;
using Ropefall.Platform.Content;
using Ropefall.Platform.Frames;
using Ropefall.Platform.Headless;
using Ropefall.Platform.Input;
using Ropefall.Platform.Scenes;
using Xunit.Abstractions;

namespace Ropefall.Game.Tests.Robustness;

/// <summary>
/// Seeded mutations of the shipped content files (truncations, wrong types, out-of-range
/// numbers, bad UTF-8, deep nesting, lost and emptied keys), each read as the game reads it:
/// the outcome is a clear error naming the file, the JSON path and the line, or a scene that
/// loads and plays; never another exception, a hang or a component that throws.
/// </summary>
public sealed class ContentFuzzTests(ITestOutputHelper output) : IDisposable
{
    private const int Mutations = 400;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "ropefall-fuzz-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Kept as text because JsonNode.Parse carries the digits through to the written file. 1e400 is
    /// beyond a double, and 2147483648 is one more than int.MaxValue.
    /// </summary>
    private static readonly string[] _oddNumbers = ["1e38", "-1e38", "3.4e38", "1e400", "0", "-1", "2147483648", "1e-45", "-0", "123456789012"];

    /// <summary>One mutation of a file's bytes.</summary>
    internal static (string Kind, byte[] Bytes) Mutate(Random r, byte[] original)
    {
        var text = Encoding.UTF8.GetString(original);
        // Kinds 0 and 1 cut or insert raw bytes, since their results need not be JSON. Kinds 2 to
        // 7 change the parsed tree and write it out again, with 7 taking the default branch.
        int kind = r.Next(8);
        // The length kept runs from 0 to one less than the whole, so at least one byte is lost and
        // the file may end up empty.
        if (kind == 0) return ("truncation", original[..r.Next(original.Length)]);
        if (kind == 1)
        {
            // Bytes that are not UTF-8, inside a string.
            var quotes = Enumerable.Range(0, original.Length).Where(i => original[i] == (byte)'"').ToList();
            // One past a randomly chosen quote, or the start of the file when it has none.
            int at = quotes.Count > 0 ? quotes[r.Next(quotes.Count)] + 1 : 0;
            // 0xFF never occurs in UTF-8; 0xC3 opens a two-byte character, which 0x28 cannot
            // continue.
            byte[] bad = r.Next(2) == 0 ? [0xFF] : [0xC3, 0x28];
            return ("bad UTF-8", [.. original[..at], .. bad, .. original[at..]]);
        }
        var root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        var nodes = new List<JsonNode>();
        // Lists a node before its children, so the root is always at index 0. JSON nulls are left
        // out because JsonNode represents them as null, which has no parent to replace it through.
        void Walk(JsonNode n)
        {
            nodes.Add(n);
            if (n is JsonObject o) foreach (var (_, v) in o) { if (v is not null) Walk(v); }
            else if (n is JsonArray a) foreach (var v in a) { if (v is not null) Walk(v); }
        }
        Walk(root);
        // Avoids the root when there is anything else: 5 nodes give an index from 1 to 4. A single
        // node gives 1 % 1 = 0, the root.
        var target = nodes[r.Next(1, Math.Max(2, nodes.Count)) % nodes.Count];
        string name;
        JsonNode? replacement;
        switch (kind)
        {
            case 2:
                name = "wrong type";
                replacement = r.Next(6) switch
                {
                    0 => JsonValue.Create("text"),
                    1 => JsonValue.Create(7),
                    2 => JsonValue.Create(true),
                    3 => null,
                    4 => new JsonArray(1, 2),
                    _ => new JsonObject { ["x"] = 1 },
                };
                break;
            case 3:
            {
                name = "odd number";
                var numbers = nodes.Where(n => n is JsonValue v && v.GetValueKind() == JsonValueKind.Number).ToList();
                // Without a number in the file, the node picked above is replaced instead.
                if (numbers.Count > 0) target = numbers[r.Next(numbers.Count)];
                replacement = JsonNode.Parse(_oddNumbers[r.Next(_oddNumbers.Length)]);
                break;
            }
            case 4:
            {
                name = "empty or other string";
                var strings = nodes.Where(n => n is JsonValue v && v.GetValueKind() == JsonValueKind.String).ToList();
                if (strings.Count > 0) target = strings[r.Next(strings.Count)];
                // The count is checked before the second pick, because an empty list has nothing
                // to index.
                replacement = r.Next(2) == 0 || strings.Count == 0 ? JsonValue.Create("") : JsonValue.Create(strings[r.Next(strings.Count)].GetValue<string>() + "x");
                break;
            }
            case 5:
            {
                name = "deep nesting";
                int depth = r.Next(2) == 0 ? 40 : 400;
                var deep = (JsonNode)new JsonArray();
                // Depth 40 wraps the inner array 40 times. For 400 the loop stops at 60 and its
                // result is dropped in favour of the text written below.
                for (int i = 0; i < depth && i < 60; i++) deep = new JsonArray(deep);
                // Past the reader's depth limit the text is written by hand.
                replacement = depth <= 60 ? deep : null;
                if (depth > 60)
                {
                    var nested = new string('[', depth) + new string(']', depth);
                    var marker = "\"@@deep@@\"";
                    // A marker string takes the target's place; once the tree is text, the marker
                    // and its quotes are swapped for 400 opening and closing brackets.
                    Replace(root, target, JsonValue.Create("@@deep@@"));
                    return (name, Encoding.UTF8.GetBytes(root.ToJsonString().Replace(marker, nested)));
                }
                break;
            }
            case 6:
            {
                name = "key removed";
                var members = nodes.OfType<JsonObject>().Where(o => o.Count > 0).ToList();
                // With no filled object there is no key to remove, so the file goes back unchanged
                // and should simply load.
                if (members.Count == 0) return (name, original);
                var obj = members[r.Next(members.Count)];
                obj.Remove(obj.ElementAt(r.Next(obj.Count)).Key);
                return (name, Encoding.UTF8.GetBytes(root.ToJsonString()));
            }
            default:
            {
                name = "object emptied";
                var objects = nodes.OfType<JsonObject>().ToList();
                var obj = objects[r.Next(objects.Count)];
                replacement = new JsonObject();
                target = obj;
                break;
            }
        }
        // The root has no parent to replace it in, so the replacement becomes the whole file; a
        // null one is written as the word null.
        if (target == root) return (name, Encoding.UTF8.GetBytes(replacement?.ToJsonString() ?? "null"));
        Replace(root, target, replacement);
        return (name, Encoding.UTF8.GetBytes(root.ToJsonString()));
    }

    private static void Replace(JsonNode root, JsonNode target, JsonNode? with)
    {
        // The new node goes in through the parent, by key or by index. A JsonNode can have only
        // one parent, so the replacement must be freshly made.
        switch (target.Parent)
        {
            case JsonObject o: o[target.GetPropertyName()] = with; break;
            case JsonArray a: a[target.GetElementIndex()] = with; break;
        }
    }

    private void CopyContent()
    {
        foreach (var f in Directory.GetFiles(ShippedContentTests.ContentRoot, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(_root, Path.GetRelativePath(ShippedContentTests.ContentRoot, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
    }

    /// <summary>Reads the content as the game does after one file changed: null when all is well.</summary>
    private string? ReadAll(string relative)
    {
        try
        {
            // Input scripts are no part of a scene, so it is enough that they parse.
            if (relative.EndsWith(".solution.json") || relative.EndsWith(".losing.json"))
            {
                ScriptedInput.FromFile(Path.Combine(_root, relative));
                return null;
            }
            var source = new ContentSceneSource(_root, GameComponents.CreateRegistry());
            var build = source.ReadBuildList();
            foreach (var scene in Directory.GetFiles(Path.Combine(_root, "scenes"), "*.json").Select(Path.GetFileNameWithoutExtension))
            {
                // The build list lies in the same folder as the scenes but is not one itself.
                if (scene == "build") continue;
                source.Build(scene!, new GameLoop());
            }
            // What loads must also play: a few frames of the scene the file is part of.
            var sim = new Simulation(new SimulationOptions
            {
                ContentRoot = _root, Registry = GameComponents.CreateRegistry(),
                Services = s => s.Set<IAudioBackend>(new RecordingAudio()),
            });
            // A changed scene is played itself. Templates, layers and the build list have no scene
            // of their own, so the game scene is played for them.
            var name = relative.StartsWith("scenes/") && relative != "scenes/build.json" ? Path.GetFileNameWithoutExtension(relative) : Ropefall.Game.level.GameManager.GameSceneName;
            sim.Load(name);
            sim.Step(5);
            return null;
        }
        catch (SceneFileException e)
        {
            // An error counts as clear only if it names a file, has a JSON path starting at the
            // root "$", and gives a problem text without a stack trace.
            bool clear = e.File.Length > 0 && e.JsonPath.StartsWith('$') && e.Problem.Length > 0 && !e.Problem.Contains("   at ");
            return clear ? "error" : $"unclear error: {e.Message}";
        }
        catch (Exception e)
        {
            // Any other exception is a failure; the first line of its message keeps the list
            // readable.
            return $"{e.GetType().Name}: {e.Message.Split('\n')[0]}";
        }
    }

    [Fact]
    public async Task MutatedShippedFiles_GiveAClearErrorOrAGoodLoad()
    {
        CopyContent();
        // The system promises no order for GetFiles, so sorting is what makes the seed pick the
        // same files again. Forward slashes let ReadAll compare prefixes such as "scenes/".
        var files = Directory.GetFiles(_root, "*.json", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(_root, f).Replace('\\', '/')).Order().ToList();
        var r = new Random(16);
        var failures = new List<string>();
        int errors = 0, loads = 0;
        var clock = Stopwatch.StartNew();
        // Runs as a separate task so that a reader that hangs can be noticed from outside.
        var run = Task.Run(() =>
        {
            for (int i = 0; i < Mutations; i++)
            {
                var file = files[r.Next(files.Count)];
                var path = Path.Combine(_root, file);
                var original = File.ReadAllBytes(path);
                var (kind, bytes) = Mutate(r, original);
                File.WriteAllBytes(path, bytes);
                var outcome = ReadAll(file);
                // Undone before the next round, so mutations never add up and a failure belongs to
                // the one named in its entry.
                File.WriteAllBytes(path, original);
                if (outcome is null) loads++;
                else if (outcome == "error") errors++;
                else failures.Add($"#{i} {file} ({kind}): {outcome}");
            }
        });
        // If the three minutes pass first, WhenAny returns the delay instead of the run and the
        // assert fails.
        Assert.Same(run, await Task.WhenAny(run, Task.Delay(TimeSpan.FromMinutes(3))));
        // WhenAny does not rethrow, so this await brings out an exception thrown inside the loop.
        await run;
        output.WriteLine($"{Mutations} mutations of {files.Count} files in {clock.Elapsed.TotalSeconds:0.0} s: {errors} clear errors, {loads} good loads, {failures.Count} failures");
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(15)));
    }
}
