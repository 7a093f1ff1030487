namespace Ropefall.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        var which = args.Length > 0 ? args[0] : "all";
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
