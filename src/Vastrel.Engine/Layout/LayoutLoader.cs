/*
 * Parses layout JSON and walks it depth first, turning each element into a node with the
 * components its type calls for. LoadResource fetches text and passes it to Load, which parses it
 * and hands the root element to Build; Build calls itself for nested elements. AddImage and
 * AddLabel add the visual parts, and small readers at the end return null for an absent or wrongly
 * typed property so that callers can supply defaults with ??. A parent must be sized before its
 * children are built, because they take their default size and origin from it.
 */
using System.Numerics;
using System.Text.Json;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Resources;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.Text;
using Vastrel.Engine.UI;

namespace Vastrel.Engine.Layout;

/// <summary>
/// Builds a panel's node tree from a layout file, so screens declare their look once and their
/// controllers only find widgets by name. A node:
/// <code>
/// { "name": "Ok", "type": "button", "pos": [640, 600], "size": [240, 64], "pivot": [0.5, 0.5],
///   "sprite": "Atlases/ui:button", "color": "#FFFFFFFF", "depth": 0, "active": true,
///   "text": "@ok", "fontSize": 28, "align": "center",
///   "children": [ ... ] }
/// </code>
/// "pos" is where the node's pivot sits, measured from its parent's top-left corner. Types:
/// node, image (panel), label, button, slider, dropdown, input, scroll. A text starting with '@'
/// is a key handed to the text resolver (the game's localization); "@@" escapes a literal '@'.
/// An image may name a "fallbackColor" to show while its sprite does not exist; a button may name
/// a "hoverColor" (an invisible hit area otherwise shows nothing under the pointer).
/// </summary>
public sealed class LayoutLoader
{
    readonly AssetCache? assets;
    readonly Func<string, string> resolveText;

    public LayoutLoader(AssetCache? assets, Func<string, string>? resolveText = null)
    {
        this.assets = assets;
        this.resolveText = resolveText ?? (k => k);
    }

    public Node Load(string json, Node? parent = null)
    {
        // The document is disposed when Load returns, so nothing built here may hold on to a
        // JsonElement or read one later. Comments and trailing commas are accepted; other
        // malformed JSON throws.
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return Build(doc.RootElement, parent);
    }

    public Node LoadResource(string name, Node? parent = null)
    {
        var res = assets?.Resources ?? throw new InvalidOperationException("No resources to load a layout from");
        return Load(res.LoadText(name), parent);
    }

