using Rollaway.Engine;
using Rollaway.Engine.Rendering;
using Rollaway.Engine.Storage;

namespace Rollaway.Game;

/// <summary>
/// One entry of the ball catalogue. Everything is authored in the scene data; ownership, ad progress
/// and selection live in the persistent store and are read afresh on every access.
/// </summary>
public class Ball
{
    /// <summary>Unique; used verbatim as a store key and in analytics event names.</summary>
    public string Name = "";
    /// <summary>The ball's model, already in the scene; never instantiated.</summary>
    public SceneObject? BallObject;
    public bool IsPremium;
    /// <summary>Price in coins; -1 marks a free ball.</summary>
    public int Amount;
    /// <summary>Rewarded ads that unlock the ball.</summary>
    public int Ads;
    public BallIcon Icon = new();
    public Material? SimpleMaterial;
    public Material? TransparentMaterial;

    public bool IsFree => Amount == -1;

    /// <summary>Owned when the store has the key at all; the value is never read. Writing owns and selects.</summary>
    public bool IsPurchased
    {
        get => Prefs.HasKey(Name);
        set
        {
            IsSelected = value;
            Prefs.SetInt(Name, 1);
        }
    }

    /// <summary>
    /// True when the stored selection names this ball. A free ball asked first on a fresh store becomes
    /// owned and selected, which is how the first free ball in catalogue order becomes the default.
    /// </summary>
    public bool IsSelected
    {
        get
        {
            if (IsFree && !Prefs.HasKey(PrefsManager.SELECTED_BALL)) IsPurchased = true;
            return string.Equals(Prefs.GetString(PrefsManager.SELECTED_BALL, ""), Name, StringComparison.Ordinal);
        }
        set => Prefs.SetString(PrefsManager.SELECTED_BALL, Name);
    }

    string AdsKey => Name + "_Ads";

    /// <summary>Rewarded ads watched toward this ball (0 when none).</summary>
    public int AdWatched
    {
        get => Prefs.GetInt(AdsKey, 0);
        set
        {
            // A count that was already complete before this write unlocks the ball and starts over.
            if (Prefs.GetInt(AdsKey, 0) >= Ads)
            {
                IsPurchased = true;
                Prefs.DeleteKey(AdsKey);
            }
            Prefs.SetInt(AdsKey, value);
        }
    }

    public bool AllAdWatched => AdWatched >= Ads;

    /// <summary>Locked: neither owned nor free (premium balls count like any other).</summary>
    public bool IsLocked => !IsFree && !IsPurchased;

    /// <summary>Puts the see-through or the normal material on every mesh renderer of the ball's model.</summary>
    public void ChangeMaterial(bool Transparent)
    {
        var material = Transparent ? TransparentMaterial : SimpleMaterial;
        if (material == null || BallObject == null || BallObject.IsDestroyed) return;
        // GetComponentsInChildren includes the object itself.
        foreach (var r in BallObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.Material = material;
    }

    public override string ToString() => Name;
}

/// <summary>
/// The ball catalogue of the classic-mode scene: the ordered list of balls (the shop's paging order)
/// and the queries on ownership and selection. Nothing is cached; every answer reads the store.
/// </summary>
public class BallsManager : Component
{
    /// <summary>The catalogue, in shop order; the first free ball is the default selection.</summary>
    public List<Ball> AllBalls = new();

    /// <summary>
    /// The first ball in catalogue order that reads as selected. When none does (a stored name that left
    /// the catalogue), the first free ball (else the first ball) is selected and owned so a level can start.
    /// </summary>
    public Ball? SelectedBall
    {
        get
        {
            foreach (var ball in AllBalls)
                if (ball.IsSelected) return ball;
            if (AllBalls.Count == 0) return null;
            var fallback = AllBalls.Find(b => b.IsFree) ?? AllBalls[0];
            Log.Warning($"Selected ball \"{Prefs.GetString(PrefsManager.SELECTED_BALL, "")}\" is not in the catalogue; using \"{fallback.Name}\".");
            fallback.IsPurchased = true;
            return fallback;
        }
    }

    public BallIcon? SelectedBallSprite => SelectedBall?.Icon;

    /// <summary>The UI sprite of the selected ball's icon, for images that take a sprite name.</summary>
    public string SelectedBallSpritePath => SelectedBall?.Icon.SpritePath ?? "circle";

    public SceneObject? SelectedBallObj => SelectedBall?.BallObject;

    public int IndexOfSelectedBall
    {
        get
        {
            var selected = SelectedBall;
            return selected == null ? -1 : AllBalls.IndexOf(selected);
        }
    }

    public int TotalBalls => AllBalls.Count;

    /// <summary>The catalogue entry with this name, or null (the bot checks what it bought).</summary>
    public Ball? BallByName(string name) => AllBalls.Find(b => string.Equals(b.Name, name, StringComparison.Ordinal));
    public Ball BallByIndex(int Index) => AllBalls[Index];

    public bool IsAnyBallLocked
    {
        get
        {
            foreach (var ball in AllBalls)
                if (ball.IsLocked) return true;
            return false;
        }
    }

    public List<Ball> GiveLockedBalls => AllBalls.FindAll(b => b.IsLocked);

}
