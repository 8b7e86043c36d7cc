/*
 * Puts into words what kind of value belongs at a JSON path, for the message DataCheck gives when
 * a value does not fit its field. Expected starts at the root type and swaps it for the next one
 * at each step of the path, through MemberType for a name and ElementType for an index; Describe
 * then words the type it ends on. A step that leads nowhere makes the type null, which ends the
 * walk and gives the vague phrase. Nothing is kept between calls.
 */
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Boonjar.Scene;

/// <summary>
/// What a field of a data file must hold, found by walking a field path such as
/// "sprites[3].width" through the classes the file is read into (as the reader's own
/// description of them knows them, which needs no reflection).
/// </summary>
internal static class FieldKinds
{
    public static string Expected(JsonTypeInfo root, string path)
    {
        JsonSerializerOptions classes = root.Options;
        Type type = root.Type;
        int i = 0;
        // For "sprites[3].width" the type becomes that of sprites, then of one element, and after
        // the skipped dot that of width. Each pass moves i forward, so the walk ends.
        while (type != null && i < path.Length)
        {
            if (path[i] == '.')
            {
                i++;
                continue;
            }
            if (path[i] == '[')
            {
                int end = path.IndexOf(']', i);
                if (end < 0)
                    return "a value of the right kind";
                string inside = path.Substring(i + 1, end - i - 1);
                // A quoted name in brackets is a member like any other; an index is not looked at,
                // since all elements share one type.
                type = inside.StartsWith('\'') ? MemberType(classes, type, inside.Trim('\'')) : ElementType(type);
                i = end + 1;
                continue;
            }
            int stop = path.IndexOfAny(['.', '['], i);
            string name = stop < 0 ? path[i..] : path[i..stop];
            type = MemberType(classes, type, name);
            i = stop < 0 ? path.Length : stop;
        }
        return Describe(type);
    }

    private static string Describe(Type type)
    {
        // An optional value is worded like the plain one: int? gives "a whole number".
        type = type == null ? null : Nullable.GetUnderlyingType(type) ?? type;
        if (type == null)
            return "a value of the right kind";
        if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte))
            return "a whole number";
        if (type == typeof(float) || type == typeof(double))
            return "a number";
        if (type == typeof(string))
            return "a text";
        if (type == typeof(bool))
            return "true or false";
        if (IsDictionary(type))
            return "an object of named entries";
        if (ElementType(type) != null)
            return "a list";
        return "an object";
    }

    // A named entry of a dictionary, or a property of a class.
    private static Type MemberType(JsonSerializerOptions classes, Type type, string name)
    {
        // Entry names are free, so the name is ignored and the dictionary's value type is the
        // answer.
        if (IsDictionary(type))
            return type.GetGenericArguments()[1];
        if (!classes.TryGetTypeInfo(type, out var info))
            return null;
        foreach (var property in info.Properties)
            if (property.Name == name)
                return property.PropertyType;
        return null;
    }

    private static Type ElementType(Type type)
    {
        if (type.IsArray)
            return type.GetElementType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return type.GetGenericArguments()[0];
        return null;
    }

    private static bool IsDictionary(Type type) =>
        type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>);
}
