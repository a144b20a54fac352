/*
 * Tests how QueueManager collects prompts whose conditions hold and shows them one per call. The
 * scene text binds each condition and prompt to a method of PromptProbe, which answers yes, no or
 * later and records what was shown. The constructor builds that scene into a fresh Runtime and
 * picks out both components. Tests then collect, show and compare the recorded letters, so order
 * and repeats both count.
 */
using Rollaway.Engine;
using Rollaway.Engine.Content;

namespace Rollaway.Game.Tests.Rewards;

/// <summary>A condition provider and a prompt recorder, as the scene data binds them.</summary>
public sealed class PromptProbe : Component
{
    public readonly List<string> Shown = new();
    /// <summary>
    /// Holds the callback from Later until a test answers it, which imitates a provider that
    /// replies after collecting has finished.
    /// </summary>
    public Action<bool>? Pending;
    /// <summary>
    /// The scene text names these methods as strings, so renaming one breaks the bindings without a
    /// compile error.
    /// </summary>
    public void Yes(Action<bool> answer) => answer(true);
    public void No(Action<bool> answer) => answer(false);
    public void Later(Action<bool> answer) => Pending = answer;
    public void ShowA() => Shown.Add("A");
    public void ShowB() => Shown.Add("B");
    public void ShowC() => Shown.Add("C");
    public void ShowD() => Shown.Add("D");
}

/// <summary>
/// xUnit creates a new instance for each test, so queues and recorded prompts never carry over.
/// </summary>
public sealed class QueueManagerTests : IDisposable
{
    readonly Runtime _rt = new();
    readonly MemoryLogSink _log = new();
    readonly QueueManager _qm;
    readonly PromptProbe _probe;

    // [unconditional A, B answering false, C answering true, D with no provider at all]
    const string Scene = """
    { "objects": [
      { "name": "Game", "components": [
        { "type": "PromptProbe" },
        { "type": "QueueManager", "MenuQueue": { "conditions": [
          { "QueueName": "A", "Unconditional": true, "OnConditionMatch": [ { "target": "/Game#PromptProbe", "method": "ShowA" } ] },
          { "QueueName": "B", "TargetCondition": [ { "target": "/Game#PromptProbe", "method": "No" } ],
            "OnConditionMatch": [ { "target": "/Game#PromptProbe", "method": "ShowB" } ] },
          { "QueueName": "C", "TargetCondition": [ { "target": "/Game#PromptProbe", "method": "Yes" } ],
            "OnConditionMatch": [ { "target": "/Game#PromptProbe", "method": "ShowC" } ] },
          { "QueueName": "D", "OnConditionMatch": [ { "target": "/Game#PromptProbe", "method": "ShowD" } ] }
        ] },
        "WinQueue": { "conditions": [
          { "QueueName": "Late", "TargetCondition": [ { "target": "/Game#PromptProbe", "method": "Later" } ],
            "OnConditionMatch": [ { "target": "/Game#PromptProbe", "method": "ShowD" } ] }
        ] } }
      ] }
    ] }
    """;

    public QueueManagerTests()
    {
        ConsoleLogSink.Quiet = true;
        Log.AddSink(_log);
        var db = new ContentDatabase(Path.Combine(Path.GetTempPath(), "rollaway-empty-content"));
        // The scene comes from the constant above rather than from a file in the content folder.
        db.PrepareSceneText("Q", "content/scenes/Q.scene.json", Scene).Build(_rt);
        _qm = _rt.FindFirst<QueueManager>()!;
        _probe = _rt.FindFirst<PromptProbe>()!;
    }

    public void Dispose() { _rt.Dispose(); Log.RemoveSink(_log); }

    [Fact]
    public void Collects_the_prompts_that_apply_in_order_and_logs_each_answer()
    {
        _qm.SetMenuQueue();
        // A is unconditional and C answers true. B answers false, and D has neither a provider nor
        // the unconditional flag, so both stay out.
        Assert.Equal(2, _qm.MenuQueue.Queues.Count);
        var info = _log.Messages(LogLevel.Info).ToList();
        Assert.Contains("Queue: B Condition becomes False", info);
        Assert.Contains("Queue: C Condition becomes True", info);
        // Only an answer from a provider is logged. A is queued without being asked, and D is
        // never asked.
        Assert.DoesNotContain(info, m => m.StartsWith("Queue: A") || m.StartsWith("Queue: D"));

        _qm.ShowMenuNextQueue();
        Assert.Equal(["A"], _probe.Shown);
        _qm.ShowMenuNextQueue();
        _qm.ShowMenuNextQueue();                           // empty: nothing
        _qm.ShowMenuNextQueue();
        Assert.Equal(["A", "C"], _probe.Shown);
    }

    [Fact]
    public void Collecting_twice_before_showing_queues_every_prompt_twice_behind_the_leftovers()
    {
        // Collecting gives [A, C] and showing one leaves [C]. Two more collections make [C, A, C,
        // A, C], which the loop drains in that order after the first A.
        _qm.MenuQueue.AddQueue();
        _qm.MenuQueue.ShowNextQueue();
        _qm.MenuQueue.AddQueue();
        _qm.MenuQueue.AddQueue();
        while (_qm.MenuQueue.Queues.Count > 0) _qm.MenuQueue.ShowNextQueue();
        Assert.Equal(["A", "C", "A", "C", "A", "C"], _probe.Shown);
    }

    [Fact]
    public void A_late_answer_still_queues_its_own_prompt()
    {
        _qm.SetWinQueue();
        // Nothing is queued while the provider has yet to answer.
        Assert.Empty(_qm.WinQueue.Queues);
        // Answering now must queue the prompt of the entry that asked. Its prompt is bound to
        // ShowD, hence the D below.
        _probe.Pending!(true);
        _qm.ShowWinNextQueue();
        Assert.Equal(["D"], _probe.Shown);
    }

    [Fact]
    public void The_other_queues_start_empty_and_AddEvent_appends()
    {
        // The scene gives this queue no conditions, so collecting and showing do nothing and raise
        // no error.
        _qm.SetGameplayStartQueue();
        _qm.ShowGameplayNextQueue();
        Assert.Empty(_probe.Shown);
        var hook = new Hook();
        hook.AddListener(() => _probe.Shown.Add("X"));
        // AddEvent skips the conditions: the hook is queued directly and the next show call runs
        // it.
        _qm.GameplayStartQueue.AddEvent(hook);
        _qm.ShowGameplayNextQueue();
        Assert.Equal(["X"], _probe.Shown);
    }
}
