/*
 * Turns one clip of a parsed animation file into tracks and events that the animation machine can
 * play. FromNode checks the clip's own keys and its length, then hands each track to ReadTrack,
 * which fixes the property, the number of values per key and the order of the times. The first bad
 * entry throws an error made from its own node, so a clip is returned only when the whole of it
 * was read.
 */
using Ropefall.Platform.Content;

namespace Ropefall.Platform.Animation;

/// <summary>A clip: tracks over a length, looping or not, with events.</summary>
public sealed class AnimationClip
{
    public required string Name { get; init; }
    public float Length { get; init; } = 1f;
    public bool Loop { get; init; }
    public List<AnimationTrack> Tracks { get; init; } = new();
    public List<AnimationEvent> Events { get; init; } = new();

    /// <summary>The longest clip a file may hold, and the largest key value: far past what any
    /// part of a character does, short of what breaks the transforms.</summary>
    public const float MaxLength = 3600, MaxValue = 100_000;

    public static AnimationClip FromNode(string name, DataNode node)
    {
        if (node.Kind != DataKind.Object) throw node.Error("a clip is an object with \"length\" and \"tracks\"");
        foreach (var (key, value) in node.Members)
            if (key is not ("length" or "loop" or "tracks" or "events" or "note")) throw value.Error($"unknown clip key \"{key}\"");
        float length = node["length"]?.AsFloat() ?? 1f;
        // The node cannot be null here: a missing length becomes 1, which passes, so only a length
        // written in the file can fail.
        if (length <= 0 || length > MaxLength) throw node["length"]!.Error($"a clip lasts more than 0 and at most {MaxLength} seconds");
        var clip = new AnimationClip { Name = name, Length = length, Loop = node["loop"]?.AsBool() ?? false };
        if (node["tracks"] is { } tracks)
        {
            if (tracks.Kind != DataKind.Array) throw tracks.Error("\"tracks\" is a list");
            foreach (var t in tracks.Items) clip.Tracks.Add(ReadTrack(t));
        }
        if (node["events"] is { } events)
        {
            if (events.Kind != DataKind.Array) throw events.Error("\"events\" is a list");
            foreach (var e in events.Items)
                clip.Events.Add(new AnimationEvent((e["t"] ?? throw e.Error("an event needs \"t\"")).AsFloat(),
                    (e["operation"] ?? throw e.Error("an event needs \"operation\"")).AsString()));
        }
        return clip;
    }

    private static AnimationTrack ReadTrack(DataNode t)
    {
        // A track without a part animates the object that carries the machine, which is what "."
        // means when the parts are bound.
        var part = t["part"]?.AsString() ?? ".";
        var propNode = t["property"] ?? throw t.Error("a track needs \"property\"");
        var name = propNode.AsString();
        // An unlisted name is not an error: it becomes a custom value, which playback offers by
        // that name to the part's components.
        var property = name switch
        {
            "position" => TrackProperty.Position,
            "rotation" => TrackProperty.Rotation,
            "scale" => TrackProperty.Scale,
            "active" => TrackProperty.Active,
            _ => TrackProperty.Custom,
        };
        // A key holds its time plus this many values: [0.5, 0, 90, 0] suits a rotation, [0.5, 1]
        // suits "active" or a custom value.
        int width = property is TrackProperty.Position or TrackProperty.Rotation or TrackProperty.Scale ? 3 : 1;
        var keys = t["keys"] ?? throw t.Error("a track needs \"keys\": [[time, value...], ...]");
        if (keys.Kind != DataKind.Array || keys.Items.Count == 0) throw keys.Error("\"keys\" is a non-empty list");
        var times = new float[keys.Items.Count];
        var values = new float[keys.Items.Count][];
        for (int i = 0; i < keys.Items.Count; i++)
        {
            var k = keys.Items[i];
            if (k.Kind != DataKind.Array || k.Items.Count != width + 1) throw k.Error($"a key of \"{name}\" is [time, {width} value(s)]");
            times[i] = k.Items[0].AsFloat();
            // Equal times pass, so 0, 1, 1, 2 is accepted while 0, 1, 0.5 throws.
            if (i > 0 && times[i] < times[i - 1]) throw k.Error("key times must not go backwards");
            // The first item is the time, so only the values after it are held to the range, by
            // size whatever their sign.
            values[i] = k.Items.Skip(1).Select(v => MathF.Abs(v.AsFloat()) <= MaxValue ? v.AsFloat() : throw v.Error($"{v.Text} is out of range: a key value is within ±{MaxValue}")).ToArray();
        }
        return new AnimationTrack { Part = part, Property = property, CustomName = name, Times = times, Values = values };
    }
}
