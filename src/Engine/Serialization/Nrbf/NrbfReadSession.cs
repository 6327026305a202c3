/*
 * Turns a decoded record graph into live objects of the types the binder allows. Materialize is
 * the way in and the point of recursion: it sends class records to ReadClass and array records to
 * ReadArray, which come back to it for nested records. Fit checks values against the type their
 * place expects. The finished objects, the records in progress and the element count are shared
 * across the whole graph, and NrbfGraphReader makes a new session for each read.
 */
using System.Collections;
using System.Formats.Nrbf;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.Serialization.Nrbf;

internal sealed class NrbfReadSession
{
    private readonly Func<string, string, Type?> _binder;
    private readonly NrbfReadLimits _limits;
    /// <summary>
    /// Finished objects by record id, so two references to one record yield the same instance.
    /// </summary>
    private readonly Dictionary<SerializationRecordId, object> _built = new();
    /// <summary>
    /// Records whose contents are still being read; meeting one of these ids again means a cycle.
    /// </summary>
    private readonly HashSet<SerializationRecordId> _building = new();
    /// <summary>
    /// Running total for the whole session; it is never lowered, so many small arrays count
    /// together.
    /// </summary>
    private long _elements;

    public NrbfReadSession(Func<string, string, Type?> binder, NrbfReadLimits limits)
    {
        _binder = binder;
        _limits = limits;
    }

    /// <summary>
    /// The expected type also steers how a record is built, so the first place to reach a shared
    /// record decides its type; later places get that same object and must accept it in Fit.
    /// </summary>
    public object? Materialize(SerializationRecord record, Type expected, int depth, string where)
    {
        // The root is at depth 0, so with a limit of 64 a record at depth 64 is read and one at 65
        // is refused.
        if (depth > _limits.MaxDepth)
        {
            throw new InvalidDataException($"The object graph nests deeper than {_limits.MaxDepth} records.");
        }

        if (record is PrimitiveTypeRecord primitive)
        {
            return Fit(primitive.Value, expected, where);
        }

        if (record.RecordType is SerializationRecordType.ObjectNull or SerializationRecordType.ObjectNullMultiple
            or SerializationRecordType.ObjectNullMultiple256)
        {
            return Fit(null, expected, where);
        }

        SerializationRecordId id = record.Id;
        if (_built.TryGetValue(id, out object? done))
        {
            return Fit(done, expected, where);
        }

        // An object enters _built when it is complete, so a child pointing back to its parent
        // finds no object there, and this check stops what would otherwise be a repeated descent.
        if (!_building.Add(id))
        {
            throw new InvalidDataException($"The object graph refers back to a record that holds it ({where}).");
        }

        object built = record switch
        {
            ClassRecord classRecord => ReadClass(classRecord, expected, depth, where),
            ArrayRecord arrayRecord => ReadArray(arrayRecord, expected, depth, where),
            _ => throw new InvalidDataException($"Unexpected {record.RecordType} record at {where}."),
        };
        _building.Remove(id);
        _built.Add(id, built);
        return Fit(built, expected, where);
    }

    private static object? Fit(object? value, Type expected, string where)
    {
        if (value is null)
        {
            // An int? field takes null, while an int field throws.
            if (expected.IsValueType && Nullable.GetUnderlyingType(expected) is null)
            {
                throw new InvalidDataException($"{where} is null, but its field is a {expected}.");
            }

            return null;
        }

        // No conversion is tried: a stored Int32 5 does not fit an Int64 field.
        if (!expected.IsInstanceOfType(value))
        {
            throw new InvalidDataException($"{where} holds a {value.GetType()}, but its field is a {expected}.");
        }

        return value;
    }

    /// <summary>
    /// A raw member value is either a nested record, which is built, or a plain value such as a
    /// number or string, which is just checked.
    /// </summary>
    private object? Convert(object? raw, Type expected, int depth, string where) =>
        raw is SerializationRecord record ? Materialize(record, expected, depth, where) : Fit(raw, expected, where);

    /// <summary>
    /// Callers charge before they allocate, since a run of nulls lets a few stored bytes claim a
    /// huge array. With 3,999,990 of 4,000,000 used, 10 more pass and 11 throw.
    /// </summary>
    private void Charge(long count, string where)
    {
        _elements += count;
        if (count < 0 || _elements > _limits.MaxElements)
        {
            throw new InvalidDataException($"{where} claims more elements than the {_limits.MaxElements} a read may hold.");
        }
    }

