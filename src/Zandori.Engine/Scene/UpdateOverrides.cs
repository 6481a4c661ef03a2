using System.Collections.Concurrent;
using System.Reflection;

namespace Zandori.Engine.Scene;

/// <summary>Remembers, per behaviour type, whether it overrides Update, so the scene only calls those that do.</summary>
internal static class UpdateOverrides
{
    private static readonly ConcurrentDictionary<Type, bool> Known = new();

    public static bool Has(Type type) => Known.GetOrAdd(type, static t =>
    {
        var method = t.GetMethod("Update", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return method is not null && method.DeclaringType != typeof(Behaviour);
    });
}
