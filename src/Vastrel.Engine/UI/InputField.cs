/*
 * Holds the edited string and caret itself and leaves the glyphs to a Label, into which Sync
 * copies each new text. Focus goes through the host's Ui; between OnFocus and OnBlur, Update turns
 * typed code points and pressed keys into edits by way of Insert and Replace, and Draw adds the
 * frame line and blinking caret. Text set from code goes through the property instead, which ends
 * in the same Sync and ValueChanged. Start has to supply the label before a focused field is
 * drawn.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Input;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.Text;

namespace Vastrel.Engine.UI;

/// <summary>
/// A one-line text field: click to focus, type any Unicode text, edit with Backspace, Delete,
/// the arrows, Home and End; Enter or a click elsewhere ends the edit. The caret moves by whole
/// characters as the player sees them (grapheme clusters), so a Thai mark or an emoji is never split.
/// </summary>
public sealed class InputField : Graphic, IFocusable, IPointerClickHandler, ISelectable
{
    string text = "";
    int caret; // in UTF-16 units, always on a grapheme boundary
    bool focused;
    float blink;

    public Label TextLabel { get; set; } = null!;
    public Label? Placeholder { get; set; }
    /// <summary>
    /// Counted in grapheme clusters, not UTF-16 units; 0 or less means no limit. It is checked only
    /// as text comes in, so lowering it leaves the present text alone.
    /// </summary>
    public int CharacterLimit { get; set; }
    public bool Interactable { get; set; } = true;
    public Color CaretColor { get; set; } = Color.White;
    public Color FocusedFrame { get; set; } = new(255, 204, 0, 255);

    public event Action<string>? ValueChanged;
    public event Action<string>? EndEdit;

    public bool IsFocused => focused;
    public int CaretPosition => caret;

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (CharacterLimit > 0) value = Truncate(value, CharacterLimit);
            // Compared after the cut: with a limit of 3 and "abc" present, setting "abcd" raises
            // no event.
            if (text == value) return;
            text = value;
            caret = Math.Min(caret, text.Length);
            Sync();
            ValueChanged?.Invoke(text);
        }
    }

    protected internal override void Awake() => RaycastTarget = true;

    protected internal override void Start()
    {
        TextLabel ??= Node.Find("Text")?.GetComponent<Label>() ?? Node.CreateChild("Text", Vector2.Zero, Node.Size).AddComponent<Label>();
        TextLabel.Wrap = false;
        // Typed markup must show literally, and CaretX measures its prefix as plain text too.
        TextLabel.RichText = false;
        Placeholder ??= Node.Find("Placeholder")?.GetComponent<Label>();
        Sync();
    }

    protected internal override bool WantsUpdate => true;

    public void OnPointerClick(PointerEvent e)
    {
        if (!Interactable) return;
        Node.Host?.Ui.SetFocus(this);
        // Puts the caret at the end even when the field already had focus.
        caret = text.Length;
    }

    public bool CanSelect => Interactable && IsActiveAndEnabled;
    public int FocusOrder { get; set; }

    // Enter on a field whose edit has ended edits it again.
    void ISelectable.Submit()
    {
        if (Interactable) Node.Host?.Ui.SetFocus(this);
    }

    // While editing, the caret keys, Space and Enter are the field's; Tab and Up or Down leave it.
    bool ISelectable.KeepsKey(Key key) => focused && key is Key.Left or Key.Right or Key.Home or Key.End
        or Key.Backspace or Key.Delete or Key.Space or Key.Enter;

    /// <summary>
    /// Kept in a field so that OnBlur removes the same delegate OnFocus pushed.
    /// </summary>
    Action? blurOnBack;

    public void OnFocus()
    {
        if (!Interactable) return;
        focused = true;
        blink = 0;
        caret = text.Length;
        Node.Host?.Ui.PushBackHandler(blurOnBack ??= () => Node.Host?.Ui.SetFocus(null));
    }

    public void OnBlur()
    {
        // A field that refused focus while not interactable never began an edit, so it raises no
        // EndEdit.
        if (!focused) return;
        focused = false;
        if (blurOnBack is not null) Node.Host?.Ui.RemoveBackHandler(blurOnBack);
        EndEdit?.Invoke(text);
    }

    protected internal override void OnDisable()
    {
        if (focused) Node.Host?.Ui.SetFocus(null);
    }

    protected internal override void Update()
    {
        if (!focused || !Interactable) return;
        blink += Time.UnscaledDeltaTime;
        var input = Input;
        var sb = (StringBuilder?)null;
        foreach (var cp in input.TypedCodepoints)
        {
            // Control codes are not text; Backspace and Enter are handled as keys below.
            if (cp < 0x20 || cp == 0x7F || (cp >= 0x80 && cp < 0xA0)) continue;
            sb ??= new StringBuilder();
            sb.Append(char.ConvertFromUtf32(cp));
        }
        // Typed text goes in before the keys, as one edit with one ValueChanged.
        if (sb is not null) Insert(sb.ToString());
        foreach (var k in input.KeysPressed)
        {
            switch (k)
            {
                case Key.Backspace when caret > 0:
                    int prev = PreviousBoundary(caret);
                    Replace(prev, caret - prev, "");
                    caret = prev;
                    break;
                case Key.Delete when caret < text.Length:
                    Replace(caret, NextBoundary(caret) - caret, "");
                    break;
                case Key.Left: caret = PreviousBoundary(caret); blink = 0; break;
                case Key.Right: caret = NextBoundary(caret); blink = 0; break;
                case Key.Home: caret = 0; blink = 0; break;
                case Key.End: caret = text.Length; blink = 0; break;
                case Key.Enter:
                    Node.Host?.Ui.SetFocus(null);
                    // The edit is over, so keys later in the list are dropped.
                    return;
            }
        }
    }

    void Insert(string s)
    {
        if (CharacterLimit > 0)
        {
            // With a limit of 5 and 3 clusters present, only the first 2 of the new text go in.
            int room = CharacterLimit - new StringInfo(text).LengthInTextElements;
            if (room <= 0) return;
            s = Truncate(s, room);
        }
        Replace(caret, 0, s);
        caret += s.Length;
    }

    void Replace(int at, int count, string with)
    {
        blink = 0;
        var next = text.Remove(at, count).Insert(at, with);
        // An edit that changes nothing raises no event, though the caret still restarts its blink.
        if (next == text) return;
        text = next;
        Sync();
        ValueChanged?.Invoke(text);
    }

    static string Truncate(string s, int elements)
    {
        var si = new StringInfo(s);
        return si.LengthInTextElements <= elements ? s : si.SubstringByTextElements(0, elements);
    }

    /// <summary>
    /// Walks clusters from the start and keeps the last one beginning before the position. In "a😀b"
    /// they begin at 0, 1 and 3, so 3 gives 1; 0 stays 0.
    /// </summary>
    int PreviousBoundary(int at)
    {
        int last = 0;
        var e = StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext())
        {
            if (e.ElementIndex >= at) break;
            last = e.ElementIndex;
        }
        return last;
    }

    /// <summary>
    /// The position must itself be a boundary, since the cluster is measured from there: in "a😀b",
    /// 1 gives 3.
    /// </summary>
    int NextBoundary(int at)
    {
        if (at >= text.Length) return text.Length;
        return at + StringInfo.GetNextTextElementLength(text, at);
    }

    void Sync()
    {
        // Text may be set before Start has found the label; Start syncs again.
        if (TextLabel is null) return;
        TextLabel.Text = text;
        Placeholder?.Node.SetActive(text.Length == 0);
    }

    protected internal override void Draw(RenderContext ctx)
    {
        if (!focused) return;
        var r = Node.LocalRect;
        var world = Node.WorldMatrix;
        // Focus frame: a thin line under the field.
        DrawLocal(ctx, new RectF(r.X, r.Bottom - 2, r.Width, 2), world, ctx.Tint(FocusedFrame));
        // Shown for the first half second after each reset, hidden for the next: a blink of 0.7
        // gives 1, which is odd.
        if ((int)(blink * 2) % 2 == 1) return;
        var lr = TextLabel.Node.LocalRect;
        float x = lr.X + CaretX(ctx.Fonts);
        float h = TextLabel.DrawnFontSize * 1.2f;
        var labelWorld = TextLabel.Node.WorldMatrix;
        DrawLocal(ctx, new RectF(x, lr.Y + (lr.Height - h) / 2, 2, h), labelWorld, ctx.Tint(CaretColor));
    }

    /// <summary>
    /// Measures the text before the caret at the label's drawn size, which may differ from its
    /// FontSize, so the caret stays beside the glyphs.
    /// </summary>
    float CaretX(FontSystem fonts)
    {
        if (caret == 0 || TextLabel.Layout is not { } full) return AlignOffset(0, TextLabel.Layout?.Size.X ?? 0);
        var prefix = fonts.Layout(text[..caret], new TextStyle { FontSize = TextLabel.DrawnFontSize, RichText = false, Bold = TextLabel.Bold });
        return AlignOffset(prefix.Size.X, full.Size.X);
    }

    /// <summary>
    /// Mirrors how Label aligns unwrapped text. For a box 200 wide, text of 80 and a prefix of 30,
    /// centre gives 90 and right gives 150.
    /// </summary>
    float AlignOffset(float x, float fullWidth)
    {
        float w = TextLabel.Node.Size.X;
        return TextLabel.Align switch
        {
            TextAlign.Center => (w - fullWidth) / 2 + x,
            TextAlign.Right => w - fullWidth + x,
            _ => x,
        };
    }

    /// <summary>
    /// Transforms each corner separately, so the quad follows the node's rotation and scale.
    /// </summary>
    static void DrawLocal(RenderContext ctx, RectF r, in Matrix3x2 m, Color c) =>
        ctx.Graphics.DrawQuad(ctx.WhiteTexture,
            Vector2.Transform(r.Min, m), Vector2.Transform(new Vector2(r.Right, r.Y), m),
            Vector2.Transform(r.Max, m), Vector2.Transform(new Vector2(r.X, r.Bottom), m),
            Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY, c);
}
