using System.Numerics;
using System.Runtime.InteropServices;
using Bowhold.Engine.Scenes;

namespace Bowhold.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private struct Contact
    {
        public int A, B;              // proxy slots
        public int LastSeen;          // step index at which the pair last overlapped
        public int BeginEvent;        // the place of its begin in the step's begins while that waits (−1: none waits)
        public bool BeginDelivered;   // an end is owed only for a begin that was delivered
    }

    /// <summary>A begin or end to deliver, in the order of the two colliders' creation indices.</summary>
    private struct ContactEvent
    {
        public BoxCollider First, Second;        // First has the lower creation index
        public long FirstRegistration, SecondRegistration;
        public long FirstOrder, SecondOrder;
        public int FirstSlot, SecondSlot;
        public int Contact;                      // a begin's: the place of its contact (−1: ended before its turn)
    }

    /// <summary>
    /// What the events are sorted by, with the event's place: a third of the event's size, so sorting moves
    /// less (and the events themselves are read once, in order).
    /// </summary>
    private readonly struct EventOrder(long first, long second, int index) : IComparable<EventOrder>
    {
        public readonly long First = first, Second = second;
        public readonly int Index = index;

        public int CompareTo(EventOrder other)
        {
            int c = First.CompareTo(other.First);
            return c != 0 ? c : Second.CompareTo(other.Second);
        }
    }

    private EventOrder[] _eventOrder = new EventOrder[32];
    private ulong[] _eventKeys = new ulong[32];
    private int[] _eventPlaces = new int[32];

    /// <summary>The places of the first <paramref name="count"/> events in delivery order.</summary>
    /// <remarks>
    /// While both creation indices of every event fit in 32 bits (all but the longest runs), each event's order
    /// is one 64-bit number, and the numbers are sorted with the places beside them, without a comparer call
    /// per comparison; the order is the same, as no two events of one list have the same pair of colliders.
    /// </remarks>
    private ReadOnlySpan<int> Sorted(ContactEvent[] events, int count)
    {
        if (_eventKeys.Length < count)
        {
            int size = Math.Max(count, _eventKeys.Length * 2);
            _eventKeys = new ulong[size];
            _eventPlaces = new int[size];
        }
        var keys = _eventKeys.AsSpan(0, count);
        var places = _eventPlaces.AsSpan(0, count);
        bool packed = true;
        for (int i = 0; i < count; i++)
        {
            ref var e = ref events[i];
            packed &= (ulong)e.FirstOrder <= uint.MaxValue && (ulong)e.SecondOrder <= uint.MaxValue;
            keys[i] = ((ulong)e.FirstOrder << 32) | (uint)e.SecondOrder;
            places[i] = i;
        }
        if (packed)
        {
            keys.Sort(places);
            return places;
        }
        if (_eventOrder.Length < count) _eventOrder = new EventOrder[Math.Max(count, _eventOrder.Length * 2)];
        var order = _eventOrder.AsSpan(0, count);
        for (int i = 0; i < count; i++) order[i] = new EventOrder(events[i].FirstOrder, events[i].SecondOrder, i);
        order.Sort();
        for (int i = 0; i < count; i++) places[i] = order[i].Index;
        return places;
    }

    // A hook that keeps removing colliders inside end hooks cannot hold the frame forever;
    // whatever is left is delivered at the next delivery point.
    private const int MaxRemovalRounds = 64;

    private Contact[] _contacts = new Contact[64];
    private int _contactCount;
    private readonly Dictionary<long, int> _contactIndex = [];
    private ContactEvent[] _begins = new ContactEvent[32];
    private int _beginCount;
    private ContactEvent[] _ends = new ContactEvent[32];
    private int _endCount;
    private int _stepIndex;

    /// <summary>
    /// Grows the contact tables with the colliders, as they join the world (a spawn), instead of when a step
    /// first meets a new high of contacts: room for as many contacts as colliders, and for as many begins or
    /// ends in one step as contacts (a step cannot begin or end more). A crowd that gathers in the middle of
    /// a battle then finds tables of its size already.
    /// </summary>
    private void ReserveForColliders(int colliders)
    {
        if (colliders <= _contacts.Length) return;
        int contacts = (int)BitOperations.RoundUpToPowerOf2((uint)colliders);
        Array.Resize(ref _contacts, contacts);
        _contactIndex.EnsureCapacity(contacts);
        if (_begins.Length < contacts) Array.Resize(ref _begins, contacts);
        if (_ends.Length < contacts) Array.Resize(ref _ends, contacts);
        if (_eventKeys.Length < contacts)
        {
            _eventKeys = new ulong[contacts];
            _eventPlaces = new int[contacts];
        }
    }

    private static long PairKey(int a, int b) =>
        a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private void MarkSeen(int a, int b)
    {
        ref int index = ref CollectionsMarshal.GetValueRefOrAddDefault(_contactIndex, PairKey(a, b), out bool known);
        if (known)
        {
            _contacts[index].LastSeen = _stepIndex;
            return;
        }
        if (_contactCount == _contacts.Length) Array.Resize(ref _contacts, _contacts.Length * 2);
        index = _contactCount;
        _contacts[_contactCount++] = new Contact { A = a, B = b, LastSeen = _stepIndex, BeginEvent = _beginCount };
        var begin = MakeEvent(a, b);
        begin.Contact = index;
        Push(ref _begins, ref _beginCount, begin);
    }

    private ContactEvent MakeEvent(int a, int b)
    {
        ref var p = ref _proxies[a];
        ref var q = ref _proxies[b];
        if (q.Order < p.Order) return MakeEvent(b, a);
        return new ContactEvent
        {
            First = p.Collider!,
            Second = q.Collider!,
            FirstRegistration = p.Registration,
            SecondRegistration = q.Registration,
            FirstOrder = p.Order,
            SecondOrder = q.Order,
            FirstSlot = a,
            SecondSlot = b,
        };
    }

    private static void Push(ref ContactEvent[] list, ref int count, in ContactEvent e)
    {
        if (count == list.Length) Array.Resize(ref list, list.Length * 2);
        list[count++] = e;
    }

    /// <summary>
    /// Ends the contacts not seen in this step (when one ran) and those of colliders that left the
    /// world, then frees the slots of the colliders that left.
    /// </summary>
    private void CollectEnds(bool stepRan)
    {
        int i = 0;
        while (i < _contactCount)
        {
            ref var c = ref _contacts[i];
            bool ended = !_proxies[c.A].Live || !_proxies[c.B].Live || (stepRan && c.LastSeen != _stepIndex);
            if (!ended) { i++; continue; }
            if (c.BeginDelivered) Push(ref _ends, ref _endCount, MakeEvent(c.A, c.B));
            RemoveContactAt(i);
        }
        for (int k = 0; k < _deadSlots.Count; k++)
        {
            int s = _deadSlots[k];
            _proxies[s] = default;
            _freeSlots.Add(s);
        }
        _deadSlots.Clear();
    }

    private void RemoveContactAt(int i)
    {
        ref var gone = ref _contacts[i];
        _contactIndex.Remove(PairKey(gone.A, gone.B));
        if (gone.BeginEvent >= 0) _begins[gone.BeginEvent].Contact = -1; // its begin, when its turn comes, has no contact to mark
        int last = --_contactCount;
        if (i == last) return;
        _contacts[i] = _contacts[last];
        _contactIndex[PairKey(_contacts[i].A, _contacts[i].B)] = i;
        if (_contacts[i].BeginEvent >= 0) _begins[_contacts[i].BeginEvent].Contact = i; // a waiting begin follows its contact
    }

    /// <summary>The begins of a step are over (delivered, dropped, or left when a hook threw): none waits for its turn any more.</summary>
    private void ClearBegins()
    {
        for (int k = 0; k < _beginCount; k++)
        {
            int c = _begins[k].Contact;
            if (c >= 0 && _contacts[c].BeginEvent == k) _contacts[c].BeginEvent = -1;
        }
        _beginCount = 0;
    }

    private void DeliverEnds()
    {
        if (_endCount == 0) return;
        var ends = _ends;
        var order = Sorted(ends, _endCount);
        for (int i = 0; i < order.Length; i++)
        {
            var e = ends[order[i]];
            if (e.First._registration == e.FirstRegistration) Notify(e.First, e.FirstRegistration, e.Second, begin: false);
            if (e.Second._registration == e.SecondRegistration) Notify(e.Second, e.SecondRegistration, e.First, begin: false);
        }
        _endCount = 0;
    }

    private void DeliverBegins()
    {
        if (_beginCount == 0) return;
        var begins = _begins;
        var order = Sorted(begins, _beginCount);
        for (int i = 0; i < order.Length; i++)
        {
            var e = begins[order[i]];
            // A begin whose collider left the world before its turn is dropped, and no end is owed for it.
            bool dropped = e.First._registration != e.FirstRegistration || e.Second._registration != e.SecondRegistration;
            if (e.Contact >= 0)
            {
                // The begin carries its contact's place (kept up to date as contacts moved): no look-up of the pair.
                ref var c = ref _contacts[e.Contact];
                c.BeginEvent = -1;
                if (!dropped) c.BeginDelivered = true;
            }
            if (dropped) continue;
            Notify(e.First, e.FirstRegistration, e.Second, begin: true);
            if (e.Second._registration == e.SecondRegistration) Notify(e.Second, e.SecondRegistration, e.First, begin: true);
        }
        _beginCount = 0;
    }

    /// <summary>Colliders that left inside the hooks just delivered end their contacts now.</summary>
    private void DeliverRemovalRounds()
    {
        for (int round = 0; round < MaxRemovalRounds && _deadSlots.Count > 0; round++)
        {
            CollectEnds(stepRan: false);
            DeliverEnds();
        }
    }

    /// <summary>Calls the hook on the live components of the collider's object, then of its body's object when different.</summary>
    private static void Notify(BoxCollider self, long registration, BoxCollider other, bool begin)
    {
        var obj = self.Owner;
        CallHooks(obj, other, begin);
        var body = self.AttachedBody;
        if (body is not null && body.Owner != obj && self._registration == registration)
            CallHooks(body.Owner, other, begin);
    }

    private static void CallHooks(SceneObject obj, BoxCollider other, bool begin)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c._contactHooks) continue; // its hooks are the empty ones: nothing to call
            if (!c.IsLive) continue; // destroyed or deactivated by an earlier hook
            if (begin) c.OnContactBegin(other);
            else c.OnContactEnd(other);
        }
    }
}
