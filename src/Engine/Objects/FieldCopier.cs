using System;
using System.Collections;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Reflection;
using System.Reflection.Emit;

namespace Engine.Objects;

/// <summary>
/// Copies the settings of a component into its copy: public fields and fields marked as settings. References to
/// objects inside the copied hierarchy are redirected to their copies; lists and arrays are copied, not shared;
/// nested serialisable records are copied deeply. Runtime state (other private fields) keeps the copy's own start values.
/// </summary>
internal static class FieldCopier
{
    private static readonly ConcurrentDictionary<(Type, Type), FieldPlan[]> _plans = new();

    /// <summary>Asked for every struct value copied, so scanning its fields again each time would make garbage per copy.</summary>
    private static readonly ConcurrentDictionary<Type, bool> _holdsReferences = new();

    public static void CopyFields(object source, object target, Type stopAt, CloneMap map)
    {
        foreach (FieldPlan plan in PlanFor(source.GetType(), stopAt))
        {
            if (plan.Copy is { } copy)
            {
                copy(source, target);
            }
            else
            {
                plan.Field.SetValue(target, CopyValue(plan.Field.GetValue(source), plan.Field.FieldType, map));
            }
        }
    }

    private static FieldPlan[] PlanFor(Type type, Type stopAt)
    {
        return _plans.GetOrAdd((type, stopAt), static key =>
        {
            var chain = new List<Type>();
            for (Type? t = key.Item1; t is not null && t != key.Item2 && t != typeof(object); t = t.BaseType)
            {
                chain.Insert(0, t);
            }

            var fields = new List<FieldPlan>();
            foreach (Type t in chain)
            {
                foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (IsSetting(f))
                    {
                        fields.Add(new FieldPlan(f, IsPlainValue(f.FieldType) && !t.IsValueType ? DirectCopy(f) : null));
                    }
                }
            }

            return fields.ToArray();
        });
    }

    /// <summary>Values copied as they are, whatever the copy's map: reading them through reflection would box each one.</summary>
    private static bool IsPlainValue(Type type)
    {
        return type == typeof(string) || type.IsPrimitive || type.IsEnum || (type.IsValueType && !HasReferences(type));
    }

    /// <summary>Copies one field of a class from one object to another without boxing it.</summary>
    private static Action<object, object> DirectCopy(FieldInfo field)
    {
        Type owner = field.DeclaringType!;
        var method = new DynamicMethod($"Copy{owner.Name}.{field.Name}", null, new[] { typeof(object), typeof(object) }, typeof(FieldCopier).Module, skipVisibility: true);
        ILGenerator il = method.GetILGenerator();
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, owner);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, owner);
        il.Emit(OpCodes.Ldfld, field);
        il.Emit(OpCodes.Stfld, field);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<object, object>>();
    }

    private static bool IsSetting(FieldInfo f)
    {
        if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute)))
        {
            return false;
        }

        if (!f.IsPublic && !f.IsDefined(typeof(SerializeFieldAttribute)))
        {
            return false;
        }

        return !typeof(Delegate).IsAssignableFrom(f.FieldType);
    }

    private static object? CopyValue(object? value, Type declaredType, CloneMap map)
    {
        if (value is null)
        {
            return null;
        }

        Type type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || value is string || type.IsValueType && !HasReferences(type))
        {
            return value;
        }

        if (value is EngineObject)
        {
            return map.RemapObject(value);
        }

        if (value is Array array)
        {
            Type element = type.GetElementType()!;
            var copy = Array.CreateInstance(element, array.Length);
            for (int i = 0; i < array.Length; i++)
            {
                copy.SetValue(CopyValue(array.GetValue(i), element, map), i);
            }

            return copy;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            Type element = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (object? item in (IList)value)
            {
                list.Add(CopyValue(item, element, map));
            }

            return list;
        }

        if (IsRecord(type))
        {
            object copy = type.IsValueType ? value : Activator.CreateInstance(type, nonPublic: true)!;
            if (type.IsValueType)
            {
                // Box once so the field writes land in the copy.
                copy = RuntimeCopy(value);
            }

            CopyFields(value, copy, typeof(object), map);
            return copy;
        }

        // Shared data (assets such as the run settings) and anything not meant to be copied stay shared.
        return value;
    }

    /// <summary>The game's own serialisable records; the framework's serialisable collections are not copied field by field.</summary>
    private static bool IsRecord(Type type)
    {
        return type.IsDefined(typeof(SerializableAttribute), inherit: false)
            && !typeof(Delegate).IsAssignableFrom(type)
            && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true;
    }

    private static object RuntimeCopy(object boxedStruct)
    {
        return typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(boxedStruct, null)!;
    }

    private static bool HasReferences(Type valueType) => _holdsReferences.GetOrAdd(valueType, static t => ScanForReferences(t));

    private static bool ScanForReferences(Type valueType)
    {
        foreach (FieldInfo f in valueType.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (!f.FieldType.IsValueType || (!f.FieldType.IsPrimitive && !f.FieldType.IsEnum && HasReferences(f.FieldType)))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A setting to copy, and its copy without boxing when its value is copied as it is.</summary>
    private readonly record struct FieldPlan(FieldInfo Field, Action<object, object>? Copy);
}
