namespace Quaddle.Engine.Scene;

/// <summary>Scenes by name: code that fills an empty world with a scene's objects.</summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, Action<World>> _builders = new(StringComparer.Ordinal);

    public void Register(string name, Action<World> build) => _builders[name] = build;

    public bool Contains(string name) => _builders.ContainsKey(name);

    public IEnumerable<string> Names => _builders.Keys;

    internal Action<World> Get(string name) =>
        _builders.TryGetValue(name, out var b) ? b : throw new ArgumentException($"No scene named '{name}'.", nameof(name));
}
