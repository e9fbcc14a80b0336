using System;

namespace Engine.SceneManagement;

/// <summary>What the build knows of a scene: its index, its name and the code that fills it.</summary>
public sealed record SceneDefinition(int BuildIndex, string Name, Action<Scene> Build);
