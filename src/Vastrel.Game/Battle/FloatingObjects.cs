using System.Globalization;
using System.Numerics;
using Vastrel.Engine.Graphics;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;

namespace Vastrel.Game.Battle;

/// <summary>One digit of a damage number: ten pictures, one shown.</summary>
public sealed class SpriteNumber : Component
{
    public const string PoolName = "SpriteNumber";
    public Sprite?[] numbers = new Sprite?[10];
    public Image render = null!;

    protected override bool WantsUpdate => false;

    /// <summary>Shows digit <paramref name="number"/> at the picture's own size.</summary>
    public void SetNumber(int number)
    {
        var s = numbers[Math.Clamp(number, 0, 9)];
        render.Sprite = s;
        Node.Size = s?.Size ?? new Vector2(40, 60);
    }

    /// <summary>Width the digit takes in the row.</summary>
    public float DrawnWidth => Node.Size.X * MathF.Abs(Node.Scale.X);
}

/// <summary>A row of pooled digits drawing a whole number.</summary>
public sealed class NumberRenderer : Component
{
    public const string PoolName = SpriteNumber.PoolName;
    public readonly List<SpriteNumber> numbers = new();
    public string poolItemName = PoolName;
    /// <summary>Total width of the digits drawn.</summary>
    public float width;
    /// <summary>Overlap of neighbouring digits, as the pictures carry an outline.</summary>
    public float spacing = -6f;

    protected override bool WantsUpdate => false;

    public float GetWidth() => width;

    /// <summary>Height of the drawn digits (all of one height).</summary>
    public float Height => numbers.Count > 0 ? numbers[0].Node.Size.Y * MathF.Abs(numbers[0].Node.Scale.Y) : 0;

    /// <summary>Draws <paramref name="aNum"/> left to right from the row's origin; negative numbers draw nothing.</summary>
    public void RenderNumber(int aNum)
    {
        if (aNum < 0) return;
        var text = aNum.ToString(CultureInfo.InvariantCulture);
        var pool = ObjectPool.Instance(Node.Host);
        while (numbers.Count > text.Length)
        {
            var last = numbers[^1];
            numbers.RemoveAt(numbers.Count - 1);
            pool?.PushToPool(poolItemName, last.Node);
        }
        while (numbers.Count < text.Length && pool?.PopFromPool(poolItemName, Node) is { } n)
        {
            n.SetParent(Node);
            n.SetActive(true);
            numbers.Add(n.GetComponent<SpriteNumber>()!);
        }
        width = 0;
        float x = 0;
        for (int i = 0; i < numbers.Count; i++)
        {
            var d = numbers[i];
            d.SetNumber(text[i] - '0');
            if (i > 0) x += spacing;
            d.Node.Position = new Vector2(x, 0);
            x += d.DrawnWidth;
            width += d.DrawnWidth + (i > 0 ? spacing : 0);
        }
    }

    public void ChangeAlpha(float alpha)
    {
        var c = Faded(alpha);
        foreach (var d in numbers) d.render.Color = c;
    }

    /// <summary>White at <paramref name="alpha"/>; above 1 draws fully opaque.</summary>
    public static Color Faded(float alpha) => Color.White.WithAlpha((byte)MathF.Round(Math.Clamp(alpha, 0f, 1f) * 255f));

    /// <summary>Returns every digit to its pool.</summary>
    public void RemoveAll()
    {
        var pool = ObjectPool.Instance(Node.Host);
        foreach (var d in numbers) pool?.PushToPool(poolItemName, d.Node);
        numbers.Clear();
        width = 0;
    }
}

/// <summary>A damage number that rises over the struck fighter, holds, fades and goes back to its pool.</summary>
public sealed class NumberMove : Component
{
    public const string PoolName = "FullNumber";
    public string poolItemName = PoolName;
    public float moveSpeed = 3f;
    public float lifeTime = 3f;
    public float alphaSpeed = 0.01f;
    public float alpha;
    public NumberRenderer theScore = null!;
    public float elapsed;
    /// <summary>Canvas pixels per unit of <see cref="moveSpeed"/>, so a number clears the fighter's head in its life.</summary>
    public const float PixelsPerUnit = 10f;

