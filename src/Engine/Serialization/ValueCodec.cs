using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;

namespace Engine.Serialization;

/// <summary>
/// Writes and reads the values of one field type. Codecs are made once per type and shared, so a record's
/// field plan costs reflection only the first time it is seen.
/// </summary>
internal abstract class ValueCodec
{
    private static readonly ConcurrentDictionary<Type, ValueCodec?> _byType = new();

    /// <summary>True when <see cref="Read"/> fills the value the field already holds rather than making a new one.</summary>
    public virtual bool FillsExisting => false;

    public abstract void Write(JsonWriter writer, object? value);

    /// <summary>
    /// Writes <paramref name="field"/> of a record without reading it as an object, or null when this codec has no
    /// such way: a number read through reflection is boxed, and a save written every second would box each one.
    /// </summary>
    public virtual Action<JsonWriter, object>? FieldWriter(FieldInfo field) => null;

    /// <summary>Reads <paramref name="field"/> from its record and hands it to <paramref name="write"/>, a method of the writer taking the field's value.</summary>
    protected static Action<JsonWriter, object> CompileFieldWriter(FieldInfo field, MethodInfo write)
    {
        Type owner = field.DeclaringType!;
        var method = new DynamicMethod($"Write{owner.Name}.{field.Name}", null, new[] { typeof(JsonWriter), typeof(object) }, typeof(ValueCodec).Module, skipVisibility: true);
        ILGenerator il = method.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(owner.IsValueType ? OpCodes.Unbox : OpCodes.Castclass, owner);
        il.Emit(OpCodes.Ldfld, field);
        il.Emit(OpCodes.Callvirt, write);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<JsonWriter, object>>();
    }

    /// <param name="existing">The field's current value, given only to codecs that fill it.</param>
    /// <param name="field">The field's name, for error messages.</param>
    public abstract object? Read(ref JsonReader reader, object? existing, string field);

    /// <summary>Works out now whatever this codec would otherwise work out on its first use; each codec once.</summary>
    public virtual void Prepare(HashSet<ValueCodec> prepared)
    {
    }

    /// <summary>The codec for fields of this type, or null when such fields are not written at all.</summary>
    public static ValueCodec? For(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return _byType.GetOrAdd(type, Create);
    }

    private static ValueCodec? Create(Type type)
    {
        if (type == typeof(bool))
        {
            return BoolCodec.INSTANCE;
        }

        if (type == typeof(string))
        {
            return StringCodec.INSTANCE;
        }

        if (type == typeof(float))
        {
            return FloatCodec<float>.INSTANCE;
        }

        if (type == typeof(double))
        {
            return FloatCodec<double>.INSTANCE;
        }

        if (type.IsEnum)
        {
            return new EnumCodec(type, IntegerFor(Enum.GetUnderlyingType(type))!);
        }

        if (IntegerFor(type) is { } integer)
        {
            return integer;
        }

        if (type == typeof(Vector2))
        {
            return ObjectCodec.ForVector(type, "X", "Y");
        }

        if (type == typeof(Vector3))
        {
            return ObjectCodec.ForVector(type, "X", "Y", "Z");
        }

        if (type == typeof(Vector4) || type == typeof(Quaternion))
        {
            return ObjectCodec.ForVector(type, "X", "Y", "Z", "W");
        }

        if (type.IsSZArray)
        {
            Type element = type.GetElementType()!;
            return ElementCodec(element) is { } codec ? new ArrayCodec(element, codec) : null;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return ElementCodec(type.GetGenericArguments()[0]) is { } codec ? new ListCodec(type, codec) : null;
        }

        return IsRecord(type) ? ObjectCodec.ForRecord(type) : null;
    }

    // Lists of lists have no agreed form on the wire, so only single-level sequences are written.
    private static ValueCodec? ElementCodec(Type element)
    {
        ValueCodec? codec = For(element);
        return codec is ArrayCodec or ListCodec ? null : codec;
    }

    private static ValueCodec? IntegerFor(Type type)
    {
        return Type.GetTypeCode(type) switch
        {
            TypeCode.SByte => IntegerCodec<sbyte>.INSTANCE,
            TypeCode.Byte => IntegerCodec<byte>.INSTANCE,
            TypeCode.Int16 => IntegerCodec<short>.INSTANCE,
            TypeCode.UInt16 => IntegerCodec<ushort>.INSTANCE,
            TypeCode.Int32 => IntegerCodec<int>.INSTANCE,
            TypeCode.UInt32 => IntegerCodec<uint>.INSTANCE,
            TypeCode.Int64 => IntegerCodec<long>.INSTANCE,
            TypeCode.UInt64 => IntegerCodec<ulong>.INSTANCE,
            _ => null,
        };
    }

    /// <summary>
    /// A nested record is one of the game's own types marked serialisable. Library types such as dictionaries
    /// carry the same mark but their private fields are no part of the file, so they are left out.
    /// </summary>
    private static bool IsRecord(Type type)
    {
        if (type.IsPrimitive || type.IsAbstract || type.IsInterface || type.IsPointer || type.IsByRef
            || type.ContainsGenericParameters || typeof(Delegate).IsAssignableFrom(type)
            || !type.IsDefined(typeof(SerializableAttribute), false))
        {
            return false;
        }

        string assembly = type.Assembly.GetName().Name ?? "";
        return !(assembly.StartsWith("System", StringComparison.Ordinal) || assembly is "mscorlib" or "netstandard");
    }
}
