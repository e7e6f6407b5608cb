using System.Collections.Concurrent;
using System.Reflection;
using Ludo.Engine;

namespace Ludo.Game;

public sealed partial class UI_Manager
{
    /// <summary>
    /// Calls into the online facades, the advertising and the other services by type and member name,
    /// as the screens' actions name them. A service or member that is not part of this build (yet) makes
    /// the call do nothing; that is logged once per member, so a screen can be wired before its service exists.
    /// </summary>
    public static class ByName
    {
        private static readonly ConcurrentDictionary<string, bool> s_reported = new(StringComparer.Ordinal);

        /// <summary>The game type called <paramref name="typeName"/>, or none.</summary>
        public static System.Type? Find_Type(string typeName) =>
            typeof(UI_Manager).Assembly.GetType(typeof(UI_Manager).Namespace + "." + typeName, throwOnError: false);

        /// <summary>The live instance of a service type: its static <c>inst</c> (or <c>s_instance</c>), when set and not gone.</summary>
        public static object? Find_Instance(System.Type type)
        {
            const BindingFlags flags = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
            foreach (var name in new[] { "inst", "s_instance" })
            {
                var value = type.GetField(name, flags)?.GetValue(null) ?? type.GetProperty(name, flags)?.GetValue(null);
                if (value is Component c && c.IsGone) return null;
                if (value != null) return value;
            }
            return null;
        }

        /// <summary>
        /// Calls <paramref name="typeName"/>.<paramref name="method"/> with <paramref name="args"/>: a static
        /// method, or an instance method on the live instance. False (and <paramref name="result"/> none)
        /// when the type, the instance or a method taking these arguments is missing.
        /// </summary>
        public static bool TryCall(string typeName, string method, out object? result, params object?[] args)
        {
            result = null;
            var type = Find_Type(typeName);
            var info = type == null ? null : Find_Method(type, method, args);
            if (type == null || info == null)
            {
                Report(typeName, method, "is not available");
                return false;
            }
            object? target = null;
            if (!info.IsStatic)
            {
                target = Find_Instance(type);
                if (target == null)
                {
                    Report(typeName, method, "has no live instance");
                    return false;
                }
            }
            try
            {
                result = info.Invoke(target, args);
            }
            catch (TargetInvocationException ex) when (ex.InnerException != null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(ex.InnerException);
            }
            return true;
        }

        /// <summary>As <see cref="TryCall"/>, ignoring the result.</summary>
        public static bool Call(string typeName, string method, params object?[] args) => TryCall(typeName, method, out _, args);

        /// <summary>
        /// Invokes the parameterless method through the engine's deferred call on the live instance after
        /// <paramref name="delay"/>; false when the instance or the method is missing.
        /// </summary>
        public static bool Invoke_Later(string typeName, string method, float delay)
        {
            var type = Find_Type(typeName);
            if (type == null || Find_Method(type, method, []) is not { IsStatic: false })
            {
                Report(typeName, method, "is not available");
                return false;
            }
            if (Find_Instance(type) is not Component target)
            {
                Report(typeName, method, "has no live instance");
                return false;
            }
            target.Invoke(method, delay);
            return true;
        }

        /// <summary>True when the type has a public method of that name taking these arguments.</summary>
        public static bool Has_Method(string typeName, string method, params object?[] args) =>
            Find_Type(typeName) is { } t && Find_Method(t, method, args) != null;

        private static MethodInfo? Find_Method(System.Type type, string name, object?[] args)
        {
            foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length != args.Length) continue;
                var fits = true;
                for (var i = 0; i < ps.Length && fits; i++)
                {
                    var pt = ps[i].ParameterType;
                    fits = args[i] == null ? !pt.IsValueType || Nullable.GetUnderlyingType(pt) != null : pt.IsInstanceOfType(args[i]);
                }
                if (fits) return m;
            }
            return null;
        }

        private static void Report(string typeName, string method, string what)
        {
            var key = typeName + "." + method + " " + what;
            if (s_reported.TryAdd(key, true)) Util_Debug.Log(key);
        }

        internal static void ResetForTests() => s_reported.Clear();
    }
}
