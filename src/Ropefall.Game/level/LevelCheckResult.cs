namespace Ropefall.Game.level;

/// <summary>What the checker found on one level.</summary>
public sealed class LevelCheckResult
{
    public int Level { get; set; }
    public string Caption { get; set; } = "";
    public string Note { get; set; } = "";
    public bool TestsTiming { get; set; }
    /// <summary>Outcomes: "won", "lost" (the hero died or the level failed), "held" (the hero never
    /// came down), "playing" (time ran out), or "missing" (no script).</summary>
    public string Solution { get; set; } = "";
    public string Losing { get; set; } = "";
    public string Idle { get; set; } = "";
    public string Sweep01 { get; set; } = "";
    public string Sweep05 { get; set; } = "";
    public int PlansWon { get; set; }
    public int Plans { get; set; }
    public double WinShare => Plans == 0 ? 0 : PlansWon / (double)Plans;
    /// <summary>The narrowest window of the solution's cuts, in seconds (capped by the search).</summary>
    public double Window { get; set; }
    public double WallSeconds { get; set; }
    [System.Text.Json.Serialization.JsonObjectCreationHandling(System.Text.Json.Serialization.JsonObjectCreationHandling.Populate)]
    public List<string> Problems { get; } = new();
    public bool FallsToSweep => Sweep01 == "won" || Sweep05 == "won";
}
