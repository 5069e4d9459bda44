/*
 * Draws the shop pictures and yields each under the name it is looked up by. A builder starts a
 * blank picture, lays down a halo, stacks props and icons from back to front, and passes it to
 * Finish, which must come last because it outlines and shadows whatever has been drawn. Pieces
 * that need an outline of their own are made on a separate canvas and drawn in afterwards. The
 * random placing is seeded from fixed numbers, so it repeats from run to run.
 */
using static Vastrel.ArtGen.Ui.Shapes;
using static Vastrel.ArtGen.Ui.Pal;

namespace Vastrel.ArtGen.Ui;

/// <summary>
/// Shop pictures: "gold1".."gold5" for the five gold packs (growing heaps of gold gems) and
/// "premium1".."premium17" for the premium items by item code.
/// </summary>
internal static class Store
{
    /// <summary>
    /// Side of the square pictures in pixels. Many positions below are plain numbers chosen for
    /// 112, so changing this alone would shift things out of place.
    /// </summary>
    const int S = 112;

    /// <summary>
    /// Pictures are drawn one at a time as the caller enumerates, and enumerating again draws them
    /// again. The number in a name is the same one that picks the drawing in the switch.
    /// </summary>
    public static IEnumerable<Entry> All()
    {
        for (int i = 1; i <= 5; i++) yield return new Entry("gold" + i, GoldPack(i));
        for (int code = 1; code <= 17; code++) yield return new Entry("premium" + code, Premium(code));
        yield return new Entry("reward", Reward());
    }

    /// <summary>The ad-reward row: a mystery gift box with a play badge.</summary>
    static Canvas Reward()
    {
        var p = new Pic(S, S);
        float c = S / 2f;
        Props.Halo(p, c, c, 52, C("#C070FF"), 0.5f);
        Icons.GiftBox(p, 20, 34, 70, 62, C("#7A3AC8"), Gold);
        // The hook of a question mark: the arc starts at the left, passes over the top and ends at
        // the lower right, about 63 degrees below horizontal. The short line and the circle add
        // the stem and the dot.
        var q = new Path().Stroke(Arc(c - 1, 60, 8, 7.5f, MathF.PI * 1.05f, MathF.PI * 2.35f, 24), 5.5f);
        q.Add(Line(c, 67, c - 1, 72, 5.5f));
        q.Add(new Path().Circle(c - 1, 80, 3.4f));
        // On its own canvas the mark gets a dark outline that follows the mark; outlining the
        // picture itself would trace the whole gift box.
        var mark = new Canvas(S, S);
        mark.Fill(q, Rgba.White);
        Effects.Outline(mark, 1.6f, C("#2A0A4A"));
        p.Art.Draw(mark);
        // The icon is found by name, and First throws if no icon in the set is called that.
        Props.Icon(p, Icons.Set.First(i => i.Name == "play").Draw, 88, 86, 38);
        p.Sparkle(24, 26, 6, Rgba.White);
        return Finish(p);
    }

    /// <summary>
    /// Keeps the outline and shadow the same across the shop pictures; change them here and not in
    /// one builder.
    /// </summary>
    static Canvas Finish(Pic p) => p.Finish(2.2f, null, 2, 3, 0.5f);

