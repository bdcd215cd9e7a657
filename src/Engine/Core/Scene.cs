namespace Vizovudive.Engine.Core;

/// <summary>A loaded scene: a name and its root nodes in order.</summary>
public sealed class Scene
{
    internal readonly List<SceneNode> RootList = new();

    internal Scene(string name, bool kept = false)
    {
        Name = name;
        IsKeptScene = kept;
    }

    public string Name { get; }

    /// <summary>The scene that holds the nodes kept across single loads.</summary>
    public bool IsKeptScene { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<SceneNode> Roots => RootList;

    public override string ToString() => $"Scene({Name})";
}
