/*
 * Turns types into stored names and slots, and values into the class, array, string and null
 * records of the stream body. SlotOf decides from the declared type how a member is announced, and
 * WriteValue must then write what that slot promises. Class records and arrays pass their contents
 * to WriteValue, which writes primitives, strings and structs in place and other objects as
 * references, whose records follow later from the queue. The methods share one writer, one id
 * counter and the caches for names, strings and class layouts, so the order of calls decides the
 * bytes.
 */
using System.Globalization;

namespace Engine.Serialization.Nrbf;

internal sealed partial class NrbfWriteSession
{
    // Library null: the core library, whose classes are stored as system classes.
    private readonly record struct StoredName(string Name, string? Library)
    {
        /// <summary>
        /// Used inside generic argument lists and in the layout key, where core types need an
        /// assembly name too, although their own records carry none.
        /// </summary>
        public string Qualified => Name + ", " + (Library ?? NrbfCodes.CoreLibrary);
    }

    /// <summary>
    /// Primitive is nonzero just for primitives and primitive arrays, and Class is filled just for
    /// the two class kinds; otherwise they stay at their defaults.
    /// </summary>
    private readonly record struct Slot(byte BinaryType, byte Primitive, StoredName Class);

    private StoredName NameOf(Type type)
    {
        if (_names.TryGetValue(type, out StoredName cached))
        {
            return cached;
        }

        StoredName name;
        if (type.IsArray)
        {
            if (type.GetArrayRank() != 1)
            {
                throw new NotSupportedException($"Only single-dimensional arrays are stored; {type} is not.");
            }

            // An array belongs to the library of its element type: int[] becomes "System.Int32[]"
            // with a null library.
            StoredName element = NameOf(type.GetElementType()!);
            name = new StoredName(element.Name + "[]", element.Library);
        }
        else if (type.Assembly == typeof(object).Assembly)
        {
            // FullName of a constructed generic would embed the runtime's own names for the
            // arguments. Starting from the definition and adding the arguments through NameOf
            // gives them their stored names as well.
            name = new StoredName(type.IsConstructedGenericType
                ? type.GetGenericTypeDefinition().FullName + GenericArguments(type)
                : type.FullName!, null);
        }
        else
        {
            NrbfTypeName given = _naming(type);
            string typeName = given.TypeName;
            // The callback may return a name that already lists its arguments; a '[' shows that,
            // and nothing is appended then.
            if (type.IsConstructedGenericType && !typeName.Contains('[', StringComparison.Ordinal))
            {
                typeName += GenericArguments(type);
            }

            // The core library is normalized to null, so that a type mapped into it gets a system
            // class record and no library id.
            name = new StoredName(typeName, given.AssemblyName == NrbfCodes.CoreLibrary ? null : given.AssemblyName);
        }

        _names.Add(type, name);
        return name;
    }

    /// <summary>
    /// Each argument has its own brackets inside the outer pair, because its assembly name contains
    /// a comma: two arguments give "[[name, library],[name, library]]".
    /// </summary>
    private string GenericArguments(Type type) =>
        "[" + string.Join(",", type.GetGenericArguments().Select(a => "[" + NameOf(a).Qualified + "]")) + "]";

    /// <summary>
    /// Code 0 means "not a primitive". The exact matches must come before the general case, which
    /// would otherwise store string or object[] as a named class.
    /// </summary>
    private Slot SlotOf(Type declared)
    {
        byte code = NrbfCodes.PrimitiveCode(declared);
        if (code != 0)
        {
            return new Slot(NrbfCodes.TypePrimitive, code, default);
        }

        if (declared == typeof(string))
        {
            return new Slot(NrbfCodes.TypeString, 0, default);
        }

        if (declared == typeof(object))
        {
            return new Slot(NrbfCodes.TypeObject, 0, default);
        }

        if (declared == typeof(string[]))
        {
            return new Slot(NrbfCodes.TypeStringArray, 0, default);
        }

        if (declared == typeof(object[]))
        {
            return new Slot(NrbfCodes.TypeObjectArray, 0, default);
        }

        // The pattern both tests for a nonzero code and binds it: int[] yields a primitive array
        // slot with code 8.
        if (declared.IsSZArray && NrbfCodes.PrimitiveCode(declared.GetElementType()!) is byte elementCode and not 0)
        {
            return new Slot(NrbfCodes.TypePrimitiveArray, elementCode, default);
        }

        // The declared type alone decides, so a nullable member is rejected even when its value is
        // null.
        if (declared.IsEnum || Nullable.GetUnderlyingType(declared) is not null || declared.IsPointer)
        {
            throw new NotSupportedException($"Members of type {declared} are not stored.");
        }

        StoredName name = NameOf(declared);
        return new Slot(name.Library is null ? NrbfCodes.TypeSystemClass : NrbfCodes.TypeClass, 0, name);
    }

