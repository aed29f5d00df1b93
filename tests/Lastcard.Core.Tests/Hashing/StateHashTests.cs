using Lastcard.Core.Hashing;

namespace Lastcard.Core.Tests.Hashing;

public class StateHashTests
{
    [Theory]
    [InlineData(15, new[] { 3, 17, 22 }, "1531722", "2ABF")]
    [InlineData(15, new int[0], "15", "9BF3")]
    [InlineData(0, new int[0], "0", "CFCD")]
    public void Known_tables(int total, int[] hand, string text, string hash)
    {
        Assert.Equal(text, StateHash.Text(total, hand));
        Assert.Equal(hash, StateHash.Compute(total, hand));
    }

    [Fact]
    public void Hand_order_matters_and_texts_without_separators_collide()
    {
        Assert.NotEqual(StateHash.Compute(15, new[] { 3, 17 }), StateHash.Compute(15, new[] { 17, 3 }));
        Assert.Equal(StateHash.Compute(1, new[] { 53 }), StateHash.Compute(15, new[] { 3 }));
    }
}
