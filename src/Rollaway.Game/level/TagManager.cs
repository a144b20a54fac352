using Rollaway.Engine;

namespace Rollaway.Game;

// Contract placeholder: the tag registry replaces this file.
public class TagManager : Component
{
    public static TagManager? Instance;
    protected override void Awake() => Single.Claim(ref Instance, this);
    public virtual void TagFunc(Tags tag) { }
    public ClassicEndAnimation? ClassicEndAnimation { get; set; }
    public ClassicBonueAnimation? ClassicBonueAnimation { get; set; }
}