    /// <summary>
    /// The first object of a layout carries the full description; later ones give just their own id
    /// and the id of that first object. The key joins the class name and the member names, so a
    /// dictionary with entries and an empty one of the same type get separate descriptions. Slots
    /// are not in the key: calls that agree on the names must agree on the slots too.
    /// </summary>
    private void WriteClassRecord(int id, StoredName name, Member[] members)
    {
        string key = name.Qualified + "\n" + string.Join("\n", members.Select(m => m.Name));
        if (_classMetadataIds.TryGetValue(key, out int metadataId))
        {
            _w.Write(NrbfCodes.ClassWithId);
            _w.Write(id);
            _w.Write(metadataId);
        }
        else
        {
            // Registered before the values are written, so a struct of the same layout nested in
            // them can already refer back to this record.
            _classMetadataIds.Add(key, id);
            _w.Write(name.Library is null ? NrbfCodes.SystemClassWithMembersAndTypes : NrbfCodes.ClassWithMembersAndTypes);
            _w.Write(id);
            _w.Write(name.Name);
            _w.Write(members.Length);
            foreach (Member member in members)
            {
                _w.Write(member.Name);
            }

            // The format wants all names, then all type bytes, then all additional info, so these
            // loops cannot be merged.
            foreach (Member member in members)
            {
                _w.Write(member.Slot.BinaryType);
            }

            foreach (Member member in members)
            {
                WriteAdditionalInfo(member.Slot);
            }

            if (name.Library is not null)
            {
                _w.Write(LibraryId(name.Library));
            }
        }

        foreach (Member member in members)
        {
            WriteValue(member.Slot, member.Value);
        }
    }

    /// <summary>
    /// Must stay in step with SlotOf: the kinds without a case, such as string and object, are
    /// complete with their type byte alone.
    /// </summary>
    private void WriteAdditionalInfo(Slot slot)
    {
        switch (slot.BinaryType)
        {
            case NrbfCodes.TypePrimitive:
            case NrbfCodes.TypePrimitiveArray:
                _w.Write(slot.Primitive);
                break;
            case NrbfCodes.TypeSystemClass:
                _w.Write(slot.Class.Name);
                break;
            case NrbfCodes.TypeClass:
                _w.Write(slot.Class.Name);
                _w.Write(LibraryId(slot.Class.Library!));
                break;
        }
    }

    /// <summary>
    /// A primitive slot holds the bare value without a record code, since the class description
    /// already gave its type. Such members are non-nullable value types, so the value is not null
    /// here.
    /// </summary>
    private void WriteValue(Slot slot, object? value)
    {
        if (slot.BinaryType == NrbfCodes.TypePrimitive)
        {
            WritePrimitive(slot.Primitive, value!);
            return;
        }

        switch (value)
        {
            case null:
                _w.Write(NrbfCodes.ObjectNull);
                break;
            case string text:
                WriteString(text);
                break;
            default:
                Type type = value.GetType();
                // A boxed primitive in a slot of another type must name its own type: an int in an
                // object field is written as the record code, 8 and then the number.
                byte code = NrbfCodes.PrimitiveCode(type);
                if (code != 0)
                {
                    _w.Write(NrbfCodes.MemberPrimitiveTyped);
                    _w.Write(code);
                    WritePrimitive(code, value);
                }
                else if (type.IsValueType)
                {
                    // Values have no identity: they are written in place.
                    WriteObjectRecord(value, _nextId++);
                }
                else
                {
                    // IdOf queues the object if it is new, so its record comes later. Nothing
                    // recurses through references, which lets cycles end and keeps long chains off
                    // the stack.
                    _w.Write(NrbfCodes.MemberReference);
                    _w.Write(IdOf(value));
                }

                break;
        }
    }

