using System.Reflection;
using Pivra.Engine.Audio;
using Pivra.Engine.Rendering;
using Pivra.Engine.Scene;
using Pivra.Engine.UI;

namespace Pivra.Engine.Resources;

/// <summary>
/// Component types templates may name, by type name. The engine's own UI, rendering and audio components are
/// registered; the app registers its own with <see cref="Register{T}"/>. A template sets a component's public settable
/// properties by name (first letter in either case).
/// </summary>
public static class ComponentRegistry
{
    private static readonly Dictionary<string, Type> types = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, Dictionary<string, PropertyInfo>> properties = [];

    static ComponentRegistry()
    {
        Register<Canvas>();
        Register<Image>();
        Register<RawImage>();
        Register<Text>();
        Register<Button>();
        Register<Toggle>();
        Register<ToggleGroup>();
        Register<ScrollView>();
        Register<RectMask>();
        Register<AspectRatioFitter>();
        Register<VerticalLayout>();
        Register<LineRenderer>();
        Register<Camera>();
        Register<AudioSource>();
    }

    /// <summary>Makes a component type available to templates, under its type name unless another is given.</summary>
    public static void Register<T>(string? name = null) where T : Component, new()
    {
        lock (types) types[name ?? typeof(T).Name] = typeof(T);
    }

    /// <summary>True when a type of that name is registered.</summary>
    public static bool IsRegistered(string name)
    {
        lock (types) return types.ContainsKey(name);
    }

    /// <summary>Makes a new component of the registered type; an unknown name is an error that names it.</summary>
    internal static Component Create(string name)
    {
        Type? type;
        lock (types) types.TryGetValue(name, out type);
        if (type == null) throw new KeyNotFoundException($"No component type \"{name}\" is registered.");
        return (Component)Activator.CreateInstance(type)!;
    }

    /// <summary>The public property a template key names, or null.</summary>
    internal static PropertyInfo? Property(Type type, string key)
    {
        Dictionary<string, PropertyInfo>? map;
        lock (properties)
        {
            if (!properties.TryGetValue(type, out map))
            {
                map = new Dictionary<string, PropertyInfo>(StringComparer.OrdinalIgnoreCase);
                foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
                    if (p.GetIndexParameters().Length == 0) map.TryAdd(p.Name, p);
                properties[type] = map;
            }
        }
        return map.GetValueOrDefault(key);
    }
}