    static Canvas GoldPack(int pack)
    {
        // The gold packs are 16 pixels wider than the other pictures, so cx is 64 here and not 56.
        var p = new Pic(S + 16, S);
        float cx = (S + 16) / 2f;
        // The halo grows stronger with the pack, from an alpha of 0.32 for the first to 0.60 for
        // the fifth.
        Props.Halo(p, cx, 60, 54, C("#FFD84A"), 0.25f + pack * 0.07f);
        switch (pack)
        {
            case 1:
                Props.GemPile(p, cx, 92, 3, 44);
                break;
            case 2:
                Props.GemPile(p, cx, 96, 6, 38);
                break;
            case 3:
                Props.GemPile(p, cx, 100, 10, 34);
                break;
            case 4:
                // A bulging sack with gems spilling out in front.
                p.Part(new Path().MoveTo(cx - 30, 98).CubicTo(cx - 48, 80, cx - 40, 40, cx - 16, 34).LineTo(cx + 16, 34).CubicTo(cx + 40, 40, cx + 48, 80, cx + 30, 98).Close(),
                    VGrad(30, 100, (0, C("#C89A62")), (1, C("#6A4224"))), l => l.Atop(new Path().Ellipse(cx - 12, 58, 10, 22, 0.3f), Rgba.White, 0.15f));
                p.Part(new Path().MoveTo(cx - 16, 36).LineTo(cx - 22, 18).LineTo(cx - 4, 26).LineTo(cx + 4, 16).LineTo(cx + 10, 28).LineTo(cx + 24, 20).LineTo(cx + 16, 36).Close(), VGrad(16, 36, (0, C("#D8AA70")), (1, C("#8A5A30"))));
                // The tie is drawn after the sack and its ruffled neck because it hides the seam
                // between them.
                p.Part(new Path().RoundRect(cx - 18, 32, 36, 7, 3), C("#B8282A"));
                Props.Gem(p, cx + 2, 50, 30);
                // Comes after the single gem at the neck so that the heap stands in front of the
                // sack.
                Props.GemPile(p, cx, 104, 6, 30);
                break;
            default:
                Props.Chest(p, cx, 70, 92, C("#8A4A22"), C("#E8B840"), true, C("#FFE680"));
                // The first heap rests at the chest's rim and so seems to fill it; the second heap
                // and the loose gem lie lower and later, in front of the chest.
                Props.GemPile(p, cx, 72, 6, 28);
                Props.GemPile(p, cx + 4, 106, 3, 30);
                Props.Gem(p, cx - 40, 96, 26);
                break;
        }
        // One sparkle per pack number, kept to the upper part of the picture. Each has its own
        // seed, such as 93, 94 and 95 for pack 3, so its place depends only on the pack and its
        // index.
        for (int i = 0; i < pack; i++)
        {
            var rng = new Rng((uint)(pack * 31 + i));
            p.Sparkle(rng.Range(18, S - 2), rng.Range(14, 70), rng.Range(4, 7), Rgba.White);
        }
        return Finish(p);
    }

