using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using Lastcard.Desktop.Launch;
using Lastcard.Game.Common;
using Lastcard.Platform.Hosting;

namespace Lastcard.Desktop.Tests;

/// <summary>
/// The one reset puts every static field of the platform, the game and the desktop program back where a fresh
/// process has it: each mutable field is first set to some other value, then <see cref="ProcessState.reset"/> runs,
/// then the field is compared with the same field in fresh copies of the assemblies loaded beside the test.
/// </summary>
public sealed class ProcessStateTests
{
    private static readonly Assembly[] Owners = { typeof(App).Assembly, typeof(Globals).Assembly, typeof(OnlineWiring).Assembly };

    [Fact]
    public void After_the_reset_every_static_field_holds_its_start_value()
    {
        Dictionary<string, string> fresh = FreshValues();
        var failures = new List<string>();
        try
        {
            foreach (FieldInfo f in CheckedFields(Owners))
            {
                Dirty(f);
            }
            ProcessState.reset();
            foreach (FieldInfo f in CheckedFields(Owners))
            {
                string key = Key(f);
                string now = Describe(f.GetValue(null));
                if (!fresh.TryGetValue(key, out string? start))
                {
                    failures.Add($"{key}: not found in a fresh copy of its assembly");
                }
                else if (now != start)
                {
                    failures.Add($"{key} is {now} after the reset, {start} in a fresh process");
                }
            }
        }
        finally
        {
            ProcessState.reset();
        }
        Assert.True(failures.Count == 0,
            "Static fields the one reset does not put back. Put each back in a static reset method of the type that declares it, "
            + "registered from that type's static constructor (static T() => ProcessStatics.Register(reset);), and let the "
            + "field's start value come from that reset too; better still, pass the value to who needs it instead of keeping "
            + "it in a static. A field that must outlive the reset says why with [KeptAcrossReset(\"...\")].\n  "
            + string.Join("\n  ", failures));
    }

    // Mutable fields, and the contents of read-only arrays; read-only references to anything else are tables,
    // caches and locks that no run changes. Lambda caches of the compiler and generic definitions are left out.
    private static IEnumerable<FieldInfo> CheckedFields(IEnumerable<Assembly> assemblies) =>
        from a in assemblies
        from t in a.GetTypes()
        where !t.IsGenericTypeDefinition && !IsCompilerGenerated(t)
        from f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
        where !f.IsLiteral && (!f.IsInitOnly || f.FieldType.IsArray) && !Kept(f)
        select f;

