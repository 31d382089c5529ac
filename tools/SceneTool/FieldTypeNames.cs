using System.Numerics;
using Showroom.Platform.Engine;
using Showroom.Platform.Mathematics;
using Showroom.Platform.Reflection;

namespace Showroom.SceneTool;

/// <summary>A scene field's type as an author writes its value in a scene file or on the command line.</summary>
public static class FieldTypeNames
{
    public static string Of(Type t)
    {
        if (ElementOf(t) is { } element)
        {
            return "list of " + Of(element) + " ([..])";
        }

        t = Nullable.GetUnderlyingType(t) ?? t;
        if (t.IsEnum)
        {
            return "one of " + string.Join(", ", Enum.GetNames(t));
        }

        if (t.IsDefined(typeof(SceneRecordAttribute), false))
        {
            var members = t.GetProperties().Where(p => p.CanRead && p.CanWrite).Select(p => p.Name + ": " + Of(p.PropertyType));
            return $"{t.Name} {{{string.Join(", ", members)}}}";
        }

        return t switch
        {
            _ when t == typeof(string) => "text",
            _ when t == typeof(bool) => "true or false",
            _ when t == typeof(int) || t == typeof(long) => "whole number",
            _ when t == typeof(float) || t == typeof(double) => "number",
            _ when t == typeof(Vector2) => "[x, y]",
            _ when t == typeof(Vector3) => "[x, y, z]",
            _ when t == typeof(Vector4) => "[x, y, z, w]",
            _ when t == typeof(Quaternion) => "rotation [x, y, z, w]",
            _ when t == typeof(Colour) => "colour \"#RRGGBBAA\" or [r, g, b(, a)]",
            _ when t == typeof(Showroom.Platform.Rendering.Sprite) => "sprite: a picture under assets/sprites (\"video/play.png\")",
            _ when t == typeof(SceneObject) => "reference to an object",
            _ when t == typeof(Transform) => "reference to an object's transform",
            _ when typeof(Behaviour).IsAssignableFrom(t) => $"reference to a {t.Name} (its object, or the behaviour itself)",
            _ => t.Name,
        };
    }

    /// <summary>Whether a value of this type is text in a scene file, so a command-line value needs no quotes.</summary>
    public static bool IsText(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        return t == typeof(string) || t.IsEnum || t == typeof(Showroom.Platform.Rendering.Sprite) || t == typeof(Colour);
    }

    public static bool IsReference(Type t) =>
        t == typeof(SceneObject) || t == typeof(Transform) || typeof(Behaviour).IsAssignableFrom(t);

    /// <summary>The element type of an array or list, or null for a single value.</summary>
    public static Type? ElementOf(Type t) =>
        t == typeof(string) ? null : t.IsArray ? t.GetElementType() : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;
}
