/*
 * Turns the state of objects and components into callbacks, keeping its bookkeeping in flags and
 * slot numbers on each component. Refresh compares the wanted state with IsEnabledNow and, on a
 * change, registers or unregisters the component and calls OnEnable or OnDisable. GameHost.Frame
 * then calls RunStarts, RunUpdates, RunLateUpdates and FlushDestroys in that order, and the update
 * passes skip whatever has not started. Callbacks can re-enter this class, so flags are set before
 * calls and the start and destroy queues are copied to batches before they are walked.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Quillfen.Engine.Core;

/// <summary>
/// Drives component callbacks: enable/disable transitions, Start before the first update,
/// the update lists and end-of-frame destruction. One per host.
/// </summary>
public sealed class Lifecycle
{
    private readonly GameHost _host;
    private readonly List<Component> _pendingStart = [];
    private readonly List<Component> _startBatch = [];
    private readonly SlotList _updates = new(late: false);
    private readonly SlotList _lateUpdates = new(late: true);
    private readonly List<GameObject> _pendingDestroy = [];
    private readonly List<GameObject> _destroyBatch = [];
    private readonly List<Component> _pendingComponentDestroy = [];
    private readonly List<Component> _componentDestroyBatch = [];

    private enum Callback { Awake, OnEnable, Start, Update, LateUpdate, OnDisable, OnDestroy }

    /// <summary>
    /// Caches the reflection result per component type; it is static, so hosts share it, hence the
    /// concurrent dictionary.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, (bool Update, bool Late)> Overrides = new();

    internal Lifecycle(GameHost host) => _host = host;

    public int UpdatingCount => _updates.Count;

    /// <summary>Brings a component's callbacks in line with its object's active state and its own flag.</summary>
    internal void Refresh(Component c)
    {
        if (c.Destroyed) return;
        var go = c.GameObject;
        var active = go.ActiveInHierarchy;
        if (active && !c.Awoken)
        {
            // Set before the call, so a Refresh triggered from inside Awake does not run Awake
            // again.
            c.Awoken = true;
            Call(c, Callback.Awake);
            // Awake may have destroyed the component or switched its object off, which makes the
            // earlier value of active stale.
            if (c.Destroyed || !go.ActiveInHierarchy) return;
        }
        // A disabled component on an active object still gets Awake, only not OnEnable; the same
        // goes for one added to an object already marked for destruction.
        var want = active && c.Enabled && !go.DestroyPending;
        if (want == c.IsEnabledNow) return;
        // Flipped before the callbacks, so a nested Refresh compares against the new state.
        c.IsEnabledNow = want;
        if (want)
        {
            Register(c);
            Call(c, Callback.OnEnable);
        }
        else
        {
            // Slots and routines go before OnDisable runs; if that callback enables the component
            // again, its new slots are not wiped afterwards.
            Unregister(c);
            _host.Scheduler.StopAll(c);
            Call(c, Callback.OnDisable);
        }
    }

    internal void RefreshTree(GameObject go)
    {
        // Index loops: callbacks may add components or children while we walk.
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++) Refresh(comps[i]);
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) RefreshTree(children[i].GameObject);
    }

    private void Register(Component c)
    {
        // A component disabled before its Start stays queued, so enabling it again in the same
        // frame must not add it twice.
        if (!c.Started && !_pendingStart.Contains(c)) _pendingStart.Add(c);
        var (update, late) = Overrides.GetOrAdd(c.GetType(), FindOverrides);
        if (update) c.UpdateSlot = _updates.Add(c);
        if (late) c.LateUpdateSlot = _lateUpdates.Add(c);
    }

    private void Unregister(Component c)
    {
        if (c.UpdateSlot >= 0) { _updates.Remove(c.UpdateSlot); c.UpdateSlot = -1; }
        if (c.LateUpdateSlot >= 0) { _lateUpdates.Remove(c.LateUpdateSlot); c.LateUpdateSlot = -1; }
    }

    private static (bool, bool) FindOverrides(Type t)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;
        // Looks up the parameterless method and asks which class declares it: an override
        // inherited from a middle class counts, while Component's own version means the type needs
        // no slot.
        bool Overridden(string name) => t.GetMethod(name, flags, Type.EmptyTypes)?.DeclaringType != typeof(Component);
        return (Overridden("Update"), Overridden("LateUpdate"));
    }

    internal void RunStarts()
    {
        // Starts may enable more components; those start in the same pass. Runs once a frame, before updates,
        // so a component enabled later in a frame starts and first updates on the next one.
        while (_pendingStart.Count > 0)
        {
            _startBatch.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (var c in _startBatch)
            {
                // An earlier Start in the batch may have disabled this one; it has left the queue,
                // and Register adds it again when it is next enabled.
                if (c.Started || !c.IsEnabledNow) continue;
                c.Started = true;
                Call(c, Callback.Start);
            }
            _startBatch.Clear();
        }
    }

    internal void RunUpdates() => Run(_updates, Callback.Update);
    internal void RunLateUpdates() => Run(_lateUpdates, Callback.LateUpdate);

    private void Run(SlotList list, Callback callback)
    {
        // Holds off compaction, which would shift slots under the index; a counter rather than a
        // flag, so a nested pass does not release the outer one.
        list.Iterating++;
        try
        {
            var n = list.Length; // components enabled during the pass wait for the next frame
            for (var i = 0; i < n; i++)
            {
                var c = list[i];
                // Null marks a slot freed since the last compaction. A component first enabled
                // during Update already has a late slot, but Started is false, so its LateUpdate
                // waits for the next frame.
                if (c is null || !c.Started || !c.IsEnabledNow) continue;
                Call(c, callback);
            }
        }
        finally { list.Iterating--; }
        list.CompactIfIdle();
    }

    internal void MarkDestroy(GameObject go)
    {
        if (go.IsDestroyed || go.DestroyPending) return;
        // Components already enabled keep updating until the flush, unless something refreshes
        // them sooner.
        go.DestroyPending = true;
        _pendingDestroy.Add(go);
    }

    internal void MarkDestroy(Component c)
    {
        if (c.Destroyed || _pendingComponentDestroy.Contains(c)) return;
        _pendingComponentDestroy.Add(c);
    }

    /// <summary>End of frame: destroys what was marked, including anything marked by the OnDestroy calls it makes.</summary>
    internal void FlushDestroys()
    {
        while (_pendingDestroy.Count > 0 || _pendingComponentDestroy.Count > 0)
        {
            _componentDestroyBatch.AddRange(_pendingComponentDestroy);
            _pendingComponentDestroy.Clear();
            // Components go before objects, so one marked together with its object is already off
            // the list when the object is destroyed.
            foreach (var c in _componentDestroyBatch) DestroyComponentNow(c);
            _componentDestroyBatch.Clear();

            _destroyBatch.AddRange(_pendingDestroy);
            _pendingDestroy.Clear();
            foreach (var go in _destroyBatch) DestroyNow(go);
            _destroyBatch.Clear();
        }
    }

    /// <summary>Disables then destroys an object and everything below it.</summary>
    internal void DestroyNow(GameObject go)
    {
        // An ancestor earlier in the batch may have taken this object with it.
        if (go.IsDestroyed) return;
        go.DestroyPending = true;
        // The whole tree is disabled before anything is destroyed, so each OnDisable runs while
        // the objects around it are still alive.
        DisableTree(go);
        DestroyTree(go);
        go.Transform.SetParentRaw(null);
        go.Scene.SetRoot(go, false);
    }

    private void DisableTree(GameObject go)
    {
        go.DestroyPending = true;
        var comps = go.Components;
        // With DestroyPending set, Refresh wants the component disabled whatever its own flag
        // says.
        for (var i = 0; i < comps.Count; i++) Refresh(comps[i]);
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++) DisableTree(children[i].GameObject);
    }

    private void DestroyTree(GameObject go)
    {
        var children = go.Transform.Children;
        // Children go first, so a child's OnDestroy can still find components on its parent.
        for (var i = 0; i < children.Count; i++) DestroyTree(children[i].GameObject);
        go.IsDestroyed = true; // before OnDestroy, so nothing can be added to it from there
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Destroyed) continue;
            c.Destroyed = true;
            // A component that never had Awake gets no OnDestroy either.
            if (c.Awoken) Call(c, Callback.OnDestroy);
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.Destroyed) return;
        // Must come before Destroyed is set, because Refresh ignores destroyed components and
        // OnDisable would be lost.
        c.Enabled = false;
        c.Destroyed = true;
        if (c.Awoken) Call(c, Callback.OnDestroy);
        c.GameObject.RemoveComponent(c);
    }

    /// <summary>A callback that throws is logged; the component and everything after it carry on.</summary>
    private void Call(Component c, Callback callback)
    {
        try
        {
            switch (callback)
            {
                case Callback.Awake: c.CallAwake(); break;
                case Callback.OnEnable: c.CallOnEnable(); break;
                case Callback.Start: c.CallStart(); break;
                case Callback.Update: c.CallUpdate(); break;
                case Callback.LateUpdate: c.CallLateUpdate(); break;
                case Callback.OnDisable: c.CallOnDisable(); break;
                case Callback.OnDestroy: c.CallOnDestroy(); break;
            }
        }
        catch (Exception e) { _host.Log.Exception(e); }
    }

    /// <summary>A list with stable slots, so removing during iteration is O(1) and allocation-free.</summary>
    private sealed class SlotList(bool late)
    {
        private Component?[] _items = new Component?[64];
        private int _holes;
        public int Iterating;
        public int Length { get; private set; }
        public int Count => Length - _holes;
        public Component? this[int i] => _items[i];

        /// <summary>
        /// The returned slot is kept on the component and stays valid until CompactIfIdle rewrites
        /// it. The array doubles when full, so the 65th entry grows it from 64 to 128.
        /// </summary>
        public int Add(Component c)
        {
            if (Length == _items.Length) Array.Resize(ref _items, _items.Length * 2);
            _items[Length] = c;
            return Length++;
        }

        public void Remove(int slot)
        {
            // Length stays as it is and the hole is not reused, so the other slots hold still
            // during a pass.
            _items[slot] = null;
            _holes++;
        }

        public void CompactIfIdle()
        {
            if (Iterating > 0 || _holes == 0) return;
            var w = 0;
            for (var r = 0; r < Length; r++)
            {
                var c = _items[r];
                if (c is null) continue;
                // Slides survivors down in order and updates their stored slots: A, null, C
                // becomes A, C, with C's slot going from 2 to 1 and Length from 3 to 2.
                if (late) c.LateUpdateSlot = w;
                else c.UpdateSlot = w;
                _items[w++] = c;
            }
            // Clears the leftover tail, which would otherwise keep references to components that
            // moved down.
            Array.Clear(_items, w, Length - w);
            Length = w;
            _holes = 0;
        }
    }
}
