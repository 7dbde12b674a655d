using System.Reflection;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Rollbound.Platform;

/// <summary>
/// Aether sizes its step's working arrays to the most it has ever needed and grows them when a
/// step needs more: the island's bodies and contacts, the solver's constraints, the body stack of
/// the island search, and the broad-phase's lists of moved proxies and candidate pairs. Each new
/// high allocates in the middle of a frame, which happens mid-level (a hail shower, a wave of
/// floats, the ball rolling into a crowded corner), so they are made at world creation big
/// enough for any level of ours. The island is sized through its own public reset; the rest is
/// inside the library and reached by reflection, and whatever a later Aether has moved is left
/// to grow as before.
/// </summary>
internal static class AetherBuffers
{
    // What one step can hold without growing anything. The busiest level holds 83 bodies and 78
    // contacts at its peak (the hail); a contact's constraints are the costly part (about 350 B).
    public const int Bodies = 256, Contacts = 512, Constraints = 256, Moves = 256, Pairs = 512;

    private const BindingFlags Inside = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;

    private static readonly FieldInfo? Stack = typeof(World).GetField("_stack", Inside);
    private static readonly FieldInfo? Solver = typeof(Island).GetField("_contactSolver", Inside);

    /// <summary>How many of the library's buffers were reserved (the island counts as one).</summary>
    public static int Reserve(World world)
    {
        // Aether takes fixtures, bodies and joints out of its lists with List.Remove, whose
        // equality comparer is made on its first use in the process: that first use may be a ride
        // taken away in the middle of a level.
        _ = EqualityComparer<Fixture>.Default;
        _ = EqualityComparer<Body>.Default;
        _ = EqualityComparer<nkast.Aether.Physics2D.Dynamics.Joints.Joint>.Default;
        var reserved = 0;
        world.Island.Reset(Bodies, Contacts, Bodies, world.ContactManager);
        reserved++;
        if (Stack?.GetValue(world) is Body[] stack && stack.Length < Bodies)
        {
            Stack.SetValue(world, new Body[Bodies]);
            reserved++;
        }
        if (Solver?.GetValue(world.Island) is ContactSolver solver) reserved += ReserveConstraints(solver, Constraints);
        var broadPhase = world.ContactManager.BroadPhase;
        reserved += Grow(broadPhase, "_moveBuffer", "_moveCapacity", "_moveCount", Moves);
        reserved += Grow(broadPhase, "_pairBuffer", "_pairCapacity", "_pairCount", Pairs);
        return reserved;
    }

    private static int ReserveConstraints(ContactSolver solver, int count)
    {
        var old = solver._velocityConstraints?.Length ?? 0;
        if (old >= count) return 0;
        Array.Resize(ref solver._velocityConstraints, count);
        Array.Resize(ref solver._positionConstraints, count);
        for (var i = old; i < count; i++)
        {
            solver._velocityConstraints[i] = new ContactVelocityConstraint();
            solver._positionConstraints[i] = new ContactPositionConstraint();
        }
        return 1;
    }

    // The broad-phase keeps a buffer with its capacity beside it and doubles both when full.
    private static int Grow(object owner, string bufferName, string capacityName, string countName, int capacity)
    {
        FieldInfo? buffer = null, cap = null, count = null;
        for (var t = owner.GetType(); t != null && buffer == null; t = t.BaseType)
        {
            buffer = t.GetField(bufferName, Inside);
            cap = t.GetField(capacityName, Inside);
            count = t.GetField(countName, Inside);
        }
        if (buffer == null || cap == null || count == null || cap.FieldType != typeof(int) || count.FieldType != typeof(int)) return 0;
        if (buffer.GetValue(owner) is not Array old || old.Length >= capacity) return 0;
        var grown = Array.CreateInstance(old.GetType().GetElementType()!, capacity);
        Array.Copy(old, grown, (int)count.GetValue(owner)!);
        buffer.SetValue(owner, grown);
        cap.SetValue(owner, capacity);
        return 1;
    }
}
