/*
 * Tests the order in which ReviewSession asks its words, with seeded random numbers so that each
 * case can be repeated. Answer moves the session on: a right answer goes to the next item, and a
 * wrong one also puts the word back further on. Current is the word being asked, Items the whole
 * planned order with its returns, and IsOver tells when nothing is left. The tests answer until
 * the end and compare positions and counts.
 */
using Zawiro.Reviews;

namespace Zawiro.Tests.Reviews;

/// <summary>The order of a review session: a missed word comes back three to five items later.</summary>
public sealed class ReviewSessionTests
{
    /// <summary>
    /// Gives w1 to wn in order. The session asks them in the order given; the random only decides
    /// how far on a missed word returns.
    /// </summary>
    private static string[] Words(int n) => Enumerable.Range(1, n).Select(i => "w" + i).ToArray();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_missed_word_is_asked_again_three_to_five_items_later(int seed)
    {
        var session = new ReviewSession(Words(12), new Random(seed));
        session.Answer(true);
        Assert.Equal("w2", session.Current);
        session.Answer(false);
        var asked = new List<string>();
        while (!session.IsOver)
        {
            asked.Add(session.Current!);
            session.Answer(true);
        }
        // Position after the miss, counted from 1: index 2 in the list is the third item later.
        var back = asked.IndexOf("w2") + 1;
        Assert.InRange(back, ReviewSession.ComesBackAfterAtLeast, ReviewSession.ComesBackAfterAtMost);
        // Ten words were left after w2 was missed, and w2 itself comes once more. With w1 that
        // makes 12 right answers.
        Assert.Equal(11, asked.Count);
        Assert.Equal((12, 1), (session.Right, session.Wrong));
    }

    [Fact]
    public void Near_the_end_a_missed_word_comes_back_after_what_is_left_and_a_lone_word_until_it_is_right()
    {
        // When w2 is missed nothing else is left to put before it, so it returns at once, and
        // again after the second miss.
        var session = new ReviewSession(Words(2), new Random(3));
        session.Answer(true);
        session.Answer(false);
        Assert.Equal("w2", session.Current);
        session.Answer(false);
        Assert.Equal("w2", session.Current);
        session.Answer(true);
        Assert.True(session.IsOver);
        Assert.Equal(["w1", "w2", "w2", "w2"], session.Items);
    }

    [Fact]
    public void A_session_opens_with_twenty_words_at_most_and_a_word_missed_twice_comes_back_twice()
    {
        var session = new ReviewSession(Words(30), new Random(9));
        Assert.Equal(ReviewSession.MaxWords, session.Count);
        session.Answer(false);
        // A miss enters the return into Items straight away, so its place can be checked before it
        // is asked. Skip(1) leaves out the first asking of w1.
        var firstBack = session.Items.Skip(1).ToList().IndexOf("w1") + 1;
        Assert.InRange(firstBack, 3, 5);
        while (session.Current != "w1")
            session.Answer(true);
        session.Answer(false);
        // 20 words and two returns make 22 items, three of them w1.
        Assert.Equal(22, session.Count);
        Assert.Equal(3, session.Items.Count(w => w == "w1"));
        while (!session.IsOver)
            session.Answer(true);
        Assert.Throws<InvalidOperationException>(() => session.Answer(true));
    }

    /// <summary>
    /// Neighbouring misses compete for the same places further on. An insertion in front of a word
    /// that is already waiting would push it past five items, and the gaps measured here would show
    /// that.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Missed_words_in_a_row_each_come_back_three_to_five_items_later_none_pushed_further(int seed)
    {
        var session = new ReviewSession(Words(16), new Random(seed));
        var asked = new List<string>();
        var missedAt = new Dictionary<string, int>();
        var gaps = new List<int>();
        while (!session.IsOver)
        {
            var word = session.Current!;
            asked.Add(word);
            // Remove hands back where the word was missed and forgets it, so each return is
            // measured once. Missed at index 0 and asked again at index 4 gives a gap of 4; a gap
            // of 1 means it was the very next item.
            if (missedAt.Remove(word, out var at))
                gaps.Add(asked.Count - 1 - at);
            // Every word missed at its first asking, right when it comes back.
            var first = asked.Count(w => w == word) == 1;
            if (first)
                missedAt[word] = asked.Count - 1;
            session.Answer(!first);
        }
        Assert.Equal(16, gaps.Count);
        // Only at the end of the session, where too few items are left, may a word come back sooner.
        Assert.All(gaps.Take(12), g => Assert.InRange(g, ReviewSession.ComesBackAfterAtLeast, ReviewSession.ComesBackAfterAtMost));
        // The upper limit holds up to the end of the session; only the lower one gives way when
        // items run out.
        Assert.All(gaps, g => Assert.InRange(g, 1, ReviewSession.ComesBackAfterAtMost));
        Assert.Equal((16, 16), (session.Right, session.Wrong));
    }
}
