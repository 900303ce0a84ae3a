/*
 * Compares RankOrder.Sort with LINQ's OrderByDescending, which is a stable sort. Sort takes keys
 * and items as parallel arrays and reorders both in place, highest key first, with level items
 * kept in their previous order. The first test feeds each result into the next step, while the
 * second sorts one large reversed crowd.
 */
using GameAssets.Scripts;

namespace Velt.Game.Tests.Race;

public class RankOrderTests
{
    [Theory]
    [InlineData(40, 0)]
    [InlineData(2000, 0)]
    [InlineData(2000, 6)]
    [InlineData(2000, 300)]
    public void Each_step_gives_the_stable_order_of_last_steps_order_however_far_runners_jump(int runners, int jumpsPerStep)
    {
        // Seeded from the case's own numbers, so a failure can be repeated.
        var random = new Random(runners + jumpsPerStep);
        var order = new RankOrder<RankPlayer>();
        var players = Enumerable.Range(0, runners).Select(i => new RankPlayer(null!, $"R{i}")).ToArray();
        // Progress in coarse steps, so many runners are level and the tie rule is exercised.
        var progress = players.ToDictionary(p => p.name, _ => random.Next(0, 200) / 200.0);
        for (int step = 0; step < 60; step++)
        {
            foreach (var p in players)
            {
                if (random.Next(3) == 0) progress[p.name] += random.Next(0, 3) / 200.0;
            }
            for (int k = 0; k < jumpsPerStep; k++)
            {
                var p = players[random.Next(runners)];
                progress[p.name] = random.Next(0, 200) / 200.0; // put back, or sent ahead
            }
            // Computed before the sort, because Sort changes players in place and that previous
            // order settles ties. The keys are read in the same order, so keys[i] belongs to
            // players[i].
            var expected = players.OrderByDescending(p => progress[p.name]).Select(p => p.name).ToArray();
            var keys = players.Select(p => progress[p.name]).ToArray();

            order.Sort(keys, players);

            Assert.Equal(expected, players.Select(p => p.name));
            // The keys must have moved together with their items.
            Assert.Equal(players.Select(p => progress[p.name]), keys);
        }
    }

    [Fact]
    public void A_crowd_standing_in_reverse_order_is_sorted_in_one_go_with_level_runners_in_their_old_order()
    {
        const int runners = 5000;
        var order = new RankOrder<int>();
        var items = Enumerable.Range(0, runners).ToArray();
        // Further along the later a runner stands in the list, in pairs of level runners.
        var keys = items.Select(i => (double)(i / 2)).ToArray();

        // With six runners the keys would be 0, 0, 1, 1, 2, 2 and the result 4, 5, 2, 3, 0, 1: the
        // pairs are reversed but the order inside each is kept.
        order.Sort(keys, items);

        Assert.Equal(Enumerable.Range(0, runners).OrderByDescending(i => i / 2), items);
    }
}
