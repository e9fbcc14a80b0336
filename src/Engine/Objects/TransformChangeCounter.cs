namespace Engine.Objects;

/// <summary>
/// How many transform changes an engine has seen. A cache built from many transforms notes the count when it
/// is brought up to date and, while the count is the same, knows in one compare that none of them moved.
/// </summary>
internal sealed class TransformChangeCounter
{
    public long Count;
}
