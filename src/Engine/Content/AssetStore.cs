namespace Saltlight.Engine.Content;

/// <summary>
/// Asset lookup by type and name for content files (sprites, clips, controllers, materials, sounds).
/// Each asset kind registers a resolver; a field of a registered type is read as the asset's name.
/// </summary>
public sealed class AssetStore
{
    private readonly Dictionary<Type, Func<string, object?>> resolvers = new();

    public void Register<T>(Func<string, T?> resolve) where T : class => resolvers[typeof(T)] = name => resolve(name);

    public bool Handles(Type type) => resolvers.ContainsKey(type);

    public object? Resolve(Type type, string name) => resolvers.TryGetValue(type, out var r) ? r(name) : null;
}
