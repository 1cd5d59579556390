using System.Collections.Concurrent;
using System.Reflection;

namespace Catscade.Engine.Core;

/// <summary>Which per-frame handlers a component type overrides, so the loop calls only those.</summary>
internal static class HandlerMask
{
    private static readonly ConcurrentDictionary<Type, (bool Update, bool LateUpdate)> Cache = new();

    public static (bool Update, bool LateUpdate) For(Type type) => Cache.GetOrAdd(type, Compute);

    private static (bool, bool) Compute(Type type) => (Overrides(type, "Update"), Overrides(type, "LateUpdate"));

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