    private object ReadClass(ClassRecord record, Type expected, int depth, string where)
    {
        string typeName = record.TypeName.FullName;
        string assemblyName = record.TypeName.AssemblyName?.FullName ?? NrbfCodes.CoreLibrary;
        Type bound = _binder(assemblyName, typeName)
            ?? throw new InvalidDataException($"The stored type '{typeName}' from '{assemblyName}' is not one this file may hold ({where}).");

        Type target = bound;
        // The root is read with object as its expected type, so there the binder's answer stands.
        if (expected != typeof(object) && !expected.IsAssignableFrom(bound))
        {
            // A binder may answer a collection name with a sibling collection type (inner lists share
            // their outer list's name); the declared field type then decides.
            if (!IsCollection(expected) || !IsCollection(bound))
            {
                throw new InvalidDataException($"{where}: the stored type '{typeName}' binds to {bound}, but its field is a {expected}.");
            }

            // Entries are still checked against the declared element types, so a wrong sibling
            // cannot bring in wrongly typed values.
            target = expected;
        }

        if (CollectionShape.IsList(target, out Type elementType))
        {
            return ReadList(record, target, elementType, depth, where);
        }

        if (CollectionShape.IsDictionary(target, out Type keyType, out Type valueType))
        {
            return ReadDictionary(record, target, keyType, valueType, depth, where);
        }

        if (CollectionShape.IsKeyValuePair(target))
        {
            // A pair is built through its constructor from the stored "key" and "value" members,
            // not by setting fields.
            Type[] args = target.GetGenericArguments();
            (object? key, object? value) = ReadPair(record, args[0], args[1], depth, where);
            return Activator.CreateInstance(target, key, value)!;
        }

        if (target.IsAbstract || target.IsInterface || target.IsArray || target.IsPrimitive || target == typeof(string)
            || target.ContainsGenericParameters || typeof(Delegate).IsAssignableFrom(target) || target.IsByRefLike)
        {
            throw new InvalidDataException($"{where}: {target} cannot be built from a stored record.");
        }

        // No constructor or field initialiser runs, so a field whose member is absent from the
        // stream stays zero or null. A struct is held boxed here, which lets SetValue change this
        // same copy.
        object instance = RuntimeHelpers.GetUninitializedObject(target);
        foreach (FieldInfo field in NrbfWriteSession.StoredFields(target))
        {
            if (record.HasMember(field.Name))
            {
                // The place name starts afresh at the record's type, so messages name the nearest
                // field and not the whole path from the root.
                object? value = Convert(record.GetRawValue(field.Name), field.FieldType, depth + 1, $"{target.Name}.{field.Name}");
                field.SetValue(instance, value);
            }
        }

        return instance;
    }

    private static bool IsCollection(Type type) =>
        CollectionShape.IsList(type, out _) || CollectionShape.IsDictionary(type, out _, out _);

    private object ReadList(ClassRecord record, Type listType, Type elementType, int depth, string where)
    {
        int size = record.GetInt32("_size");
        object? itemsRaw = record.GetRawValue("_items");
        var list = (IList)Activator.CreateInstance(listType)!;
        if (itemsRaw is null)
        {
            return size == 0 ? list : throw new InvalidDataException($"{where} claims {size} entries but stores none.");
        }

        if (itemsRaw is not ArrayRecord items || items.Rank != 1)
        {
            throw new InvalidDataException($"{where}: the list's entries are not stored as an array.");
        }

        // The stored array is the list's backing store, so its length is the capacity: 3 entries
        // in an array of 4 are valid, 5 are damage.
        int length = items.Lengths[0];
        if (size < 0 || size > length)
        {
            throw new InvalidDataException($"{where} claims {size} entries in an array of {length}.");
        }

        // The whole capacity is built and charged, then the first size entries are copied. Calling
        // ReadArray directly gives it the list's element type and leaves the array out of _built.
        Array array = ReadArray(items, elementType.MakeArrayType(), depth + 1, where + "._items");
        for (int i = 0; i < size; i++)
        {
            list.Add(array.GetValue(i));
        }

        return list;
    }