    /// <summary>
    /// Strings are shared by content, not by reference: the first occurrence is written out in
    /// place, and later equal ones refer to its id.
    /// </summary>
    private void WriteString(string text)
    {
        if (_stringIds.TryGetValue(text, out int id))
        {
            _w.Write(NrbfCodes.MemberReference);
            _w.Write(id);
            return;
        }

        id = _nextId++;
        _stringIds.Add(text, id);
        _w.Write(NrbfCodes.BinaryObjectString);
        _w.Write(id);
        _w.Write(text);
    }

    private void WriteArray(Array array, int id)
    {
        Type elementType = array.GetType().GetElementType()!;
        if (array.Rank != 1 || array.GetLowerBound(0) != 0 || elementType.IsArray)
        {
            throw new NotSupportedException($"Only single-dimensional, zero-based arrays of non-arrays are stored; {array.GetType()} is not.");
        }

        byte code = NrbfCodes.PrimitiveCode(elementType);
        if (code != 0)
        {
            _w.Write(NrbfCodes.ArraySinglePrimitive);
            _w.Write(id);
            _w.Write(array.Length);
            _w.Write(code);
            foreach (object item in array)
            {
                WritePrimitive(code, item);
            }

            return;
        }

        if (elementType == typeof(string) || elementType == typeof(object))
        {
            _w.Write(elementType == typeof(string) ? NrbfCodes.ArraySingleString : NrbfCodes.ArraySingleObject);
            _w.Write(id);
            _w.Write(array.Length);
        }
        else
        {
            Slot element = SlotOf(elementType);
            _w.Write(NrbfCodes.BinaryArray);
            _w.Write(id);
            _w.Write((byte)0);
            _w.Write(1);
            _w.Write(array.Length);
            _w.Write(element.BinaryType);
            WriteAdditionalInfo(element);
        }

        // Elements go through an object slot, so each brings its own record code. Primitive
        // elements, which would have none, have already been handled above.
        Slot any = new(NrbfCodes.TypeObject, 0, default);
        // Nulls are counted and written as one run before the next element: a, null, null, null, b
        // gives a, a run of 3, b. The call after the loop writes a run at the end.
        int nulls = 0;
        foreach (object? item in array)
        {
            if (item is null)
            {
                nulls++;
                continue;
            }

            WriteNulls(nulls);
            nulls = 0;
            WriteValue(any, item);
        }

        WriteNulls(nulls);
    }

    /// <summary>
    /// Zero writes nothing, 2 to 255 fit a one-byte count, and 256 or more need the four-byte form.
    /// </summary>
    private void WriteNulls(int count)
    {
        if (count == 1)
        {
            _w.Write(NrbfCodes.ObjectNull);
        }
        else if (count > 1 && count <= byte.MaxValue)
        {
            _w.Write(NrbfCodes.ObjectNullMultiple256);
            _w.Write((byte)count);
        }
        else if (count > byte.MaxValue)
        {
            _w.Write(NrbfCodes.ObjectNullMultiple);
            _w.Write(count);
        }
    }

    /// <summary>
    /// The casts unbox, so the value must be boxed as exactly the type its code names; a boxed
    /// short under code 8 throws InvalidCastException.
    /// </summary>
    private void WritePrimitive(byte code, object value)
    {
        switch (code)
        {
            case 1: _w.Write((bool)value); break;
            case 2: _w.Write((byte)value); break;
            case 3: _w.Write((char)value); break;
            // Stored as text, in the invariant culture so that the decimal separator does not
            // depend on the machine.
            case 5: _w.Write(((decimal)value).ToString(CultureInfo.InvariantCulture)); break;
            case 6: _w.Write((double)value); break;
            case 7: _w.Write((short)value); break;
            case 8: _w.Write((int)value); break;
            case 9: _w.Write((long)value); break;
            case 10: _w.Write((sbyte)value); break;
            case 11: _w.Write((float)value); break;
            case 12: _w.Write(((TimeSpan)value).Ticks); break;
            case 13:
                var time = (DateTime)value;
                // Ticks stay below 2^62, which leaves the top two bits free for the kind: Utc (1)
                // sets bit 62 and Local (2) sets bit 63.
                _w.Write(time.Ticks | ((long)time.Kind << 62));
                break;
            case 14: _w.Write((ushort)value); break;
            case 15: _w.Write((uint)value); break;
            case 16: _w.Write((ulong)value); break;
            default: throw new NotSupportedException($"Primitive code {code} is not stored.");
        }
    }
}
