using System.Collections;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Launcher.Tests.Support;

/// <summary>
/// Every mutable static of the launcher assembly is dirtied, the reset runs, and each must be back to its
/// fresh value: a static the reset misses would carry one test's state into the next.
/// </summary>
public sealed class LauncherStaticsTests
{
    // State that is right to keep across tests, with the reason.
    private static readonly Dictionary<string, string> s_keptOnPurpose = new(StringComparer.Ordinal)
    {
        ["UIKit.s_byHost"] = "keyed weakly by host: every test's new host starts with no kit state",
        ["LauncherAssets.s_images"] = "decoded atlas pixels keyed by file and version, never written: each host builds its own atlases on them",
    };

    private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    [Fact]
    public void The_reset_between_tests_restores_every_mutable_static_of_the_launcher()
    {
        LauncherStatics.Reset();
        List<FieldInfo> fields = MutableStatics().ToList();
        Assert.NotEmpty(fields);
        var fresh = fields.ToDictionary(f => f, f => f.GetValue(null));
        // A readonly collection stays the same object: what counts is how many items it holds.
        var freshCounts = fields.Where(f => f.IsInitOnly).ToDictionary(f => f, f => ((ICollection)fresh[f]!).Count);
        var missed = new List<string>();
        try
        {
            foreach (FieldInfo field in fields)
            {
                Dirty(field, fresh[field]);
            }

            LauncherStatics.Reset();
            foreach (FieldInfo field in fields)
            {
                object? now = field.GetValue(null);
                bool restored = field.IsInitOnly
                    ? ((ICollection)now!).Count == freshCounts[field]
                    : Equals(now, fresh[field]);
                if (!restored)
                {
                    missed.Add(Name(field));
                }
            }
        }
        finally
        {
            foreach (FieldInfo field in fields.Where(f => !f.IsInitOnly))
            {
                field.SetValue(null, fresh[field]);
            }

            LauncherStatics.Reset();
        }

        Assert.True(missed.Count == 0, "LauncherStatics.Reset leaves these as a test left them: " + string.Join(", ", missed));
    }

    [Fact]
    public void Generic_launcher_types_with_statics_are_checked_through_their_closed_forms()
    {
        Assembly launcher = typeof(Channelselect).Assembly;
        List<Type> open = launcher.GetTypes()
            .Where(t => t.IsGenericTypeDefinition && !IsCompilerGenerated(t) && t.GetFields(Statics).Any(f => !f.IsLiteral))
            .ToList();

        Assert.All(open, t => Assert.Contains(ClosedForms(launcher), c => c.GetGenericTypeDefinition() == t));
    }

    [Fact]
    public void Every_other_readonly_static_holds_a_value_that_cannot_change()
    {
        // The reset cannot see inside these: each must be a value that nobody can change, or a private
        // table only its own type reads.
        Assembly launcher = typeof(Channelselect).Assembly;
        IEnumerable<Type> types = launcher.GetTypes().Where(t => !t.ContainsGenericParameters).Concat(ClosedForms(launcher));
        List<string> open = types.Where(t => !IsCompilerGenerated(t))
            .SelectMany(t => t.GetFields(Statics))
            .Where(f => f.IsInitOnly && !IsCollection(f.FieldType) && !s_keptOnPurpose.ContainsKey(Name(f)))
            .Where(f => !(IsUnchangeable(f.FieldType) || (f.FieldType.IsArray && f.IsPrivate && IsUnchangeable(f.FieldType.GetElementType()!))))
            .Select(f => Name(f) + " (" + f.FieldType.Name + ")")
            .ToList();

        Assert.True(open.Count == 0, "readonly statics whose content a test could change and the reset would not restore: " + string.Join(", ", open));
    }

