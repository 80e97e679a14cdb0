/*
 * Mirrors the engine's UI model in a Myra desktop and carries the player's input back. Sync does
 * the main work: it gives each element that has a kind a View, places and updates the widget,
 * sorts widgets into wanted lists per container, and only then changes the panels that differ from
 * their list. Widget events and scrolling never change the model directly; they queue an action on
 * the world that Sync last saw. Sync therefore has to run before Fingerprint, FieldLines or
 * ScrollAt have anything to work on. Coordinates are flipped on the way, as the model counts y
 * upwards and Myra downwards.
 */
using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Myra.Graphics2D.UI;
using Quaddle.Engine.Scene;
using Quaddle.Engine.UI;
using EnginePicture = Quaddle.Engine.Rendering.Picture;
using XnaColor = Microsoft.Xna.Framework.Color;
using MyraDesktop = Myra.Graphics2D.UI.Desktop;

namespace Quaddle.Desktop.Ui;

/// <summary>
/// Shows the world's UI model with Myra. Every frame it walks the model, makes or updates one widget per element
/// at the element's screen rectangle, and drops widgets whose element is gone. What the player does in a widget
/// goes back to the model through the UI queue, so it runs at the start of the next frame like a headless click.
/// </summary>
internal sealed class UiPresenter : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly UiStyle _style;
    private readonly Panel _root = new();
    /// <summary>
    /// One entry per element shown, kept from frame to frame so that a widget holds on to its
    /// focus, caret and drag. Sync alone adds and removes entries.
    /// </summary>
    private readonly Dictionary<GameObject, View> _views = new();
    /// <summary>
    /// The widgets each container should hold, in draw order. The lists are emptied and refilled in
    /// each Sync and then compared with what the panels really hold.
    /// </summary>
    private readonly Dictionary<Panel, List<Widget>> _wanted = new();
    /// <summary>
    /// Keyed weakly, so the cache does not keep a Picture alive. The textures themselves are also
    /// held in _ownedTextures and live until Dispose.
    /// </summary>
    private readonly ConditionalWeakTable<EnginePicture, Texture2D> _textures = new();
    private readonly List<Texture2D> _ownedTextures = new();
    /// <summary>
    /// The root's widgets paired with their elements, needed to sort them into layers around an
    /// open dialog. Entries inside scroll views are left out, since they move with their scroll
    /// widget.
    /// </summary>
    private readonly List<(GameObject Element, Widget Widget)> _rootEntries = new();
    private readonly GraphicWidget _backdrop;
    private World? _world;
    /// <summary>
    /// Set at the start of Sync; ToPixels needs it to turn y round, so no rectangle may be
    /// converted before that.
    /// </summary>
    private int _screenHeight;

    public UiPresenter(GraphicsDevice device, UiStyle style)
    {
        this._device = device;
        this._style = style;
        Desktop = new MyraDesktop { Root = _root, HasExternalTextInput = true };
        // Blocks is set so that the backdrop takes the pointer and the widgets under it cannot be
        // pressed while a dialog is open.
        _backdrop = new GraphicWidget(new Look(style) { Rounded = false }) { Blocks = true };
        _ring = new FocusRing(style);
    }

    private readonly FocusRing _ring;

    /// <summary>The modal panel the backdrop lay under in the last <see cref="Sync"/>, or null.</summary>
    internal GameObject? ModalShown { get; private set; }

    public MyraDesktop Desktop { get; }

    /// <summary>The widget that shows an element, if any (tests read it).</summary>
    internal Widget? WidgetOf(GameObject element) => _views.TryGetValue(element, out var v) ? v.Widget : null;

    /// <summary>True while a text box has the keyboard: arrow keys then edit text instead of rolling the block.</summary>
    public bool TypingFocused => Desktop.FocusedKeyboardWidget is TextBox;

    /// <summary>
    /// Brings the widgets in line with the model. The layout pass stays open to the end of the
    /// method, so nothing called from here may move an element; changes that come up on the way are
    /// queued instead.
    /// </summary>
    public void Sync(World w)
    {
        // nothing in the world moves while the presenter reads it: lay every element out once
        using var pass = w.Ui.BeginLayoutPass();
        _world = w;
        var screen = w.Ui.ScreenSize;
        _screenHeight = (int)screen.Y;
        // A field's text and placeholder are drawn by its FieldWidget. Widgets of their own would
        // show them a second time, so these elements are collected first and skipped below.
        var hidden = new HashSet<GameObject>();
        var elements = w.Ui.ElementsInDrawOrder().ToList();
        foreach (var e in elements)
        {
            if (e.GetComponent<UiInputField>() is { } field)
            {
                if (field.textComponent?.gameObject is { } t)
                {
                    hidden.Add(t);
                }

                if (field.placeholder?.gameObject is { } p)
                {
                    hidden.Add(p);
                }
            }
        }

        // The lists are emptied but their keys stay, so a scroll panel that lost its last entry
        // still has an empty list to be compared with and is cleared.
        foreach (var list in _wanted.Values)
        {
            list.Clear();
        }

        var seen = new HashSet<GameObject>();
        _rootEntries.Clear();
        foreach (var e in elements)
        {
            // Without a kind there is nothing to draw. Such an element is not marked as seen
            // either, so a widget it had earlier is dropped further down.
            if (hidden.Contains(e) || KindOf(e) is not { } kind)
            {
                continue;
            }

            // A widget cannot change its type, so an element whose components now give another
            // kind gets a new view. Anything the old view remembered, such as pending edits, is
            // left behind with it.
            if (!_views.TryGetValue(e, out var view) || view.Kind != kind)
            {
                if (view is not null)
                {
                    view.Widget.RemoveFromParent();
                }

                view = Create(e, kind);
                _views[e] = view;
            }

            // Marked before the on-screen test, so an element scrolled out of sight keeps its
            // widget.
            seen.Add(e);
            // An entry finds its scroll panel through _views, so the scroll view must come before
            // its content in the draw order; otherwise the entry lands in the root.
            var container = ContainerOf(e);
            var rect = ToPixels(w.Ui.GetScreenRect(e));
            // far off the screen (a long list's lower entries): keep the widget but skip its upkeep
            var onScreen = rect.Right >= 0 && rect.Bottom >= 0 && rect.Left <= (int)screen.X && rect.Top <= (int)screen.Y && rect.Width > 0;
            // Myra places a child relative to its container, so the rectangle is made relative to
            // the scroll view: an entry at (210, 150) in a list at (200, 100) goes to (10, 50).
            // The on-screen test above needs the screen position and so has to come first.
            if (container != _root && _views.TryGetValue(ScrollAncestor(e)!, out var sv))
            {
                var origin = ToPixels(w.Ui.GetScreenRect(sv.Element));
                rect.Offset(-origin.X, -origin.Y);
            }

            // A widget that is not on screen keeps the place and look of its last update until it
            // comes back.
            view.Widget.Visible = onScreen;
            if (onScreen)
            {
                Place(view.Widget, rect);
                view.Update(this, e);
            }
            if (!_wanted.TryGetValue(container, out var order))
            {
                order = new List<Widget>();
                _wanted[container] = order;
            }

            order.Add(view.Widget);
            if (container == _root)
            {
                _rootEntries.Add((e, view.Widget));
            }
        }

        ModalShown = w.Ui.TopModal(elements);
        if (ModalShown is { } modal && _wanted.TryGetValue(_root, out var top))
        {
            // the open dialog and anything meant to float above panels go over an opaque backdrop; all else below it
            top.Clear();
            // Layer 2 floats over the dialog, layer 1 is the dialog with its contents and layer 0
            // is the rest. Floating is tested first, so an element inside the dialog that also
            // floats goes to layer 2. The draw order is kept within a layer.
            var layers = _rootEntries.Select(x => (x.Widget, Layer: FloatsOver(x.Element, modal) ? 2 : UiSystem.IsWithin(x.Element, modal) ? 1 : 0)).ToList();
            top.AddRange(layers.Where(x => x.Layer == 0).Select(x => x.Widget));
            // A dialog without a backdrop colour of its own gets black.
            _backdrop.Look.Fill = (modal.GetComponent<UiModal>()?.backdrop ?? new Engine.Rendering.Color(0, 0, 0)).Premultiplied();
            Place(_backdrop, new Rectangle(0, 0, (int)screen.X, (int)screen.Y));
            top.Add(_backdrop);
            top.AddRange(layers.Where(x => x.Layer == 1).Select(x => x.Widget));
            top.AddRange(layers.Where(x => x.Layer == 2).Select(x => x.Widget));
        }

        // Copied to a list first, as entries are removed from _views inside the loop.
        foreach (var gone in _views.Keys.Where(k => !seen.Contains(k)).ToList())
        {
            _views[gone].Widget.RemoveFromParent();
            _views.Remove(gone);
        }

        // Has to follow the dialog step, which empties and rebuilds the root's list, and come
        // before the panels are compared, or the ring would be lost or left out.
        ShowFocus(w);
        foreach (var (panel, order) in _wanted)
        {
            if (panel.Widgets.SequenceEqual(order))
            {
                continue;
            }

            // a list that grows at its end (one entry a frame) only needs the new widgets added
            var keep = panel.Widgets.Count <= order.Count && panel.Widgets.Select((wgt, i) => ReferenceEquals(wgt, order[i])).All(same => same)
                ? panel.Widgets.Count
                : 0;
            // Added widgets are kept only if all of them still stand at the same index: [A, B]
            // becoming [A, B, C] adds just C, while [A, C] becoming [A, B, C] starts again from
            // nothing. The root ends with the ring, so a new widget there leads to a full rebuild.
            if (keep == 0)
            {
                panel.Widgets.Clear();
            }

            for (var i = keep; i < order.Count; i++)
            {
                // The widget may still sit in another panel if its element moved to a different
                // container, and it must leave that one before it is added here.
                order[i].RemoveFromParent();
                panel.Widgets.Add(order[i]);
            }
        }

        // Panels of dropped scroll views have no parent any more, and keeping them as keys would
        // hold on to them for good. The root is excepted because it is the desktop's Root and not
        // another panel's child.
        foreach (var stale in _wanted.Keys.Where(p => p != _root && p.Parent is null).ToList())
        {
            _wanted.Remove(stale);
        }

    }

    /// <summary>The ring around the controller's focused control, the last widget of the screen so it draws on top.</summary>
    private void ShowFocus(World w)
    {
        var focus = w.Ui.Focus;
        // A focused control that was destroyed or switched off gives null, which hides the ring.
        _ring.Show(focus.Visible && focus.Current is { Exists: true } c && c.activeInHierarchy ? ToPixels(w.Ui.GetScreenRect(c)) : null);
        // With no element in the root this frame there may be no list yet, and the ring still
        // needs one.
        if (!_wanted.TryGetValue(_root, out var order))
        {
            order = new List<Widget>();
            _wanted[_root] = order;
        }

        order.Add(_ring);
    }

    /// <summary>Scrolls the topmost scroll view under a point (pixels, origin top-left) by <paramref name="pixels"/> (positive shows later content).</summary>
    public bool ScrollAt(Point p, float pixels)
    {
        // Before the first Sync there is no world to scroll in.
        if (_world is null || pixels == 0)
        {
            return false;
        }

        var w = _world;
        View? target = null;
        foreach (var v in _views.Values)
        {
            if (v.Kind == Kind.Scroll && v.Element.Exists && v.Element.activeInHierarchy && ToPixels(w.Ui.GetScreenRect(v.Element)).Contains(p))
            {
                target = v;
            }
        }

        // a list that scrolls itself takes the wheel from the input instead; moving it here too would undo its place
        if (target?.Element.GetComponent<UiScrollView>() is not { } scroll || target.Element.GetComponent<Quaddle.Screens.ScrollList>() is not null)
        {
            return false;
        }

        // Queued like other input, so the content moves when the queue runs and not in the middle
        // of a frame. True means that a scroll was queued; at the end of a list the content may
        // still stay where it is.
        w.Ui.Enqueue(() => Scroll(w, scroll, pixels));
        return true;
    }

    public void Render() => Desktop.Render();

    /// <summary>A summary of what the widgets show after the last <see cref="Sync"/>: equal values mean an unchanged picture.</summary>
    public int Fingerprint()
    {
        // HashCode is seeded anew in each process, so values can be compared within one run but
        // not stored or checked against a fixed number.
        var h = new HashCode();
        h.Add(ModalShown);
        h.Add(_root.Widgets.Count);
        foreach (var v in _views.Values)
        {
            var wgt = v.Widget;
            h.Add(wgt.Visible);
            if (!wgt.Visible)
            {
                // A hidden widget counts only as hidden; its stale place and look do not alter the
                // picture.
                continue;
            }

            h.Add(wgt.Left);
            h.Add(wgt.Top);
            h.Add(wgt.Width);
            h.Add(wgt.Height);
            h.Add(wgt.Enabled);
            h.Add(v.Look.Text);
            h.Add(v.Look.Fill);
            h.Add(v.Look.TextColor);
            h.Add(v.Look.Picture);
            h.Add(v.Look.Font);
            switch (wgt)
            {
                case SliderWidget sl:
                    h.Add(sl.Fraction);
                    break;
                case ToggleWidget t:
                    h.Add(t.IsToggled);
                    break;
                case FieldWidget f:
                    // The caret, selection and scroll change what a field shows even while its
                    // text stays the same, so they are part of the sum.
                    h.Add(f.Box.Text);
                    h.Add(f.Box.IsKeyboardFocused);
                    h.Add(f.Box.CursorPosition);
                    h.Add(f.Box.SelectStart);
                    h.Add(f.Box.SelectEnd);
                    h.Add(f.Scroll);
                    break;
            }
        }

        return h.ToHashCode();
    }

    /// <summary>
    /// For the window tests: each shown text field's inside (left, top, right, bottom) and caret, in screen pixels (a
    /// caret between the two sides is seen), with its scroll, whether it has the keyboard and how long its text is.
    /// </summary>
    public IEnumerable<string> FieldLines()
    {
        // The invariant culture keeps the line the same on every machine. The lines are made as
        // the caller reads them, so read them to the end before the next Sync changes _views.
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        foreach (var v in _views.Values)
        {
            if (v.Widget is not FieldWidget { Visible: true } f)
            {
                continue;
            }

            var inside = f.Inside;
            var (from, to) = (f.ToGlobal(inside.Location), f.ToGlobal(new Point(inside.Right, inside.Bottom)));
            var caret = f.ToGlobal(new Point(f.CaretX, 0)).X;
            yield return string.Create(inv, $"layout: input {LayoutReport.Path(v.Element)} {from.X} {from.Y} {to.X} {to.Y} caret {caret} {f.Box.CaretWidth} scroll {f.Scroll} focused {f.Box.IsKeyboardFocused} text {(f.Box.Text ?? "").Length}");
        }
    }

    /// <summary>Lets a slider being dragged follow the pointer (pixels, origin top-left) until the button is let go.</summary>
    public void FollowDrags(Point pointer, bool held)
    {
        foreach (var v in _views.Values)
        {
            if (v.Widget is SliderWidget s)
            {
                // Sliders are told of the release too, so that a drag can end with the pointer
                // outside the widget.
                s.Follow(pointer, held);
            }
        }
    }

    public void Dispose()
    {
        // Only textures made by TextureOf are released here; the graphics device and the style
        // were handed in and stay with the caller.
        foreach (var t in _ownedTextures)
        {
            t.Dispose();
        }

        Desktop.Dispose();
    }

    /// <summary>
    /// Gives the texture for a picture, made at its first use. The pixels are read only then, so
    /// later changes to the same Picture object do not show; use a new Picture for new contents.
    /// </summary>
    internal Texture2D TextureOf(EnginePicture picture)
    {
        if (!_textures.TryGetValue(picture, out var tex))
        {
            tex = new Texture2D(_device, picture.Width, picture.Height);
            var data = new XnaColor[picture.Width * picture.Height];
            for (var i = 0; i < data.Length; i++)
            {
                // Four bytes a pixel, alpha last. Colours are multiplied by alpha, as
                // premultiplied blending expects: a red of 200 with alpha 128 becomes 0.784 *
                // 0.502 = 0.394.
                var a = picture.Pixels[(i * 4) + 3] / 255f;
                data[i] = new XnaColor(picture.Pixels[i * 4] / 255f * a, picture.Pixels[(i * 4) + 1] / 255f * a, picture.Pixels[(i * 4) + 2] / 255f * a, a);
            }

            tex.SetData(data);
            _textures.Add(picture, tex);
            _ownedTextures.Add(tex);
        }

        return tex;
    }

    /// <summary>Moves a scroll view's content so that it stays within the view, by a pixel amount.</summary>
    internal static void Scroll(World w, UiScrollView scroll, float pixels)
    {
        // The action may run after the scroll view or its content was destroyed, so both are
        // checked again here.
        if (scroll.content is not { } content || !scroll.gameObject.Exists || !content.gameObject.Exists)
        {
            return;
        }

        var view = w.Ui.GetScreenRect(scroll.gameObject);
        var box = w.Ui.GetScreenRect(content.gameObject);
        var range = MathF.Max(0, box.height - view.height);
        var offset = (view.y + view.height) - (box.y + box.height); // how far the content's top sits below the view's top
        var scrolled = -offset;                                   // content moved up by this much
        // Worked through: the view's top is at 500 and its height 400, the content's top at 650
        // and its height 1000. The range is 600 and scrolled is 150, so 100 pixels more give 250.
        // At 2 pixels a unit the content rises by 50 units, and the normalized position becomes 1
        // - 250 / 600 = 0.58.
        var next = Math.Clamp(scrolled + pixels, 0, range);
        // The content's anchored position is measured in its parent's space, so the content's own
        // scale must not count. A parent scaled to zero gives 0, and the move is skipped to avoid
        // dividing by it.
        var unit = UnitScale(w, content.gameObject.Parent);
        if (unit > 0)
        {
            content.anchoredPosition += new System.Numerics.Vector2(0, (next - scrolled) / unit);
        }

        // 1 is the top and 0 the bottom; content that fits in the view counts as being at the top.
        scroll.verticalNormalizedPosition = range <= 0 ? 1 : 1 - (next / range);
    }

    /// <summary>Pixels per reference unit inside <paramref name="o"/>: the canvas scale times the scales down to it.</summary>
    internal static float UnitScale(World w, GameObject? o)
    {
        var scale = 1f;
        for (var p = o; p is not null; p = p.Parent)
        {
            if (p.GetComponent<Canvas>() is { } canvas)
            {
                // The nearest canvas ends the walk and its own local scale is not multiplied in: a
                // panel at 0.5 under a canvas with factor 1.5 gives 0.75. Without a canvas the
                // result is just the product of the scales.
                return scale * w.Ui.ScaleFactor(canvas);
            }

            scale *= p.transform.localScale.Y;
        }

        return scale;
    }

    /// <summary>
    /// Turns a model rectangle, with its origin at the bottom left, into Myra pixels from the top
    /// left: y 100 and height 50 on a 1080 screen give top 930 and bottom 980. Edges are rounded
    /// instead of sizes, so elements that share an edge also share the pixel, without a gap or
    /// overlap.
    /// </summary>
    private Rectangle ToPixels(ScreenRect r)
    {
        var left = (int)MathF.Round(r.x);
        var right = (int)MathF.Round(r.x + r.width);
        var top = (int)MathF.Round(_screenHeight - (r.y + r.height));
        var bottom = (int)MathF.Round(_screenHeight - r.y);
        return new Rectangle(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }

    /// <summary>
    /// With left and top alignment, Left and Top are offsets from the container's corner, which is
    /// what the rectangle holds. Values that have not changed are not assigned again.
    /// </summary>
    private static void Place(Widget widget, Rectangle r)
    {

        widget.HorizontalAlignment = HorizontalAlignment.Left;
        widget.VerticalAlignment = VerticalAlignment.Top;
        if (widget.Left != r.X) widget.Left = r.X;
        if (widget.Top != r.Y) widget.Top = r.Y;
        if (widget.Width != r.Width) widget.Width = r.Width;
        if (widget.Height != r.Height) widget.Height = r.Height;
    }

    /// <summary>
    /// Whether the element floats above the open dialog and its backdrop: it floats above panels, and the dialog is
    /// not on a canvas drawn over the element's own (a full-screen advert covers even the power counter).
    /// </summary>
    internal static bool FloatsOver(GameObject e, GameObject modal) =>
        AbovePanels(e) && CanvasOrder(e) >= CanvasOrder(modal);

    /// <summary>
    /// The sorting order of the canvas on the topmost ancestor, or 0 if that object has none. A
    /// canvas further down the tree is not looked at.
    /// </summary>
    private static int CanvasOrder(GameObject e)
    {
        var root = e;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }

        return root.GetComponent<Canvas>()?.sortingOrder ?? 0;
    }

    /// <summary>Whether the element floats above every panel and its backdrop.</summary>
    private static bool AbovePanels(GameObject e)
    {
        for (var p = e; p is not null; p = p.Parent)
        {
            if (p.GetComponent<UiAbovePanels>() is not null)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Starts at the parent, so a scroll view is not its own ancestor and a nested one belongs to
    /// the scroll view around it.
    /// </summary>
    private static GameObject? ScrollAncestor(GameObject e)
    {
        for (var p = e.Parent; p is not null; p = p.Parent)
        {
            if (p.GetComponent<UiScrollView>() is not null)
            {
                return p;
            }
        }

        return null;
    }

    /// <summary>
    /// Falls back to the root when there is no scroll view above the element, or when that one has
    /// no ScrollWidget in _views.
    /// </summary>
    private Panel ContainerOf(GameObject e) =>
        ScrollAncestor(e) is { } s && _views.TryGetValue(s, out var v) && v.Widget is ScrollWidget panel ? panel : _root;

    /// <summary>
    /// The order decides: a button usually carries an image as well and must become a Button, so
    /// the plain graphics are tested last. Put a new control's test before them.
    /// </summary>
    private static Kind? KindOf(GameObject e)
    {
        if (e.GetComponent<UiInputField>() is not null) return Kind.Input;
        if (e.GetComponent<UiButton>() is not null) return Kind.Button;
        if (e.GetComponent<UiToggle>() is not null) return Kind.Toggle;
        if (e.GetComponent<UiSlider>() is not null) return Kind.Slider;
        if (e.GetComponent<UiScrollView>() is not null) return Kind.Scroll;
        if (e.GetComponent<UiImage>() is not null || e.GetComponent<UiText>() is not null) return Kind.Graphic;
        return null;
    }

    /// <summary>
    /// Makes the widget for an element and wires its events. The handlers look the component up
    /// when the event comes, not now, so one that has been removed since is simply ignored.
    /// </summary>
    private View Create(GameObject e, Kind kind)
    {
        var look = new Look(_style);
        Widget widget = kind switch
        {
            Kind.Button => new ButtonWidget(look),
            Kind.Toggle => new ToggleWidget(look),
            Kind.Slider => new SliderWidget(look),
            Kind.Input => new FieldWidget(look, new InputWidget { Clipboard = e.World?.Run.Clipboard }),
            Kind.Scroll => new ScrollWidget(look),
            _ => new GraphicWidget(look),
        };
        var view = new View(e, kind, widget, look);
        switch (widget)
        {
            case ButtonWidget b:
                b.Click += (_, _) =>
                {
                    if (view.Element.GetComponent<UiButton>() is { } button)
                    {
                        _world?.Ui.Enqueue(() => button.Click());
                    }
                };
                break;
            case ToggleWidget t:
                t.IsToggledChanged += (_, _) =>
                {
                    // Syncing is true while Update copies the model's state into the widget.
                    // Without this test that copy would count as a click and flip the toggle back.
                    if (!view.Syncing && view.Element.GetComponent<UiToggle>() is { } toggle)
                    {
                        _world?.Ui.Enqueue(() => toggle.Click());
                    }
                };
                break;
            case SliderWidget s:
                s.Dragged += f =>
                {
                    if (view.Element.GetComponent<UiSlider>() is { } slider && slider.IsUsable)
                    {
                        // Turns the fraction into the slider's own range: 0.75 between -10 and 10
                        // gives 5. Update does the reverse.
                        var v = slider.minValue + ((slider.maxValue - slider.minValue) * f);
                        _world?.Ui.Enqueue(() => slider.value = v);
                    }
                };
                break;
            case FieldWidget { Box: var i }:
                void Edited(string? value)
                {
                    if (view.Element.GetComponent<UiInputField>() is { } field)
                    {
                        var text = value ?? "";
                        // Counted here and taken off when the queue runs. In between, the box is
                        // ahead of the field, and UpdateInput must not take that for a refused
                        // edit.
                        view.PendingEdits++;
                        _world?.Ui.Enqueue(() =>
                        {
                            // Taken off before the usable test, so that a refused edit is counted
                            // down too and the box can then go back to the field's text.
                            view.PendingEdits--;
                            if (field.IsUsable)
                            {
                                field.text = text;
                            }
                        });
                    }
                }

                i.TextChangedByUser += (_, args) => Edited(args.NewValue);
                // Pastes and cuts set the box's text from code and are reported through this
                // second event; typing comes through the first.
                i.EditedByPlayer += Edited;
                break;
        }

        return view;
    }

    /// <summary>Symbols standing in for the game's named pictures.</summary>
    private static readonly Dictionary<string, string> Glyphs = new(StringComparer.Ordinal)
    {
        ["locked"] = "",
        ["unreadable"] = "?",
    };

    private enum Kind
    {
        Graphic,
        Button,
        Toggle,
        Slider,
        Input,
        Scroll,
    }

    /// <summary>
    /// What the presenter remembers about one element between frames: its widget, the Look that the
    /// widget draws from, and the last model values seen, by which changes made by the game are
    /// told from the player's.
    /// </summary>
    private sealed class View
    {
        public View(GameObject element, Kind kind, Widget widget, Look look)
        {
            Element = element;
            Kind = kind;
            Widget = widget;
            Look = look;
        }

        public GameObject Element { get; }

        public Kind Kind { get; }

        public Widget Widget { get; }

        public Look Look { get; }

        public bool Syncing { get; private set; }

        /// <summary>Edits made in the box that the field has not taken yet.</summary>
        public int PendingEdits { get; set; }

        /// <summary>
        /// The field's text at the last update, null before the first, so a new box takes over the
        /// model's text at once.
        /// </summary>
        private string? _lastModelText;
        private float? _lastNormalized;

        /// <summary>
        /// Copies the element's state into the Look and the widget. It runs inside Sync's layout
        /// pass and only for elements on screen.
        /// </summary>
        public void Update(UiPresenter presenter, GameObject e)
        {
            var w = presenter._world!;
            var look = Look;
            look.Scale = UnitScale(w, e);
            var image = e.GetComponent<UiImage>();
            var text = e.GetComponent<UiText>();
            look.Fill = image is { enabled: true } ? image.color.Premultiplied() : null;
            look.Rounded = image?.rounded ?? true;
            look.Picture = image is { enabled: true, sprite.picture: { } pic } ? presenter.TextureOf(pic) : null;
            // A sprite named "locked" that has no picture gets a drawn padlock.
            look.Icon = image is { enabled: true, sprite: { picture: null, name: "locked" } } ? Icon.Padlock : Icon.None;
            if (text is { enabled: true })
            {
                look.Text = text.text;
                look.Font = presenter._style.Font(w.Ui.FontSize(text) * look.Scale, text.bold);
                look.TextColor = text.color.Premultiplied();
                look.Align = text.alignment;
            }
            else if (image is { enabled: true, sprite: { picture: null } named } && Glyphs.TryGetValue(named.name, out var glyph))
            {
                // built-in pictures we have no art for are drawn as a symbol
                look.Text = glyph;
                // The symbol is 0.4 of the shorter side high: 80 by 120 units at scale 2 give a
                // font size of 64. A missing size counts as 100.
                look.Font = presenter._style.Font(0.4f * (float)Math.Min(e.GetComponent<RectTransform>()?.sizeDelta.X ?? 100, e.GetComponent<RectTransform>()?.sizeDelta.Y ?? 100) * look.Scale, true);
                look.TextColor = new Engine.Rendering.Color(1, 1, 1, 0.55f).Premultiplied();
                look.Align = TextAlign.Center;
                look.Fill = image.color.WithAlpha(image.color.a * 0.45f).Premultiplied();
            }
            else
            {
                // The Look outlives the frame, so text from an earlier update has to be cleared.
                look.Text = "";
            }

            switch (Widget)
            {
                case GraphicWidget g:
                    g.Blocks = BlocksPointer(e);
                    break;
                case ButtonWidget b:
                    b.Enabled = e.GetComponent<UiButton>()!.interactable;
                    if (image is null)
                    {
                        look.Fill = null;
                    }

                    break;
                case ToggleWidget t:
                    var toggle = e.GetComponent<UiToggle>()!;
                    t.Enabled = toggle.interactable;
                    Syncing = true;
                    t.IsToggled = toggle.isOn;
                    Syncing = false;
                    break;
                case SliderWidget s:
                    var slider = e.GetComponent<UiSlider>()!;
                    s.Enabled = slider.interactable;
                    var span = slider.maxValue - slider.minValue;
                    // A slider whose range is empty or reversed stands at 0, which also avoids
                    // dividing by zero.
                    s.Fraction = span <= 0 ? 0 : (slider.value - slider.minValue) / span;
                    break;
                case FieldWidget f:
                    UpdateInput(presenter, f, e.GetComponent<UiInputField>()!);
                    break;
                case ScrollWidget sw:
                    sw.Blocks = image is { enabled: true, raycastTarget: true };
                    var scroll = e.GetComponent<UiScrollView>()!;
                    // The first update only records the position. Wheel scrolling changes it as
                    // well, but it has moved the content to match already, so the queued call then
                    // finds next to nothing left to move.
                    if (_lastNormalized is { } last && last != scroll.verticalNormalizedPosition)
                    {
                        // the game moved the view (back to the top, say): follow it
                        var target = scroll.verticalNormalizedPosition;
                        w.Ui.Enqueue(() => ApplyNormalized(w, scroll, target));
                    }

                    _lastNormalized = scroll.verticalNormalizedPosition;
                    break;
            }
        }

        private void UpdateInput(UiPresenter presenter, FieldWidget frame, UiInputField field)
        {
            var box = frame.Box;
            box.Enabled = field.interactable;
            box.Readonly = !field.interactable;
            if (box.PasswordField != field.isPassword)
            {
                box.PasswordField = field.isPassword;
            }

            var shown = field.textComponent;
            var scale = Look.Scale;
            // A field without a text component is shown at size 40, not bold.
            var font = presenter._style.Font((shown is null ? 40 : presenter._world!.Ui.FontSize(shown)) * scale, shown?.bold ?? false);
            if (box.Font != font)
            {
                box.Font = font;
            }

            box.TextColor = (shown?.color ?? new Quaddle.Engine.Rendering.Color(0.1f, 0.1f, 0.15f)).Xna();
            if (shown is not null && shown.color.r > 0.9f && shown.color.g > 0.9f && shown.color.b > 0.9f && Look.Fill is null)
            {
                // white text on our light box would vanish
                box.TextColor = new XnaColor(25, 25, 35);
            }

            if (field.placeholder is { } ph)
            {
                frame.Placeholder = ph.text;
                frame.PlaceholderFont = presenter._style.Font(presenter._world!.Ui.FontSize(ph) * scale, ph.bold);
                frame.PlaceholderColor = ph.color.Premultiplied();
            }

            // The model's text changed. After an accepted edit the box already holds the same
            // text, so only the record is renewed and the caret stays; if the game set the text,
            // the box takes it with the caret at the end.
            if (_lastModelText != field.text)
            {
                _lastModelText = field.text;
                if (box.Text != field.text)
                {
                    box.Text = field.text;
                    box.CursorPosition = field.text.Length;
                }
            }
            else if (PendingEdits == 0 && (box.Text ?? "") != field.text)
            {
                // the field refused the edit (past its limit, or not usable now): the box shows what it kept
                var caret = box.CursorPosition;
                box.Text = field.text;
                // The caret stays where the player had it, pulled back only if the kept text is
                // shorter.
                box.CursorPosition = Math.Min(caret, field.text.Length);
            }
        }

        private static void ApplyNormalized(World w, UiScrollView scroll, float target)
        {
            if (scroll.content is not { } content)
            {
                return;
            }

            var view = w.Ui.GetScreenRect(scroll.gameObject);
            var box = w.Ui.GetScreenRect(content.gameObject);
            var range = MathF.Max(0, box.height - view.height);
            var scrolled = -((view.y + view.height) - (box.y + box.height));
            // Position 1 wants a scroll of 0 and position 0 the whole range. With a range of 600,
            // a target of 0.25 wants 450; if 150 is scrolled already, Scroll is asked for 300
            // more.
            var want = (1 - Math.Clamp(target, 0, 1)) * range;
            Scroll(w, scroll, want - scrolled);
        }

        /// <summary>
        /// Whether a plain graphic stops the pointer from reaching what lies under it. It needs an
        /// enabled graphic that takes raycasts.
        /// </summary>
        private static bool BlocksPointer(GameObject e)
        {
            if (!e.Components.OfType<Graphic>().Any(g => g.enabled && g.raycastTarget))
            {
                return false;
            }

            for (var p = e.Parent; p is not null; p = p.Parent)
            {
                // A label or icon inside a button or other control must let the press through, or
                // the control under it would never get it.
                if (p.GetComponent<Selectable>() is not null)
                {
                    return false;
                }
            }

            return true;
        }
    }
}
