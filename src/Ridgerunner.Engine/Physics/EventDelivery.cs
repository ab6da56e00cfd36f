namespace Ridgerunner.Engine.Physics;

/// <summary>
/// Calls the trigger and collision handlers of one side of a pair: the components on the collider's object, then
/// those on its rigid body's object when that is another object. Disabled components are called too. A handler
/// that throws is logged (and rethrown when the engine runs with RethrowExceptions) without stopping the others.
/// </summary>
internal static class EventDelivery
{
    private static readonly Stack<List<Component>> Pool = new();

    /// <summary>Whether a collider still stands where its report was made: in the world, unchanged since then.</summary>
    public static bool Fresh(Collider c, int epoch, int version) =>
        c.registered && c.IsAlive && c.epoch == epoch && c.Transform.Version == version;

    public static void Trigger(Collider self, Collider other, ReportKind kind)
    {
        Deliver(self.GameObject, other, null, kind);
        var rb = self.attached;
        if (rb is not null && rb.IsAlive && !ReferenceEquals(rb.GameObject, self.GameObject))
            Deliver(rb.GameObject, other, null, kind);
    }

    public static void Collision(Collider self, Collision collision, ReportKind kind)
    {
        Deliver(self.GameObject, null, collision, kind);
        var rb = self.attached;
        if (rb is not null && rb.IsAlive && !ReferenceEquals(rb.GameObject, self.GameObject))
            Deliver(rb.GameObject, null, collision, kind);
    }

    private static void Deliver(GameObject go, Collider? other, Collision? collision, ReportKind kind)
    {
        if (!go.IsAlive) return;
        var list = Pool.Count > 0 ? Pool.Pop() : new List<Component>();
        list.Clear();
        var components = go.components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (other is not null ? c is ITriggerHandler : c is ICollisionHandler) list.Add(c);
        }
        if (list.Count == 0)
        {
            Pool.Push(list);
            return;
        }
        try
        {
            foreach (var c in list)
            {
                if (!c.IsAlive) continue;
                try
                {
                    if (other is not null) CallTrigger((ITriggerHandler)c, other, kind);
                    else CallCollision((ICollisionHandler)c, collision!, kind);
                }
                catch (Exception e) when (e is not CallbackException)
                {
                    World.ReportException(e, c, CallbackName(other is not null, kind));
                }
            }
        }
        finally
        {
            list.Clear();
            Pool.Push(list);
        }
    }

    private static void CallTrigger(ITriggerHandler h, Collider other, ReportKind kind)
    {
        switch (kind)
        {
            case ReportKind.Enter: h.OnTriggerEnter(other); break;
            case ReportKind.Stay: h.OnTriggerStay(other); break;
            default: h.OnTriggerExit(other); break;
        }
    }

    private static void CallCollision(ICollisionHandler h, Collision collision, ReportKind kind)
    {
        switch (kind)
        {
            case ReportKind.Enter: h.OnCollisionEnter(collision); break;
            case ReportKind.Stay: h.OnCollisionStay(collision); break;
            default: h.OnCollisionExit(collision); break;
        }
    }

    private static string CallbackName(bool trigger, ReportKind kind) => (trigger, kind) switch
    {
        (true, ReportKind.Enter) => "OnTriggerEnter",
        (true, ReportKind.Stay) => "OnTriggerStay",
        (true, _) => "OnTriggerExit",
        (false, ReportKind.Enter) => "OnCollisionEnter",
        (false, ReportKind.Stay) => "OnCollisionStay",
        _ => "OnCollisionExit",
    };
}
