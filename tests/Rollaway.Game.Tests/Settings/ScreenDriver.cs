using Rollaway.Engine;
using Rollaway.Engine.UI;
using Rollaway.Game.Tests.EndToEnd;

namespace Rollaway.Game.Tests.Settings;

/// <summary>Presses things on the shipped screens through the input, as a player's taps would.</summary>
public sealed class ScreenDriver : IDisposable
{
    readonly BotSession _s;
    public readonly InputSimulator Input;

    public ScreenDriver(BotSession session) { _s = session; Input = new InputSimulator(session.Runtime); }

    public SceneObject Obj(string path) => _s.Runtime.Find(path) ?? throw new InvalidOperationException("no object " + path);

    /// <summary>Waits until the object is active and still, then taps its centre; false if it never became pressable.</summary>
    public void Tap(string path, float settle = 0.6f)
    {
        var o = Obj(path);
        _s.RunUntil(() => o.ActiveInHierarchy, 10, path + " to show");
        _s.Run(settle);
        var at = o.GetComponent<RectTransform>()!.ScreenRect.Center;
        Input.PressAt(at); _s.Frame();
        Input.ReleaseAt(at); _s.Frame();
    }

    /// <summary>Taps the first active button whose name contains the word (store dialogs are built in code).</summary>
    public void TapButton(string word, float maxSeconds = 10)
    {
        Button? b = null;
        _s.RunUntil(() => (b = _s.Runtime.FindAll<Button>().FirstOrDefault(x => x.IsInteractable && x.SceneObject.Name.Contains(word))) != null, maxSeconds, word + " button");
        _s.Run(0.5f);
        var at = b!.SceneObject.GetComponent<RectTransform>()!.ScreenRect.Center;
        Input.PressAt(at); _s.Frame();
        Input.ReleaseAt(at); _s.Frame();
    }

    public void Dispose() => Input.Dispose();
}
