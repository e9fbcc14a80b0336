namespace Engine.Objects;

/// <summary>A plain component that must let go of something (a collider its broad phase holds, a mesh) when destroyed.</summary>
internal interface IDestroyNotified
{
    void OnDestroyed();
}
