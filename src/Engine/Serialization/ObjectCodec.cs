using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Engine.Objects;

namespace Engine.Serialization;

/// <summary>
/// A record written as a JSON object: its field plan is worked out once, on first use, and kept. Keys follow
/// field declaration order with the base class's fields first, because the save file and the wire compare texts.
/// </summary>
internal sealed class ObjectCodec : ValueCodec
{
    /// <summary>Keys up to this long are looked up without making a string of them.</summary>
    private const int KEY_SCRATCH = 128;

    private static readonly ConcurrentDictionary<Type, ObjectCodec> _byType = new();

    private readonly Type _type;
    private readonly Lazy<Plan> _plan;
    private readonly ConstructorInfo? _constructor;

    private ObjectCodec(Type type, Func<Type, Member[]> members)
    {
        _type = type;
        _constructor = type.IsValueType ? null : type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        _plan = new Lazy<Plan>(() => new Plan(type, members(type)));
    }

    public override bool FillsExisting => true;

    /// <summary>The codec of a record type; the plan is built lazily, so records that name each other are fine.</summary>
    public static ObjectCodec ForRecord(Type type) => _byType.GetOrAdd(type, static t => new ObjectCodec(t, DeclaredMembers));

    /// <summary>Vectors are written with the lower-case component names players' tools and the backend expect.</summary>
    public static ObjectCodec ForVector(Type type, params string[] components)
    {
        return _byType.GetOrAdd(type, t => new ObjectCodec(t, _ => components
            .Select(c => new Member(t.GetField(c)!, c.ToLowerInvariant(), FloatCodec<float>.INSTANCE))
            .ToArray()));
    }

    /// <summary>Builds the field plan now, and the plans of the records the fields hold.</summary>
    public override void Prepare(HashSet<ValueCodec> prepared)
    {
        if (!prepared.Add(this))
        {
            return;
        }

        foreach (Member member in _plan.Value.Members)
        {
            member.Codec.Prepare(prepared);
        }
    }

    /// <summary>A fresh instance with its field initialisers run; types without a parameterless constructor start zeroed.</summary>
    public object CreateInstance()
    {
        if (_type.IsValueType)
        {
            return Activator.CreateInstance(_type)!;
        }

        return _constructor?.Invoke(null) ?? RuntimeHelpers.GetUninitializedObject(_type);
    }

    // A missing record is written as a default one, so readers never meet a null where a record belongs.
    public override void Write(JsonWriter writer, object? value)
    {
        value ??= CreateInstance();
        writer.WriteStartObject();
        foreach (Member member in _plan.Value.Members)
        {
            writer.WritePropertyName(member.EncodedName, member.Name);
            if (member.Writer is { } write)
            {
                write(writer, value);
            }
            else
            {
                member.Codec.Write(writer, member.Field.GetValue(value));
            }
        }

        writer.WriteEndObject();
    }

    public override object? Read(ref JsonReader reader, object? existing, string field)
    {
        if (reader.TryReadNull())
        {
            return CreateInstance();
        }

        if (reader.Peek() != JsonToken.StartObject)
        {
            throw reader.Unexpected($"an object for '{field}'");
        }

        object target = existing ?? CreateInstance();
        Fill(ref reader, target);
        return target;
    }

    /// <summary>Reads an object into <paramref name="target"/>: known keys set their fields, others are stepped over.</summary>
    public void Fill(ref JsonReader reader, object target)
    {
        Plan plan = _plan.Value;
        reader.ReadStartObject();
        if (reader.TryReadEndObject())
        {
            return;
        }

        Span<char> scratch = stackalloc char[KEY_SCRATCH];
        do
        {
            int length = reader.ReadPropertyName(scratch, out string? longKey);
            ReadOnlySpan<char> key = length >= 0 ? scratch[..length] : longKey;
            if (plan.ByKey.TryGetValue(key, out Member? member))
            {
                object? existing = member.Codec.FillsExisting ? member.Field.GetValue(target) : null;
                member.Field.SetValue(target, member.Codec.Read(ref reader, existing, member.Name));
            }
            else
            {
                reader.SkipValue();
            }
        }
        while (reader.ReadCommaOrEndObject());
    }

    private static Member[] DeclaredMembers(Type type)
    {
        var chain = new List<Type>();
        for (Type? t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            chain.Insert(0, t);
        }

        var members = new List<Member>();
        foreach (Type t in chain)
        {
            IEnumerable<FieldInfo> declared = t
                .GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .OrderBy(f => f.MetadataToken);
            foreach (FieldInfo field in declared)
            {
                if (IsWritten(field) && For(field.FieldType) is { } codec)
                {
                    members.Add(new Member(field, field.Name, codec));
                }
            }
        }

        return members.ToArray();
    }

    private static bool IsWritten(FieldInfo field)
    {
        if (field.IsInitOnly || field.IsLiteral || field.IsDefined(typeof(NonSerializedAttribute), false))
        {
            return false;
        }

        return field.IsPublic || field.IsDefined(typeof(SerializeFieldAttribute), false);
    }

    private sealed record Member(FieldInfo Field, string Name, ValueCodec Codec)
    {
        /// <summary>The key escaped once, so that writing a record does not look its keys over each time.</summary>
        public JsonEncodedText EncodedName { get; } = JsonEncodedText.Encode(Name, MinimalJsonEncoder.INSTANCE);

        /// <summary>The field written straight from the record, for the codecs that can.</summary>
        public Action<JsonWriter, object>? Writer { get; } = Codec.FieldWriter(Field);
    }

    private sealed class Plan
    {
        public Plan(Type type, Member[] members)
        {
            Members = members;
            ByName = new Dictionary<string, Member>(StringComparer.Ordinal);
            foreach (Member member in members)
            {
                if (!ByName.TryAdd(member.Name, member))
                {
                    throw new InvalidOperationException(
                        $"{type.FullName} has two fields named '{member.Name}' (one hides a base class's); a JSON object cannot hold both.");
                }
            }

            ByKey = ByName.GetAlternateLookup<ReadOnlySpan<char>>();
        }

        public Member[] Members { get; }

        public Dictionary<string, Member> ByName { get; }

        public Dictionary<string, Member>.AlternateLookup<ReadOnlySpan<char>> ByKey { get; }
    }
}
