/*
 * Makes its object a trigger box in Awake, then invokes one hook when a collider tagged PLAYER
 * enters and another when it leaves. Entry and exit keep separate fired flags, so one-time mode
 * still allows one of each.
 */
using System.Numerics;
using Rollaway.Engine;
using Rollaway.Engine.Physics;

namespace Rollaway.Game;

/// <summary>A box zone whose hooks, wired in scene data, fire when the ball enters or leaves.</summary>
public class EventTrigger : Component
{
    public Hook OnTriggerEvent = new();
    public Hook OnExitEvent = new();
    public bool TriggerOneTimeOnly;
    public Vector3 BoxSize = new(4, 4, 4);
    [Serialized] bool _playerTriggered;
    [Serialized] bool _playerExit;

    protected override void Awake()
    {
        var box = SceneObject.GetComponent<BoxCollider>() ?? SceneObject.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = BoxSize;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // The tag must sit on the collider's own object; one on a parent body is not looked up
        // here.
        if (!Tags.TryGet(other.SceneObject, out var tag)) return;
        if (TriggerOneTimeOnly && _playerTriggered) return;
        if (tag != Tag.PLAYER) return;
        Log.Info("Player Triggerd to  " + Name);
        OnTriggerEvent.Invoke();
        // Recorded even in repeating mode, so turning TriggerOneTimeOnly on later counts earlier
        // entries.
        _playerTriggered = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!Tags.TryGet(other.SceneObject, out var tag)) return;
        if (TriggerOneTimeOnly && _playerExit) return;
        if (tag != Tag.PLAYER) return;
        Log.Info("Player Triggerd to  " + Name);
        OnExitEvent.Invoke();
        _playerExit = true;
    }
}
