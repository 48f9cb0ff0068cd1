using Vorka.Engine.Animation;

namespace Vorka.Engine.Tests;

public class CurveTests
{
    [Theory]
    [InlineData(-200f, 1f)]   // before the first key: its value
    [InlineData(-45f, 1f)]
    [InlineData(45f, 0.5f)]   // between keys: on the straight line
    [InlineData(90f, 0f)]
    [InlineData(1000f, 0f)]   // past the last key: its value
    [InlineData(float.NaN, 1f)]
    public void ReadsBetweenKeysAndHoldsTheEnds(float at, float expected)
    {
        // Keys given out of order: the curve sorts them.
        var c = new Curve((90f, 0f), (-90f, 1f), (0f, 1f));
        Assert.Equal(expected, c.Evaluate(at), 4);
    }

    [Fact]
    public void EmptyCurveReadsZeroAndAKeyAtTheSameInputReplaces()
    {
        var c = new Curve();
        Assert.Equal(0f, c.Evaluate(3));
        c.AddKey(1, 2);
        c.AddKey(1, 5);
        Assert.Single(c.Keys);
        Assert.Equal(5f, c.Evaluate(-10));
    }
}
