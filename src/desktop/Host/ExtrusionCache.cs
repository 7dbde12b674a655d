using System.Numerics;

namespace Rollbound.Desktop.Host;

/// <summary>
/// Uploaded extrusions, keyed on the outline's points and depth rather than on the array that
/// holds them: every scene load builds fresh arrays, so keying on the array uploaded a new mesh
/// per object per load and kept them all. On a scene change the meshes the new scene has not
/// drawn by its first drawn frame are freed, so a reload of the same level reuses its meshes and
/// memory stays flat however often levels change.
/// </summary>
internal sealed class ExtrusionCache<TMesh>(Func<Vector2[], float, TMesh> upload, Action<TMesh> unload) : IDisposable
{
    private readonly Dictionary<OutlineKey, Entry> meshes = new();
    private readonly List<OutlineKey> stale = new();
    private int generation;
    private bool sweepPending;

    private sealed class Entry(TMesh mesh, int generation) { public readonly TMesh Mesh = mesh; public int Generation = generation; }

    public int Count => meshes.Count;

    /// <summary>A scene change waits for its first drawn frame: whatever is to be kept must be asked for in it.</summary>
    public bool SweepPending => sweepPending;

    public TMesh Get(Vector2[] points, float depth)
    {
        var key = new OutlineKey(points, depth);
        if (meshes.TryGetValue(key, out var entry))
        {
            entry.Generation = generation;
            return entry.Mesh;
        }
        // The key keeps its own copy: the scene may change its array after this frame.
        var own = (Vector2[])points.Clone();
        var mesh = upload(own, depth);
        meshes.Add(new OutlineKey(own, depth), new Entry(mesh, generation));
        return mesh;
    }

    /// <summary>A new scene is about to be drawn: what it does not draw by <see cref="EndFrame"/> goes.</summary>
    public void SceneChanged()
    {
        generation++;
        sweepPending = true;
    }

    /// <summary>After a frame is drawn: frees the meshes left over from the scene before, once.</summary>
    public void EndFrame()
    {
        if (!sweepPending) return;
        sweepPending = false;
        foreach (var (key, entry) in meshes)
            if (entry.Generation != generation) stale.Add(key);
        foreach (var key in stale)
        {
            unload(meshes[key].Mesh);
            meshes.Remove(key);
        }
        stale.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in meshes.Values) unload(entry.Mesh);
        meshes.Clear();
    }

    private readonly struct OutlineKey(Vector2[] points, float depth) : IEquatable<OutlineKey>
    {
        private readonly Vector2[] points = points;
        private readonly float depth = depth;
        private readonly int hash = Hash(points, depth);

        private static int Hash(Vector2[] points, float depth)
        {
            var h = new HashCode();
            h.Add(depth);
            foreach (var p in points) h.Add(p);
            return h.ToHashCode();
        }

        public bool Equals(OutlineKey other) =>
            hash == other.hash && depth.Equals(other.depth) && points.AsSpan().SequenceEqual(other.points);

        public override bool Equals(object? obj) => obj is OutlineKey k && Equals(k);
        public override int GetHashCode() => hash;
    }
}