    Node Build(JsonElement e, Node? parent)
    {
        var node = new Node(Str(e, "name") ?? "Node");
        // A missing size means the parent's full size, or zero for a root without a parent.
        node.Size = Vec(e, "size") ?? (parent?.Size ?? Vector2.Zero);
        node.Pivot = Vec(e, "pivot") ?? new Vector2(0.5f, 0.5f);
        var pos = Vec(e, "pos") ?? Vector2.Zero;
        if (parent is not null)
        {
            // The layout measures from the parent's top-left corner, but Position does not, so the
            // corner is added. If the parent's LocalRect starts at -100, a "pos" x of 30 becomes
            // -70. A root has no such corner and takes "pos" as it is.
            var pr = parent.LocalRect;
            node.Position = new Vector2(pr.X + pos.X, pr.Y + pos.Y);
            parent.AddChild(node);
        }
        else node.Position = pos;
        if (Vec(e, "scale") is { } sc) node.Scale = sc;
        // These direct getters throw on a value of the wrong kind, unlike the helper readers,
        // which treat it as missing.
        if (e.TryGetProperty("rotation", out var rot)) node.Rotation = rot.GetSingle();
        if (e.TryGetProperty("depth", out var d)) node.Depth = d.GetInt32();
        if (e.TryGetProperty("alpha", out var a)) node.Alpha = a.GetSingle();
        if (e.TryGetProperty("clip", out var cl)) node.ClipChildren = cl.GetBoolean();

        var type = Str(e, "type") ?? "node";
        switch (type)
        {
            case "node": break;
            case "image":
            case "panel":
                AddImage(node, e, raycast: Bool(e, "raycast") ?? false);
                break;
            case "label":
                AddLabel(node, e);
                break;
            case "button":
            {
                var img = AddImage(node, e, raycast: true);
                var b = node.AddComponent<Button>();
                b.TargetGraphic = img;
                // "color" wins; the fallback tints the button only when no sprite was found.
                if (Color(e, "color") is { } c) b.NormalColor = c;
                else if (img.Sprite is null && Color(e, "fallbackColor") is { } fb) b.NormalColor = fb;
                if (Color(e, "hoverColor") is { } h) b.HoverColor = h;
                if (Bool(e, "interactable") is { } i) b.Interactable = i;
                // The property's presence decides, so an empty "text" still creates a caption. The
                // caption is styled from the button's own element.
                if (e.TryGetProperty("text", out _))
                {
                    // "padding" keeps a caption that best-fits off the button's rounded ends.
                    var pad = Num(e, "padding") ?? 0;
                    var lbl = new Node("Text") { Size = node.Size - new Vector2(pad * 2, 0), Pivot = node.Pivot };
                    node.AddChild(lbl);
                    // The caption shares the button's pivot, so the shift depends on it. With
                    // padding 10 and a pivot x of 0 it moves right by 10, at 0.5 it stays put, and
                    // at 1 it moves left by 10; each leaves 10 free on both sides.
                    lbl.Position = new Vector2(pad * (1 - 2 * node.Pivot.X), 0);
                    var l = AddLabel(lbl, e);
                    // AddLabel falls back to left alignment, so a button without "align" is
                    // centred here.
                    l.Align = Str(e, "align") is null ? TextAlign.Center : l.Align;
                }
                break;
            }
            case "slider":
            {
                AddImage(node, e, raycast: true, colorKey: "trackColor");
                var s = node.AddComponent<Slider>();
                s.MinValue = Num(e, "min") ?? 0;
                s.MaxValue = Num(e, "max") ?? 1;
                var fillNode = new Node("Fill") { Size = node.Size, Pivot = node.Pivot };
                node.AddChild(fillNode);
                s.Fill = fillNode.AddComponent(new Image { Color = Color(e, "fillColor") ?? new Color(255, 204, 0), Sprite = SpriteOf(e, "fillSprite") });
                // The default handle is a square 1.6 times the bar's height: a bar 20 high gets a
                // 32 by 32 handle.
                var handleSize = Vec(e, "handleSize") ?? new Vector2(node.Size.Y * 1.6f, node.Size.Y * 1.6f);
                var handle = new Node("Handle") { Size = handleSize };
                node.AddChild(handle);
                handle.AddComponent(new Image { Color = Color(e, "handleColor") ?? Graphics.Color.White, Sprite = SpriteOf(e, "handleSprite") });
                s.HandleNode = handle;
                // Set last, once the range, fill and handle are in place. Without "value" the
                // slider starts at its minimum.
                s.SetWithoutNotify(Num(e, "value") ?? s.MinValue);
                break;
            }
            case "dropdown":
            {
                AddImage(node, e, raycast: true);
                // A dropdown 300 wide gets a caption 252 wide starting 16 from the left, which
                // leaves 32 free on the right. The zero pivot lets the position below name the
                // caption's top-left corner.
                var lblNode = new Node("Label") { Size = node.Size - new Vector2(48, 0), Pivot = Vector2.Zero };
                node.AddChild(lblNode);
                lblNode.Position = new Vector2(node.LocalRect.X + 16, node.LocalRect.Y);
                var l = AddLabel(lblNode, e);
                l.Wrap = false;
                var dd = node.AddComponent<Dropdown>();
                dd.Caption = l;
                dd.FontSize = l.FontSize;
                // The option sequence is lazy and reads the parsed document, so it must be
                // enumerated before Load returns. Each option goes through Resolve, so options can
                // be "@" keys too.
                if (e.TryGetProperty("options", out var opts))
                    dd.SetOptions(opts.EnumerateArray().Select(o => Resolve(o.GetString() ?? "")));
                break;
            }
            case "input":
            {
                AddImage(node, e, raycast: false);
                var pad = Num(e, "padding") ?? 12;
                var textNode = new Node("Text") { Size = node.Size - new Vector2(pad * 2, 0), Pivot = Vector2.Zero };
                node.AddChild(textNode);
                textNode.Position = new Vector2(node.LocalRect.X + pad, node.LocalRect.Y);
                // The null key makes the label start empty; a "text" on an input node is not used.
                var tl = AddLabel(textNode, e, textKey: null);
                tl.Wrap = false;
                tl.RichText = false;
                Label? ph = null;
                if (Str(e, "placeholder") is { } phText)
                {
                    // The placeholder copies the text node's size and position so that both occupy
                    // the same place.
                    var phNode = new Node("Placeholder") { Size = textNode.Size, Pivot = Vector2.Zero, Position = textNode.Position };
                    node.AddChild(phNode);
                    ph = AddLabel(phNode, e, textKey: "placeholder");
                    ph.Wrap = false;
                    ph.Color = Color(e, "placeholderColor") ?? new Color(255, 255, 255, 110);
                }
                var field = node.AddComponent(new InputField { TextLabel = tl, Placeholder = ph });
                field.CharacterLimit = (int)(Num(e, "limit") ?? 0);
                break;
            }
            case "scroll":
            {
                AddImage(node, e, raycast: true, defaultColor: Graphics.Color.Transparent);
                var sv = node.AddComponent<ScrollView>();
                sv.Horizontal = Bool(e, "horizontal") ?? false;
                // Vertical defaults to the opposite of horizontal; scrolling both ways needs both
                // set to true.
                sv.Vertical = Bool(e, "vertical") ?? !sv.Horizontal;
                // Comes before the content is built, since those nodes take their default size and
                // origin from Content.
                if (Vec(e, "contentSize") is { } cs) sv.Content.Size = cs;
                // "content" nodes go inside the scrolled Content node, while "children" below
                // attach to the scroll node itself.
                if (e.TryGetProperty("content", out var content))
                    foreach (var c in content.EnumerateArray()) Build(c, sv.Content);
                break;
            }
            default:
                throw new FormatException($"Layout node '{node.Name}' has unknown type '{type}'");
        }

        if (e.TryGetProperty("children", out var children))
            foreach (var c in children.EnumerateArray()) Build(c, node);
        // Deactivation waits until the components and children have been added.
        if (e.TryGetProperty("active", out var act) && !act.GetBoolean()) node.SetActive(false);
        return node;
    }

