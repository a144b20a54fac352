namespace Rollaway.Game;

/// <summary>The type a remote-config default is registered as.</summary>
public enum ValueType
{
    String = 0,
    Bool = 1,
    Long = 2,
    Double = 3,
}

/// <summary>One row of the remote-config defaults table in the scene data; the value is written as text.</summary>
[Serializable]
public sealed class DefaultValue
{
    public string Key = "";
    public string Value = "";
    public ValueType Type;

    public DefaultValue() { }

    public DefaultValue(string key, string value, ValueType type)
    {
        Key = key;
        Value = value;
        Type = type;
    }

    public override string ToString() => $"{Key} = {Value} ({Type})";
}
