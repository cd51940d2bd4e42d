namespace Spindle.Engine;

/// <summary>
/// A registered scene: the code that builds its objects and, optionally, loading work done across frames
/// before it activates (each step yields its progress from 0 to 1).
/// </summary>
public sealed record SceneDefinition(string Name, Action<Scene> Build, Func<IEnumerator<float>>? Prepare = null);