    /// <summary>
    /// Picks the drawing by item code. Codes 11 to 16 share one box builder, and 17 falls to the
    /// default along with any code not listed.
    /// </summary>
    static Canvas Premium(int code)
    {
        var p = new Pic(S, S);
        float c = S / 2f;
        switch (code)
        {
            case 1: // reinforcement boost
                Props.Halo(p, c, c, 52, C("#7AE05A"));
                Props.Anvil(p, c - 4, 74, 84);
                // Turning before moving keeps the hammer's own origin at (c + 6, 40); the other
                // way round would swing it about the canvas corner.
                Icons.Hammer(p, Matrix3x2.CreateRotation(-0.7f) * Matrix3x2.CreateTranslation(c + 6, 40), 2.0f);
                Props.UpArrow(p, 88, 30, 34, C("#4CC43A"));
                break;
            case 2: // strength boost
                Props.Halo(p, c, c, 52, C("#FF6A3A"));
                Icons.Sword(p, Matrix3x2.CreateScale(2.3f) * Matrix3x2.CreateRotation(MathF.PI / 4) * Matrix3x2.CreateTranslation(c - 6, c + 2), C("#D8E0EA"), C("#5A6474"), Gold);
                Props.UpArrow(p, 86, 32, 34, C("#FF5A2A"));
                break;
            case 3: // coin boost
                Props.Halo(p, c, c, 52, C("#FFD84A"));
                Props.CoinStack(p, 40, 92, 5, 40);
                Props.CoinStack(p, 70, 98, 3, 40);
                Props.Coin(p, 58, 44, 40);
                Props.UpArrow(p, 90, 30, 32, C("#FFC02A"));
                break;
            case 4: // durability guard
                Props.Halo(p, c, c, 52, C("#5AA8FF"));
                // The shield and hammer are laid out in icon units, and Icon scales them to 90
                // pixels here.
                Props.Icon(p, Durability, c - 4, c + 4, 90);
                Props.UpArrow(p, 90, 30, 32, C("#3A8AF0"));
                break;
            case 5: // challenge boost
                Props.Halo(p, c, c, 52, C("#C070FF"));
                Props.Icon(p, pp => Icons.CrossedSwords(pp, C("#D8E0EA"), C("#5A6474"), false), c - 4, c + 6, 92);
                Props.UpArrow(p, 90, 28, 32, C("#A04AF0"));
                break;
            case 6: // diamond
                Props.Halo(p, c, c, 52, C("#8AD8FF"));
                Props.Diamond(p, c, c + 4, 76);
                break;
            case 7: // attack potion
                Props.Halo(p, c, c, 52, C("#FF5A4A"));
                Props.Potion(p, c - 4, c + 4, 86, C("#E8302A"));
                // The matrix inside places the sword in icon units; the frame set by Icon then
                // shrinks the result to a 40 pixel badge at the lower right.
                Props.Icon(p, pp => Icons.Sword(pp, Matrix3x2.CreateScale(0.85f) * Matrix3x2.CreateRotation(MathF.PI / 4) * Matrix3x2.CreateTranslation(24, 24), C("#D8E0EA"), C("#5A6474"), Gold), 86, 82, 40);
                break;
            case 8: // defence potion
                Props.Halo(p, c, c, 52, C("#5A9AFF"));
                Props.Potion(p, c - 4, c + 4, 86, C("#2A6AE8"));
                Props.Icon(p, pp => pp.Part(Shapes.Shield(12, 8, 24, 30), VGrad(8, 38, (0, C("#F4F8FC")), (1, C("#5E6878"))), l => l.Atop(Shapes.Shield(16, 12, 16, 22), C("#2A5AB8")), 1, 1), 86, 82, 40);
                break;
            case 9: // instant repair
                Props.Halo(p, c, c, 52, C("#7AE05A"));
                Icons.Hammer(p, Matrix3x2.CreateRotation(-0.55f) * Matrix3x2.CreateTranslation(c - 12, c + 4), 2.2f);
                Icons.Hammer(p, Matrix3x2.CreateRotation(0.55f) * Matrix3x2.CreateTranslation(c + 12, c + 4), 2.2f);
                p.Sparkle(c, 24, 9, Rgba.White);
                p.Sparkle(24, 44, 5, C("#D8FFC0"));
                Props.Icon(p, Icons.Set.First(i => i.Name == "plus").Draw, 86, 84, 38);
                break;
            case 10: // coin chest
                Props.Halo(p, c, c, 52, C("#FFD84A"));
                Props.Chest(p, c, 66, 88, C("#8A4A22"), C("#C8C8D0"), true, C("#FFE680"));
                // The coins step 10 pixels to the right, odd ones 3 further, while their height
                // cycles through 58, 52 and 46. Coin 4 lands at (66, 52).
                for (int i = 0; i < 7; i++) Props.Coin(p, 26 + i * 10 + (i % 2) * 3, 58 - (i % 3) * 6, 24);
                Props.CoinStack(p, 86, 104, 3, 28);
                break;
            case 11 or 12 or 13:
                // Codes 11, 12 and 13 become grades 2, 3 and 4, as a single box.
                Box(p, code - 9, 1);
                break;
            case 14 or 15 or 16:
                // Codes 14, 15 and 16 become the same grades 2, 3 and 4, as a stack of ten.
                Box(p, code - 12, 10);
                break;
            default: // beginner set
                Props.Halo(p, c, c, 52, C("#FFD84A"));
                Props.Icon(p, Icons.Set.First(i => i.Name == "defence").Draw, c + 14, c + 8, 70);
                Icons.Sword(p, Matrix3x2.CreateScale(1.9f) * Matrix3x2.CreateRotation(-MathF.PI / 5) * Matrix3x2.CreateTranslation(34, 56), C("#D8E0EA"), C("#5A6474"), Gold);
                // The helmet and ribbon follow the shield and sword so that they overlap them.
                Helmet(p, 36, 66, 38);
                Ribbon(p, c, 100);
                break;
        }
        return Finish(p);
    }

    static void Durability(Pic p)
    {
        p.Part(Shapes.Shield(8, 5, 32, 38), VGrad(5, 43, (0, C("#F4F8FC")), (0.5f, C("#B4BFCC")), (1, C("#5E6878"))), l =>
        {
            l.Atop(Shapes.Shield(12, 9, 24, 30), VGrad(9, 39, (0, C("#7FB0EE")), (1, C("#24488C"))));
            // Shades everything right of x = 24, the middle of the shield, so it looks folded
            // along a centre ridge. Clipping to the part keeps the square from showing outside it.
            l.Atop(Poly(24, 0, 48, 0, 48, 48, 24, 48), Rgba.Black, 0.15f);
        });
        Icons.Hammer(p, Matrix3x2.CreateRotation(-0.6f) * Matrix3x2.CreateTranslation(27, 25), 0.85f);
    }

