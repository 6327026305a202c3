/*
 * Serializes an object graph into the .NET binary format (NRBF). Write gives the root an id and
 * drains a queue; WriteObjectRecord picks the layout for each object, and objects met on the way
 * join the queue through IdOf. Records collect in a memory buffer, because the libraries are known
 * only when the body is complete, yet must precede it in the output. Ids, caches and buffer are
 * never reset, so an instance serves a single Write call.
 */
using System.Collections;
using System.Reflection;
using System.Text;

namespace Engine.Serialization.Nrbf;

// One write: assigns object ids, queues referenced objects and collects the libraries they name.
// Libraries are written first, after the header, so every later record finds its library declared.
internal sealed partial class NrbfWriteSession
{
    private readonly Func<Type, NrbfTypeName> _naming;
    private readonly MemoryStream _bodyStream = new();
    private readonly BinaryWriter _w;
    /// <summary>
    /// Keyed by identity: two distinct objects that compare equal keep separate records, and an
    /// overridden Equals is not called.
    /// </summary>
    private readonly Dictionary<object, int> _objectIds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, int> _stringIds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _libraryIds = new(StringComparer.Ordinal);
    /// <summary>
    /// Keeps the libraries in order of first use for the output; the dictionary above serves the
    /// lookup.
    /// </summary>
    private readonly List<KeyValuePair<int, string>> _libraries = new();
    /// <summary>
    /// Maps a class layout to the id of the object whose record described it in full.
    /// </summary>
    private readonly Dictionary<string, int> _classMetadataIds = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, StoredName> _names = new();
    private readonly Queue<KeyValuePair<object, int>> _pending = new();
    /// <summary>
    /// One counter serves objects, strings, libraries and structs written in place, so no two of
    /// them share an id.
    /// </summary>
    private int _nextId = 1;

    public NrbfWriteSession(Func<Type, NrbfTypeName> naming)
    {
        _naming = naming;
        // No byte order mark, and invalid text such as a lone surrogate throws instead of being
        // silently replaced.
        _w = new BinaryWriter(_bodyStream, new UTF8Encoding(false, true), leaveOpen: true);
    }

    public void Write(Stream output, object root)
    {
        // The root is stored through the queue, as a record that others can refer to; strings,
        // primitives and structs are written in place instead.
        if (root is string || NrbfCodes.PrimitiveCode(root.GetType()) != 0 || root.GetType().IsValueType)
        {
            throw new ArgumentException("The root of a stored graph must be a class instance or an array.", nameof(root));
        }

        int rootId = IdOf(root);
        // Writing a record may queue further objects, so the loop runs until none are left. First
        // in, first out: the root's record comes first, then the objects it refers to.
        while (_pending.TryDequeue(out KeyValuePair<object, int> next))
        {
            WriteObjectRecord(next.Key, next.Value);
        }

        _w.Write(NrbfCodes.MessageEnd);
        _w.Flush();

        // Output is first touched here, so an unsupported type met in the graph throws before
        // anything has been written to it.
        using var head = new BinaryWriter(output, new UTF8Encoding(false, true), leaveOpen: true);
        head.Write(NrbfCodes.SerializedStreamHeader);
        head.Write(rootId);
        head.Write(-1);
        head.Write(1);
        head.Write(0);
        foreach (KeyValuePair<int, string> library in _libraries)
        {
            head.Write(NrbfCodes.BinaryLibrary);
            head.Write(library.Key);
            head.Write(library.Value);
        }

        // The body goes straight to the output, bypassing this writer, so the header must be
        // flushed first. The buffer stands at its end after writing and has to be rewound.
        head.Flush();
        _bodyStream.Position = 0;
        _bodyStream.CopyTo(output);
    }

    /// <summary>
    /// The id is handed out before the record exists, which allows forward references; an object
    /// met again keeps its id and is not queued twice.
    /// </summary>
    private int IdOf(object value)
    {
        if (!_objectIds.TryGetValue(value, out int id))
        {
            id = _nextId++;
            _objectIds.Add(value, id);
            _pending.Enqueue(new KeyValuePair<object, int>(value, id));
        }

        return id;
    }

    private int LibraryId(string library)
    {
        if (!_libraryIds.TryGetValue(library, out int id))
        {
            id = _nextId++;
            _libraryIds.Add(library, id);
            _libraries.Add(new KeyValuePair<int, string>(id, library));
        }

        return id;
    }

    /// <summary>
    /// Reached from the queue and, for structs, directly from WriteValue. The comparer is tested
    /// first because its record must bear the name of the type it carries, not its own.
    /// </summary>
    private void WriteObjectRecord(object value, int id)
    {
        Type type = value.GetType();
        if (value is StoredComparer comparer)
        {
            WriteClassRecord(id, NameOf(comparer.Type), Array.Empty<Member>());
        }
        else if (value is Array array)
        {
            WriteArray(array, id);
        }
        else if (CollectionShape.IsList(type, out Type elementType))
        {
            WriteList((IList)value, elementType, id);
        }
        else if (CollectionShape.IsDictionary(type, out Type keyType, out Type valueType))
        {
            WriteDictionary((IDictionary)value, keyType, valueType, id);
        }
        else
        {
            WriteFields(value, id);
        }
    }

