using Rollaway.Engine;

namespace Rollaway.Game;

// Contract placeholder: the prompt queue replaces this file.
public class MyQueue
{
    public void AddQueue() { }
    public void ShowNextQueue() { }
}

public class QueueManager : Component
{
    public MyQueue MenuQueue = new();
    public MyQueue GameplayStartQueue = new();
    public MyQueue WinQueue = new();
}
