namespace Showroom.Platform.Reflection;

/// <summary>Marks a non-public field that scene files fill and the scene tool saves.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneFieldAttribute : Attribute
{
}
