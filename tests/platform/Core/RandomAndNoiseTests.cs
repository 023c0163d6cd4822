/*
 * Checks the platform's random source and its Perlin noise against numeric bounds, counts and
 * averages. Each test that draws random numbers seeds GameRandom first; that state is static and
 * shared, so the seed is what makes the draws, and any failure, repeat from run to run. The draws
 * are then collected and compared with their limits. The noise test needs no seed, because the
 * same coordinates must give the same value.
 */
using RailOps.Platform;

namespace RailOps.Tests.Platform.Core;

public class RandomAndNoiseTests
{
    [Fact]
    public void TheSameSeedGivesTheSameSequence()
    {
        // Alternates float and integer draws, so both kinds must follow the seed. ToArray takes
        // all 50 draws at once; a lazy sequence would draw only when compared, after the other
        // call had reseeded.
        float[] Draw(int seed)
        {
            GameRandom.InitState(seed);
            return Enumerable.Range(0, 50).Select(i => i % 2 == 0 ? GameRandom.value : GameRandom.Range(0, 1000)).ToArray();
        }
        Assert.Equal(Draw(1234), Draw(1234));
        Assert.NotEqual(Draw(1234), Draw(1235));
        Assert.NotEqual(Draw(0), Draw(1));                       // a zero seed is a proper seed too

        GameRandom.InitState(99);
        // Saved before the draw, so that putting it back must replay this very draw.
        var saved = GameRandom.state;
        float a = GameRandom.value;
        GameRandom.state = saved;
        Assert.Equal(a, GameRandom.value);
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(1, 2)]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void IntegerRangesExcludeTheUpperBound(int min, int max)
    {
        GameRandom.InitState(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++) seen.Add(GameRandom.Range(min, max));
        if (min == max) Assert.Equal(new[] { min }, seen);
        else if (max > min)
        {
            Assert.All(seen, v => Assert.InRange(v, min, max - 1));
            // Subtracted as long because int.MinValue to int.MaxValue spans 4294967295, which
            // overflows an int.
            if ((long)max - min <= 10) Assert.Equal((int)((long)max - min), seen.Count);   // every value turns up
        }
        else
        {
            // With reversed bounds min stays included and max excluded: 5 and 2 give 3, 4 and 5,
            // so 5 - 2 = 3 distinct values.
            Assert.All(seen, v => Assert.InRange(v, max + 1, min));
            Assert.Equal(min - max, seen.Count);
        }
    }

    [Fact]
    public void FloatDrawsStayWithinBothEndsAndCoverThem()
    {
        GameRandom.InitState(3);
        var values = Enumerable.Range(0, 20000).Select(_ => GameRandom.value).ToArray();
        Assert.All(values, v => Assert.InRange(v, 0f, 1f));
        Assert.InRange(values.Average(), 0.49, 0.51);
        Assert.InRange(values.Min(), 0f, 0.001f);
        Assert.InRange(values.Max(), 0.999f, 1f);
        Assert.Equal(2.5f, GameRandom.Range(2.5f, 2.5f));
        Assert.All(Enumerable.Range(0, 1000).Select(_ => GameRandom.Range(0.6f, 0.9f)), v => Assert.InRange(v, 0.6f, 0.9f));
        Assert.All(Enumerable.Range(0, 1000).Select(_ => GameRandom.Range(1f, -1f)), v => Assert.InRange(v, -1f, 1f));
        Assert.All(Enumerable.Range(0, 200).Select(_ => GameRandom.insideUnitCircle.magnitude), m => Assert.InRange(m, 0f, 1.0001f));
        Assert.All(Enumerable.Range(0, 200).Select(_ => GameRandom.onUnitSphere.magnitude), m => Assert.InRange(m, 0.999f, 1.001f));
    }

    [Fact]
    public void RandomColoursComeFromTheirHsvRanges()
    {
        GameRandom.InitState(11);
        for (int i = 0; i < 500; i++)
        {
            var c = GameRandom.ColorHSV(0f, 1f, 0f, 0.05f, 0.8f, 1.1f, 0.9f, 1f);
            // Value and saturation are worked back from the channels: the largest is the value,
            // and the spread divided by it is the saturation, so 1.0 and 0.96 give 0.04.
            float max = MathF.Max(c.r, MathF.Max(c.g, c.b)), min = MathF.Min(c.r, MathF.Min(c.g, c.b));
            Assert.InRange(max, 0.8f - 1e-5f, 1.1f + 1e-5f);                        // value
            Assert.InRange(max > 0 ? (max - min) / max : 0, 0f, 0.05f + 1e-5f);     // saturation
            Assert.InRange(c.a, 0.9f, 1f);
        }
        // No alpha range is passed, and the colour must still come out opaque.
        var red = GameRandom.ColorHSV(0f, 0f, 1f, 1f, 1f, 1f);
        Assert.Equal((1f, 0f, 0f, 1f), (red.r, red.g, red.b, red.a));
    }

    [Fact]
    public void PerlinNoiseIsSmoothRepeatableAndAboutZeroToOne()
    {
        var rows = new List<float>();
        for (int i = 0; i < 4000; i++)
        {
            // Runs x from -500 to about 980, so negative coordinates are sampled too.
            float x = i * 0.37f - 500f, y = i * 0.113f + 20f;
            float n = Mathf.PerlinNoise(x, y);
            Assert.InRange(n, 0f, 1f);
            Assert.Equal(n, Mathf.PerlinNoise(x, y));
            Assert.True(MathF.Abs(Mathf.PerlinNoise(x + 0.001f, y) - n) < 0.01f, "noise jumps");
            rows.Add(n);
        }
        Assert.InRange(rows.Average(), 0.45, 0.55);
        Assert.True(rows.Max() - rows.Min() > 0.5f, "noise is too flat");
        // At whole coordinates gradient noise is zero before it is shifted into the 0 to 1 range,
        // hence exactly one half.
        Assert.Equal(0.5f, Mathf.PerlinNoise(3f, 7f));
        Assert.NotEqual(Mathf.PerlinNoise(0.2f * 10.5f, 0.2f * 3.3f), Mathf.PerlinNoise(0.2f * 3.3f, 0.2f * 10.5f));
    }
}
