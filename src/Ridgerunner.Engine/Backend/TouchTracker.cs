using System.Numerics;

namespace Ridgerunner.Engine.Backend;

/// <summary>
/// Turns the raw contact points of each frame into touches with phases: a new id began, a known id moved or
/// stayed, an id that vanished ended (reported for one frame). When the screen reports no touches, the left
/// mouse button acts as finger 0.
/// </summary>
public sealed class TouchTracker
{
    private readonly Dictionary<int, Vector2> previous = new();
    private readonly Dictionary<int, Vector2> current = new();
    private readonly List<Touch> touches = new();

    /// <summary>The touches of this frame, from the points the device reports (id, position).</summary>
    public IReadOnlyList<Touch> Update(ReadOnlySpan<(int id, Vector2 position)> points, Vector2 mouse, bool mouseDown)
    {
        current.Clear();
        if (points.Length > 0)
        {
            foreach (var (id, pos) in points) current[id] = pos;
        }
        else if (mouseDown) current[0] = mouse;

        touches.Clear();
        foreach (var (id, pos) in current)
        {
            if (!previous.TryGetValue(id, out var before)) touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began));
            else if (before != pos) touches.Add(new Touch(id, pos, pos - before, TouchPhase.Moved));
            else touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Stationary));
        }
        foreach (var (id, pos) in previous)
            if (!current.ContainsKey(id)) touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Ended));

        previous.Clear();
        foreach (var kv in current) previous[kv.Key] = kv.Value;
        return touches;
    }

    public void Reset() { previous.Clear(); current.Clear(); touches.Clear(); }
}
