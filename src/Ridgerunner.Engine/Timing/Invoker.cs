/*
 * Keeps a list of method calls due on the scaled clock; Process makes those whose time has come.
 * Calls by name go through reflection, with lookups cached by type, name and parameter count, and
 * TryCallByName uses the same lookup to call at once. Process walks a copy of the list, so
 * cancelling marks an entry as well as removing it.
 */
using System.Reflection;

namespace Ridgerunner.Engine;

/// <summary>Delayed and repeating method calls on components, on the scaled clock.</summary>
[StaticsResetBy(typeof(global::Ridgerunner.Engine.EngineLoop))]
internal static class Invoker
{
    private sealed class Entry
    {
        public required Component Owner;
        public required string Name;
        public Action? Action;
        public float Due;
        /// <summary>
        /// Above zero repeats at that interval, zero repeats on each Process pass, and below zero
        /// means a single call.
        /// </summary>
        public float Rate;
        public bool Cancelled;
    }

    private static readonly List<Entry> Pending = new();
    [KeptAcrossResets("facts about types, the same for the whole process")]
    private static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = new();

    public static void Schedule(Component owner, string name, Action? action, float delay, float rate)
    {
        // A missing method is refused here, so Process can rely on its own lookup finding one.
        if (action is null && FindMethod(owner.GetType(), name, 0) is null)
        {
            Log.Error($"Trying to Invoke method: {owner.GetType().Name}.{name} couldn't be called.");
            return;
        }
        Pending.Add(new Entry { Owner = owner, Name = name, Action = action, Due = Time.TimeValue + MathF.Max(0f, delay), Rate = rate });
    }

    public static void Cancel(Component owner, string? name)
    {
        foreach (var e in Pending)
            if (ReferenceEquals(e.Owner, owner) && (name is null || e.Name == name)) e.Cancelled = true;
        Pending.RemoveAll(e => e.Cancelled);
    }

    public static bool IsInvoking(Component owner, string? name) =>
        Pending.Any(e => !e.Cancelled && ReferenceEquals(e.Owner, owner) && (name is null || e.Name == name));

    public static void Process()
    {
        if (Pending.Count == 0) return;
        float now = Time.TimeValue;
        foreach (var e in Pending.ToArray())
        {
            if (e.Cancelled) continue;
            if (e.Owner.destroyed) { e.Cancelled = true; continue; }
            if (now < e.Due) continue;
            // Settled before the call, so a method can cancel its own repeat and an exception
            // doesn't end it. With Due 2.0, Rate 0.5 and now 2.6, Due becomes 2.5, so the next
            // pass calls again to catch up.
            if (e.Rate > 0f) e.Due += e.Rate; else if (e.Rate == 0f) e.Due = now; else e.Cancelled = true;
            try
            {
                if (e.Action is not null) e.Action();
                else FindMethod(e.Owner.GetType(), e.Name, 0)!.Invoke(e.Owner, null);
            }
            catch (Exception ex)
            {
                // Reflection wraps what the method threw; unwrapping it makes both kinds of call
                // report the real exception.
                var inner = ex is TargetInvocationException t && t.InnerException is not null ? t.InnerException : ex;
                World.ReportException(inner, e.Owner, "Invoke " + e.Name);
            }
        }
        Pending.RemoveAll(e => e.Cancelled);
    }

    internal static MethodInfo? FindMethod(Type t, string name, int parameters)
    {
        lock (MethodCache)
        {
            var key = (t, name + "/" + parameters);
            if (MethodCache.TryGetValue(key, out var m)) return m;
            m = null;
            // Climbs class by class because GetMethods on a derived type leaves out private
            // methods of its bases; the most derived match wins.
            for (var tt = t; tt is not null && m is null; tt = tt.BaseType)
                m = tt.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                    .FirstOrDefault(x => x.Name == name && x.GetParameters().Length == parameters);
            // A miss is stored as null, so it isn't searched for again.
            MethodCache[key] = m;
            return m;
        }
    }

    /// <summary>Calls a method by name with no argument or one; false when the component has no such method.</summary>
    public static bool TryCallByName(Component c, string name, object? argument)
    {
        // Prefers the parameter count that fits the argument, then tries the other: a method
        // without parameters drops the argument, and one that takes a parameter may be given null.
        var m = argument is not null ? FindMethod(c.GetType(), name, 1) ?? FindMethod(c.GetType(), name, 0) : FindMethod(c.GetType(), name, 0) ?? FindMethod(c.GetType(), name, 1);
        if (m is null) return false;
        try { m.Invoke(c, m.GetParameters().Length == 1 ? new[] { argument } : null); }
        catch (TargetInvocationException ex) { World.ReportException(ex.InnerException ?? ex, c, "SendMessage " + name); }
        return true;
    }

    public static void Reset() => Pending.Clear();
}