    /// <summary>A treasure box of a grade (elite, rare, unique), alone or as a stack of ten.</summary>
    static void Box(Pic p, int grade, int count)
    {
        // Grades count from 1 but the array from 0, so grade 2 reads the second colour.
        var tint = Grades[grade - 1];
        // The chest gets a dark, browned version of the grade colour so it still looks like wood;
        // the halo uses the colour at full strength.
        var body = tint.Darken(0.45f).Mix(C("#5A3A22"), 0.35f);
        float c = S / 2f;
        Props.Halo(p, c, c, 54, tint, 0.55f);
        if (count == 1)
            Props.Chest(p, c, 66, 86, body, Gold, false);
        else
        {
            // Three chests stand for the ten: two at the back, then a larger one lower down that
            // overlaps both.
            Props.Chest(p, c - 22, 48, 54, body, Gold, false);
            Props.Chest(p, c + 22, 48, 54, body, Gold, false);
            Props.Chest(p, c, 78, 62, body, Gold, false);
            // A picture of its own lets the tag have a thin outline and shadow; the final outline
            // follows only the outer edge of the whole picture and would not set it apart from the
            // chests.
            var tag = new Pic(S, S);
            tag.Part(new Path().RoundRect(60, 84, 48, 24, 8), VGrad(84, 108, (0, C("#FF7A5A")), (1, C("#A8201A"))), null, 1f, 1f);
            p.Art.Draw(tag.Finish(1.4f, null, 1, 1, 0.4f));
            var text = new Canvas(S, S);
            // Half the measured width is taken off 84, the middle of the tag (60 to 108), to
            // centre the text.
            float tw = Numerals.Measure("×10", 16);
            text.Fill(Numerals.Text("×10", 84 - tw / 2, 88, 16), Rgba.White);
            Effects.Outline(text, 1.4f, C("#4A0A06"));
            p.Art.Draw(text);
        }
        p.Sparkle(c + 30, 26, 6, Rgba.White);
    }

    /// <summary>
    /// The outline is a dome with a notch cut up into its lower edge for the face. The part's layer
    /// clips the dark brow band and the gold crest, so both can be plain rectangles.
    /// </summary>
    static void Helmet(Pic p, float cx, float cy, float w)
    {
        float h = w;
        p.Part(new Path().MoveTo(cx - w / 2, cy + h * 0.4f).LineTo(cx - w / 2, cy).CubicTo(cx - w / 2, cy - h * 0.55f, cx + w / 2, cy - h * 0.55f, cx + w / 2, cy).LineTo(cx + w / 2, cy + h * 0.4f)
            .LineTo(cx + w * 0.18f, cy + h * 0.48f).LineTo(cx + w * 0.12f, cy + h * 0.12f).LineTo(cx - w * 0.12f, cy + h * 0.12f).LineTo(cx - w * 0.18f, cy + h * 0.48f).Close(),
            VGrad(cy - h * 0.5f, cy + h * 0.5f, (0, C("#F4F8FC")), (0.5f, C("#A4AEBC")), (1, C("#4E5866"))), l =>
            {
                l.Atop(new Path().Rect(cx - w / 2, cy - h * 0.02f, w, h * 0.08f), Rgba.Black, 0.45f);
                l.Atop(new Path().Rect(cx - 2, cy - h * 0.5f, 4, h * 0.5f), Gold);
            }, 1.2f, 1.2f);
    }

    static void Ribbon(Pic p, float cx, float cy)
    {
        // The ends are notched: the points at mid height sit 8 pixels further in than the corners.
        p.Part(Poly(cx - 46, cy - 9, cx + 46, cy - 9, cx + 38, cy, cx + 46, cy + 9, cx - 46, cy + 9, cx - 38, cy), VGrad(cy - 9, cy + 9, (0, C("#FF7A5A")), (1, C("#A8201A"))), l =>
            l.Atop(new Path().Rect(cx - 50, cy - 7, 100, 1.2f), GoldLight, 0.9f), 1f, 1f);
        // Drawn after the band so that the star lies on top of it, centred on the same point.
        p.Part(new Path().Star(cx, cy, 5, 8, 3.5f), GoldRamp(cy - 8, cy + 8), null, 0.8f, 0.5f);
    }
}
