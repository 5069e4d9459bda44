using System.Globalization;
using System.Text;
using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Foundation;

namespace Vastrel.Game.Store;

/// <summary>
/// A label counting down to an end time ("yyyyMMddHHmmss", the device's local clock). It redraws
/// every frame while shown; once the time has passed it sends "TimeOut" to <see cref="owner"/>
/// every frame until the owner hides it.
/// </summary>
public sealed class RemainTimeManager : Component
{
    public const string TimeOutMessage = "TimeOut";

    /// <summary>The device's local time; tests replace it to run a countdown out.</summary>
    public static Func<DateTime> Now { get => clock.Value; set => clock.Value = value ?? (() => DateTime.Now); }

    static readonly RunSlot<Func<DateTime>> clock = new(() => () => DateTime.Now);

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    readonly StringBuilder sb = new();

    /// <summary>The object told when the time is out.</summary>
    public Node? owner { get; set; }
    public Label? remainTimeText { get; private set; }
    public DateTime endTime { get; set; }
    /// <summary>Days and hours always before minutes and seconds; the short form leads with them only when they are not zero.</summary>
    public bool isLong = true;

    protected override void Awake() => remainTimeText = Node.GetComponent<Label>();

    protected override void OnEnable() => remainTimeText = Node.GetComponent<Label>();

    protected override void Update() => ShowRemainTime();

    public void SetRemainTime(string endTimeString) => endTime = ParseEndTime(endTimeString);

    /// <summary>The fixed 14-digit end time as a local date-time.</summary>
    public static DateTime ParseEndTime(string s)
    {
        if (s is null || s.Length < 14) throw new FormatException($"End time \"{s}\" is not yyyyMMddHHmmss");
        int F(int start, int length) => int.Parse(s.AsSpan(start, length), NumberStyles.None, Inv);
        return new DateTime(F(0, 4), F(4, 2), F(6, 2), F(8, 2), F(10, 2), F(12, 2), DateTimeKind.Local);
    }

    public string GetRemainTime()
    {
        var remain = endTime - Now();
        if (remain < TimeSpan.Zero)
        {
            owner?.SendMessage(TimeOutMessage);
            return "";
        }
        sb.Clear();
        // The short form saves room, but never by hiding time that is left: a week is not "58:55".
        if (isLong || remain.Days > 0)
        {
            sb.Append(remain.Days.ToString(Inv)).Append(Language.GetData("day")).Append(' ')
              .Append(remain.Hours.ToString("00", Inv)).Append(':');
        }
        else if (remain.Hours > 0) sb.Append(remain.Hours.ToString(Inv)).Append(':');
        sb.Append(remain.Minutes.ToString("00", Inv)).Append(':').Append(remain.Seconds.ToString("00", Inv));
        return sb.ToString();
    }

    public void ShowRemainTime()
    {
        var text = GetRemainTime();
        if (remainTimeText is not null) remainTimeText.Text = text;
    }
}
