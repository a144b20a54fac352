using Rollaway.Engine;
using Rollaway.Engine.Storage;
using Rollaway.Engine.UI;
using Rollaway.Game;

namespace Classic;

/// <summary>
/// The feedback panel: the player taps one of a row of stars and submits; the number of stars is stored
/// under "Feedback Star" (nonzero once rated) and a thank-you text shows from then on.
/// </summary>
public class Feedback : Component
{
    /// <summary>The filled-star objects, left to right; a tween played on enable replays each time it lights.</summary>
    public List<SceneObject> Stars = new();
    public SceneObject? ThankYouText;
    /// <summary>The submit button, interactable only once a star is chosen.</summary>
    public Button? SubmitButton;
    [Serialized] int _selectedStars;

    public static int SavedFeedbackStar
    {
        get => Prefs.GetInt(PrefsManager.FEEDBACK_STAR, 0);
        set => Prefs.SetInt(PrefsManager.FEEDBACK_STAR, value);
    }

    public int SelectedStars => _selectedStars;

    protected override void Start()
    {
        _selectedStars = SavedFeedbackStar;
        ThankYouText?.SetActive(SavedFeedbackStar > 0);
        CheckStarsOnStart();
    }

    public void SelectStar(int Index)
    {
        int n = Math.Clamp(Index + 1, 0, Stars.Count);
        _selectedStars = n;
        foreach (var s in Stars) s?.SetActive(false);
        for (int i = 0; i < n; i++)
        {
            var star = Stars[i];
            if (star == null) continue;
            star.SetActive(true);
        }
        if (SubmitButton != null) SubmitButton.Interactable = _selectedStars > 0;
    }

    public void SubmitFeedback()
    {
        // A submit with no star would store 0, which later starts read as "never rated".
        if (_selectedStars <= 0)
        {
            Log.Info("Feedback not submitted: no star selected.");
            return;
        }
        SavedFeedbackStar = _selectedStars;
        ThankYouText?.SetActive(true);
    }

    public void CheckStarsOnStart() => SelectStar(SavedFeedbackStar - 1);
}
