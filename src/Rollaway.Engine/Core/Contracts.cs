using System.Numerics;

namespace Rollaway.Engine;

/// <summary>Marks a private field as set from scene data (public fields and settable properties always are).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SerializedAttribute : Attribute { }

/// <summary>Keeps a public field or property out of scene data.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotSerializedAttribute : Attribute { }

/// <summary>Triangle data of an object's mesh, for colliders fitted to it and for drawing.</summary>
public interface IMeshProvider
{
    /// <summary>Vertices in the object's local space.</summary>
    IReadOnlyList<Vector3> MeshVertices { get; }
    /// <summary>Three indices per triangle, counter-clockwise seen from the front.</summary>
    IReadOnlyList<int> MeshIndices { get; }
    /// <summary>Local-space bounds (min, max).</summary>
    (Vector3 Min, Vector3 Max) MeshBounds { get; }
}

/// <summary>Anything with a tint colour (renderers, UI images and labels) so colour and fade tweens can drive it.</summary>
public interface IHasColor
{
    Color Color { get; set; }
}
