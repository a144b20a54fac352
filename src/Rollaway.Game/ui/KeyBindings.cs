using Rollaway.Engine;
using Rollaway.Engine.Storage;
using Rollaway.Engine.UI;

namespace Rollaway.Game;

/// <summary>
/// The remappable steering keys (the arrow keys always steer as well). Each is stored by name under
/// "Key Left", "Key Right", "Key Up" and "Key Down" and applied to the input at scene start. A key button
/// calls <see cref="Listen"/>; the next key pressed becomes that direction's key, Escape cancels.
/// </summary>
public class KeyBindings : Component
{
    public static readonly string[] Directions = ["Left", "Up", "Down", "Right"];
    static readonly Key[] Defaults = [Key.A, Key.W, Key.S, Key.D];
    // Keys the game or the window already use for something else.
    static readonly HashSet<Key> Reserved = [Key.Escape, Key.Enter, Key.Space, Key.Left, Key.Right, Key.Up, Key.Down, Key.F1, Key.F9, Key.F11, Key.F12];

    /// <summary>The captions of the four key buttons, in the order of <see cref="Directions"/>.</summary>
    public List<Text> Captions = new();

    int _listening = -1;

    public static string KeyOf(string direction) => "Key " + direction;
    public bool IsListening => _listening >= 0;

    /// <summary>The stored key of a direction, or its default when none (or an unknown one) is stored.</summary>
    public static Key Stored(int index)
    {
        var name = Prefs.GetString(KeyOf(Directions[index]), "");
        return Enum.TryParse<Key>(name, out var k) && k != Key.None && !Reserved.Contains(k) && Enum.IsDefined(k) ? k : Defaults[index];
    }

    /// <summary>Applies the stored keys to a runtime's input.</summary>
    public static void Apply(Runtime runtime) =>
        InputState.Of(runtime).SetSteeringKeys(Stored(0), Stored(3), Stored(1), Stored(2));

    protected override void Awake()
    {
        Apply(Runtime);
        ShowAll();
    }

    public void Listen(string direction)
    {
        _listening = Array.IndexOf(Directions, direction);
        ShowAll();
    }

    protected override void Update()
    {
        if (_listening < 0) return;
        if (Engine.Input.GetKeyDown(Key.Escape)) { _listening = -1; ShowAll(); return; }
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key == Key.None || Reserved.Contains(key) || !Engine.Input.GetKeyDown(key)) continue;
            Bind(_listening, key);
            return;
        }
    }

    /// <summary>Stores <paramref name="key"/> for a direction; a direction that had that key takes the old one (no key steers two ways).</summary>
    public void Bind(int index, Key key)
    {
        if ((uint)index >= Directions.Length || key == Key.None || Reserved.Contains(key)) return;
        var old = Stored(index);
        for (int i = 0; i < Directions.Length; i++)
            if (i != index && Stored(i) == key) Prefs.SetString(KeyOf(Directions[i]), old.ToString());
        Prefs.SetString(KeyOf(Directions[index]), key.ToString());
        _listening = -1;
        Apply(Runtime);
        ShowAll();
    }

    void ShowAll()
    {
        for (int i = 0; i < Captions.Count && i < Directions.Length; i++)
            if (Captions[i] != null) Captions[i].Value = i == _listening ? "?" : Label(Stored(i));
    }

    public static string Label(Key k) => k switch
    {
        >= Key.Digit0 and <= Key.Digit9 => ((int)(k - Key.Digit0)).ToString(),
        Key.LeftShift => "LSh", Key.RightShift => "RSh", Key.LeftControl => "LCt", Key.RightControl => "RCt",
        Key.Backspace => "Bks", Key.Backquote => "`",
        _ => k.ToString(),
    };

    /// <summary>The controls as the pause screen lists them.</summary>
    public static string Summary()
    {
        string keys = Label(Stored(1)) + Label(Stored(0)) + Label(Stored(2)) + Label(Stored(3));
        return $"Steer: drag, arrow keys or {keys}\nGamepad: stick or d-pad steers, A continues, Start pauses";
    }
}

/// <summary>Shows the current controls in a text label (the pause screen) each time it is shown.</summary>
public class ControlsHint : Component
{
    protected override void OnEnable()
    {
        var text = GetComponent<Text>();
        if (text != null) text.Value = KeyBindings.Summary();
    }
}
