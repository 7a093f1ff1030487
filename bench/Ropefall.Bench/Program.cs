namespace Ropefall.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        var which = args.Length > 0 ? args[0] : "all";
        // `levels 9 14` plays only those levels (for profiling one of them).
        if (which is "levels" or LevelPlayBench.ChildCommand) LevelPlayBench.Only = args.Skip(1).Select(int.Parse).ToHashSet();
        if (which == LevelPlayBench.ChildCommand)
        {
            LevelPlayBench.RunAsChild();
            return 0;
        }
        foreach (var (name, run) in Benchmarks.All)
            if (which == "all" || which == name) run();
        return 0;
    }
}
