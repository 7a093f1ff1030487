/*
 * Holds ReportJson.Write to the output of System.Text.Json, character for character. Each value of
 * the table is written by both, from single numbers and strings to a nested report, so a
 * difference in escaping, number format or indentation fails the test.
 */
using System.Text.Json;
using Ropefall.Platform.Headless;
using Xunit;

namespace Ropefall.Platform.Tests.Headless;

public class ReportJsonTests
{
    /// <summary>
    /// The serializer writes enums as numbers by default, so Angry must come out as 7.
    /// </summary>
    private enum Mood { Calm, Angry = 7 }

    /// <summary>
    /// Only indentation is set. The default encoder therefore applies, which escapes characters
    /// such as &lt;, &amp; and é.
    /// </summary>
    private static readonly JsonSerializerOptions _serializer = new() { WriteIndented = true };

    // The table is built once per test run; its arrays are cases, not arguments passed again and again.
#pragma warning disable CA1861
    public static TheoryData<object?> Values => new()
    {
        null,
        "plain",
        "quotes \" <tags> & 'apostrophes', a tab\t, a line\n, é and ✓",
        true,
        0,
        -123456789,
        9_000_000_000L,
        0.1f,
        11.783999f,
        -0f,
        10.8,
        1e300,
        Math.Round(2.0 / 3.0, 3),
        Mood.Angry,
        new[] { 8.6f, 11.783999f, 0.59999996f },
        Array.Empty<string>(),
        new[] { "I scene \"InGame_new\" loaded", "E 1" },
        new SortedDictionary<string, int>(StringComparer.Ordinal) { ["Unlockedlevel"] = 2, ["Rateclick"] = 0 },
        new Dictionary<int, string> { [3] = "three" },
        new List<object?> { 1, "two", null, new[] { 3 } },
        // A run's report as the headless command builds it.
        new Dictionary<string, object?>
        {
            ["scene"] = "InGame_new",
            ["simulatedSeconds"] = 10.8,
            ["frames"] = 648L,
            ["levelEnded"] = true,
            ["level"] = (int?)1,
            ["deathCause"] = null,
            ["hero"] = new Dictionary<string, object?> { ["state"] = "reachDestination", ["position"] = new[] { 8.6f, 11.8f, 0.6f }, ["model"] = (int?)null },
            ["preferences"] = new SortedDictionary<string, int>(StringComparer.Ordinal) { ["sessioncount"] = 22 },
            ["saveErrors"] = Array.Empty<string>(),
            ["empty"] = new Dictionary<string, object?>(),
            ["when"] = new DateTime(2026, 12, 23, 18, 0, 0, DateTimeKind.Utc),
        },
    };
#pragma warning restore CA1861

    /// <summary>
    /// The value is passed as object, so the serializer goes by its runtime type. A nullable int in
    /// the table is boxed as a plain int or as null, and the dictionary with int keys must get its
    /// keys as strings.
    /// </summary>
    [Theory]
    [MemberData(nameof(Values))]
    public void Writes_what_the_serializer_writes(object? value) =>
        Assert.Equal(JsonSerializer.Serialize(value, _serializer), ReportJson.Write(value));
}