    private void WriteFields(object value, int id)
    {
        Type type = value.GetType();
        // StoredFields collects just the fields the type itself declares, so fields of a base
        // class would be lost without this check. Structs pass through ValueType.
        if (type.BaseType != typeof(object) && type.BaseType != typeof(ValueType))
        {
            throw new NotSupportedException($"Stored record types derive from object only; {type} does not.");
        }

        FieldInfo[] fields = StoredFields(type);
        var members = new Member[fields.Length];
        for (int i = 0; i < fields.Length; i++)
        {
            members[i] = new Member(fields[i].Name, SlotOf(fields[i].FieldType), fields[i].GetValue(value));
        }

        WriteClassRecord(id, NameOf(type), members);
    }

    /// <summary>
    /// GetFields promises no order; sorting by metadata token keeps the stored layout the same from
    /// run to run.
    /// </summary>
    internal static FieldInfo[] StoredFields(Type type) =>
        type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Where(f => !f.IsDefined(typeof(NonSerializedAttribute), inherit: false))
            .OrderBy(f => f.MetadataToken)
            .ToArray();

    private void WriteList(IList list, Type elementType, int id)
    {
        // The copy has exactly Count elements, so spare capacity is not stored and _size equals
        // the array's length; an empty list still stores an empty array.
        Array items = Array.CreateInstance(elementType, list.Count);
        list.CopyTo(items, 0);
        Member[] members =
        {
            new("_items", SlotOf(items.GetType()), items),
            new("_size", SlotOf(typeof(int)), list.Count),
            new("_version", SlotOf(typeof(int)), 0),
        };
        WriteClassRecord(id, NameOf(list.GetType()), members);
    }

    /// <summary>
    /// An empty map gets three members and a hash size of 0. The comparer is derived from the key
    /// type, and each map gets its own comparer object and thus its own comparer record.
    /// </summary>
    private void WriteDictionary(IDictionary map, Type keyType, Type valueType, int id)
    {
        Type comparerType = ComparerType(keyType);
        var members = new List<Member>
        {
            new("Version", SlotOf(typeof(int)), map.Count),
            new("Comparer", SlotOf(comparerType), new StoredComparer(comparerType)),
            new("HashSize", SlotOf(typeof(int)), map.Count == 0 ? 0 : HashSize(map.Count)),
        };

        // The runtime stores the pairs only once the map has held entries.
        if (map.Count > 0)
        {
            Type pairType = typeof(KeyValuePair<,>).MakeGenericType(keyType, valueType);
            Array pairs = Array.CreateInstance(pairType, map.Count);
            int i = 0;
            foreach (DictionaryEntry entry in map)
            {
                // The non-generic enumerator yields DictionaryEntry, so each entry is rebuilt as
                // the typed pair that the stored array needs.
                pairs.SetValue(Activator.CreateInstance(pairType, entry.Key, entry.Value), i++);
            }

            members.Add(new Member("KeyValuePairs", SlotOf(pairs.GetType()), pairs));
        }

        WriteClassRecord(id, NameOf(map.GetType()), members.ToArray());
    }

    /// <summary>
    /// Keys that implement IEquatable of themselves, such as string or int, get the generic
    /// comparer, others the object one. Both are looked up by name because they are not part of the
    /// public API.
    /// </summary>
    private static Type ComparerType(Type keyType)
    {
        Type generic = typeof(IEquatable<>).MakeGenericType(keyType).IsAssignableFrom(keyType)
            ? typeof(EqualityComparer<>).Assembly.GetType("System.Collections.Generic.GenericEqualityComparer`1")!
            : typeof(EqualityComparer<>).Assembly.GetType("System.Collections.Generic.ObjectEqualityComparer`1")!;
        return generic.MakeGenericType(keyType);
    }

    /// <summary>
    /// Finds the smallest odd prime not below the count, and at least 3. Setting the lowest bit
    /// makes the start odd, so odd divisors suffice: 8 starts at 9, which 3 divides, and ends at
    /// 11.
    /// </summary>
    private static int HashSize(int count)
    {
        for (int candidate = Math.Max(3, count) | 1; ; candidate += 2)
        {
            bool prime = true;
            for (int d = 3; d * d <= candidate; d += 2)
            {
                if (candidate % d == 0)
                {
                    prime = false;
                    break;
                }
            }

            if (prime)
            {
                return candidate;
            }
        }
    }

    // A comparer is stored as a class record without members; the reader never builds it.
    private sealed class StoredComparer(Type type)
    {
        public Type Type { get; } = type;
    }

    /// <summary>
    /// The slot comes from the declared type and the value from the object; the order of members is
    /// the order in the record.
    /// </summary>
    private readonly record struct Member(string Name, Slot Slot, object? Value);
}
