using Rollaway.Engine;

namespace Rollaway.Game;

/// <summary>One candidate prompt: always queued, or queued when its provider answers true.</summary>
public sealed class Condition
{
    public string QueueName = "";
    public bool Unconditional;
    /// <summary>Asked with an answer callback; the provider calls it with true or false.</summary>
    public Hook<Action<bool>> TargetCondition = new();
    /// <summary>Shows the prompt.</summary>
    public Hook OnConditionMatch = new();
}

/// <summary>Prompts collected at one moment and shown one at a time, each asking for the next when closed.</summary>
public sealed class MyQueue
{
    public List<Condition> conditions = new();
    [NotSerialized] public Queue<Hook> Queues = new();

    public void AddQueue()
    {
        foreach (var c in conditions)
        {
            if (c.Unconditional) { AddEvent(c.OnConditionMatch); continue; }
            // Each answer is bound to its own condition, so a late answer still queues the right prompt.
            var condition = c;
            c.TargetCondition.Invoke(answer =>
            {
                if (answer) AddEvent(condition.OnConditionMatch);
                Log.Info($"Queue: {condition.QueueName} Condition becomes {(answer ? "True" : "False")}");
            });
        }
    }

    public void AddEvent(Hook newEvent)
    {
        if (newEvent != null) Queues.Enqueue(newEvent);
    }

    public void ShowNextQueue()
    {
        if (Queues.Count == 0) return;
        Queues.Dequeue().Invoke();
    }
}

/// <summary>The prompt queues of the classic-mode scene: menu, level start and win.</summary>
public class QueueManager : Component
{
    public MyQueue MenuQueue = new();
    public MyQueue GameplayStartQueue = new();
    public MyQueue WinQueue = new();

    public void SetMenuQueue() => MenuQueue.AddQueue();
    public void ShowMenuNextQueue() => MenuQueue.ShowNextQueue();
    public void SetGameplayStartQueue() => GameplayStartQueue.AddQueue();
    public void ShowGameplayNextQueue() => GameplayStartQueue.ShowNextQueue();
    public void SetWinQueue() => WinQueue.AddQueue();
    public void ShowWinNextQueue() => WinQueue.ShowNextQueue();
}
