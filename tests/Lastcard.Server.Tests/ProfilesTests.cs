using Lastcard.Server.Storage;

namespace Lastcard.Server.Tests;

public class ProfilesTests
{
    [Fact]
    public void Drawn_avatars_are_valid_codes_and_reach_both_ends_of_every_layer()
    {
        var random = new Random(7);
        var lowest = Enumerable.Repeat(int.MaxValue, 9).ToArray();
        var highest = Enumerable.Repeat(int.MinValue, 9).ToArray();
        for (int n = 0; n < 5000; n++)
        {
            string code = Profiles.RandomAvatar(random);
            Assert.True(Profiles.IsValidAvatar(code), code);
            for (int layer = 0; layer < 9; layer++)
            {
                int value = int.Parse(code.AsSpan(2 * layer, 2), System.Globalization.CultureInfo.InvariantCulture);
                lowest[layer] = Math.Min(lowest[layer], value);
                highest[layer] = Math.Max(highest[layer], value);
            }
        }
        // Layers 2, 5, 6, 7 and 8 may stay as they are (00); the others always draw a part. Layer 6 has two-digit values.
        Assert.Equal(new[] { 1, 1, 0, 1, 1, 0, 0, 0, 0 }, lowest);
        Assert.Equal(new[] { 8, 7, 6, 11, 11, 12, 31, 9, 5 }, highest);
    }

    [Fact]
    public void A_seed_draws_the_same_profile_every_time()
    {
        // A seeded server hands out the same names and avatars run after run: one draw per layer, in layer order.
        var random = new Random(42);
        var again = new Random(42);
        var expected = new System.Text.StringBuilder();
        foreach (var (min, max) in new[] { (1, 8), (1, 7), (0, 6), (1, 11), (1, 11), (0, 12), (0, 31), (0, 9), (0, 5) })
        {
            expected.Append(again.Next(min, max + 1).ToString("D2", System.Globalization.CultureInfo.InvariantCulture));
        }

        Assert.Equal(expected.ToString(), Profiles.RandomAvatar(random));
        Assert.Equal("Player" + again.Next(1000, 10000).ToString(System.Globalization.CultureInfo.InvariantCulture), Profiles.RandomName(random));
    }
}
