/*
 * Drives a host's UI once per frame through BeforeRender: fades tick, Layout walks the canvas
 * trees, pointers are dispatched, then navigation and typing, and a second Layout picks up what
 * the handlers changed. Layout rebuilds the shared lists of graphics, scopes and navigable
 * elements, and hit tests and focus moves read them, so their answers describe the latest layout.
 * Pointer events go to objects found by walking up from the hit graphic. Navigation runs after the
 * pointers because it turns the mouse's hovered object into a focus.
 */
using System.Numerics;

namespace Korvaline.Engine;

/// <summary>
/// The host's UI: lays out every canvas each frame from the window size, keeps the draw order, answers
/// screen-point hit tests and turns the core input's mouse and touches into pointer events. Runs after the
/// frame's after-update calls; the desktop drawer lays out again at the real window size before drawing.
/// </summary>
public sealed class UiSystem : IEngineSystem
{
    /// <inheritdoc />
    public int Order => SystemOrder.Ui;

    readonly GameHost _host;
    /// <summary>
    /// Registered canvases in registration order, including disabled and nested ones; Layout
    /// filters and sorts them into _drawCanvases.
    /// </summary>
    readonly List<Canvas> _canvases = new();
    readonly List<Graphic> _drawList = new();
    readonly List<Canvas> _drawCanvases = new();
    readonly List<int> _canvasStarts = new();
    readonly Pointer _mouse = new(-1);
    /// <summary>
    /// One slot per finger, reused over time. An Id of int.MinValue marks a free slot, so that
    /// value must not occur as a finger id.
    /// </summary>
    readonly Pointer[] _touches = new Pointer[InputState.MaxTouches];
    long _canvasCounter;
    /// <summary>
    /// Stamp raised by each Layout. A rect whose LayoutFrame differs was not placed by the latest
    /// pass, and the hit tests skip it.
    /// </summary>
    int _layoutFrame;
    /// <summary>
    /// May still point to a dead or disabled field; read it through FocusedInput, which reports
    /// such a field as null.
    /// </summary>
    InputField? _focused;

    // navigation: scopes and their elements in drawing order, from the last layout
    readonly List<NavigationScope> _scopeStack = new();
    /// <summary>
    /// Scopes met in the last walk, in drawing order, so the last one is topmost. _scopeStack
    /// instead holds just the scopes enclosing the object being visited and is empty again after
    /// the walk.
    /// </summary>
    readonly List<NavigationScope> _scopes = new();
    /// <summary>
    /// Parallel to _navItemScopes: the element at index i belongs to the scope at index i. Add to
    /// and clear both together, or InScope and the focus searches pair elements with the wrong
    /// scope.
    /// </summary>
    readonly List<Selectable> _navItems = new();
    readonly List<NavigationScope> _navItemScopes = new();
    readonly List<Vector4> _navRects = new();
    readonly NavigationInput _navInput = new();
    NavigationScope? _activeScope;
    /// <summary>
    /// Frame in which _activeScope last changed. DispatchNavigation ignores a cancel press in that
    /// frame.
    /// </summary>
    int _activeScopeFrame = -1;
    Selectable? _navFocus;
    Vector2 _lastMouse;
    /// <summary>
    /// False until the first DispatchNavigation, so the first mouse position is not taken for a
    /// movement from (0, 0).
    /// </summary>
    bool _mouseSeen;

    /// <summary>Pixels a press must move before it becomes a drag.</summary>
    public float DragThreshold = 8f;
    public int ScreenWidth { get; private set; } = 1280;
    public int ScreenHeight { get; private set; } = 720;

    /// <summary>Graphics of all canvases in drawing order (bottom first), from the last layout.</summary>
    public IReadOnlyList<Graphic> DrawList => _drawList;

    /// <summary>Root canvases in drawing order, from the last layout.</summary>
    public IReadOnlyList<Canvas> Canvases => _drawCanvases;

    public InputField? FocusedInput => _focused != null && _focused.IsAlive && _focused.IsActiveAndEnabled ? _focused : null;

    /// <summary>The element the keyboard and gamepad navigation is on (also while the mouse hides the focus frame).</summary>
    public Selectable? Focused
    {
        get => _navFocus != null && _navFocus.IsAlive && _navFocus.IsActiveAndEnabled ? _navFocus : null;
        set => _navFocus = value;
    }

