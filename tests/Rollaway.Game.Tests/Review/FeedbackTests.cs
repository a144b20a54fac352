/*
 * Checks the feedback panel: choosing stars, refusing an empty submit and remembering a rating
 * between starts. Build assembles the panel by hand in a StoreFixture, and Lit counts its active
 * stars. The last test passes one MemoryPrefsStore through two fixtures, which stands for closing
 * and reopening the game.
 */
using Classic;
using Rollaway.Engine;
using Rollaway.Engine.Storage;

namespace Rollaway.Game.Tests.Review;

public class FeedbackTests
{
    static (Feedback Panel, SceneObject ThankYou) Build(StoreFixture f)
    {
        var root = new SceneObject(f.Runtime, "FeedbackPanel");
        var thanks = new SceneObject(f.Runtime, "ThankYou", root);
        var feedback = new Feedback { ThankYouText = thanks };
        for (int i = 0; i < 5; i++) feedback.Stars.Add(new SceneObject(f.Runtime, "Star" + i, root, active: false));
        root.AddComponent(feedback);
        // Runs three frames so the panel has started, and has applied any saved rating, before a
        // test looks at it.
        f.Run(0.05f);
        return (feedback, thanks);
    }

    static int Lit(Feedback p) => p.Stars.Count(s => s.ActiveSelf);

    /// <summary>
    /// The expected count is index + 1, held at the five stars: index 2 gives 3, and index 9 gives
    /// 5 rather than 10.
    /// </summary>
    [Theory]
    [InlineData(2, 3)]   // the third of five
    [InlineData(0, 1)]
    [InlineData(4, 5)]
    [InlineData(9, 5)]   // past the last: all
    public void Tapping_a_star_lights_it_and_those_before_it(int index, int lit)
    {
        using var f = new StoreFixture();
        var (panel, _) = Build(f);
        panel.SelectStar(index);
        Assert.Equal(lit, Lit(panel));
        Assert.Equal(lit, panel.SelectedStars);
    }

    [Fact]
    public void A_submit_with_no_star_is_refused_and_a_rating_stays_thanked_on_later_starts()
    {
        var store = new MemoryPrefsStore();
        using (var f = new StoreFixture(store))
        {
            var (panel, thanks) = Build(f);
            Assert.False(thanks.ActiveSelf, "a fresh store shows no thank-you");
            panel.SubmitFeedback();
            Assert.Equal(0, Prefs.GetInt(PrefsManager.FEEDBACK_STAR));
            Assert.False(thanks.ActiveSelf, "nothing chosen, nothing thanked");

            panel.SelectStar(2);
            panel.SubmitFeedback();
            // The saved value is the number of stars, not the tapped index: index 2 is stored as
            // 3.
            Assert.Equal(3, Prefs.GetInt(PrefsManager.FEEDBACK_STAR));
            Assert.True(thanks.ActiveSelf);
        }
        // The first fixture is gone and only the store object survives, so whatever shows now was
        // read from it.
        using (var later = new StoreFixture(store))
        {
            var (panel, thanks) = Build(later);
            Assert.True(thanks.ActiveSelf, "still thanked on a later start");
            Assert.Equal(3, Lit(panel));
        }
    }
}
