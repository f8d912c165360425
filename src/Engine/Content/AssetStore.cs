namespace Saltlight.Engine.Content;

/// <summary>
/// Asset lookup by type and name for content files (sprites, clips, controllers, materials, sounds).
/// Each asset kind registers a resolver; a field of a registered type is read as the asset's name.
/// </summary>
public sealed class AssetStore
{
    private readonly Dictionary<Type, Func<string, object?>> resolvers = new();
    private readonly Dictionary<Type, Func<string, object?>> placeholders = new();

    public void Register<T>(Func<string, T?> resolve) where T : class => resolvers[typeof(T)] = name => resolve(name);

    public bool Handles(Type type) => resolvers.ContainsKey(type);

    public object? Resolve(Type type, string name) => resolvers.TryGetValue(type, out var r) ? r(name) : null;

    /// <summary>
    /// What stands in for a missing asset of this kind (silence for a sound, a loud checker for a
    /// sprite, the built-in font), so one lost file costs that asset only, not the whole scene.
    /// </summary>
    public void RegisterPlaceholder<T>(Func<string, T?> make) where T : class => placeholders[typeof(T)] = name => make(name);

    /// <summary>A stand-in for a missing asset; null for kinds that have none (their loss fails the file).</summary>
    public object? Placeholder(Type type, string name) => placeholders.TryGetValue(type, out var p) ? p(name) : null;
}