    private static bool IsUnchangeable(Type t) =>
        t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) || t == typeof(Type)
        || typeof(Delegate).IsAssignableFrom(t) || typeof(System.Text.Encoding).IsAssignableFrom(t)
        // Made read-only by its first use; no member can be set after.
        || t == typeof(System.Text.Json.JsonSerializerOptions)
        // A generated JSON contract and its encoded member names: frozen options, names nobody writes to.
        || typeof(System.Text.Json.Serialization.JsonSerializerContext).IsAssignableFrom(t) || t == typeof(System.Text.Json.JsonEncodedText)
        // A readonly struct field is a copy: its members cannot be assigned through the field.
        || (t.IsValueType && t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).All(f => IsUnchangeable(f.FieldType)));

    /// <summary>Non-readonly statics, and readonly collections, of every launcher type and closed generic base.</summary>
    private static IEnumerable<FieldInfo> MutableStatics()
    {
        Assembly launcher = typeof(Channelselect).Assembly;
        IEnumerable<Type> types = launcher.GetTypes().Where(t => !t.ContainsGenericParameters).Concat(ClosedForms(launcher));
        foreach (Type type in types.Where(t => !IsCompilerGenerated(t)))
        {
            foreach (FieldInfo field in type.GetFields(Statics))
            {
                bool mutable = !field.IsLiteral && (!field.IsInitOnly || IsCollection(field.FieldType));
                if (mutable && !s_keptOnPurpose.ContainsKey(Name(field)))
                {
                    yield return field;
                }
            }
        }
    }

    // Statics of a generic type exist per closed form; the launcher's are those its own types derive from.
    private static IEnumerable<Type> ClosedForms(Assembly launcher) =>
        launcher.GetTypes()
            .SelectMany(t => BaseTypes(t))
            .Where(b => b.IsConstructedGenericType && !b.ContainsGenericParameters && b.Assembly == launcher)
            .Distinct();

    private static IEnumerable<Type> BaseTypes(Type t)
    {
        for (Type? b = t.BaseType; b is not null; b = b.BaseType)
        {
            yield return b;
        }
    }

    private static bool IsCompilerGenerated(Type t)
    {
        for (Type? x = t; x is not null; x = x.DeclaringType)
        {
            if (x.IsDefined(typeof(CompilerGeneratedAttribute), false) || x.Name.StartsWith('<'))
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsCollection(Type t) =>
        !t.IsArray && (typeof(ICollection).IsAssignableFrom(t) || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(ConditionalWeakTable<,>)));

    private static string Name(FieldInfo f) => f.DeclaringType!.Name + "." + f.Name;

    /// <summary>Gives a field a value other than its fresh one.</summary>
    private static void Dirty(FieldInfo field, object? fresh)
    {
        Type t = field.FieldType;
        if (field.IsInitOnly)
        {
            IList list = fresh as IList ?? throw new InvalidOperationException("no way to dirty the readonly collection " + Name(field));
            list.Add(null);
            return;
        }

        object? dirty = fresh switch
        {
            bool b => !b,
            int i => i + 1,
            float f => f + 1f,
            double d => d + 1d,
            long l => l + 1L,
            string s => s + "~",
            Vector2 v => v + Vector2.One,
            Vector3 v => v + Vector3.One,
            Enum e => Enum.ToObject(t, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture) + 1),
            null when t == typeof(string) => "~",
            null => Instance(t) ?? throw new InvalidOperationException("no way to dirty " + Name(field) + " of type " + t),
            _ when !t.IsValueType => null,
            _ => throw new InvalidOperationException("no way to dirty " + Name(field) + " of type " + t),
        };
        field.SetValue(null, dirty);
    }

    // Never used, only compared: an object made without running its constructor will do.
    private static object? Instance(Type t)
    {
        if (typeof(Delegate).IsAssignableFrom(t) && t.GetMethod("Invoke") is { } invoke)
        {
            ParameterExpression[] parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
            return Expression.Lambda(t, Expression.Default(invoke.ReturnType), parameters).Compile();
        }

        object[] stock = [typeof(object), typeof(object).Assembly];
        object? fitting = stock.FirstOrDefault(t.IsInstanceOfType);
        if (fitting is not null)
        {
            return fitting;
        }

        Type? concrete = t.IsAbstract || t.IsInterface
            ? t.Assembly.GetTypes().FirstOrDefault(x => t.IsAssignableFrom(x) && !x.IsAbstract && !x.IsInterface && !x.ContainsGenericParameters)
            : t;
        return concrete is null ? null : RuntimeHelpers.GetUninitializedObject(concrete);
    }
}