    private Array ReadArray(ArrayRecord record, Type expected, int depth, string where)
    {
        // Only zero-based single-dimensional arrays are read; jagged and rectangular ones are refused here.
        Type storedElement = StoredElementType(record);
        int length = record.Lengths[0];
        Charge(length, where);
        // An array field dictates the element type. Under an object field the stored one is used,
        // so strings give string[] and records give object[].
        Type elementType = expected.IsArray ? expected.GetElementType()! : storedElement;
        if (record is SZArrayRecord<SerializationRecord> records)
        {
            SerializationRecord?[] items = records.GetArray(allowNulls: true);
            Array result = Array.CreateInstance(elementType, length);
            for (int i = 0; i < items.Length; i++)
            {
                result.SetValue(items[i] is null ? Fit(null, elementType, where) : Materialize(items[i]!, elementType, depth + 1, $"{where}[{i}]"), i);
            }

            return result;
        }

        if (record is SZArrayRecord<string> strings)
        {
            string?[] items = strings.GetArray(allowNulls: true);
            Array result = Array.CreateInstance(elementType, length);
            for (int i = 0; i < items.Length; i++)
            {
                result.SetValue(Fit(items[i], elementType, $"{where}[{i}]"), i);
            }

            return result;
        }

        // Primitive arrays are taken whole, without a check per entry, so the element types must
        // match exactly: a stored int[] is refused for a long[] or an enum array.
        if (storedElement != elementType)
        {
            throw new InvalidDataException($"{where} stores {storedElement} entries, but its field holds {elementType}.");
        }

        return record.GetArray(elementType.MakeArrayType(), allowNulls: false);
    }

    private static Type StoredElementType(ArrayRecord record)
    {
        // The record's runtime class may derive from SZArrayRecord<T>, so the base types are
        // searched for the T it holds.
        for (Type? t = record.GetType(); t is not null; t = t.BaseType)
        {
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(SZArrayRecord<>))
            {
                Type element = t.GetGenericArguments()[0];
                return element == typeof(SerializationRecord) ? typeof(object) : element;
            }
        }

        throw new InvalidDataException($"Only single-dimensional arrays are read, not a {record.GetType().Name}.");
    }

    private object ReadDictionary(ClassRecord record, Type mapType, Type keyType, Type valueType, int depth, string where)
    {
        // Pairs are all converted before the map exists, so one of the wrong type fails the read
        // even for a map that rebuilds itself. An absent or null member leaves this empty and
        // gives an empty map.
        var pairs = new List<KeyValuePair<object?, object?>>();
        object? stored = record.HasMember("KeyValuePairs") ? record.GetRawValue("KeyValuePairs") : null;
        if (stored is SZArrayRecord<SerializationRecord> array)
        {
            Charge(array.Length, where);
            SerializationRecord?[] items = array.GetArray(allowNulls: true);
            for (int i = 0; i < items.Length; i++)
            {
                if (items[i] is not ClassRecord pair)
                {
                    throw new InvalidDataException($"{where}: stored pair {i} is not a key and value record.");
                }

                (object? key, object? value) = ReadPair(pair, keyType, valueType, depth + 1, $"{where}[{i}]");
                pairs.Add(new KeyValuePair<object?, object?>(key, value));
            }
        }
        else if (stored is not null)
        {
            throw new InvalidDataException($"{where}: the dictionary's pairs are not stored as an array of records.");
        }

        // The parameterless constructor does run here and may be non-public. The stored comparer
        // is not read, so the map keeps the one its constructor sets.
        object map = Activator.CreateInstance(mapType, nonPublic: true)!;
        if (map is INrbfDictionaryRebuild rebuild)
        {
            rebuild.Rebuild(pairs);
        }
        else
        {
            NrbfStoredPairs.AddTo((IDictionary)map, pairs);
        }

        return map;
    }

    private (object? Key, object? Value) ReadPair(ClassRecord pair, Type keyType, Type valueType, int depth, string where)
    {
        // Key and value sit one level below their pair: for a dictionary at depth 3 the pair is at
        // 4 and its key at 5.
        object? key = Convert(pair.GetRawValue("key"), keyType, depth + 1, where + ".key");
        object? value = Convert(pair.GetRawValue("value"), valueType, depth + 1, where + ".value");
        return (key, value);
    }
}
