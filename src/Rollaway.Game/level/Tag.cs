using Rollaway.Engine;
using Rollaway.Engine.Physics;

namespace Rollaway.Game;

/// <summary>The kinds of level object; stored as a 32-bit integer.</summary>
public enum Tag
{
    AQUARIUM = 0, BOX = 1, BALL = 2, BUMPER_CAR = 3, BOX_PARENT = 4, BOWLING_PIN = 5, CLOWN = 6, CLOWN_BOX = 7,
    CHECKPOINT = 8, DOLPHIN = 9, END = 10, ELEPHANT = 11, FERRIS_WHEEL = 12, FIREWORKS = 13, FALL_DETECTOR = 14,
    HORSE_RIDE = 15, MONKEY = 16, HAMMER_VERTICAL = 17, HAMMER_HORIZONTAL = 18, HURDLE_ROTATE = 19, TUBE = 20,
    TRAIN = 21, TRAMPOLINE_SMALL = 22, TRAMPOLINE_BIG = 23, UNICYCLE = 24, LIFT = 25, PIPE_TRACK = 26, PICKUP = 27,
    PLAYER = 28, SPEED_BUMP = 29, IGNORE_PLAYER = 30, BRIDGE_RAMP = 31, JETPACK = 32, TORNADO = 33,
}

/// <summary>Names what a level object is; hands itself to the tag registry when created.</summary>
public class Tags : Component
{
    public Tag Tag { get; set; }

    /// <summary>
    /// False for a part that only answers for its object's kind (the collider boxes of a tagged track
    /// piece): the tag registry has already set the piece up once, so the part must not be set up again.
    /// </summary>
    [NotSerialized] public bool SetUp { get; init; } = true;

    protected override void Awake()
    {
        if (SetUp) TagManager.Instance?.TagFunc(this);
    }

    /// <summary>Gives <paramref name="part"/> the same tag as its owner without setting it up again.</summary>
    public static Tags Mirror(SceneObject part, Tag tag) => (Tags)part.AddComponent(new Tags { Tag = tag, SetUp = false });

    /// <summary>The tag of the object a collider belongs to, if it carries one.</summary>
    public static bool TryGet(SceneObject? obj, out Tag tag)
    {
        var t = obj?.GetComponent<Tags>();
        tag = t?.Tag ?? default;
        return t != null;
    }

    /// <summary>True when the collider's object (or the body it belongs to) is tagged <paramref name="tag"/>.</summary>
    public static bool Is(Collider? collider, Tag tag)
    {
        if (collider == null || collider.IsDestroyed) return false;
        if (TryGet(collider.SceneObject, out var t)) return t == tag;
        var body = collider.AttachedRigidbody;
        return body != null && body.SceneObject != collider.SceneObject && TryGet(body.SceneObject, out t) && t == tag;
    }
}
