/*
 * Checks RankIndex against a plain model: a dictionary of each user's best score, from which
 * positions are counted in full and compared with CountAhead.
 */
using Korrin.Server.Scores;

namespace Korrin.Server.Tests;

public sealed class RankIndexTests
{
    [Fact]
    public void Positions_match_a_full_count_through_thousands_of_random_updates()
    {
        // A fixed seed repeats the same updates on each run, so a failure can be reproduced.
        var random = new Random(1234);
        var index = new RankIndex();
        var best = new Dictionary<long, long>();
        for (int step = 0; step < 6000; step++)
        {
            long user = random.Next(1, 2500);
            // Few distinct scores, so ties (broken by user id) are common; lower scores must be ignored.
            long score = random.Next(0, 300);
            index.Update(user, score);
            // The long.MinValue default lets a user's first score win, even a 0.
            best[user] = Math.Max(best.GetValueOrDefault(user, long.MinValue), score);
            if (step % 97 == 0)
            {
                foreach ((long id, long s) in best.Take(50))
                {
                    // Ahead means a higher score, or the same score with a lower id. With user 3
                    // at 200 and users 5 and 9 at 100, user 9 has two ahead.
                    long expected = best.Count(p => p.Value > s || (p.Value == s && p.Key < id));
                    Assert.Equal(expected, index.CountAhead(s, id));
                }
            }
        }
        Assert.Equal(best.Count, index.Count);
        // The lowest score with the highest id stands behind all users, so the count ahead equals
        // their number.
        Assert.Equal(best.Count, index.CountAhead(long.MinValue, long.MaxValue));
    }
}