    /// <summary>Draws the number centred above where the caller put this object.</summary>
    public void DrawNumber(int num)
    {
        theScore.RenderNumber(num);
        Node.Position += new Vector2(-theScore.GetWidth() / 2, -100);
        alpha = 2f;
        elapsed = 0;
        theScore.ChangeAlpha(alpha);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        Node.Position += new Vector2(0, -moveSpeed * PixelsPerUnit * dt);
        // Per frame, as the fade was made for: solid for about 50 frames, then fading over 50.
        if (alpha > 0) alpha = Math.Max(0, alpha - 0.02f);
        theScore.ChangeAlpha(alpha);
        elapsed += dt;
        if (elapsed <= lifeTime) return;
        elapsed = 0;
        theScore.RemoveAll();
        ObjectPool.Instance(Node.Host)?.PushToPool(poolItemName, Node);
    }
}

/// <summary>A floating word ("defense", "evasion", "critical_hit") that rises and goes back to its pool.</summary>
public sealed class HUDText : Component
{
    public const string PoolName = "HUDText";
    /// <summary>Height of a word's line: the room one word takes in its fighter's column.</summary>
    public const float LineHeight = 48f;
    /// <summary>How far above the fighter's head mark "defense" and "evasion" start: level with the damage numbers.</summary>
    public const float WordRise = 100f;
    /// <summary>
    /// How far a critical hit's word starts: just under the number it comes with (the digits are
    /// 78 px tall around <see cref="WordRise"/>), so the two never cover each other.
    /// </summary>
    public const float CriticalRise = WordRise - 39f - LineHeight / 2f - 2f;
    public float moveSpeed = 3f;
    public float lifeTime = 3f;
    public float alphaSpeed = 0.01f;
    public Color defenseColor = new(120, 200, 255);
    public Color evasionColor = new(150, 255, 160);
    public Color criticalColor = new(255, 200, 40);
    public Label bodyText = null!;
    public float elapsed;
    /// <summary>The word column that showed this word, until the word goes back to its pool.</summary>
    public object? owner;
    /// <summary>A word whose top rises past this height (the bars' lower edge) goes early, so no word covers a bar.</summary>
    public float ceiling = float.NegativeInfinity;

    /// <summary>How far above where the caller put it a word of <paramref name="type"/> starts.</summary>
    public static float Rise(int type) => type is 1 or 2 ? WordRise : CriticalRise;

    public void SetData(string text, int type)
    {
        bodyText.Text = text;
        bodyText.Color = type switch { 1 => defenseColor, 2 => evasionColor, _ => criticalColor };
        Node.Position += new Vector2(0, -Rise(type));
        elapsed = 0;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        Node.Position += new Vector2(0, -moveSpeed * NumberMove.PixelsPerUnit * dt);
        elapsed += dt;
        if (elapsed <= lifeTime && Node.Position.Y - LineHeight / 2 >= ceiling) return;
        elapsed = 0;
        owner = null;
        ObjectPool.Instance(Node.Host)?.PushToPool(PoolName, Node);
    }
}

/// <summary>
/// One fighter's floating words, said in turn so that no word covers another: a word whose place
/// is still taken by an earlier word of the same fighter waits until that one has risen clear.
/// A word already said for the fighter in the same turn is not said again (every hit of a dodged
/// attack asks for "evasion", and once reads better than a pile).
/// </summary>
public sealed class WordColumn
{
    /// <summary>Space kept between two words of the column.</summary>
    public const float Gap = 4f;
    readonly List<HUDText> shown = new(6);
    readonly Queue<int> waiting = new(6);
    int turn = -1, saidThisTurn;

