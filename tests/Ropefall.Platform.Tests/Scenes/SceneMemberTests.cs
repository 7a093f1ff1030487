using System.Reflection;
using Ropefall.Platform.Scenes;

namespace Ropefall.Platform.Tests.Scenes;

/// <summary>A member set by name (as loads set fields and properties from files) behaves the
/// same on every set, however often it is set: the value arrives, a setter's own failure comes
/// out as from a call through reflection, a value of the wrong type is refused, and null sets a value type's default.</summary>
public class SceneMemberTests
{
    private sealed class Gauge : Behaviour
    {
        private float _level;
        public List<float> Seen { get; } = new();

        public float Level
        {
            get => _level;
            set
            {
                if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), "below empty");
                _level = value;
                Seen.Add(value);
            }
        }

        public string? Label { get; set; }
    }

    [Fact]
    public void PropertySetManyTimes_KeepsItsValuesAndFailures()
    {
        var type = new ComponentRegistry().Register<Gauge>().Find("Gauge")!;
        var level = type.Member("Level")!;
        var label = type.Member("Label")!;
        var gauge = new Gauge();
        for (int i = 0; i < 12; i++)
        {
            level.SetValue(gauge, (float)i);
            label.SetValue(gauge, i % 2 == 0 ? null : "n" + i);
            var failure = Assert.Throws<TargetInvocationException>(() => level.SetValue(gauge, -1f));
            Assert.IsType<ArgumentOutOfRangeException>(failure.InnerException);
            Assert.ThrowsAny<Exception>(() => level.SetValue(gauge, "full"));
            Assert.Equal(i % 2 == 0 ? null : "n" + i, gauge.Label);
        }
        Assert.Equal(Enumerable.Range(0, 12).Select(i => (float)i), gauge.Seen);
        Assert.Equal(11f, level.GetValue(gauge));
        // Null sets a value type's default, as through reflection.
        level.SetValue(gauge, null);
        Assert.Equal(0f, gauge.Level);
    }
}