    /// <summary>True after a navigation key or button, false again once the mouse moves: the focus frame shows only then.</summary>
    public bool FocusVisible { get; set; }

    /// <summary>The focused element while its frame shows.</summary>
    public Selectable? ShownFocus => FocusVisible ? Focused : null;

    /// <summary>The topmost active navigation scope of the last layout, or null (the keys then belong to the game).</summary>
    public NavigationScope? ActiveScope => _scopes.Count > 0 ? _scopes[^1] : null;

    /// <summary>While true the navigation ignores its keys (a screen is listening for a key to bind).</summary>
    public bool NavigationSuspended { get; set; }

    /// <summary>
    /// Private so that instances come through For, which hands the constructor to the host. The
    /// slots start out free.
    /// </summary>
    UiSystem(GameHost host)
    {
        _host = host;
        for (int i = 0; i < _touches.Length; i++) _touches[i] = new Pointer(int.MinValue);
    }

    public static UiSystem For(GameHost host) => host.GetOrAddSystem(static h => new UiSystem(h));

    public static UiSystem? Current => GameHost.Current is { } h ? For(h) : null;

    internal void Register(Canvas c)
    {
        // A second registration changes nothing, so the canvas keeps the Order it got first and
        // its place among canvases of equal sort order.
        if (_canvases.Contains(c)) return;
        c.Order = ++_canvasCounter;
        _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    public void BeforeRender(float dt)
    {
        // Fades advance before the layout because Layout folds the group alphas into the rects.
        TickAnimations(dt, _host.TimeState.UnscaledFrameDelta);
        Layout(_host.Window.Width, _host.Window.Height);
        DispatchPointers();
        // Must follow DispatchPointers: it reads _mouse.Hovered, which that call has just
        // refreshed.
        DispatchNavigation();
        // Looked up after both dispatches, since a press or a submit may have changed which field
        // has the typing focus.
        FocusedInput?.ProcessTyping();
        // Handlers may have shown, hidden or moved elements.
        Layout(_host.Window.Width, _host.Window.Height);
    }

    /// <summary>
    /// Drops references into the unloaded scene but keeps canvases that are still alive. Pointers
    /// are reset without up, exit or end-drag events, and the input field gets no end-edit call.
    /// Touch slots keep their ids, so a finger still held counts as a new press at its next step.
    /// </summary>
    public void OnSceneUnloaded()
    {
        _canvases.RemoveAll(static c => !c.IsAlive);
        _drawList.Clear();
        _drawCanvases.Clear();
        _mouse.Reset();
        foreach (var t in _touches) t.Reset();
        _focused = null;
        _scopes.Clear();
        _scopeStack.Clear();
        _navItems.Clear();
        _navItemScopes.Clear();
        _activeScope = null;
        _navFocus = null;
    }

    // ---- layout ----

    /// <summary>Places every element of every active canvas for a window of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void Layout(int width, int height)
    {
        // A zero or negative window size counts as one pixel, which keeps zero sizes out of the
        // scale computation and the root rect.
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
        // Raising the stamp makes the rects of earlier passes stale at once, without visiting
        // elements that are now hidden.
        _layoutFrame++;
        _drawList.Clear();
        _drawCanvases.Clear();
        _canvasStarts.Clear();
        _scopes.Clear();
        _scopeStack.Clear();
        _navItems.Clear();
        _navItemScopes.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            // A canvas below another active canvas is skipped here because the walk of the outer
            // one reaches it as an ordinary child.
            if (!c.IsActiveAndEnabled || IsNested(c)) continue;
            // Insertion keeps (sort order, registration order) without allocating.
            int at = _drawCanvases.Count;
            while (at > 0 && Before(c, _drawCanvases[at - 1])) at--;
            _drawCanvases.Insert(at, c);
        }
        for (int i = 0; i < _drawCanvases.Count; i++)
        {
            var c = _drawCanvases[i];
            _canvasStarts.Add(_drawList.Count);
            float sf = Canvas.ComputeScaleFactor(c.ScaleMode, c.ReferenceResolution, c.MatchWidthOrHeight, c.ConstantScale, ScreenWidth, ScreenHeight);
            c.ScaleFactor = sf;
            var rt = c.Object.GetComponent<RectTransform>();
            if (rt == null) continue;
            // The root rect is measured in canvas units, and its transform scales these back to
            // pixels. With a factor of 2, a 1280 × 720 window gives a root of 640 × 360 units.
            rt.LayoutSize = new Vector2(ScreenWidth / sf, ScreenHeight / sf);
            rt.LayoutToScreen = Matrix3x2.CreateScale(sf);
            rt.LayoutInvertible = Matrix3x2.Invert(rt.LayoutToScreen, out rt.LayoutFromScreen);
            rt.LayoutFrame = _layoutFrame;
            rt.LayoutCanvas = c;
            // The root starts from neutral values since it has no parent to inherit from;
            // ApplyGroup then folds in a group on the canvas object itself.
            rt.LayoutAlpha = 1f;
            rt.LayoutBlocksRaycasts = true;
            rt.LayoutInteractable = true;
            ApplyGroup(c.Object, rt);
            // The scope is opened before CollectGraphics so that a selectable on the same object
            // belongs to it, and closed after the children so that later siblings do not.
            bool pushed = PushScope(c.Object);
            CollectGraphics(c.Object);
            LayoutChildren(rt, c);
            if (pushed) _scopeStack.RemoveAt(_scopeStack.Count - 1);
        }
    }

