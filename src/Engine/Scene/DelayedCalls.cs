/*
 * Runs component methods through reflection once game time reaches their due time. Schedule
 * appends an entry to one shared list, Cancel flags entries, and RunDue invokes the due ones and
 * then sweeps out whatever is flagged. NextDue converts the remaining delays to real seconds, so a
 * caller can tell how soon this list needs attention.
 */
using System.Reflection;

namespace Engine.Scene;

/// <summary>Calls scheduled by method name with a delay in game time.</summary>
internal static class DelayedCalls
{
    sealed class Entry
    {
        public required Component Target;
        public required string Name;
        public required MethodInfo Method;
        public double Due;
        /// <summary>
        /// Set by Cancel and also just before the call runs, so one flag marks every entry that the
        /// sweep may remove.
        /// </summary>
        public bool Cancelled;
    }

    static readonly List<Entry> Pending = new();

    internal static void Schedule(Component target, string name, MethodInfo method, float seconds)
        => Pending.Add(new Entry { Target = target, Name = name, Method = method, Due = Time.GameTimeAsDouble + Math.Max(0f, seconds) });

    internal static void Cancel(Component target, string? name)
    {
        foreach (var e in Pending)
            if (e.Target == target && (name == null || e.Name == name)) e.Cancelled = true;
    }

    internal static bool IsPending(Component target, string name)
    {
        foreach (var e in Pending)
            if (!e.Cancelled && e.Target == target && e.Name == name) return true;
        return false;
    }

    internal static void RunDue()
    {
        // The count is fixed up front, so a call scheduled by a running method waits for the next
        // pass even with zero delay.
        int n = Pending.Count;
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            var e = Pending[i];
            if (e.Cancelled || Time.GameTimeAsDouble < e.Due) continue;
            e.Cancelled = true;
            any = true;
            if (e.Target.IsDestroyed) continue;
            try { e.Method.Invoke(e.Target, null); }
            catch (TargetInvocationException ex) { World.ReportException(e.Target, e.Name, ex.InnerException ?? ex); }
        }
        if (any || n > 0) Pending.RemoveAll(static e => e.Cancelled);
    }

    /// <summary>Lowers <paramref name="seconds"/> to the time until the earliest pending call is due (game time; none while it is frozen).</summary>
    internal static void NextDue(ref double seconds)
    {
        if (Time.TimeScale <= 0f) return;
        for (int i = 0; i < Pending.Count; i++)
        {
            var e = Pending[i];
            // With game time 10 and a time scale of 2, a call due at 12 is 1 real second away.
            if (!e.Cancelled) seconds = Math.Min(seconds, (e.Due - Time.GameTimeAsDouble) / Time.TimeScale);
        }
    }

    internal static void Clear() => Pending.Clear();
}