    /// <summary>
    /// The colour is taken from colorKey, then defaultColor, then white.
    /// </summary>
    Image AddImage(Node node, JsonElement e, bool raycast, string colorKey = "color", Color? defaultColor = null)
    {
        var img = new Image
        {
            Sprite = SpriteOf(e, "sprite"),
            Color = Color(e, colorKey) ?? defaultColor ?? Graphics.Color.White,
            RaycastTarget = raycast,
            PreserveAspect = Bool(e, "preserveAspect") ?? false,
        };
        // An unrecognised "fill" string selects None; leaving it out keeps the Image's own
        // setting.
        if (Str(e, "fill") is { } f)
            img.FillMethod = f == "vertical" ? FillMethod.Vertical : f == "horizontal" ? FillMethod.Horizontal : FillMethod.None;
        if (Num(e, "fillAmount") is { } fa) img.FillAmount = fa;
        // Until a picture exists (art not generated, a mod removed it) the node shows this colour instead.
        if (img.Sprite is null && Color(e, "fallbackColor") is { } fb) img.Color = fb;
        if (Color(e, "outline") is { } oc) img.OutlineColor = oc;
        // A node with neither sprite nor colour is only a container for its children.
        if (img.Sprite is null && Color(e, colorKey) is null && defaultColor is null && !raycast && Str(e, "sprite") is null)
            img.Color = Graphics.Color.Transparent;
        return node.AddComponent(img);
    }

    Label AddLabel(Node node, JsonElement e, string? textKey = "text")
    {
        var l = new Label
        {
            Text = textKey is not null && Str(e, textKey) is { } t ? Resolve(t) : "",
            FontSize = Num(e, "fontSize") ?? 24,
            Color = Color(e, "textColor") ?? (Str(e, "type") == "label" ? Color(e, "color") : null) ?? Graphics.Color.White,
            Wrap = Bool(e, "wrap") ?? true,
            RichText = Bool(e, "rich") ?? true,
            Bold = Bool(e, "bold") ?? false,
            BestFit = Bool(e, "bestFit") ?? false,
        };
        l.Align = Str(e, "align") switch { "center" => TextAlign.Center, "right" => TextAlign.Right, _ => TextAlign.Left };
        l.VerticalAlign = Str(e, "valign") switch { "top" => TextVerticalAlign.Top, "bottom" => TextVerticalAlign.Bottom, _ => TextVerticalAlign.Middle };
        if (Color(e, "textOutline") is { } o) l.OutlineColor = o;
        if (Color(e, "shadow") is { } sh) l.ShadowColor = sh;
        return node.AddComponent(l);
    }

    string Resolve(string t) =>
        t.StartsWith("@@", StringComparison.Ordinal) ? t[1..] :
        t.StartsWith('@') ? resolveText(t[1..]) : t;

    /// <summary>
    /// Null covers both no sprite named and no asset cache.
    /// </summary>
    Sprite? SpriteOf(JsonElement e, string key) => Str(e, key) is { } s ? assets?.GetSprite(s) : null;

    static string? Str(JsonElement e, string key) => e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
    static bool? Bool(JsonElement e, string key) => e.TryGetProperty(key, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : null;
    static float? Num(JsonElement e, string key) => e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : null;
    /// <summary>
    /// Requires exactly two elements; another length counts as missing, but a non-number inside a
    /// pair throws.
    /// </summary>
    static Vector2? Vec(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2 ? new Vector2(v[0].GetSingle(), v[1].GetSingle()) : null;
    /// <summary>
    /// This method's name hides the Color type in expressions here, which is why its static members
    /// are written Graphics.Color.
    /// </summary>
    static Color? Color(JsonElement e, string key) =>
        Str(e, key) is { } s ? Graphics.Color.Parse(s) : null;
}
