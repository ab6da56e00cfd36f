using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Ridgerunner.Engine;

/// <summary>
/// The one owner of every static the engine or the game keeps. A static state registers, next to its own fields,
/// how to put them back: <see cref="Register"/> for state that lives as long as the process (run by
/// <see cref="EngineLoop.Reset"/>), <see cref="ClearWithScene"/> for state that lives as long as one loaded scene
/// (run when that scene unloads, or at the engine's reset, whichever comes first).
/// Register from the owner's static constructor: the reset then exists exactly when the state does, and a type that
/// was never touched has nothing to reset. A static that deliberately survives resets says so with
/// <see cref="KeptAcrossResetsAttribute"/>.
/// </summary>
public static class StaticState
{
    [KeptAcrossResets("the registry itself")]
    private static readonly List<(string owner, Action reset)> ProcessStates = new();
    [KeptAcrossResets("the registry itself")]
    private static readonly List<(Scene scene, string owner, Action reset)> SceneStates = new();
    [KeptAcrossResets("the registry itself")]
    private static bool hooked;

    /// <summary>
    /// Registers the reset of a process-wide static; <see cref="EngineLoop.Reset"/> runs it, in registration order.
    /// Disposing the result takes the registration back (for state that is itself temporary, such as a test's).
    /// </summary>
    public static IDisposable Register(string owner, Action reset)
    {
        ArgumentNullException.ThrowIfNull(reset);
        var entry = (owner, reset);
        lock (ProcessStates) ProcessStates.Add(entry);
        return new Registration(() => { lock (ProcessStates) ProcessStates.Remove(entry); });
    }

    /// <summary>Registers the reset of a process-wide static under the name of its owning type.</summary>
    public static IDisposable Register(Type owner, Action reset) => Register(owner.FullName ?? owner.Name, reset);

    /// <summary>
    /// Registers a registry of names the game fills once at start-up (scene builders, templates, pictures): a plain
    /// <see cref="EngineLoop.Reset"/> keeps it, as it keeps the scene registrations; a reset that drops those
    /// (<c>clearSceneRegistrations</c>) runs <paramref name="forget"/> too.
    /// </summary>
    public static IDisposable RegisterRegistry(Type owner, Action forget)
    {
        ArgumentNullException.ThrowIfNull(forget);
        var entry = (owner.FullName ?? owner.Name, forget);
        lock (Registries) Registries.Add(entry);
        return new Registration(() => { lock (Registries) Registries.Remove(entry); });
    }

    [KeptAcrossResets("the registry itself")]
    private static readonly List<(string owner, Action forget)> Registries = new();

    /// <summary>Runs every registry's forget (the engine's reset that drops the registrations).</summary>
    internal static void ForgetRegistries()
    {
        (string owner, Action forget)[] all;
        lock (Registries) all = Registries.ToArray();
        foreach (var (owner, forget) in all) Run(owner, forget);
    }

    /// <summary>
    /// The type that registers a handler: the first caller outside the engine's loop and this registry (a handler
    /// may be a method of some other object, such as a list's Clear, so the delegate alone does not tell).
    /// </summary>
    internal static string CallerOwner(Delegate d)
    {
        foreach (var frame in new System.Diagnostics.StackTrace(1, false).GetFrames())
        {
            var t = frame.GetMethod()?.DeclaringType;
            while (t is not null && t.Name.StartsWith('<') && t.DeclaringType is not null) t = t.DeclaringType;
            if (t is null || t == typeof(StaticState) || t == typeof(EngineLoop)) continue;
            return t.FullName ?? t.Name;
        }
        return d.Method.DeclaringType?.FullName ?? d.Method.Name;
    }

    internal static void Unregister(Action reset)
    {
        lock (ProcessStates)
        {
            int i = ProcessStates.FindLastIndex(s => s.reset == reset);
            if (i >= 0) ProcessStates.RemoveAt(i);
        }
    }

