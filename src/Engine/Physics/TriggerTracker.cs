using Engine.Physics.BroadPhase;
using Engine.Physics.Geometry;

namespace Engine.Physics;

/// <summary>
/// Finds the touching pairs of colliders that make trigger contacts in each step and tells the listeners:
/// entered, stayed or exited, once per pair and step, pairs in the order of their colliders' ids.
/// </summary>
internal sealed class TriggerTracker
{
    private enum Contact
    {
        Entered,
        Stayed,
        Exited,
    }

    private readonly OverlapTester _tester = new();
    private readonly List<Collider> _candidates = new();
    private readonly List<long> _keys = new();
    private readonly List<Component> _listeners = new();
    // The pairs touching as of the last step, and the pairs being found in this one.
    private Dictionary<long, (Collider Low, Collider High)> _touching = new();
    private Dictionary<long, (Collider Low, Collider High)> _found = new();

    public void Update(List<Collider> colliders, AabbTree<Collider> tree, EngineLog log)
    {
        FindPairs(colliders, tree);
        _keys.Clear();
        _keys.AddRange(_found.Keys);
        foreach (long key in _touching.Keys)
        {
            if (!_found.ContainsKey(key))
            {
                _keys.Add(key);
            }
        }
        _keys.Sort();
        // Settle this step's pairs before telling anyone: listeners may run queries or change colliders.
        var before = _touching;
        _touching = _found;
        foreach (long key in _keys)
        {
            bool now = _touching.TryGetValue(key, out var pair);
            bool earlier = before.TryGetValue(key, out var old);
            Contact contact = now ? earlier ? Contact.Stayed : Contact.Entered : Contact.Exited;
            (Collider low, Collider high) = now ? pair : old;
            Tell(contact, low, high, log);
            Tell(contact, high, low, log);
        }
        before.Clear();
        _found = before;
    }

    private void FindPairs(List<Collider> colliders, AabbTree<Collider> tree)
    {
        foreach (Collider trigger in colliders)
        {
            if (!trigger.IsTrigger)
            {
                continue;
            }
            RigidBody? triggerBody = ContactBody(trigger);
            _candidates.Clear();
            tree.Query(trigger.Bounds, _candidates);
            foreach (Collider other in _candidates)
            {
                // A pair of triggers is tested once, from the older one.
                if (other == trigger || (other.IsTrigger && other.Id < trigger.Id) || !trigger.Bounds.Intersects(other.Bounds))
                {
                    continue;
                }
                RigidBody? otherBody = ContactBody(other);
                if ((triggerBody is null && otherBody is null) || triggerBody == otherBody)
                {
                    continue;
                }
                if (_tester.Overlaps(trigger, other))
                {
                    bool triggerFirst = trigger.Id < other.Id;
                    _found[Key(trigger, other)] = triggerFirst ? (trigger, other) : (other, trigger);
                }
            }
        }
    }

    private static RigidBody? ContactBody(Collider collider)
    {
        RigidBody? body = collider.AttachedBody;
        return body is { DetectCollisions: true } ? body : null;
    }

    private static long Key(Collider a, Collider b)
    {
        (int low, int high) = a.Id < b.Id ? (a.Id, b.Id) : (b.Id, a.Id);
        return ((long)low << 32) | (uint)high;
    }

    // The listeners of a collider: components on its entity, then on its rigid body's entity.
    private void Tell(Contact contact, Collider own, Collider other, EngineLog log)
    {
        _listeners.Clear();
        Entity entity = own.Entity;
        AddListeners(entity);
        Entity? bodyEntity = own.IsAlive ? own.AttachedBody?.Entity : null;
        if (bodyEntity is not null && bodyEntity != entity)
        {
            AddListeners(bodyEntity);
        }
        foreach (Component component in _listeners)
        {
            if (!component.IsActiveAndEnabled)
            {
                continue;
            }
            var listener = (ITriggerListener)component;
            try
            {
                switch (contact)
                {
                    case Contact.Entered: listener.TriggerEntered(own, other); break;
                    case Contact.Stayed: listener.TriggerStayed(own, other); break;
                    default: listener.TriggerExited(own, other); break;
                }
            }
            catch (Exception e)
            {
                log.Exception(e, $"Trigger{contact} of {component}");
            }
        }
    }

    private void AddListeners(Entity entity)
    {
        foreach (Component component in entity.Components)
        {
            if (component is ITriggerListener && component.IsActiveAndEnabled)
            {
                _listeners.Add(component);
            }
        }
    }
}
