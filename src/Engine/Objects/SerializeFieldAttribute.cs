using System;

namespace Engine.Objects;

/// <summary>
/// Marks a private field as a setting: it is copied when a template is instantiated and written by the JSON
/// serialiser under its own name.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class SerializeFieldAttribute : Attribute
{
}