    public int Waiting => waiting.Count;
    public IReadOnlyList<HUDText> Shown => shown;

    /// <summary>Forgets the words of an earlier fight; those still in the air finish on their own.</summary>
    public void Reset()
    {
        waiting.Clear();
        shown.Clear();
        turn = -1;
        saidThisTurn = 0;
    }

    /// <summary>Asks for a word of <paramref name="type"/> in turn <paramref name="turnNumber"/>; false when it was already said.</summary>
    public bool Ask(int type, int turnNumber)
    {
        if (turnNumber != turn)
        {
            turn = turnNumber;
            saidThisTurn = 0;
        }
        int bit = 1 << Math.Clamp(type, 0, 30);
        if ((saidThisTurn & bit) != 0) return false;
        saidThisTurn |= bit;
        waiting.Enqueue(type);
        return true;
    }

    /// <summary>The type of the word that is next in turn, if any waits.</summary>
    public bool TryPeek(out int type) => waiting.TryPeek(out type);

    /// <summary>Whether a word may start at height <paramref name="y"/> without touching one of this column still in the air.</summary>
    public bool IsFree(float y)
    {
        Prune();
        for (int i = 0; i < shown.Count; i++)
            if (MathF.Abs(shown[i].Node.Position.Y - y) < HUDText.LineHeight + Gap) return false;
        return true;
    }

    public int Dequeue() => waiting.Dequeue();

    static readonly Comparison<HUDText> LowestFirst = (a, b) => b.Node.Position.Y.CompareTo(a.Node.Position.Y);

    /// <summary>
    /// A damage number landed with its top at <paramref name="top"/> and its bottom at
    /// <paramref name="bottom"/>: the words it would cover, and those above them, move up clear of it.
    /// </summary>
    public void MakeRoom(float top, float bottom)
    {
        Prune();
        shown.Sort(LowestFirst);
        float limit = top;
        foreach (var w in shown)
        {
            float y = w.Node.Position.Y;
            if (y - HUDText.LineHeight / 2 >= bottom) continue;          // wholly below the number
            float highest = limit - Gap - HUDText.LineHeight / 2;
            if (y > highest) w.Node.Position = w.Node.Position with { Y = y = highest };
            limit = Math.Min(limit, y - HUDText.LineHeight / 2);
        }
    }

    public void Showing(HUDText word)
    {
        word.owner = this;
        shown.Add(word);
    }

    // Words back in the pool (and so perhaps another column's now) leave the column.
    void Prune()
    {
        for (int i = shown.Count - 1; i >= 0; i--)
            if (!ReferenceEquals(shown[i].owner, this) || !shown[i].Node.ActiveInHierarchy) shown.RemoveAt(i);
    }
}

/// <summary>A floating sign picture; no battle step raises one, but the pool keeps it ready.</summary>
public sealed class HeadUpDisplay : Component
{
    public const string PoolName = "HeadUpDisplay";
    public Sprite?[] signs = [];
    public Image render = null!;
    public float moveSpeed = 3f;
    public float lifeTime = 3f;
    public float alphaSpeed = 0.01f;
    public float alpha;
    public float elapsed;

    protected override void Start()
    {
        if (signs.Length > 0) render.Sprite = signs[0];
    }

    public void SetSign(int type)
    {
        if (type >= 0 && type < signs.Length) render.Sprite = signs[type];
        alpha = 2f;
        elapsed = 0;
        Node.Position += new Vector2(0, -100);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        Node.Position += new Vector2(0, -moveSpeed * NumberMove.PixelsPerUnit * dt);
        if (alpha > 0) alpha = Math.Max(0, alpha - 0.02f);
        render.Color = NumberRenderer.Faded(alpha);
        elapsed += dt;
        if (elapsed <= lifeTime) return;
        elapsed = 0;
        ObjectPool.Instance(Node.Host)?.PushToPool(PoolName, Node);
    }
}
