using System.Collections.Concurrent;
using System.Reflection;
using Morva.Engine;
using Morva.Render;

namespace Morva.Engine;

/// <summary>
/// The assets loaded from bundles and packaged resources, and the sweep that unloads those nothing
/// uses. Used means reachable from the scene (every object, its components and everything their
/// fields hold, templates and plain objects included) or from a static field of our own types
/// whose type has no static initializer (the singleton "static T _instance" kind); local variables
/// and statics of types with initializers are not seen. Shaders are shared by name and never unloaded. Main thread.
/// </summary>
internal static class LoadedAssets
{
    private static readonly List<EngineObject> Orphans = new();

    /// <summary>An asset whose bundle was closed without destroying it.</summary>
    public static void AddOrphan(EngineObject asset) => Orphans.Add(asset);

    /// <summary>Destroys every loaded asset nothing uses; the number destroyed.</summary>
    public static int UnloadUnused()
    {
        var used = UsedObjects.Collect();
        int count = 0;
        foreach (var (bundle, index, asset) in AssetBundle.LoadedInOpenBundles().ToList())
        {
            if (!Unused(asset, used)) continue;
            bundle.Forget(index);
            Destroy(asset, ref count);
        }
        foreach (var (key, asset) in PackagedResources.Loaded().ToList())
        {
            if (!Unused(asset, used)) continue;
            PackagedResources.Forget(key);
            Destroy(asset, ref count);
        }
        for (int i = Orphans.Count - 1; i >= 0; i--)
        {
            var asset = Orphans[i];
            if (EngineObject.Exists(asset) && !Unused(asset, used)) continue;
            Orphans.RemoveAt(i);
            Destroy(asset, ref count);
        }
        return count;
    }

    private static bool Unused(EngineObject asset, HashSet<object> used) => asset is not Shader && !used.Contains(asset);

    private static void Destroy(EngineObject asset, ref int count)
    {
        if (!EngineObject.Exists(asset)) return;
        EngineObject.DestroyImmediate(asset);
        count++;
    }

    /// <summary>Walks fields from the scene and our static fields, the way a heap walk would.</summary>
    private static class UsedObjects
    {
        private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();
        private static readonly ConcurrentDictionary<Type, bool> References = new();

        public static HashSet<object> Collect()
        {
            var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
            var stack = new Stack<object>();
            void Push(object? o)
            {
                if (o is null || o is string || o is Type || o is MemberInfo || o is Assembly) return;
                var t = o.GetType();
                if (t.IsPrimitive || t.IsEnum || t.IsPointer) return;
                if (seen.Add(o)) stack.Push(o);
            }
            foreach (var root in World.RootsSnapshot()) Push(root);
            foreach (var field in StaticRoots())
            {
                try { Push(field.GetValue(null)); }
                catch (Exception e) when (e is TargetInvocationException or TypeInitializationException or NotSupportedException or FieldAccessException) { }
            }
            while (stack.Count > 0)
            {
                var o = stack.Pop();
                switch (o)
                {
                    case AssetBundle:
                        // What a bundle holds is the sweep's to judge, not a use.
                        continue;
                    case Array array:
                        var element = array.GetType().GetElementType()!;
                        if (element.IsPrimitive || element.IsEnum || (element.IsValueType && !HasReferences(element))) continue;
                        foreach (var item in array) Push(item);
                        continue;
                    case Delegate d:
                        Push(d.Target);
                        var calls = d.GetInvocationList();
                        if (calls.Length > 1) foreach (var call in calls) Push(call);
                        continue;
                }
                var type = o.GetType();
                if (!Walked(type)) continue;
                foreach (var f in FieldsOf(type)) Push(f.GetValue(o));
            }
            return seen;
        }

        private static IEnumerable<FieldInfo> StaticRoots()
        {
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (assembly.IsDynamic || !(assembly.GetName().Name ?? "").StartsWith("Morva", StringComparison.OrdinalIgnoreCase)) continue;
                Type[] types;
                try { types = assembly.GetTypes(); }
                catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
                foreach (var t in types)
                {
                    if (t.ContainsGenericParameters || t == typeof(AssetBundle) || t == typeof(PackagedResources) || t == typeof(LoadedAssets)) continue;
                    // Reading a static of a type with an initializer would run it (a start time taken, pools
                    // allocated) before the program meant to, so only plainly assigned statics are roots.
                    if (t.TypeInitializer is not null) continue;
                    foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                        if (!f.IsLiteral && MayHoldReferences(f.FieldType)) yield return f;
                }
            }
        }

        private static bool Walked(Type t)
        {
            var ns = t.Namespace;
            if (ns is null || ns.StartsWith("Morva", StringComparison.Ordinal) || ns.StartsWith("System.Collections", StringComparison.Ordinal)) return true;
            return ns == "System" && (t.Name.StartsWith("Tuple", StringComparison.Ordinal) || t.Name.StartsWith("ValueTuple", StringComparison.Ordinal) || t.Name.StartsWith("Lazy", StringComparison.Ordinal));
        }

        private static FieldInfo[] FieldsOf(Type type) => Fields.GetOrAdd(type, static t =>
        {
            var list = new List<FieldInfo>();
            for (var k = t; k is not null && k != typeof(object); k = k.BaseType)
                foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (MayHoldReferences(f.FieldType)) list.Add(f);
            return list.ToArray();
        });

        private static bool MayHoldReferences(Type t) => !t.IsPrimitive && !t.IsEnum && !t.IsPointer && t != typeof(string) && (!t.IsValueType || HasReferences(t));

        private static bool HasReferences(Type type) => References.GetOrAdd(type, static t =>
            t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .Any(f => !f.FieldType.IsPrimitive && !f.FieldType.IsEnum && !f.FieldType.IsPointer && (!f.FieldType.IsValueType || (f.FieldType != t && HasReferences(f.FieldType)))));
    }
}
