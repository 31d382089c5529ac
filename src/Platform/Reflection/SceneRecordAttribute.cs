namespace Showroom.Platform.Reflection;

/// <summary>
/// Marks a plain data type whose values scene files hold as an object of its public settable
/// properties, by name (a part's pose: {"Position": [..], "Rotation": [..], "Scale": [..]}).
/// Its properties must themselves be scene values, not references.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, Inherited = false)]
public sealed class SceneRecordAttribute : Attribute
{
}
