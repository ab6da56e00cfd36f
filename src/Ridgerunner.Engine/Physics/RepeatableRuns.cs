using System.Runtime.CompilerServices;

namespace Ridgerunner.Engine.Physics;

/// <summary>
/// Makes a process step its physics as every other process does. Jitter keeps the broad phase's overlapping pairs in
/// an open hash table whose slots come from <see cref="HashCode.Combine{T1, T2}"/>, and the runtime seeds that hash
/// afresh in every process: the pairs are then met in another order, contacts are made and solved in another order,
/// and the first time two cars touch, a race takes another course. Giving the hash one fixed seed puts every process
/// on the same order, so a seed of the race matrix (or a bug report's race) repeats.
/// <para>Call <see cref="Fix"/> first thing in <c>Main</c>, before anything has hashed with <see cref="HashCode"/>:
/// a hash table filled before the change would no longer find its entries.</para>
/// </summary>
public static class RepeatableRuns
{
    /// <summary>The hash seed every process uses once <see cref="Fix"/> has run.</summary>
    public const uint HashSeed = 0x5EED_2026u;

    [UnsafeAccessor(UnsafeAccessorKind.StaticField, Name = "s_seed")]
    private static extern ref uint RuntimeHashSeed(ref HashCode owner);

    /// <summary>True once the hash seed is fixed in this process.</summary>
    [KeptAcrossResets("the runtime's hash seed is the process's, fixed once before anything hashes")]
    public static bool Fixed { get; private set; }

    /// <summary>
    /// Fixes the seed of <see cref="HashCode"/> for this process. A runtime without that field keeps its own seed:
    /// one warning, and runs may then differ from process to process (nothing else changes).
    /// </summary>
    public static bool Fix()
    {
        if (Fixed) return true;
        try
        {
            var owner = new HashCode();
            RuntimeHashSeed(ref owner) = HashSeed;
            Fixed = true;
        }
        catch (Exception e) when (e is MissingFieldException or MissingMemberException or FieldAccessException)
        {
            Log.Warning("Physics: this runtime's hash seed cannot be fixed; runs may differ from process to process");
        }
        return Fixed;
    }
}
