/*
 * Applies the face for the stored mood whenever the component is enabled, by switching mouth and
 * tear objects and scaling the eyes. Parts left unassigned are skipped.
 */
using Rollaway.Engine;

namespace Rollaway.Game;

/// <summary>A flat monkey face on the lose and pause screens that shows a mood each time it appears.</summary>
public class Monkey2D : Component
{
    public enum MonkeyType { SIMPLE = 0, OMG = 1, CRYING = 2 }
    [Serialized] MonkeyType _monkeyType;
    /// <summary>
    /// Setting this only stores the mood; the face changes at the next enable that gets past the
    /// check in OnEnable.
    /// </summary>
    public MonkeyType Monkey_Type { get => _monkeyType; set => _monkeyType = value; }

    public bool CheckOneTimeOnly;
    public bool Checked;
    public SceneObject? WaterDrops, LineMouth, RoundMouth, OvalMouth;
    public Transform? RightEye, LeftEye;
    public System.Numerics.Vector3 OpenEyes = System.Numerics.Vector3.One;
    public System.Numerics.Vector3 CloseEyes = new(1f, 0.15f, 1f);

    protected override void OnEnable()
    {
        // With CheckOneTimeOnly set, the first face shown stays until Checked is cleared.
        if (CheckOneTimeOnly && Checked) return;
        Checked = true;
        Log.Info("I'm Triggered");
        ShowFace();
    }

    void ShowFace()
    {
        bool crying = _monkeyType == MonkeyType.CRYING;
        WaterDrops?.SetActive(crying);
        LineMouth?.SetActive(_monkeyType == MonkeyType.SIMPLE);
        OvalMouth?.SetActive(_monkeyType == MonkeyType.OMG);
        RoundMouth?.SetActive(crying);
        // CRYING flattens the eyes to 0.15 of their height by default; the other moods use
        // OpenEyes.
        var eyes = crying ? CloseEyes : OpenEyes;
        if (RightEye != null) RightEye.LocalScale = eyes;
        if (LeftEye != null) LeftEye.LocalScale = eyes;
    }
}
