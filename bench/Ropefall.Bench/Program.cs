namespace Ropefall.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        var which = args.Length > 0 ? args[0] : "all";
        // `levels 9 14` plays only those levels (for profiling one of them).
        if (which is "levels" or "poses" or LevelPlayBench.ChildCommand) LevelPlayBench.Only = args.Skip(1).Select(int.Parse).ToHashSet();
        if (which == LevelPlayBench.ChildCommand)
        {
            LevelPlayBench.RunAsChild();
            return 0;
        }
        if (which == "poses")
        {
            // Not a timing (so not part of "all"): hashes of every play's body poses, to diff before and after a change.
            PoseHashBench.Run();
            return 0;
        }
        if (which == "profile-level" && args.Length == 3)
        {
            // `profile-level N PLAYS`: plays one level over and over, tiering off, for a profiler.
            LevelPlayBench.Repeat(int.Parse(args[1]), int.Parse(args[2]));
            return 0;
        }
        if (which == "profile-reload" && args.Length is 2 or 3)
        {
            // `profile-reload RELOADS [LEVEL]`: Retry over and over (load, first frame, 30 frames), for a profiler.
            ReloadBench.Repeat(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture),
                args.Length == 3 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 1);
            return 0;
        }
        foreach (var (name, run) in Benchmarks.All)
            if (which == "all" || which == name) run();
        return 0;
    }
}