    /// <summary>
    /// Returns whether a scope was opened. The caller must pop _scopeStack exactly when this is
    /// true, after the object's subtree; otherwise later elements land in the wrong scope.
    /// </summary>
    bool PushScope(SceneObject o)
    {
        var scope = o.GetComponent<NavigationScope>();
        if (scope == null || !scope.IsActiveAndEnabled) return false;
        _scopeStack.Add(scope);
        _scopes.Add(scope);
        return true;
    }

    /// <summary>
    /// Equal sort orders fall back to registration order. Canvases registered with sort orders 5,
    /// 0, 5 are drawn second, first, third.
    /// </summary>
    static bool Before(Canvas a, Canvas b) => a.SortOrder < b.SortOrder || (a.SortOrder == b.SortOrder && a.Order < b.Order);

    /// <summary>
    /// Ancestor canvases count only while active and enabled, so a canvas below a disabled one is
    /// laid out as a root of its own.
    /// </summary>
    static bool IsNested(Canvas c)
    {
        for (var t = c.Transform.Parent; t != null; t = t.Parent)
            if (t.Object.GetComponent<Canvas>() is { } p && p.IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>
    /// Walks depth first, parents before children and siblings in list order, which makes later
    /// siblings draw on top. An inactive object, or one without a RectTransform, cuts off its whole
    /// subtree.
    /// </summary>
    void LayoutChildren(RectTransform parent, Canvas canvas)
    {
        var children = parent.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var o = children[i].Object;
            if (!o.ActiveInHierarchy) continue;
            var rt = o.GetComponent<RectTransform>();
            if (rt == null) continue;
            // Uses the parent's final size and transform, so the parent must already be placed in
            // this pass.
            rt.ComputeLayout(parent.LayoutSize, parent.LayoutToScreen, _layoutFrame);
            rt.LayoutCanvas = canvas;
            rt.LayoutAlpha = parent.LayoutAlpha;
            rt.LayoutBlocksRaycasts = parent.LayoutBlocksRaycasts;
            rt.LayoutInteractable = parent.LayoutInteractable;
            ApplyGroup(o, rt);
            bool pushed = PushScope(o);
            CollectGraphics(o);
            LayoutChildren(rt, canvas);
            if (pushed) _scopeStack.RemoveAt(_scopeStack.Count - 1);
        }
    }

    /// <summary>
    /// Narrows the inherited values: alphas multiply and the two flags are ANDed. A group of alpha
    /// 0.5 inside another of 0.5 gives 0.25, and a child cannot switch interaction back on once an
    /// ancestor has switched it off.
    /// </summary>
    static void ApplyGroup(SceneObject o, RectTransform rt)
    {
        var g = o.GetComponent<CanvasGroup>();
        if (g == null || !g.Enabled) return;
        rt.LayoutAlpha *= g.Alpha;
        rt.LayoutBlocksRaycasts &= g.BlocksRaycasts;
        rt.LayoutInteractable &= g.Interactable;
    }

    /// <summary>
    /// Appends graphics in component order and refreshes the look of each selectable. Relies on the
    /// rect's group values and the scope stack being set for this object beforehand.
    /// </summary>
    void CollectGraphics(SceneObject o)
    {
        var list = o.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is Graphic g && g.IsActiveAndEnabled) _drawList.Add(g);
            else if (c is Selectable s && s.IsActiveAndEnabled)
            {
                s.UpdateVisualState();
                var rt = s.Object.GetComponent<RectTransform>();
                // Outside a scope an element still works with the pointer but cannot take the
                // navigation focus. One that is not interactable, or whose rect lets raycasts
                // through, is left out as well.
                if (_scopeStack.Count > 0 && s.Navigable && s.IsInteractable && rt != null && rt.LayoutBlocksRaycasts)
                {
                    _navItems.Add(s);
                    _navItemScopes.Add(_scopeStack[^1]);
                }
            }
        }
    }

    /// <summary>
    /// Goes through _canvases, not _drawCanvases, because it runs before this frame's layout has
    /// rebuilt the draw order.
    /// </summary>
    void TickAnimations(float scaledDt, float unscaledDt)
    {
        // Fades run on every graphic and group of the canvases, also on those hidden by a zero alpha.
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.IsActiveAndEnabled) TickTree(c.Object, scaledDt, unscaledDt);
        }
    }

    /// <summary>
    /// Skips inactive subtrees but, unlike LayoutChildren, continues below objects without a
    /// RectTransform.
    /// </summary>
    static void TickTree(SceneObject o, float sdt, float udt)
    {
        if (!o.ActiveInHierarchy) return;
        var list = o.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is Graphic g) g.TickFades(sdt, udt);
            else if (list[i] is CanvasGroup cg) cg.TickFade(sdt, udt);
        }
        var children = o.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) TickTree(children[i].Object, sdt, udt);
    }

    // ---- hit tests ----

    /// <summary>The topmost raycast-target graphic under a screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        // Drawing order is bottom first, so the search runs from the end and the first match is
        // the topmost.
        for (int i = _drawList.Count - 1; i >= 0; i--)
        {
            var g = _drawList[i];
            // The list dates from the last layout, and handlers may have destroyed a graphic since
            // then.
            if (!g.RaycastTarget || !g.IsAlive) continue;
            var rt = g.RectTransform;
            if (!rt.LayoutBlocksRaycasts || rt.LayoutFrame != _layoutFrame) continue;
            if (rt.ContainsScreenPoint(screenPoint)) return g;
        }
        return null;
    }

    /// <summary>All raycast-target graphics under a point, topmost first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<Graphic> results)
    {
        // The caller's list is emptied first, so one list can be reused between calls.
        results.Clear();
        for (int i = _drawList.Count - 1; i >= 0; i--)
        {
            var g = _drawList[i];
            if (!g.RaycastTarget || !g.IsAlive) continue;
            var rt = g.RectTransform;
            if (rt.LayoutBlocksRaycasts && rt.LayoutFrame == _layoutFrame && rt.ContainsScreenPoint(screenPoint)) results.Add(g);
        }
    }

    public bool IsPointOverUi(Vector2 screenPoint) => Raycast(screenPoint) != null;

    /// <summary>Whether the mouse (or, on a phone, any touch) is over a UI element.</summary>
    public bool IsPointerOverUi()
    {
        var s = _host.InputCurrent;
        // Touches are tested on every platform; the mouse position counts only off mobile.
        for (int i = 0; i < s.TouchCount; i++) if (IsPointOverUi(s.Touches[i].Position)) return true;
        return !_host.App.IsMobile && IsPointOverUi(s.MousePosition);
    }

    /// <summary>Whether the touch with this finger id is over a UI element.</summary>
    public bool IsPointerOverUi(int fingerId)
    {
        var s = _host.InputCurrent;
        for (int i = 0; i < s.TouchCount; i++)
            if (s.Touches[i].FingerId == fingerId) return IsPointOverUi(s.Touches[i].Position);
        return false;
    }

    // ---- focus ----

    internal void Focus(InputField? f)
    {
        // Taken through FocusedInput, so a field that has died or been disabled gets no end-edit
        // call. _focused is switched before that call, so code run by it already sees the new
        // focus.
        var old = FocusedInput;
        if (old == f) return;
        _focused = f;
        old?.EndEditFromSystem();
    }

    // ---- keyboard and gamepad navigation ----

    void DispatchNavigation()
    {
        var cur = _host.InputCurrent;
        var prev = _host.InputPrevious;
        float dt = _host.TimeState.UnscaledFrameDelta;

        // The mouse takes over from the keys once it moves; what it hovers in the active menu becomes the focus.
        var mouse = cur.MousePosition;
        // Compares squared distances: 4 stands for 2 pixels since the previous frame. A shift of
        // (1, 1) gives 2 and is ignored, (2, 1) gives 5 and counts.
        bool mouseMoved = _mouseSeen && Vector2.DistanceSquared(mouse, _lastMouse) > 4f;
        _lastMouse = mouse;
        _mouseSeen = true;
        if (mouseMoved || cur.MouseButtons[0] && !prev.MouseButtons[0]) FocusVisible = false;

        var top = ActiveScope;
        if (top != _activeScope)
        {
            // Stores the focus in the scope being left, so that it can be restored when that scope
            // is on top again.
            if (_activeScope != null && _activeScope.IsAlive) _activeScope.Remembered = Focused;
            _activeScope = top;
            _activeScopeFrame = _host.TimeState.FrameCount;
            // A remembered element is restored only if the latest layout still lists it in this
            // scope; it may have been hidden or disabled meanwhile.
            _navFocus = top?.Remembered != null && InScope(top.Remembered, top) ? top.Remembered : null;
            // someone moving with the keys gets a focus at once in the menu that just came up
            if (top != null && _navFocus == null && FocusVisible) _navFocus = DefaultFocus(top);
        }
        // The result is dropped, but Move is still called so that it sees every frame's input even
        // while no menu is up.
        if (top == null) { _navInput.Move(cur, dt); return; }
        // An element that was hidden or disabled, or is no longer interactable, has left _navItems
        // and so loses the focus here.
        if (_navFocus != null && !InScope(_navFocus, top)) _navFocus = null;

        // A resting mouse must not pull the focus back while the keys are in use, so hover wins
        // only after a movement, with no focus, or while the frame is hidden.
        if (!_host.App.IsMobile && _mouse.Hovered != null && (mouseMoved || _navFocus == null || !FocusVisible))
        {
            var hovered = HoveredSelectable(_mouse.Hovered);
            if (hovered != null && InScope(hovered, top)) _navFocus = hovered;
        }

        // While a field is being typed in or a key is being bound, tab, submit and cancel must not
        // act on the menu either.
        if (NavigationSuspended || FocusedInput != null) { _navInput.Move(cur, dt); return; }

        var move = _navInput.Move(cur, dt);
        bool tab = NavigationInput.Tab(cur, prev, out bool backwards);
        bool submit = NavigationInput.Submit(cur, prev);
        bool cancel = NavigationInput.Cancel(cur, prev);
        if (move != Vector2.Zero || tab)
        {
            // Remembered before FocusVisible is set, because a horizontal move is offered to the
            // element itself only if its frame was already showing.
            bool wasShown = FocusVisible && _navFocus != null;
            FocusVisible = true;
            // With no focus, the first key just picks the default element. Otherwise tab steps
            // through the drawing order. A purely horizontal move goes to the element's Navigate
            // first, and the focus stays put if that returns true; other moves search by position
            // and keep the old focus when nothing is found.
            if (!wasShown && _navFocus == null) _navFocus = DefaultFocus(top);
            else if (tab) _navFocus = Neighbour(top, _navFocus, backwards ? -1 : 1);
            else if (!(move.Y == 0f && _navFocus != null && wasShown && _navFocus.Navigate((int)move.X))) _navFocus = Spatial(top, _navFocus, move) ?? _navFocus;
        }
        if (submit)
        {
            // with nothing focused yet, Enter means the menu's first choice (PLAY, Resume, No)
            FocusVisible = true;
            // DefaultFocus returns null for a scope without elements, and the submit then does
            // nothing.
            if (Focused == null) _navFocus = DefaultFocus(top);
            Focused?.Submit();
        }
        // The press that opened a menu must not close it again. If game code opens one on cancel
        // in frame 100, the scope change above records 100 and this press is ignored; a press from
        // frame 101 on counts.
        if (cancel && _host.TimeState.FrameCount != _activeScopeFrame)
        {
            // An open dropdown takes the cancel first, so the menu itself needs a second press.
            var open = FindOpenDropdown(top);
            if (open != null) open.Hide();
            else top.OnCancel.Invoke();
        }
    }

    /// <summary>
    /// An element is listed under its innermost scope, so one inside a nested scope is not in the
    /// outer scope.
    /// </summary>
    bool InScope(Selectable s, NavigationScope scope)
    {
        for (int i = 0; i < _navItems.Count; i++) if (_navItems[i] == s) return _navItemScopes[i] == scope;
        return false;
    }

    /// <summary>
    /// Climbs from the hovered object to the nearest navigable selectable. Whether it is
    /// interactable is not checked here; the caller's InScope test covers that.
    /// </summary>
    static Selectable? HoveredSelectable(SceneObject o)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
        {
            var list = t.Object.ComponentList;
            for (int i = 0; i < list.Count; i++) if (list[i] is Selectable s && s.Navigable && s.IsActiveAndEnabled) return s;
        }
        return null;
    }

    /// <summary>
    /// Takes FirstSelected if the last layout listed it in this scope, else the scope's first
    /// element in drawing order, else null.
    /// </summary>
    Selectable? DefaultFocus(NavigationScope scope)
    {
        if (scope.FirstSelected != null && InScope(scope.FirstSelected, scope)) return scope.FirstSelected;
        for (int i = 0; i < _navItems.Count; i++) if (_navItemScopes[i] == scope) return _navItems[i];
        return null;
    }

    /// <summary>
    /// Steps through the drawing order with wrap-around, passing over elements of other scopes. The
    /// loop runs to n, which leads back to the start, so a lone element yields itself.
    /// </summary>
    Selectable? Neighbour(NavigationScope scope, Selectable? from, int step)
    {
        int n = _navItems.Count, at = -1;
        for (int i = 0; i < n; i++) if (_navItems[i] == from) { at = i; break; }
        if (at < 0) return DefaultFocus(scope);
        for (int k = 1; k <= n; k++)
        {
            // The remainder of a negative number is negative in C#, hence the second + n and % n.
            // With four elements, going back from 0 gives -1, then 3.
            int i = ((at + step * k) % n + n) % n;
            if (_navItemScopes[i] == scope) return _navItems[i];
        }
        return from;
    }

    Selectable? Spatial(NavigationScope scope, Selectable? from, Vector2 dir)
    {
        if (from == null) return DefaultFocus(scope);
        // Collects this scope's bounds without gaps, so indexes here differ from those in
        // _navItems. If elements 0, 2 and 3 belong to the scope, a pick of 1 means element 2; the
        // second loop counts its way back to that.
        _navRects.Clear();
        int self = -1;
        // candidates of this scope only; the index maps back through a second pass
        for (int i = 0; i < _navItems.Count; i++)
        {
            if (_navItemScopes[i] != scope) continue;
            if (_navItems[i] == from) self = _navRects.Count;
            _navRects.Add(BoundsOf(_navItems[i]));
        }
        if (self < 0) return DefaultFocus(scope);
        int pick = NavigationInput.Pick(_navRects[self], dir, _navRects, self);
        if (pick < 0) return from;
        for (int i = 0, k = 0; i < _navItems.Count; i++)
        {
            if (_navItemScopes[i] != scope) continue;
            if (k++ == pick) return _navItems[i];
        }
        return from;
    }

    /// <summary>
    /// Prefers the target graphic's rect, which may differ from the object's own. Without a layout
    /// the bounds are all zero.
    /// </summary>
    static Vector4 BoundsOf(Selectable s)
    {
        var rt = s.TargetGraphic != null && s.TargetGraphic.IsAlive ? s.TargetGraphic.RectTransform : s.Object.GetComponent<RectTransform>();
        return rt != null && rt.HasLayout ? rt.ScreenBounds : default;
    }

    Dropdown? FindOpenDropdown(NavigationScope scope)
    {
        for (int i = 0; i < _navItems.Count; i++)
            if (_navItemScopes[i] == scope && _navItems[i] is Dropdown d && d.IsExpanded) return d;
        // the focus may be on an item of the open list
        for (var t = Focused?.Transform; t != null; t = t.Parent)
            if (t.Object.GetComponent<Dropdown>() is { IsExpanded: true } d) return d;
        return null;
    }

    // ---- pointer events ----

    sealed class Pointer
    {
        /// <summary>
        /// -1 for the mouse, the finger id for a touch, int.MinValue for a free slot.
        /// </summary>
        public int Id;
        public bool Down;
        /// <summary>
        /// Press, Click and Drag are fixed when the press begins and kept until release, so drag
        /// and up events reach them even after the pointer has moved off.
        /// </summary>
        public SceneObject? Hovered, Press, Click, Drag;
        public bool Dragging;
        public Vector2 Last, PressPosition;
        /// <summary>
        /// One instance serves all events of this pointer, so a handler that keeps it will see
        /// later values.
        /// </summary>
        public readonly PointerEventData Data = new();
        public Pointer(int id) { Id = id; }
        public void Reset() { Down = false; Hovered = Press = Click = Drag = null; Dragging = false; }
    }

    void DispatchPointers()
    {
        var s = _host.InputCurrent;
        // On a phone the mouse stands for a finger; the backend reports it as a touch.
        if (!_host.App.IsMobile)
            Step(_mouse, s.MousePosition, s.MouseButtons[0], present: true, leaves: false);

        // Touches: keep one pointer slot per finger id.
        for (int k = 0; k < _touches.Length; k++)
        {
            var p = _touches[k];
            if (p.Id == int.MinValue) continue;
            bool found = false;
            for (int i = 0; i < s.TouchCount; i++) if (s.Touches[i].FingerId == p.Id) { found = true; break; }
            // The finger vanished without an end phase. With no hit, the step sends up, end-drag
            // and exit but no click. Doing this before the next loop frees slots for fingers that
            // arrive in the same frame.
            if (!found) { Step(p, p.Last, false, present: false, leaves: true); p.Id = int.MinValue; }
        }
        for (int i = 0; i < s.TouchCount; i++)
        {
            ref var t = ref s.Touches[i];
            var p = SlotFor(t.FingerId);
            // With all slots taken, the extra touch is ignored for this frame.
            if (p == null) continue;
            bool held = t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled);
            // A lifted finger still releases over what it touched, then leaves it.
            Step(p, t.Position, held, present: t.Phase != TouchPhase.Canceled, leaves: !held);
            if (!held) { p.Reset(); p.Id = int.MinValue; }
        }
    }

    /// <summary>
    /// Returns the finger's own slot if it has one, else claims the first free slot, else null. The
    /// search runs through all slots before claiming, so a finger cannot end up with two.
    /// </summary>
    Pointer? SlotFor(int finger)
    {
        Pointer? free = null;
        for (int k = 0; k < _touches.Length; k++)
        {
            if (_touches[k].Id == finger) return _touches[k];
            if (free == null && _touches[k].Id == int.MinValue) free = _touches[k];
        }
        if (free != null) { free.Reset(); free.Id = finger; free.Last = default; }
        return free;
    }

    /// <summary>
    /// Advances one pointer by a frame, comparing held with p.Down to tell press, move and release
    /// apart. Without present there is no hit test, so nothing is hovered or clicked; leaves ends
    /// the hover after the other events.
    /// </summary>
    void Step(Pointer p, Vector2 pos, bool held, bool present, bool leaves)
    {
        var d = p.Data;
        d.PointerId = p.Id;
        d.Delta = pos - p.Last;
        d.Position = pos;
        var hit = present ? Raycast(pos)?.Object : null;
        d.Hovered = hit;
        // Hover changes come first, so an object receives enter before down.
        UpdateHover(p, hit, d);

        if (held && !p.Down)
        {
            p.Down = true;
            p.PressPosition = pos;
            d.PressPosition = pos;
            d.Dragging = false;
            p.Dragging = false;
            // Each role is looked up separately and may land on a different ancestor: a press on a
            // button inside a draggable panel clicks the button and drags the panel.
            p.Press = FindHandler<IPointerDownHandler>(hit) ?? FindHandler<IPointerClickHandler>(hit);
            p.Click = FindHandler<IPointerClickHandler>(hit);
            p.Drag = FindHandler<IDragHandler>(hit);
            d.PressTarget = p.Press;
            // A press that does not resolve to the focused field ends its typing before the down
            // handlers run.
            if (FocusedInput is { } f && (p.Click == null || p.Click != f.Object)) f.Deactivate();
            if (p.Press != null) Send<IPointerDownHandler>(p.Press, d, static (h, e) => h.OnPointerDown(e));
        }
        else if (held && p.Down)
        {
            // Measured in a straight line from the press point, not along the path. With a
            // threshold of 8, an offset of (5, 6) is about 7.8 and still a press; (6, 6) is about
            // 8.5 and starts the drag.
            if (p.Drag != null && !p.Dragging && Vector2.Distance(pos, p.PressPosition) >= DragThreshold)
            {
                p.Dragging = true;
                d.Dragging = true;
                Send<IBeginDragHandler>(p.Drag, d, static (h, e) => h.OnBeginDrag(e));
            }
            if (p.Dragging && p.Drag != null && d.Delta != Vector2.Zero) Send<IDragHandler>(p.Drag, d, static (h, e) => h.OnDrag(e));
        }
        else if (!held && p.Down)
        {
            p.Down = false;
            if (p.Press != null) Send<IPointerUpHandler>(p.Press, d, static (h, e) => h.OnPointerUp(e));
            var clickHere = FindHandler<IPointerClickHandler>(hit);
            // A click needs the release to resolve to the same object as the press. A drag cancels
            // it, unless the dragged object is also the click target. End-drag is sent after the
            // click, so click handlers still see Dragging as true.
            if (p.Click != null && clickHere == p.Click && (!p.Dragging || p.Drag == p.Click))
                Send<IPointerClickHandler>(p.Click, d, static (h, e) => h.OnPointerClick(e));
            if (p.Dragging && p.Drag != null) Send<IEndDragHandler>(p.Drag, d, static (h, e) => h.OnEndDrag(e));
            p.Dragging = false;
            d.Dragging = false;
            p.Press = p.Click = p.Drag = null;
            d.PressTarget = null;
        }
        if (leaves) UpdateHover(p, null, d);
        p.Last = pos;
    }

    /// <summary>
    /// Events stop at the first common ancestor. Moving from one button to its sibling sends exit
    /// to the first and enter to the second, while their shared panel hears nothing.
    /// </summary>
    static void UpdateHover(Pointer p, SceneObject? hit, PointerEventData d)
    {
        var old = p.Hovered;
        if (old == hit) return;
        // Exit the old chain up to the first object the new hover also sits in; enter the new one likewise.
        for (var t = old?.Transform; t != null; t = t.Parent)
        {
            if (hit != null && IsAncestorOrSelf(t, hit.Transform)) break;
            if (t.Object.IsAlive) Send<IPointerExitHandler>(t.Object, d, static (h, e) => h.OnPointerExit(e));
        }
        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            if (old != null && old.IsAlive && IsAncestorOrSelf(t, old.Transform)) break;
            Send<IPointerEnterHandler>(t.Object, d, static (h, e) => h.OnPointerEnter(e));
        }
        p.Hovered = hit;
    }

    static bool IsAncestorOrSelf(Transform a, Transform b)
    {
        for (var t = b; t != null; t = t.Parent) if (t == a) return true;
        return false;
    }

    /// <summary>The object or nearest ancestor with an active component implementing <typeparamref name="T"/>.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? start) where T : class
    {
        // Yields the object, not the component, because Send then calls each matching component on
        // it. A null start gives null.
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            var list = t.Object.ComponentList;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is T && list[i].IsActiveAndEnabled) return t.Object;
        }
        return null;
    }

    /// <summary>
    /// Calls the active components of this one object that implement T, in component order, without
    /// passing the event to parents. A handler's exception is reported and the remaining handlers
    /// still run, unless the host rethrows or the object has no host.
    /// </summary>
    static void Send<T>(SceneObject o, PointerEventData d, Action<T, PointerEventData> call) where T : class
    {
        var host = o.OwnerHost;
        var list = o.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not T h || !list[i].IsActiveAndEnabled) continue;
            try { call(h, d); }
            catch (Exception e) when (host != null && !host.Options.RethrowExceptions) { host.ReportException(list[i], "pointer event", e); }
        }
    }
}