    /// <summary>
    /// Ties a static to a loaded scene: the reset runs once, when that scene unloads (or the engine resets).
    /// A scene still being built counts as loaded; one already unloaded runs the reset at once.
    /// </summary>
    public static IDisposable ClearWithScene(Scene scene, string owner, Action reset)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(reset);
        HookUnloads();
        if (scene.unloaded)
        {
            Run(owner, reset);
            return new Registration(null);
        }
        var entry = (scene, owner, reset);
        SceneStates.Add(entry);
        return new Registration(() => SceneStates.Remove(entry));
    }

    /// <summary>Names of the owners registered for the process, in registration order (for checks and diagnostics).</summary>
    public static IReadOnlyList<string> Owners
    {
        get { lock (ProcessStates) return ProcessStates.Select(s => s.owner).ToArray(); }
    }

    /// <summary>Owners waiting for their scene to unload.</summary>
    public static IReadOnlyList<string> SceneOwners => SceneStates.Select(s => s.owner).ToArray();

    /// <summary>True when a process-wide reset is registered under this owner name.</summary>
    public static bool IsRegistered(string owner)
    {
        lock (ProcessStates) return ProcessStates.Any(s => s.owner == owner);
    }

    public static bool IsRegistered(Type owner)
    {
        string name = owner.FullName ?? owner.Name;
        if (IsRegistered(name)) return true;
        lock (Registries) return Registries.Any(r => r.owner == name);
    }

    // ---- checks ----

    /// <summary>
    /// The static fields of an assembly that hold state: not constants, not read-only fields of fixed values (tables,
    /// options, read-only views), not those marked <see cref="KeptAcrossResetsAttribute"/>.
    /// </summary>
    public static IEnumerable<FieldInfo> StateFields(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            if (type.IsDefined(typeof(CompilerGeneratedAttribute), false) || type.Name.StartsWith('<')) continue;
            if (type.ContainsGenericParameters) continue;
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral) continue;
                if (f.IsInitOnly && !IsMutableCollection(f.FieldType)) continue;
                if (IsKept(type, f)) continue;
                yield return f;
            }
        }
    }

    /// <summary>
    /// "Type.field" of every state field of the assembly whose type (or an enclosing one) has no registered reset,
    /// after running each type's static constructor, where registrations are made. Empty when every static has an owner.
    /// </summary>
    public static IReadOnlyList<string> Unowned(Assembly assembly) =>
        StateFields(assembly).Where(f => !Owned(f.DeclaringType!))
            .Select(f => $"{f.DeclaringType!.FullName}.{f.Name}").OrderBy(n => n, StringComparer.Ordinal).ToArray();

    private static bool Owned(Type type)
    {
        RuntimeHelpers.RunClassConstructor(type.TypeHandle);
        for (var t = type; t is not null; t = t.DeclaringType)
        {
            if (IsRegistered(t)) return true;
            if (t.GetCustomAttribute<StaticsResetByAttribute>() is { } by)
            {
                if (by.Owner == typeof(EngineLoop)) return true;
                RuntimeHelpers.RunClassConstructor(by.Owner.TypeHandle);
                if (IsRegistered(by.Owner)) return true;
            }
        }
        return false;
    }

    private static bool IsMutableCollection(Type t) =>
        !t.IsArray && typeof(IEnumerable).IsAssignableFrom(t) && t != typeof(string) &&
        t.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>)) &&
        !(t.IsGenericType && t.GetGenericTypeDefinition().Name.StartsWith("IReadOnly", StringComparison.Ordinal));

    private static bool IsKept(Type type, FieldInfo f)
    {
        if (f.IsDefined(typeof(KeptAcrossResetsAttribute), false)) return true;
        // An auto-property's (or an event's) backing field carries its name.
        string name = f.Name;
        if (name.StartsWith('<') && name.IndexOf('>') is int end and > 1) name = name[1..end];
        const BindingFlags all = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        if (type.GetProperty(name, all)?.IsDefined(typeof(KeptAcrossResetsAttribute), false) == true) return true;
        if (type.GetEvent(name, all)?.IsDefined(typeof(KeptAcrossResetsAttribute), false) == true) return true;
        return false;
    }

    /// <summary>Runs every scene-bound reset, then every process-wide one. Called by <see cref="EngineLoop.Reset"/>.</summary>
    internal static void ResetAll()
    {
        var scoped = SceneStates.ToArray();
        SceneStates.Clear();
        foreach (var (_, owner, reset) in scoped) Run(owner, reset);
        (string owner, Action reset)[] all;
        lock (ProcessStates) all = ProcessStates.ToArray();
        foreach (var (owner, reset) in all) Run(owner, reset);
    }

    private static void HookUnloads()
    {
        if (hooked) return;
        hooked = true;
        SceneManager.SceneUnloaded += SceneGone;
    }

    private static void SceneGone(Scene scene)
    {
        for (int i = 0; i < SceneStates.Count; i++)
        {
            if (SceneStates[i].scene != scene) continue;
            var (_, owner, reset) = SceneStates[i];
            SceneStates.RemoveAt(i--);
            Run(owner, reset);
        }
    }

    private sealed class Registration : IDisposable
    {
        private Action? remove;
        public Registration(Action? remove) => this.remove = remove;
        public void Dispose()
        {
            remove?.Invoke();
            remove = null;
        }
    }

    private static void Run(string owner, Action reset)
    {
        // One failing reset must not leave every later static dirty.
        try { reset(); }
        catch (Exception e) { Log.Error($"Resetting the static state of {owner} failed: {e}"); }
    }
}

/// <summary>
/// Says that a type's statics are put back by another type's registered reset (a system and its parts), or by
/// <see cref="EngineLoop.Reset"/> itself for the loop's own systems, which it resets in the order that matters.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, AllowMultiple = false)]
public sealed class StaticsResetByAttribute : Attribute
{
    public StaticsResetByAttribute(Type owner) => Owner = owner;
    public Type Owner { get; }
}

/// <summary>
/// Marks a static that deliberately survives <see cref="EngineLoop.Reset"/>: an expensive, immutable cache of data
/// (never live objects). The reason says why keeping it is safe.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Event, AllowMultiple = false)]
public sealed class KeptAcrossResetsAttribute : Attribute
{
    public KeptAcrossResetsAttribute(string reason) => Reason = reason;
    public string Reason { get; }
}
