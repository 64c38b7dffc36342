using Quillfen.Engine.Core;

namespace Quillfen.Engine.UI;

/// <summary>A state of the UI flow: the views shown while it is current, its own transitions and enter actions.</summary>
public sealed class UiFlowNode
{
    private readonly List<string> _views = [];
    private readonly Dictionary<string, string> _transitions = new(StringComparer.Ordinal);

    internal UiFlowNode(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<string> Views => _views;

    /// <summary>Runs each time the flow enters this node, after its views were asked to show.</summary>
    public event Action? Entered;

    public UiFlowNode AddView(string viewName)
    {
        if (!_views.Contains(viewName)) _views.Add(viewName);
        return this;
    }

    /// <summary>Sends <paramref name="eventName"/> from this node to <paramref name="target"/> instead of the node of that name.</summary>
    public UiFlowNode On(string eventName, string target)
    {
        _transitions[eventName] = target;
        return this;
    }

    public UiFlowNode OnEnter(Action action)
    {
        Entered += action;
        return this;
    }

    internal bool Shows(string view) => _views.Contains(view);
    internal bool TryTransition(string eventName, out string target) => _transitions.TryGetValue(eventName, out target!);
    internal void RaiseEntered() => Entered?.Invoke();
}

/// <summary>
/// The screens' graph: named nodes, each showing some views. <see cref="SendEvent"/> moves to the node the
/// event names (its own transition first, else the node of that name), hides the flow's views that node does
/// not list, shows those it does, runs its enter actions and raises <see cref="NodeEntered"/>. Popups are
/// views found by name and shown over the screens, each on its own.
/// </summary>
public sealed class UiFlow
{
    private readonly Logger _log;
    private readonly Dictionary<string, UiFlowNode> _nodes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, UiView> _viewsByName = new(StringComparer.Ordinal);
    private readonly List<UiView> _views = [];
    private readonly Dictionary<string, UiView> _popups = new(StringComparer.Ordinal);
    private readonly Queue<string> _pending = new();
    private bool _moving;

    /// <param name="viewLayer">Where views without a parent are put.</param>
    /// <param name="popupLayer">Where popups without a parent are put; it should draw over the view layer.</param>
    public UiFlow(Logger log, Widget viewLayer, Widget popupLayer)
    {
        _log = log;
        ViewLayer = viewLayer;
        PopupLayer = popupLayer;
    }

    /// <summary>A flow on its own object: a canvas for the views and one above it for the popups.</summary>
    public static UiFlow Create(GameHost host, string name = "UiFlow", int sortOrder = 0)
    {
        var go = host.CreateObject(name);
        var views = go.AddComponent<Canvas>();
        views.SortOrder = sortOrder;
        var popups = go.AddComponent<Canvas>();
        popups.SortOrder = sortOrder + 100;
        views.Root.Name = name + "Views";
        popups.Root.Name = name + "Popups";
        return new UiFlow(host.Log, views.Root, popups.Root);
    }

    public Widget ViewLayer { get; }
    public Widget PopupLayer { get; }

    /// <summary>The node the flow is in, or null before the first event.</summary>
    public string? CurrentNode { get; private set; }

    /// <summary>Raised with the node's name each time the flow enters a node.</summary>
    public event Action<string>? NodeEntered;

    public UiView RegisterView(UiView view)
    {
        if (_viewsByName.TryGetValue(view.Name, out var old))
        {
            _log.Warning($"UiFlow: view '{view.Name}' registered twice; the newer one is used");
            _views.Remove(old);
        }
        _viewsByName[view.Name] = view;
        _views.Add(view);
        if (view.Parent == null) ViewLayer.Add(view);
        return view;
    }

    public UiView? GetView(string name) => _viewsByName.GetValueOrDefault(name);

    /// <summary>Adds (or returns) a node; the views it lists may be registered before or after.</summary>
    public UiFlowNode AddNode(string name, params string[] views)
    {
        if (!_nodes.TryGetValue(name, out var node))
        {
            node = new UiFlowNode(name);
            _nodes.Add(name, node);
        }
        foreach (var v in views) node.AddView(v);
        return node;
    }

    public UiFlowNode? GetNode(string name) => _nodes.GetValueOrDefault(name);

    public void AddTransition(string from, string eventName, string to) => AddNode(from).On(eventName, to);

    /// <summary>Moves the flow; an event with no node to go to is logged and ignored. Events sent while moving queue up.</summary>
    public bool SendEvent(string eventName)
    {
        if (!TryResolve(eventName, out var target))
        {
            _log.Warning($"UiFlow: no node for event '{eventName}' (current node '{CurrentNode ?? "none"}')");
            return false;
        }
        _pending.Enqueue(target.Name);
        if (_moving) return true;
        _moving = true;
        try
        {
            while (_pending.Count > 0) Enter(_nodes[_pending.Dequeue()]);
        }
        finally { _moving = false; }
        return true;
    }

    private bool TryResolve(string eventName, out UiFlowNode node)
    {
        node = null!;
        var current = CurrentNode != null ? _nodes[CurrentNode] : null;
        if (current != null && current.TryTransition(eventName, out var to))
        {
            if (_nodes.TryGetValue(to, out var n)) { node = n; return true; }
            _log.Warning($"UiFlow: transition '{current.Name}' + '{eventName}' goes to unknown node '{to}'");
            return false;
        }
        if (_nodes.TryGetValue(eventName, out var named)) { node = named; return true; }
        return false;
    }

    private void Enter(UiFlowNode node)
    {
        foreach (var v in node.Views)
            if (!_viewsByName.ContainsKey(v)) _log.Warning($"UiFlow: node '{node.Name}' lists unknown view '{v}'");
        // Hide first, so a view's Hiding handlers run before the next screen's Showing ones.
        for (var i = 0; i < _views.Count; i++)
            if (!node.Shows(_views[i].Name)) _views[i].Hide();
        for (var i = 0; i < _views.Count; i++)
            if (node.Shows(_views[i].Name)) _views[i].Show();
        CurrentNode = node.Name;
        try { node.RaiseEntered(); }
        catch (Exception e) { _log.Exception(e); }
        NodeEntered?.Invoke(node.Name);
    }

    // ---- popups ----

    public UiView RegisterPopup(string name, UiView popup)
    {
        if (_popups.ContainsKey(name)) _log.Warning($"UiFlow: popup '{name}' registered twice; the newer one is used");
        _popups[name] = popup;
        if (popup.Parent == null) PopupLayer.Add(popup);
        return popup;
    }

    public UiView? GetPopup(string name)
    {
        if (_popups.TryGetValue(name, out var p)) return p;
        _log.Warning($"UiFlow: no popup named '{name}'");
        return null;
    }

    /// <summary>Shows a popup over the screens, on top of the other popups.</summary>
    public UiView? ShowPopup(string name)
    {
        var p = GetPopup(name);
        if (p == null) return null;
        if (!p.IsVisible) p.BringToFront();
        p.Show();
        return p;
    }

    public UiView? HidePopup(string name)
    {
        var p = GetPopup(name);
        p?.Hide();
        return p;
    }

    public bool IsPopupVisible(string name) => _popups.TryGetValue(name, out var p) && p.IsVisible;

    public void HideAllPopups()
    {
        foreach (var p in _popups.Values) p.Hide();
    }
}
