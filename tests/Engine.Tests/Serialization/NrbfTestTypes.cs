/*
 * Holds the data classes that the serialisation tests write and read, plus the binder that decides
 * which of them a stream may name. The tests reach the public fields by name, and those names also
 * go into the stream, so renaming a field changes the stored form.
 */
namespace Engine.Tests.Serialization;

public sealed class NrbfLine
{
    public ulong guid;
    public string? text;
    public List<string>? names;
    public bool flag;
}

public sealed class NrbfTeam
{
    public List<ulong>? zhenxing;
    public int pet;
    public List<int>? itemids;
}

public sealed class NrbfAccount
{
    public string? name;
    /// <summary>
    /// Differs from the int default so that tests can tell whether the initialiser ran.
    /// </summary>
    public int level = 7;
    public long big;
    public double ratio;
    public char letter;
    public decimal money;
    public DateTime when;
    public List<List<NrbfLine>>? chats;
    public Dictionary<int, NrbfTeam>? teams;
    public List<bool>? flags;
    public int[]? raw;
    public string?[]? tags;
    public string? alias;
    public NrbfLine? pinned;
    public List<NrbfLine?>? lines;
    public object? anything;
}

/// <summary>The account as an older build stored it: fewer fields.</summary>
public sealed class NrbfOldAccount
{
    public string? name;
    public List<bool>? flags;
    public string? retired;
}

/// <summary>Test binder: resolves like the old serialiser, then admits only the listed types.</summary>
public static class NrbfTestBinder
{
    public static Func<string, string, Type?> AllowOnly(params Type[] types)
    {
        var allowed = new HashSet<Type>(types);
        return (assembly, name) =>
        {
            // Joins the two parts into an assembly-qualified name. An unknown type gives null
            // here, and a type that resolves must still be in the set as an exact match: allowing
            // NrbfAccount does not allow List<NrbfAccount>.
            Type? t = Type.GetType(name + ", " + assembly, throwOnError: false);
            return t is not null && allowed.Contains(t) ? t : null;
        };
    }

    /// <summary>
    /// Lists each constructed generic type in RichGraph separately. List&lt;NrbfLine?&gt; needs no
    /// entry, as it is List&lt;NrbfLine&gt; at run time.
    /// </summary>
    public static readonly Type[] AccountTypes =
    {
        typeof(List<NrbfAccount>), typeof(NrbfAccount), typeof(NrbfLine), typeof(NrbfTeam), typeof(List<List<NrbfLine>>),
        typeof(List<NrbfLine>), typeof(Dictionary<int, NrbfTeam>), typeof(List<bool>), typeof(List<int>), typeof(List<ulong>),
        typeof(List<string>),
    };
}
