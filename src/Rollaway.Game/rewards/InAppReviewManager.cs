using Rollaway.Engine;

namespace Rollaway.Game;

// Placeholder until the review prompt is built; the scene data leaves references to it empty.
public class InAppReviewManager : Component
{
    public static InAppReviewManager? Instance { get => Single.Of<InAppReviewManager>(); set => Single.Assign(value); }
    public void ShowReview() { }
}
