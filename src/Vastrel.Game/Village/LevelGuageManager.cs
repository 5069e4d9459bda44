using System.Collections;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Foundation;

namespace Vastrel.Game.Village;

/// <summary>
/// Where an item's level stands within its band of five levels (1..5, then 5..10, 10..15 …): the
/// band's ends and a bar. A level that reaches the next band first fills the bar, then a second
/// later shows the new band.
/// </summary>
public sealed class LevelGuageManager : Component
{
    /// <summary>How long the full bar stays before the new band shows.</summary>
    public const float BandChangeSeconds = 1f;

    public Label? highText, lowText;
    /// <summary>The bar (0..1).</summary>
    public Image? slider;
    public Node? handle;
    public int highLevel, lowLevel;
    public float value;

    float barLeft, barWidth;
    Coroutine? pending;

    protected override bool WantsUpdate => false;

    protected override void Awake()
    {
        lowText ??= Node.Find("LowText")?.GetComponent<Label>();
        highText ??= Node.Find("HighText")?.GetComponent<Label>();
        slider ??= Node.Find("Fill")?.GetComponent<Image>();
        handle ??= Node.Find("Handle");
        if (slider is not null)
        {
            var r = slider.Node;
            barWidth = r.Size.X;
            barLeft = r.Position.X - r.Pivot.X * barWidth;
        }
        Init();
    }

    protected override void OnDisable() => Halt();

    public void Init()
    {
        Halt();
        lowLevel = 1;
        highLevel = GameData.UPGRADE_GAP;
        SetLevelText();
        SetValue(0f);
    }

    /// <summary>The band of <paramref name="level"/> and where the level stands in it.</summary>
    public void SetLevel(int level)
    {
        Halt();
        if (level <= 0)
        {
            lowLevel = 1;
            highLevel = GameData.UPGRADE_GAP;
            SetValue(0.1f);
        }
        else if (level < GameData.UPGRADE_GAP)
        {
            lowLevel = 1;
            highLevel = GameData.UPGRADE_GAP;
            SetValue(level / (float)GameData.UPGRADE_GAP);
        }
        else
        {
            lowLevel = level / GameData.UPGRADE_GAP * GameData.UPGRADE_GAP;
            highLevel = lowLevel + GameData.UPGRADE_GAP;
            SetValue(level % GameData.UPGRADE_GAP / (float)GameData.UPGRADE_GAP);
        }
        SetLevelText();
    }

    /// <summary>Within the band shown: the level's place in it. At or past its top: full, then the new band a second later.</summary>
    public void CheckGradeUp(int level)
    {
        if (level < highLevel)
        {
            SetLevel(level);
            return;
        }
        Halt();
        SetValue(1f);
        if (Node.Host is not null && IsActiveAndEnabled) pending = StartCoroutine(BandLater(level));
        else SetLevel(level);
    }

    IEnumerator BandLater(int level)
    {
        yield return new WaitForSeconds(BandChangeSeconds);
        pending = null;
        SetLevel(level);
    }

    void Halt()
    {
        if (pending is not null && Node.Host is not null) StopCoroutine(pending);
        pending = null;
    }

    public void SetValue(float v)
    {
        value = Math.Clamp(v, 0f, 1f);
        if (slider is not null) slider.FillAmount = value;
        if (handle is not null && barWidth > 0) handle.Position = handle.Position with { X = barLeft + value * barWidth };
    }

    public void SetLevelText()
    {
        if (lowText is not null) lowText.Text = lowLevel.ToString(VillageUi.Inv);
        if (highText is not null) highText.Text = highLevel.ToString(VillageUi.Inv);
    }
}
