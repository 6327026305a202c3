using System.Reflection;

public static partial class Util
{
    private const string Redacted = "***";

    /// <summary>
    /// Logs the public fields of <paramref name="obj"/> (static ones too), one entry each; class-typed fields are
    /// named and then dumped below with the prefix extended by a line feed and a space.
    /// </summary>
    public static void print_type(object? obj, string s)
    {
        PrintType(obj, s, new HashSet<object>(ReferenceEqualityComparer.Instance));
    }

    /// <summary>
    /// Copies <paramref name="src"/> into the existing <paramref name="des"/> of the same shape: element by element
    /// for generic containers, else property by property, descending into generic-typed properties.
    /// </summary>
    public static void CopyValue(object src, object des)
    {
        ArgumentNullException.ThrowIfNull(src);
        ArgumentNullException.ThrowIfNull(des);
        Type type = src.GetType();
        if (type.IsGenericType)
        {
            PropertyInfo count = type.GetProperty("Count") ?? throw new ArgumentException(type + " has no Count", nameof(src));
            PropertyInfo item = type.GetProperty("Item") ?? throw new ArgumentException(type + " has no indexer", nameof(src));
            PropertyInfo desItem = des.GetType().GetProperty("Item") ?? throw new ArgumentException(des.GetType() + " has no indexer", nameof(des));
            int n = (int)count.GetValue(src)!;
            for (int i = 0; i < n; i++)
            {
                object? element = item.GetValue(src, [i]);
                object? target = desItem.GetValue(des, [i]);
                if (element != null && target != null)
                {
                    CopyValue(element, target);
                }
            }

            return;
        }

        Type desType = des.GetType();
        foreach (PropertyInfo property in InDeclarationOrder(type.GetProperties()))
        {
            if (property.GetIndexParameters().Length != 0 || !property.CanRead)
            {
                continue;
            }

            object? value = property.GetValue(src);
            Log(property.Name + ":" + Shown(property.Name, value));
            PropertyInfo? target = desType.GetProperty(property.Name);
            if (target == null)
            {
                continue;
            }

            if (property.PropertyType.IsGenericType && value != null && target.GetValue(des) is { } existing)
            {
                CopyValue(value, existing);
            }
            else if (target.CanWrite)
            {
                target.SetValue(des, value);
            }
        }
    }

    private static void PrintType(object? obj, string s, HashSet<object> path)
    {
        if (obj == null || obj.ToString() == "")
        {
            return;
        }

        // A record reachable from itself (a static slot holding its own instance) would recurse for ever.
        if (!obj.GetType().IsValueType && !path.Add(obj))
        {
            return;
        }

        try
        {
            foreach (FieldInfo field in InDeclarationOrder(obj.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static)))
            {
                object? value = field.GetValue(field.IsStatic ? null : obj);
                if (value == null)
                {
                    continue;
                }

                if (field.FieldType.IsClass)
                {
                    Log(s + field.Name);
                    PrintType(value, s + "\n ", path);
                }
                else
                {
                    Log(s + field.Name + ":" + Shown(field.Name, value));
                }
            }
        }
        finally
        {
            path.Remove(obj);
        }
    }

    // Reflection lists statics after instance members; the type's own order is its metadata order.
    private static IEnumerable<T> InDeclarationOrder<T>(T[] members)
        where T : MemberInfo
    {
        List<Type> owners = members.Select(m => m.DeclaringType!).Distinct().ToList();
        return members.OrderBy(m => owners.IndexOf(m.DeclaringType!)).ThenBy(m => m.MetadataToken);
    }

    // Passwords and login tokens never reach the log in the clear.
    private static string? Shown(string member, object? value)
    {
        if (value == null)
        {
            return null;
        }

        return member.Contains("pass", StringComparison.OrdinalIgnoreCase) || member.Contains("token", StringComparison.OrdinalIgnoreCase)
            ? Redacted
            : value.ToString();
    }
}
