/*
 * Builds the checked table of states, clips and transitions that an animation machine plays from.
 * FromNode reads clips first, then the states that name them, then the transitions that name
 * states, so each reference is looked up in a table already filled. A name that leads nowhere
 * throws at its node, which lets the machine look up its current state without testing that it
 * exists.
 */
using Ropefall.Platform.Content;

namespace Ropefall.Platform.Animation;

/// <summary>
/// A state machine read from content/animations/NAME.json:
/// <code>{ "entry": "Idle",
///   "states": { "Idle": { "clip": "idle" }, "Walk": { "clip": "walk" } },
///   "transitions": [ { "from": "*", "trigger": "Walk", "to": "Walk" },
///                    { "from": "Jump", "exit": true, "to": "Walk" } ],
///   "clips": { "idle": { "length": 1, "loop": true, "tracks": [ ... ] } } }</code>
/// "from": "*" is any state; "exit": true leaves when the state's clip has played to its end.
/// </summary>
public sealed class AnimationMachineAsset
{
    public required string Name { get; init; }
    public required string Entry { get; init; }
    /// <summary>
    /// A null clip marks a state that animates nothing; having no end to reach, it is left by a
    /// trigger and not by an exit transition.
    /// </summary>
    public Dictionary<string, AnimationClip?> States { get; } = new(StringComparer.Ordinal);
    /// <summary>
    /// File order matters: the machine takes the first transition that fits, so a "*" entry placed
    /// before a specific one for the same trigger wins.
    /// </summary>
    public List<AnimationTransition> Transitions { get; } = new();
    public Dictionary<string, AnimationClip> Clips { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Worked out anew on each read; the machine uses it to tell an unknown trigger, which it logs,
    /// from one that merely has no transition from the current state.
    /// </summary>
    public IEnumerable<string> Triggers => Transitions.Where(t => t.Trigger is not null).Select(t => t.Trigger!).Distinct();

    public static AnimationMachineAsset FromNode(string name, DataNode root)
    {
        if (root.Kind != DataKind.Object) throw root.Error("an animation machine is an object with \"entry\", \"states\", \"clips\"");
        foreach (var (key, value) in root.Members)
            if (key is not ("entry" or "states" or "transitions" or "clips" or "note")) throw value.Error($"unknown key \"{key}\"");
        var entryNode = root["entry"] ?? throw root.Error("a machine needs an \"entry\" state");
        var asset = new AnimationMachineAsset { Name = name, Entry = entryNode.AsString() };
        if (root["clips"] is { } clips)
        {
            if (clips.Kind != DataKind.Object) throw clips.Error("\"clips\" maps names to clips");
            foreach (var (clipName, clip) in clips.Members) asset.Clips[clipName] = AnimationClip.FromNode(clipName, clip);
        }
        var states = root["states"] ?? throw root.Error("a machine needs \"states\"");
        if (states.Kind != DataKind.Object) throw states.Error("\"states\" maps names to states");
        foreach (var (stateName, state) in states.Members)
        {
            AnimationClip? clip = null;
            if (state["clip"] is { } clipRef)
                clip = asset.Clips.TryGetValue(clipRef.AsString(), out var c) ? c : throw clipRef.Error($"no clip \"{clipRef.Text}\"");
            asset.States[stateName] = clip;
        }
        if (!asset.States.ContainsKey(asset.Entry)) throw entryNode.Error($"no state \"{asset.Entry}\"");
        if (root["transitions"] is { } transitions)
        {
            if (transitions.Kind != DataKind.Array) throw transitions.Error("\"transitions\" is a list");
            foreach (var t in transitions.Items)
            {
                var from = t["from"]?.AsString() ?? "*";
                var toNode = t["to"] ?? throw t.Error("a transition needs \"to\"");
                var to = toNode.AsString();
                if (!asset.States.ContainsKey(to)) throw toNode.Error($"no state \"{to}\"");
                // A missing "from" has become "*" by now, so the node exists whenever this throws.
                if (from != "*" && !asset.States.ContainsKey(from)) throw t["from"]!.Error($"no state \"{from}\"");
                var trigger = t["trigger"]?.AsString();
                bool exit = t["exit"]?.AsBool() ?? false;
                // Either way out is enough and both may be given: { "trigger": "Walk", "to":
                // "Walk" } is taken from any state on that trigger, and adding "exit": true also
                // takes it when a clip that does not loop ends.
                if (trigger is null && !exit) throw t.Error("a transition needs a \"trigger\" or \"exit\": true");
                asset.Transitions.Add(new AnimationTransition(from, to, trigger, exit));
            }
        }
        return asset;
    }
}