    private static bool IsCompilerGenerated(Type t)
    {
        for (Type? x = t; x != null; x = x.DeclaringType)
        {
            if (x.IsDefined(typeof(CompilerGeneratedAttribute)) || x.Name.Contains('<', StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    // By name, so that it also works on the copies in the other load context.
    private static bool Kept(FieldInfo f)
    {
        if (f.GetCustomAttributes().Any(a => a.GetType().Name == nameof(KeptAcrossResetAttribute)))
        {
            return true;
        }
        // An auto-property carries the attribute on the property, not on its backing field.
        if (f.Name.StartsWith('<') && f.Name.EndsWith(">k__BackingField", StringComparison.Ordinal))
        {
            PropertyInfo? p = f.DeclaringType!.GetProperty(f.Name[1..f.Name.IndexOf('>')], BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic);
            return p != null && p.GetCustomAttributes().Any(a => a.GetType().Name == nameof(KeptAcrossResetAttribute));
        }
        return false;
    }

    private static string Key(FieldInfo f) => f.DeclaringType!.FullName + "." + f.Name;

    // Loads the three assemblies again in a context of their own and reads every field there, as a new process would.
    // The copies are gone again before the next test: code that scans the loaded assemblies (the game server's
    // silo looks for its grains so) would otherwise find every type twice.
    private static Dictionary<string, string> FreshValues()
    {
        (Dictionary<string, string> values, WeakReference context) = ReadInFreshContext();
        for (int i = 0; i < 20 && context.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(context.IsAlive, "the second copy of the game's assemblies stays loaded");
        return values;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (Dictionary<string, string> Values, WeakReference Context) ReadInFreshContext()
    {
        var context = new FreshContext();
        var weak = new WeakReference(context);
        try
        {
            Assembly[] copies = Owners.Select(a => context.LoadFromAssemblyPath(a.Location)).ToArray();
            var values = new Dictionary<string, string>();
            foreach (FieldInfo f in CheckedFields(copies))
            {
                RuntimeHelpers.RunClassConstructor(f.DeclaringType!.TypeHandle);
                values[Key(f)] = Describe(f.GetValue(null));
            }
            return (values, weak);
        }
        finally
        {
            context.Unload();
        }
    }

    /// <summary>A value as text that compares across load contexts: contents for simple values, the kind for objects.</summary>
    private static string Describe(object? v) => v switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        Delegate d => $"a delegate to {d.Method.DeclaringType?.FullName}.{d.Method.Name}",
        Array a => "[" + string.Join(", ", a.Cast<object?>().Select(Describe)) + "]",
        Enum e => e.GetType().Name + "." + e,
        IFormattable or bool or char => v.GetType().Name + " " + Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture),
        _ => "an instance of " + v.GetType().Name,
    };

    // Sets a field to a value it does not start with, so that only a reset can bring the start value back.
    private static void Dirty(FieldInfo f)
    {
        // A read-only array is a table no reset rebuilds: it is only checked for changes.
        if (f.IsInitOnly)
        {
            return;
        }
        object? now = f.GetValue(null);
        Type t = f.FieldType;
        Type? underlying = Nullable.GetUnderlyingType(t);
        object? other = t switch
        {
            _ when underlying != null => now == null ? Activator.CreateInstance(underlying) : null,
            _ when t == typeof(string) => now as string == "dirty" ? "dirtier" : "dirty",
            _ when t == typeof(bool) => !(bool)now!,
            _ when t.IsEnum => Enum.ToObject(t, Convert.ToInt64(now, System.Globalization.CultureInfo.InvariantCulture) + 1),
            _ when t == typeof(int) => (int)now! + 1,
            _ when t == typeof(long) => (long)now! + 1,
            _ when t == typeof(float) => (float)now! + 1,
            _ when t == typeof(double) => (double)now! + 1,
            _ when now != null => null,
            _ when typeof(Delegate).IsAssignableFrom(t) => AnyDelegate(t),
            _ when t.IsArray => Array.CreateInstance(t.GetElementType()!, 1),
            _ => AnyInstance(t),
        };
        if (other != null || !t.IsValueType)
        {
            f.SetValue(null, other);
        }
    }

    private static Delegate AnyDelegate(Type t)
    {
        MethodInfo invoke = t.GetMethod("Invoke")!;
        ParameterExpression[] args = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
        return Expression.Lambda(t, Expression.Default(invoke.ReturnType), args).Compile();
    }

    // An object of the field's type without running any of its code (a node, a store, a connection...).
    private static object? AnyInstance(Type t)
    {
        Type? concrete = t.IsAbstract || t.IsInterface
            ? Owners.Concat(new[] { t.Assembly }).SelectMany(a => a.GetTypes()).FirstOrDefault(c => !c.IsAbstract && !c.IsInterface && t.IsAssignableFrom(c))
            : t;
        return concrete == null ? null : RuntimeHelpers.GetUninitializedObject(concrete);
    }

    // Only the checked assemblies come fresh; the rest is shared with the test. The context goes only once the
    // collector gets to it, and until then its assemblies are seen by whatever scans the loaded ones: a second
    // server assembly there makes the server's cluster find every grain type twice and refuse to start.
    private sealed class FreshContext() : AssemblyLoadContext("fresh statics", isCollectible: true)
    {
        private static readonly HashSet<string> Fresh = Owners.Select(a => a.GetName().Name!).ToHashSet(StringComparer.Ordinal);

        protected override Assembly? Load(AssemblyName name)
        {
            string path = Path.Combine(AppContext.BaseDirectory, name.Name + ".dll");
            return Fresh.Contains(name.Name!) && File.Exists(path) ? LoadFromAssemblyPath(path) : null;
        }
    }
}
