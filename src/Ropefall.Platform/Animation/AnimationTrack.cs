namespace Ropefall.Platform.Animation;

/// <summary>Keyframes of one property of one part; values are linearly interpolated.</summary>
public sealed class AnimationTrack
{
    public required string Part { get; init; }
    public required TrackProperty Property { get; init; }
    /// <summary>The name of a custom property (e.g. "alpha"), for <see cref="IAnimatable"/> parts.</summary>
    public string CustomName { get; init; } = "";
    public required float[] Times { get; init; }
    /// <summary>Values per key: 3 floats for position, rotation (Euler degrees) and scale, 1 otherwise.</summary>
    public required float[][] Values { get; init; }

    public float[] Sample(float time, float[] into)
    {
        int n = Times.Length;
        if (time <= Times[0] || n == 1) return Copy(Values[0], into);
        if (time >= Times[n - 1]) return Copy(Values[n - 1], into);
        int k = 1;
        while (k < n && Times[k] < time) k++;
        float t = (time - Times[k - 1]) / MathF.Max(1e-6f, Times[k] - Times[k - 1]);
        var a = Values[k - 1];
        var b = Values[k];
        for (int i = 0; i < a.Length; i++) into[i] = a[i] + (b[i] - a[i]) * t;
        return into;
    }

    // One to three floats, every frame for every track: a plain loop, not a general array copy.
    private static float[] Copy(float[] key, float[] into)
    {
        for (int i = 0; i < key.Length; i++) into[i] = key[i];
        return into;
    }
}
